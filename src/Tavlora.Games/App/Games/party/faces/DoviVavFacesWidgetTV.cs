/*
 * Shows both players' faces side by side without input, driven by two actions that must run in
 * order. InitializeWidget numbers copies of the template boards, stores them in facesPlayer1 and
 * facesPlayer2 and marks their faces as initialized; UpdateTVFaces then hands out state digits to
 * the marked faces only. Both actions first wait in Settle for the same time as the phone's board,
 * and a numbering error leaves the previous arrays in place.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Games.App.Games.Party.Faces;

/// <summary>
/// The TV's faces board: both players' boards, numbered by the same face-order texts as the phones' boards and
/// drawn from the same face-state texts, never dimmed and taking no input.
/// </summary>
public class DoviVavFacesWidgetTV : WidgetPresenter
{
    public TextComponent? player1Text;
    public TextComponent? player2Text;
    public DoviVavFaceButton[] facesPlayer1 = [];
    public DoviVavFaceButton[] facesPlayer2 = [];
    public DoviVavFacesRef characters = new();

    // The template's order of each board: every numbering starts from it, so a second run numbers alike.
    private DoviVavFaceButton[] _template1 = [];
    /// <summary>
    /// Empty until the scene is entered; until then Initialize starts from facesPlayer2 instead.
    /// </summary>
    private DoviVavFaceButton[] _template2 = [];

    private string _player1Name = "";
    private string _player2Name = "";

    [VisualField]
    public string player1Name
    {
        get => _player1Name;
        set
        {
            _player1Name = value ?? "";
            player1Text?.SetTextNotLocalized(_player1Name);
        }
    }

    [VisualField]
    public string player2Name
    {
        get => _player2Name;
        set
        {
            _player2Name = value ?? "";
            player2Text?.SetTextNotLocalized(_player2Name);
        }
    }

    /// <summary>
    /// Board 1's face-order text, despite the name; it takes effect only when InitializeWidget
    /// runs.
    /// </summary>
    [VisualField] public string? player1HiddenFace { get; set; }

    [VisualField] public string? player2HiddenFace { get; set; }

    [VisualField] public string? player1FaceValues { get; set; }

    [VisualField] public string? player2FaceValues { get; set; }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        player1Text = player2Text = null;
        // Emptying facesPlayer1 is what makes OnEnteredScene build the template again.
        facesPlayer1 = facesPlayer2 = _template1 = _template2 = [];
        _player1Name = _player2Name = "";
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (facesPlayer1.Length == 0)
            FacesTemplates.BuildTvBoard(this);
        // Taken after the build and kept apart, because Initialize later replaces facesPlayer1
        // with the numbered order.
        _template1 = [.. facesPlayer1];
        _template2 = [.. facesPlayer2];
        player1Text?.SetTextNotLocalized(_player1Name);
        player2Text?.SetTextNotLocalized(_player2Name);
    }

    [VisualAction]
    public void InitializeWidget() => Initialize().LogAndForget();

    [VisualAction]
    public void UpdateTVFaces() => ApplyFaces().LogAndForget();

    private async Task Initialize()
    {
        await Settle();
        // ToArray gives numbering its own copy, so neither the saved template nor the board now
        // shown is altered if it fails.
        var board1 = (_template1.Length > 0 ? _template1 : facesPlayer1).ToArray();
        var board2 = (_template2.Length > 0 ? _template2 : facesPlayer2).ToArray();
        // Board 2 is tried only if board 1 returned null, meaning no error; both boards are
        // replaced together or not at all.
        if ((FaceTexts.Apply(board1, player1HiddenFace) ?? FaceTexts.Apply(board2, player2HiddenFace)) is { } error)
        {
            Log.Error("The TV faces board " + block?.title + " cannot be numbered: " + error);
            return;
        }
        facesPlayer1 = board1;
        facesPlayer2 = board2;
        foreach (var board in new[] { board1, board2 })
        {
            for (var i = 0; i < FaceTexts.Faces && i < board.Length; i++)
            {
                board[i].SceneObject.Parent?.SetActive(true);
                // Setup also sets the initialized flag, without which ApplyStates would pass the
                // face over.
                board[i].Setup(i);
            }
        }
        // Redraws from the flags each face already holds, since new state digits come only with
        // UpdateTVFaces.
        foreach (var face in board1.Concat(board2))
            face.UpdateDisabledVisuals(false);
    }

    private async Task ApplyFaces()
    {
        await Settle();
        if (player1FaceValues == null || player2FaceValues == null)
            return;
        // Board 1 is drawn only after board 2 found a digit for each of its numbered faces.
        if (ApplyStates(facesPlayer2, player2FaceValues))
            ApplyStates(facesPlayer1, player1FaceValues);
    }

    /// <summary>The k-th numbered face takes digit k; stops with a logged error where the text has no digit.</summary>
    private bool ApplyStates(DoviVavFaceButton[] faces, string states)
    {
        // Counts numbered faces, not array places: if place 2 were not initialized, the face at
        // place 3 would take digit 2. Before numbering no face qualifies, so nothing is drawn and
        // the result is true.
        var k = 0;
        foreach (var face in faces.Where(f => f.initialized))
        {
            if (!FaceTexts.TryState(states, k, out var chosen, out var isFlipped))
            {
                Log.Error("The TV faces board " + block?.title + " has no state digit for face " + k + " in \"" + states + "\"");
                return false;
            }
            face.SetState(chosen, isFlipped);
            face.UpdateDisabledVisuals(false);
            k++;
        }
        return true;
    }

    private Task Settle() => HasSceneObject ? Awaitables.Delay(DoviVavFacesWidget.SettleSeconds, loop: Loop) : Task.CompletedTask;
}
