using System.Numerics;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.App.Tests;

/// <summary>
/// The person at the settlement game's phone, making a player's routine moves by taps on the board and the panels:
/// the placements, the roll, the end of the turn, the robber and its steal, a discard on a seven, a trade declined,
/// and, when it <see cref="Builds"/>, what its hand pays for.
/// Nothing goes through the scene: a move the phone offers nothing to tap for is not made.
/// </summary>
internal sealed class CatanoPerson(MatchWindow window, Catano presenter)
{
    public CatanoFrontend Frontend { get; } = (CatanoFrontend)presenter.frontend!;

    public State State { get; } = (State)presenter.state!;

    public string Me { get; } = presenter.localPlayerId;

    public int Rolls { get; private set; }

    public int Ends { get; private set; }

    private Tavlora.Engine.Displays.Display Phone => window.Displays.Phone;

    public Vector2 PixelOf(Vector3 world)
    {
        var screen = Frontend.ScreenPointOf(world);
        return new Vector2(screen.X, Phone.Height - screen.Y);
    }

    public void Tap(Vector2 pixel) => window.Displays.Input.InjectTap(window.Displays.ToWindow(Phone, pixel));

    public void Tap(Tavlora.Engine.UI.VisualElement element) => Tap(element.worldBound.Center * (Phone.Size.X / element.Panel!.Root.Layout.Width));

    public CatanoNodeView[] Offered() => [.. Frontend.Board!.nodeViews.Where(v => v.button!.SceneObject.ActiveSelf)];

    /// <summary>Closes the introduction over a new table by a tap on its cross, once the cross is there to be tapped.</summary>
    public void CloseIntroduction()
    {
        var popup = (CatanoIntroductoryPopup)Frontend.introductoryPopup!;
        var cross = (Tavlora.Engine.Canvas.RectTransform)popup.closeButtons[0].Transform;
        Vector2 Cross()
        {
            var screen = Frontend.ScreenPointOf(cross);
            return new Vector2(screen.X, Phone.Height - screen.Y);
        }
        window.FramesUntil(() => !popup.SceneObject.ActiveInHierarchy || Phone.HitTest(Cross()).Hit is { } hit && hit.Transform.IsChildOf(cross), "the introduction", 3000);
        if (popup.SceneObject.ActiveInHierarchy)
        {
            Tap(Cross());
            window.Frames(3);
        }
        window.FramesUntil(() => !popup.SceneObject.ActiveSelf && Frontend.shouldUIBeVisible, "the introduction closed", 600);
    }

    /// <summary>Whether the person builds what its hand pays for: a city, else a village, else a road towards one.</summary>
    public bool Builds { get; init; }

    /// <summary>How many times the person opened a build by its button.</summary>
    public int Built { get; private set; }

    /// <summary>The button of what the person builds now: a city or a village where the rules take one, else a road while no village can stand.</summary>
    private CatanoUIActionButton? BuildButton(CatanoUIDefaultInteractions actions)
    {
        bool Takes(object play) => State.GetPlayEffect(Me, play) != null;
        bool Ready(CatanoUIActionButton? button) => button is { IsDisabled: false, worldBound.Width: > 0 };
        if (Ready(actions.cityButton) && State.nodes.Keys.Any(at => Takes(new PlaceCityPlay { nodeLocation = at })))
            return actions.cityButton;
        var village = State.nodes.Keys.Any(at => Takes(new PlaceVillagePlay { nodeLocation = at }));
        if (Ready(actions.villageButton) && village)
            return actions.villageButton;
        return !village && Ready(actions.roadButton) && State.paths.Keys.Any(at => Takes(new PlaceRoadPlay { pathLocation = at })) ? actions.roadButton : null;
    }

    /// <summary>Whether the table is still: no move on its way, no effect playing and the camera at rest.</summary>
    public bool Quiet => AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && Frontend.Vfx is { IsPlayingAnything: false } && Frontend.Navigation is { isMoving: false };

