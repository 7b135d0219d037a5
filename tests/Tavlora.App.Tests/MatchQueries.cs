using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.App.Tests;

/// <summary>What the window tests of a shipped game ask of its running match.</summary>
internal static class MatchQueries
{
    /// <summary>The match waits for moves alone: no rule runs and no action is queued.</summary>
    public static bool Resting(GameController match) =>
        match.turingMachine?.IsOnlyWaitingRPCs == true && match.rpcHandler is { HasActionQueued: false, QueueCount: 0 };

    /// <summary>A neutral value of the match's data.</summary>
    public static object? Neutral(GameController match, string name)
    {
        using var _ = match.Activate();
        return match.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    /// <summary>The match's display controller of the phone, or of the TV.</summary>
    public static GameDisplayController Display(GameController match, bool phone) => match.gameDisplays.First(d => d.displayData.mainDisplay == phone);

    /// <summary>Where a point of the table's world stands on the display, in pixels (y down).</summary>
    public static Vector2 WorldPixel(GameController match, bool phone, Display display, Vector3 world)
    {
        var screen = Display(match, phone).world!.Camera!.WorldToScreenPoint(world);
        return new Vector2(screen.X, display.Height - screen.Y);
    }

    /// <summary>An element's rectangle in display pixels (y down), on a screen canvas or one standing in the table's world.</summary>
    public static Rect PixelRect(GameController match, Display display, bool phone, SceneObject element)
    {
        var rect = (RectTransform)element.Transform;
        var canvas = element.GetComponentInParent<Canvas>()!;
        if (!canvas.IsWorldSpace)
            return canvas.PixelRect(rect);
        var bounds = rect.CanvasBounds();
        var a = WorldPixel(match, phone, display, canvas.CanvasToWorld(new Vector2(bounds.X, bounds.Y)));
        var b = WorldPixel(match, phone, display, canvas.CanvasToWorld(new Vector2(bounds.Right, bounds.Bottom)));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>The pool of <paramref name="owner"/> (a player, or the neutral owner) of the match's list pool block titled <paramref name="pool"/>.</summary>
    public static PoolController Pool(GameController match, string pool, string owner) =>
        match.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(owner)!;

    /// <summary>The widget of the block made for <paramref name="player"/> (any, without one) on the phone's own table.</summary>
    public static T OwnWidget<T>(GameController match, string block, string? player) where T : WidgetPresenter
    {
        using var _ = match.Activate();
        return match.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => (player == null || p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player) && ReferenceEquals(p.table, Display(match, true).CurrentTable));
    }
}
