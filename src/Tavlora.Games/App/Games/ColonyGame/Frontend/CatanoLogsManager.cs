/*
 * Keeps a status line in step with the turn by listening to the frontend's refresh event. Setup
 * stores the frontend and subscribes Refresh, which asks the static Line for the text to show and
 * fades the canvas group in or out to match. Line reads only the frontend passed to it, so it can
 * be called without the component. OnDestroy drops the subscription.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>The status line over the table that tells whom the table waits for; hidden while the local player acts.</summary>
public sealed class CatanoLogsManager : Behaviour, CatanoFrontend.IManager
{
    public const string kWaitingOtherUser = "catano_waiting_other_user";
    public const string kWaitingLossHalf = "catano_waiting_loss_half";
    public const string kWaitingPlaceRobber = "catano_waiting_place_robber";

    public TextComponent? text;
    public CanvasGroup? canvasGroup;
    public CatanoFrontend? frontend;
    private bool _subscribed;

    public void Setup(CatanoFrontend frontend)
    {
        this.frontend = frontend;
        Setup();
    }

    public void Setup()
    {
        // Without a frontend the flag stays false, so a later call can still subscribe; once it is
        // set, repeated calls cannot attach Refresh twice.
        if (frontend == null || _subscribed)
            return;
        _subscribed = true;
        frontend.OnRefreshEvent.subscribe += Refresh;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed)
            frontend?.OnRefreshEvent.subscribe -= Refresh;
        _subscribed = false;
    }

    public void Refresh()
    {
        if (frontend is not { } f)
            return;
        var line = Line(f);
        if (canvasGroup != null)
            canvasGroup.Alpha = line == null ? 0f : 1f;
        // A null line only sets the alpha to 0; the previous text stays in place, unseen.
        if (line != null)
            text?.SetText(line);
    }

    /// <summary>The line for the turn as it stands: none while the local player acts outside a discard.</summary>
    public static LocalizedString? Line(CatanoFrontend frontend)
    {
        ArgumentNullException.ThrowIfNull(frontend);
        if (frontend.state is not { } state)
            return null;
        var turn = state.turn.Get();
        // A spectator passes this check even when the turn counts as local, and so still gets a
        // line.
        if (frontend.IsLocalPlayerTurn && !frontend.IsSpectator && turn.interruption != PhaseInterruption.LossHalfResources)
            return null;
        if (turn.interruption == PhaseInterruption.LossHalfResources)
            return new LocalizedString(kWaitingLossHalf);
        // With no player the index is -1, which fails both range checks below and leaves an empty
        // name and white.
        var index = turn.player?.index.Get() ?? -1;
        var name = index >= 0 && index < frontend.playerNames.Length ? frontend.playerNames[index] : string.Empty;
        var colour = "#FFFFFF";
        if (index >= 0 && index < frontend.playerColors.Length)
        {
            var c = frontend.playerColors[index];
            colour = ColorExtensions.ToHex(new Color(c.X, c.Y, c.Z, c.W));
        }
        return new LocalizedString(turn.interruption == PhaseInterruption.Robber7 ? kWaitingPlaceRobber : kWaitingOtherUser, name, colour);
    }
}
