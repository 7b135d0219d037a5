using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.App.Tests;

/// <summary>The presenters of the code game the application plays, and where their boards fall on a display.</summary>
internal static class CodeGamePresenters
{
    private static IEnumerable<T> Presenters<T>(bool watcher) where T : StandaloneGame
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        var node = controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
        return [.. (watcher ? node.spectatorBlock! : node.gameBlock!).GetAllPresenters().OfType<T>()];
    }

    /// <summary>The TV's presenter: the one that watches with a board.</summary>
    public static T Watcher<T>() where T : StandaloneGame => Presenters<T>(true).Single(p => p.boardRoot != null);

    /// <summary>The presenter of a seat's own table on this device (the person's, or a bot's the device plays).</summary>
    public static T Seat<T>(string playerId) where T : StandaloneGame =>
        Presenters<T>(false).Single(p => !p.IsSpectator && p.localPlayerId == playerId);

    /// <summary>The person's own presenter, drawn on the phone.</summary>
    public static T Own<T>() where T : StandaloneGame => Seat<T>(AppLocal.Instance.LocalPlayer!.id!);

    /// <summary>The display's pixel (y down) over a world point of a presenter's board.</summary>
    public static Vector2 Pixel(StandaloneGame presenter, Tavlora.Engine.Displays.Display display, Vector3 world)
    {
        var screen = presenter.BoardCamera!.WorldToScreenPoint(world);
        return new Vector2(screen.X, display.Height - screen.Y);
    }

    /// <summary>The display's pixels over a flat area of a presenter's board, <paramref name="half"/> world units to each side of a world point.</summary>
    public static Tavlora.Engine.Graphics.Rect Area(StandaloneGame presenter, Tavlora.Engine.Displays.Display display, Vector3 world, Vector2 half)
    {
        var a = Pixel(presenter, display, world + new Vector3(-half.X, 0f, half.Y));
        var b = Pixel(presenter, display, world + new Vector3(half.X, 0f, -half.Y));
        return new Tavlora.Engine.Graphics.Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
