using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// Where piece views send their tooltips on this device: the match's tooltip host registers itself here. Without
/// a host the last request is kept, so nothing is lost and tests can read it.
/// </summary>
public static class PieceTooltips
{
    /// <summary>What a tooltip host does with a piece's tooltip: show it at a table-space anchor, hide it by its text.</summary>
    public interface IHost
    {
        void Show(PiecePresenter piece, string text, Vector3 anchor, bool hideOnRelease);

        void Hide(string id);
    }

    private sealed class Holder
    {
        public IHost? host;
        public (PiecePresenter piece, string text, Vector3 anchor)? last;
    }

    public static IHost? Host
    {
        get => AppDevice.Current.Scoped<Holder>().host;
        set => AppDevice.Current.Scoped<Holder>().host = value;
    }

    /// <summary>The last tooltip asked for on this device; none after it was hidden.</summary>
    public static (PiecePresenter piece, string text, Vector3 anchor)? Last => AppDevice.Current.Scoped<Holder>().last;

    public static void Show(PiecePresenter piece, string text, Vector3 anchor, bool hideOnRelease)
    {
        var holder = AppDevice.Current.Scoped<Holder>();
        holder.last = (piece, text, anchor);
        holder.host?.Show(piece, text, anchor, hideOnRelease);
    }

    public static void Hide(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return;
        var holder = AppDevice.Current.Scoped<Holder>();
        if (holder.last is { } last && string.Equals(last.text, id, StringComparison.Ordinal))
            holder.last = null;
        holder.host?.Hide(id);
    }
}
