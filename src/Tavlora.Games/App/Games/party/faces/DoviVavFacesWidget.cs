/*
 * Draws two boards of faces from bound texts and turns taps and holds on the first into named
 * player actions. InitializeWidget has to succeed before UpdateFaces can draw: it numbers copies
 * of both boards and publishes them as facesSorted1 and facesSorted2, through which the state
 * flags are then written. UpdateVisuals is the shared redraw for entering the scene, turn and
 * focus changes and accepted taps or holds; it reads the focus, turn and hidden-face fields
 * without changing them. An accepted tap or hold stores its index in clickedAvatarIndex, then
 * triggers the action whose payload method reads it back.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Games.App.Games.Party.Faces;

/// <summary>
/// The phone's faces board: shelf 1 is the player's own board, which takes taps ("OnFaceClick") and holds
/// ("OnHold", turning a face down; "OnTurnUp" on a face already down, turning it back up) on its faces, shelf 2 the
/// other player's, which only shows. Both are numbered by their face-order
/// texts and drawn from their face-state texts; two switch buttons change which shelf is in focus (the other is
/// dimmed), and the hand shows the player's own hidden face while shelf 2 is in focus. It never changes the match.
/// </summary>
public class DoviVavFacesWidget : WidgetPresenter
{
    public const string kOnFaceClick = "OnFaceClick";
    public const string kOnFaceHold = "OnHold";
    public const string kOnFaceTurnUp = "OnTurnUp";

    /// <summary>How long the widget lets its bound values settle before it applies them.</summary>
    public const float SettleSeconds = 0.05f;

    // Template parts.
    public ClickableComponent[] switchBoardsButtons = [];
    public Image? gradient1;
    public Image? gradient2;
    public BeTweenSwitch? switchAnim;
    public TextComponent? shelf1TitleText;
    public TextComponent[] shelf1Texts = [];
    public Color redDefaultColor = Color.FromBytes(200, 50, 60);
    public Color redDisabledColor = Color.FromBytes(110, 60, 66);
    public Color whiteDisabledColor = Color.FromBytes(150, 150, 150);
    public Image? shelf2BG;
    public Image? shelf2Grid;
    public Image? shelf2TextBG;
    public TextComponent? shelf2TitleText;
    public TextComponent? shelf2Text;
    public DoviVavHand? hand;
    /// <summary>
    /// The faces in template order, which numbering leaves alone because it works on copies. An
    /// empty array here is what makes OnEnteredScene build the template.
    /// </summary>
    public DoviVavFaceButton[] facesPlayer1 = [];
    public DoviVavFaceButton[] facesPlayer2 = [];

    /// <summary>The faces asset the template's faces are drawn from.</summary>
    public DoviVavFacesRef characters = new();

    // Runtime state.
    public List<DoviVavFaceButton>? facesSorted1;
    /// <summary>
    /// Null until both boards have been numbered without error, as facesSorted1 is. From then on
    /// place i holds the face that Setup gave index i, so place 7 answers to index 7.
    /// </summary>
    public List<DoviVavFaceButton>? facesSorted2;
    /// <summary>
    /// True puts shelf 2 in focus, whatever the name suggests: board 2 is lit, board 1 is dimmed
    /// and the hand is shown. False is the reverse, and is the starting state.
    /// </summary>
    public bool player1Focused;
    /// <summary>
    /// Index of the last accepted tap or hold, -1 before the first; the three payload methods send
    /// it.
    /// </summary>
    public int clickedAvatarIndex = -1;

    private string _player1Name = "";
    private string _player2Name = "";
    private bool _myTurn;
    private int _playerHiddenFace = -1;
    private bool _switchSubscribed;
    /// <summary>
    /// One entry per own-board face that has listeners. Initialize looks here so that it subscribes
    /// no face twice, and OnDestroy uses the stored delegates to unsubscribe.
    /// </summary>
    private readonly List<(DoviVavFaceButton Button, Action<int> Tap, Action<int> Hold)> _faceHandlers = [];

    [VisualField]
    public string player1Name
    {
        get => _player1Name;
        set
        {
            // Null becomes an empty name. The value is kept even while the title label does not
            // exist yet, and OnEnteredScene writes it out once the template is there.
            _player1Name = value ?? "";
            shelf1TitleText?.SetTextNotLocalized(_player1Name);
        }
    }

    [VisualField]
    public string player2Name
    {
        get => _player2Name;
        set
        {
            _player2Name = value ?? "";
            shelf2TitleText?.SetTextNotLocalized(_player2Name);
        }
    }

    [VisualField]
    public bool myTurn
    {
        get => _myTurn;
        set
        {
            _myTurn = value;
            // The turn labels are switched only in UpdateVisuals, so a new value has to redraw.
            // This can run before the template is built, which is why the parts are checked for
            // null there.
            UpdateVisuals();
        }
    }

    [VisualField]
    public int playerHiddenFace
    {
        get => _playerHiddenFace;
        // Only stores the value: the hand takes the new face at the next UpdateVisuals. An index
        // below 0 or past the end of board 2 leaves the hand's picture as it was.
        set => _playerHiddenFace = value;
    }

    /// <summary>
    /// Holds board 1's face-order text, despite the name. Setting it changes nothing on screen
    /// until InitializeWidget reads it.
    /// </summary>
    [VisualField] public string? player1HiddenFaces { get; set; }

    [VisualField] public string? player2HiddenFaces { get; set; }

    /// <summary>
    /// One state digit per face of board 1, read by UpdateFaces in the order Initialize
    /// established.
    /// </summary>
    [VisualField] public string? player1FaceValues { get; set; }

    [VisualField] public string? player2FaceValues { get; set; }

    /// <summary>
    /// Puts the instance back to its unbuilt state. Template parts are dropped so that
    /// OnEnteredScene builds them anew, and the backing fields are written directly so that
    /// resetting the turn does not start a redraw. The characters asset is kept.
    /// </summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        switchBoardsButtons = [];
        gradient1 = gradient2 = shelf2BG = shelf2Grid = shelf2TextBG = null;
        switchAnim = null;
        shelf1TitleText = shelf2TitleText = shelf2Text = null;
        shelf1Texts = [];
        hand = null;
        facesPlayer1 = facesPlayer2 = [];
        facesSorted1 = facesSorted2 = null;
        player1Focused = false;
        clickedAvatarIndex = -1;
        _player1Name = _player2Name = "";
        _myTurn = false;
        _playerHiddenFace = -1;
        _switchSubscribed = false;
        _faceHandlers.Clear();
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (facesPlayer1.Length == 0)
            FacesTemplates.BuildPhoneBoard(this);
        // Names bound before the template existed reached no label, so they are written again
        // here.
        shelf1TitleText?.SetTextNotLocalized(_player1Name);
        shelf2TitleText?.SetTextNotLocalized(_player2Name);
        UpdateVisuals();
    }

    /// <summary>Numbers both boards from their face-order texts and wires the switch and the own board's faces.</summary>
    [VisualAction]
    public void InitializeWidget() => Initialize().LogAndForget();

    /// <summary>Draws both boards from their face-state texts.</summary>
    [VisualAction]
    public void UpdateFaces() => ApplyFaces().LogAndForget();

    [VisualAction]
    public void SetFocus(bool focus)
    {
        // Unlike SwitchBoards this sets the focus outright, so repeating the same value is
        // harmless.
        player1Focused = focus;
        UpdateVisuals();
    }

    private async Task Initialize()
    {
        await Settle();
        // InitializeWidget may run more than once. With a second subscription one tap would call
        // SwitchBoards twice and leave the focus where it was.
        if (!_switchSubscribed)
        {
            _switchSubscribed = true;
            foreach (var button in switchBoardsButtons)
                button.OnClicked.subscribe += SwitchBoards;
        }
        UpdateVisuals();
        var sorted1 = facesPlayer1.ToList();
        var sorted2 = facesPlayer2.ToList();
        // A null result means success, so board 2 is numbered only when board 1 gave no error. On
        // an error the method leaves before publishing, and the earlier facesSorted lists, or
        // null, stay in force for both boards.
        if ((FaceTexts.Apply(sorted1, player1HiddenFaces) ?? FaceTexts.Apply(sorted2, player2HiddenFaces)) is { } error)
        {
            Log.Error("The faces board " + block?.title + " cannot be numbered: " + error);
            return;
        }
        facesSorted1 = sorted1;
        facesSorted2 = sorted2;
        for (var i = 0; i < FaceTexts.Faces && i < sorted1.Count; i++)
        {
            var face = sorted1[i];
            face.SceneObject.Parent?.SetActive(true);
            face.Setup(i);
            // A renumbered face keeps its listeners, since the index they receive is the click
            // parameter that Setup has just replaced. Subscribing again would send each tap twice.
            if (_faceHandlers.Any(h => ReferenceEquals(h.Button, face)))
                continue;
            Action<int> tap = OnFaceTapped;
            Action<int> hold = OnFaceHeld;
            face.OnClicked.subscribe += tap;
            face.OnHoldStart.subscribe += hold;
            _faceHandlers.Add((face, tap, hold));
        }
        // Board 2 gets indices for lookups and state digits but no listeners, which is what makes
        // it display only.
        for (var i = 0; i < FaceTexts.Faces && i < sorted2.Count; i++)
        {
            sorted2[i].SceneObject.Parent?.SetActive(true);
            sorted2[i].Setup(i);
        }
    }

    private async Task ApplyFaces()
    {
        await Settle();
        // Nothing is drawn until both state texts have arrived, even if one board could be drawn
        // alone.
        if (player1FaceValues == null || player2FaceValues == null)
            return;
        if (facesSorted1 == null || facesSorted2 == null)
            return;
        // Board 2 goes first, and if it lacks a digit board 1 is left untouched. The dimming flags
        // are opposite, so exactly one board is dimmed: with player1Focused false that is board 2.
        if (!ApplyStates(facesSorted2, player2FaceValues, !player1Focused) || !ApplyStates(facesSorted1, player1FaceValues, player1Focused))
            return;
    }

    /// <summary>Gives the first twenty faces their flags and looks; stops with a logged error at a face the text has no digit for.</summary>
    private bool ApplyStates(List<DoviVavFaceButton> faces, string states, bool dimmed)
    {
        for (var i = 0; i < FaceTexts.Faces && i < faces.Count; i++)
        {
            // Faces are updated one by one, so a failure is not rolled back: if face 5 has no
            // digit, faces 0 to 4 already carry their new flags and looks.
            if (!FaceTexts.TryState(states, i, out var chosen, out var isFlipped))
            {
                Log.Error("The faces board " + block?.title + " has no state digit for face " + i + " in \"" + states + "\"");
                return false;
            }
            faces[i].SetState(chosen, isFlipped);
            faces[i].UpdateDisabledVisuals(dimmed);
        }
        return true;
    }

    /// <summary>
    /// Without a scene object the task is already complete, so the awaiting method carries on
    /// within the same call instead of waiting on the loop.
    /// </summary>
    private Task Settle() => HasSceneObject ? Awaitables.Delay(SettleSeconds, loop: Loop) : Task.CompletedTask;

    /// <summary>The redraw: hand, shelf 2's tints, the focus parts, the turn texts and the dimming of both shelves.</summary>
    public void UpdateVisuals()
    {
        // The hand copies its picture and name from the numbered board 2, so it stays unchanged
        // until numbering has succeeded. With a hidden face of 7 it shows facesSorted2[7].
        if (facesSorted2 != null && _playerHiddenFace >= 0 && _playerHiddenFace < facesSorted2.Count && hand != null)
        {
            var face = facesSorted2[_playerHiddenFace];
            hand.SetFaceTo(face.faceImage?.Sprite, face.CurrentName, false);
        }
        if (player1Focused)
        {
            Tint(shelf2BG, Color.White);
            Tint(shelf2Grid, redDefaultColor);
            Tint(shelf2TextBG, redDefaultColor);
            TextColour(shelf2TitleText, Color.White);
        }
        else
        {
            Tint(shelf2BG, whiteDisabledColor);
            Tint(shelf2Grid, redDisabledColor);
            Tint(shelf2TextBG, redDisabledColor);
            TextColour(shelf2TitleText, whiteDisabledColor);
        }
        if (switchAnim != null)
            switchAnim.on = player1Focused;
        if (gradient1 != null)
            gradient1.Enabled = !player1Focused;
        if (gradient2 != null)
            gradient2.Enabled = player1Focused;
        if (hand is { HasSceneObject: true })
            hand.SceneObject.SetActive(player1Focused);
        // Only one switch button is active at a time: button 0 while the focus is false, button 1
        // while it is true. Both call SwitchBoards, so each tap also swaps the buttons.
        if (switchBoardsButtons.Length > 0)
            switchBoardsButtons[0].SceneObject.SetActive(!player1Focused);
        if (switchBoardsButtons.Length > 1)
            switchBoardsButtons[1].SceneObject.SetActive(player1Focused);
        ShowLabel(shelf2Text, !_myTurn);
        foreach (var label in shelf1Texts)
            ShowLabel(label, _myTurn);
        // Dimming does not depend on order, so the template arrays serve here and the redraw works
        // before numbering. Each face reapplies its stored flags, and a chosen one ignores the
        // dimming.
        foreach (var face in facesPlayer2)
            face.UpdateDisabledVisuals(!player1Focused);
        foreach (var face in facesPlayer1)
            face.UpdateDisabledVisuals(player1Focused);
    }

    private static void Tint(Image? image, Color colour)
    {
        if (image != null)
            image.Color = colour;
    }

    private static void TextColour(TextComponent? label, Color colour)
    {
        if (label == null)
            return;
        label.hasCustomColor = true;
        label.customTextColor = colour.ToBytes();
        label.isDirty = true;
        label.UpdateComponent();
    }

    private static void ShowLabel(TextComponent? label, bool shown)
    {
        if (label is not { HasSceneObject: true })
            return;
        label.Enabled = shown;
        label.SceneObject.SetActive(shown);
    }

    /// <summary>The board switch: only this widget's focus changes.</summary>
    public void SwitchBoards()
    {
        player1Focused = !player1Focused;
        UpdateVisuals();
    }

    public void OnFaceTapped(int index)
    {
        // Taps are dropped before numbering, outside the board and on a chosen face, so no action
        // is sent for them.
        if (facesSorted1 == null || index < 0 || index >= facesSorted1.Count || facesSorted1[index].wasChosen)
            return;
        UpdateVisuals();
        // Has to be set before the trigger, because the action's payload is built from this field.
        clickedAvatarIndex = index;
        this.TriggerActionRpc(kOnFaceClick);
    }

    /// <summary>A hold turns a face down, or a face already down back up; a chosen face takes none.</summary>
    public void OnFaceHeld(int index)
    {
        if (facesSorted1 == null || index < 0 || index >= facesSorted1.Count || facesSorted1[index].wasChosen)
            return;
        UpdateVisuals();
        clickedAvatarIndex = index;
        // The flag from the last applied state text decides, not the animation: if face 4 is
        // flipped, the hold sends "OnTurnUp" with 4, otherwise "OnHold" with 4.
        this.TriggerActionRpc(facesSorted1[index].flipped ? kOnFaceTurnUp : kOnFaceHold);
    }

    /// <summary>
    /// Matched to its trigger by the action name. The hold and turn-up payloads are built alike, so
    /// only the name tells the three requests apart.
    /// </summary>
    [PlayerAction(kOnFaceClick)]
    public PresenterIntRpcData GetClickData() => new(creationHistory.GetFirstOf(CreationRule.OnePerPlayer), block?.title, clickedAvatarIndex);

    [PlayerAction(kOnFaceHold)]
    public PresenterIntRpcData GetHoldData() => new(creationHistory.GetFirstOf(CreationRule.OnePerPlayer), block?.title, clickedAvatarIndex);

    [PlayerAction(kOnFaceTurnUp)]
    public PresenterIntRpcData GetTurnUpData() => new(creationHistory.GetFirstOf(CreationRule.OnePerPlayer), block?.title, clickedAvatarIndex);

    /// <summary>Face <paramref name="index"/> of board 1 (the player's own) or board 2.</summary>
    public DoviVavFaceButton? GetFaceForAnimation(int index, bool isPlayer1)
    {
        // Gives null before numbering or for an index out of range; a full screen that gets null
        // asks again in its next Update.
        var faces = isPlayer1 ? facesSorted1 : facesSorted2;
        return faces != null && index >= 0 && index < faces.Count ? faces[index] : null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var button in switchBoardsButtons)
            button.OnClicked.subscribe -= SwitchBoards;
        // Removes the same delegates Initialize added, for each face it recorded.
        foreach (var (button, tap, hold) in _faceHandlers)
        {
            button.OnClicked.subscribe -= tap;
            button.OnHoldStart.subscribe -= hold;
        }
        _faceHandlers.Clear();
    }
}