    /// <summary>
    /// Makes the person's next move when the table is quiet and waits for it: taps what the phone offers, and waits for
    /// the move (a tap lost on a loaded machine is made again on a later call). Whether the table waited for the person.
    /// </summary>
    public bool Act()
    {
        if (!Quiet || !State.IsWaiting(Me))
            return false;
        var actions = Frontend.actionPanel!;
        var confirm = Frontend.buyPanel!.sidePanel!.confirmButton!;
        var moves = AppRoom.Instance.gameRPCHandler!.RpcCount;
        // A spot on the board is chosen by a tap, then confirmed on the side panel.
        void Place(Vector3 world)
        {
            Tap(PixelOf(world));
            window.Frames(3);
            Tap(confirm);
        }
        switch (Frontend.context)
        {
            case Context.PlaceVillage_1st or Context.PlaceVillage_2nd or Context.BuildVillage or Context.BuildCity when Offered().FirstOrDefault() is { } spot:
                Place(spot.Transform.Position);
                break;
            case Context.PlaceRoad_1st or Context.PlaceRoad_2nd or Context.BuildRoad
                when Frontend.Board!.pathViews.FirstOrDefault(v => v.button!.SceneObject.ActiveSelf) is { } road:
                Place(road.Transform.Position);
                break;
            case Context.DiceRoll or Context.Decide when Frontend.buyPanel!.sidePanel!.shadow!.ResolvedStyle.Display:
                // The closed side panel no longer covers the action bar once it has been drawn closed.
                return true;
            case Context.DiceRoll when actions.diceButton is { State: ButtonState.Active, worldBound.Width: > 0 } dice:
                Tap(dice);
                Rolls++;
                break;
            case Context.Decide when Builds && actions.alreadyRolledDice && BuildButton(actions) is { } build:
                // The build button opens the spots to build on; the next call picks one, as a placement.
                Tap(build);
                window.Frames(10);
                Built++;
                return true;
            case Context.Decide when actions.alreadyRolledDice && actions.endTurnButton!.worldBound.Width > 0:
                Tap(actions.endTurnButton!);
                Ends++;
                break;
            case Context.Robber when Frontend.Board!.tileViews.FirstOrDefault(v => v.button!.SceneObject.ActiveSelf) is { } tile:
                Place(tile.Transform.Position);
                break;
            case Context.Steal when actions.SceneObject.GetComponent<CatanoUISelectToStealPanel>() is { playerElements: [.., var victim] } steal
                && victim.worldBound.Width > 0 && steal.sidePanel!.confirmButton is { } stealConfirm:
                Tap(victim);
                window.Frames(3);
                Tap(stealConfirm);
                break;
            case Context.LossHalfResources when actions.SceneObject.GetComponent<CatanoUILossHalfPanel>() is { } loss
                && loss.resourcesInfos.Values.FirstOrDefault(i => i.selfAmmount > 0 && i.selfElement!.worldBound.Width > 0) is { } card:
                Tap(card.selfElement!);
                window.Frames(3);
                if (AppRoom.Instance.gameRPCHandler!.RpcCount == moves)
                    return true;
                break;
            case Context.Trade when actions.SceneObject.GetComponent<CatanoUITradeInteractionPanel>() is { declineButton: { worldBound.Width: > 0 } decline }
                && decline.ResolvedStyle.Display:
                Tap(decline);
                break;
            default:
                // Nothing to tap yet: a button or a panel is still on its way.
                return true;
        }
        // A tap lost on a loaded machine is made again on a later call.
        for (var frame = 0; frame < 300 && AppRoom.Instance.gameRPCHandler!.RpcCount == moves; frame++)
            window.Frames(1);
        return true;
    }

    /// <summary>
    /// A player's routine moves outside a trade, in a fixed order: the placements, the roll, a discard, the robber and a
    /// steal; the rules or the scene say which of them may be made now.
    /// </summary>
    public static IEnumerable<object> RoutineMoves(State state, string playerId)
    {
        var player = state.PlayerOf(playerId)!;
        foreach (var at in state.nodes.Keys)
            yield return new PlaceVillagePlay { nodeLocation = at };
        foreach (var at in state.paths.Keys)
            yield return new PlaceRoadPlay { pathLocation = at };
        yield return new RollDicePlay();
        if (state.losses.ContainsKey(player))
            yield return new LossPlay { resources = [.. player.inventory.Get().Resources().Take(state.losses[player])] };
        foreach (var tile in state.tiles.Keys)
            yield return new PlaceRobberPlay { coord = tile };
        foreach (var victim in state.stealingOptions)
            yield return new StealPlay { victim = victim.id.Get() };
    }
}
