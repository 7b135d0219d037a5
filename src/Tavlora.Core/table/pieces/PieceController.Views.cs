using System.Reflection;
using Tavlora.Core.Utils;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Table.Pieces;

public partial class PieceController
{
    /// <summary>The views that currently show the piece, on any table.</summary>
    public readonly List<VisualPresenter> presenters = new();

    /// <summary>The view class's public fields marked as piece fields, in declaration order; filled from custom values when a view is taken.</summary>
    public List<FieldInfo> pieceFieldInfos = new();

    /// <summary>Writes a custom value, then into the field of that name of every view, each piece view redrawing.</summary>
    public override void SetCustomValue(string name, object? value)
    {
        base.SetCustomValue(name, value);
        var converted = presenterType != null && Member<PieceFieldAttribute>(presenterType, name) is { } field
            ? Converted(field.type, value)
            : null;
        foreach (var view in presenters.ToList())
        {
            if (Member<PieceFieldAttribute>(view.GetType(), name) is { } own)
                own.set(view, converted);
            (view as IPiecePresenter)?.OnStateChanged();
        }
    }

    /// <summary>
    /// Stores a state under its state name, then sets the view field named like it (or like it capitalised) on
    /// every view, each piece view redrawing; without such a field on the view class only the state changes.
    /// </summary>
    public void SetState(string? fieldName, bool newValue)
    {
        var state = StateName(fieldName);
        _states[state] = newValue;
        if (StateMember(presenterType, state) == null)
            return;
        foreach (var view in presenters.ToList())
        {
            StateMember(view.GetType(), state)?.set(view, newValue);
            (view as IPiecePresenter)?.OnStateChanged();
        }
    }

    /// <summary>Sets the stored state on one view, without a redraw.</summary>
    public void SetStateOnPresenter(string? fieldName, VisualPresenter presenter)
    {
        var state = StateName(fieldName);
        if (StateMember(presenterType, state) == null)
            return;
        StateMember(presenter.GetType(), state)?.set(presenter, GetState(state));
    }

    /// <summary>
    /// The view to show the piece on a table for a pool view: the view of the table's state, else a view without
    /// pool state, else a new one; a pool view without top priority gets a view of its own. The view is shown.
    /// </summary>
    public VisualPresenter GetPresenter(BasePoolPresenter? poolPres, TablePresenter? table, bool debug = false)
    {
        var top = poolPres is { isTopPriorityOnState: true };
        var state = table?.activeStateName ?? string.Empty;
        var chosen = presenters.Find(p => OnTable(p, table) && p is PiecePresenter { CurrentPoolState: { } s } && s.states.Contains(state, StringComparer.Ordinal))
            ?? presenters.Find(p => OnTable(p, table) && p is PiecePresenter { CurrentPoolState: null })
            ?? GetNewPresenter(top ? poolPres : null, table);
        if (poolPres != null && !top)
        {
            var other = chosen;
            chosen = presenters.Find(p => OnTable(p, table) && !ReferenceEquals(p, other) && p is not IPiecePresenter { CurrentPoolState: not null })
                ?? GetNewPresenter(poolPres, table);
        }
        chosen.Show();
        return chosen;
    }

    /// <summary>
    /// The piece's view on the table; without a table, the local device's: on the local player's tables the one
    /// of the pool's top-priority view, else the first there; a spectator's is the first on a neutral table.
    /// </summary>
    public VisualPresenter? GetPresenterIfHasOnTable(TablePresenter? table = null)
    {
        if (table != null)
            return presenters.Find(p => ReferenceEquals(p.table, table));
        var local = block?.Controller?.LocalPlayer;
        if (local?.MainDisplayIsSpectator == true)
            return presenters.Find(p => string.Equals(p.table?.ownerId, "neutral", StringComparison.Ordinal));
        bool Owned(VisualPresenter p) => local != null && string.Equals(p.table?.ownerId, local.id, StringComparison.Ordinal);
        var topPool = pool?.GetTopPriorityPresenter();
        return presenters.Find(p => Owned(p) && topPool != null && p is IPiecePresenter view && ReferenceEquals(view.Pool, topPool))
            ?? presenters.Find(Owned);
    }

    /// <summary>
    /// A view from the piece type's view pool, filled from the piece's values (a hexadecimal colour text becomes
    /// the colour) and states and set up for the pool view and table; it is registered, not shown. A field that
    /// cannot take its value is logged and skipped.
    /// </summary>
    public VisualPresenter GetNewPresenter(BasePoolPresenter? poolPres, TablePresenter? table)
    {
        var type = pieceBlock?.pieceType ?? throw new InvalidOperationException("The piece " + uniqueId + " has no piece type to take a view from.");
        var view = type.GetNewPresenter();
        foreach (var field in pieceFieldInfos)
        {
            var value = GetCustomValue(field.Name);
            if (field.FieldType == typeof(Color) && value == null)
                continue;
            if (field.FieldType == typeof(Color) && value is string text && ColorExtensions.TryGetFromHex(text, out Color colour))
                value = colour;
            try
            {
                field.SetValue(view, value);
            }
            catch (ArgumentException e)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Tried to apply field <b>{0}</b> to <b>{1}</b> with the value <b>{2}</b>\n{3}", field.Name, view.GetType().Name, value, e));
            }
        }
        foreach (var state in _states.Keys.ToList())
            SetStateOnPresenter(state, view);
        (view as IPiecePresenter)?.Setup(this, poolPres, table, null);
        presenters.Add(view);
        return view;
    }

    /// <summary>Drops the view from the piece and gives it back to the piece type's view pool.</summary>
    public void ReleasePresenter(VisualPresenter presenter)
    {
        presenters.Remove(presenter);
        pieceBlock?.pieceType?.ReleasePresenter(presenter);
    }

    /// <summary>Drops the view from the piece; the view goes on existing.</summary>
    public void RemovePresenterReference(VisualPresenter presenter) => presenters.Remove(presenter);

    private static bool OnTable(VisualPresenter view, TablePresenter? table) => ReferenceEquals(view.table, table);

    /// <summary>The public instance fields of the view class marked as piece fields.</summary>
    internal static List<FieldInfo> MarkedFields(Type? type) =>
        type == null
            ? new List<FieldInfo>()
            : type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.GetCustomAttribute<PieceFieldAttribute>(true) != null).ToList();

    /// <summary>The view member a state reaches: the state name, else the name capitalised, marked as a piece state.</summary>
    private static (Type type, Action<object, object?> set)? StateMember(Type? type, string state) =>
        type == null ? null : Member<PieceStateAttribute>(type, state) ?? Member<PieceStateAttribute>(type, Capitalised(state));

    private static string Capitalised(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];

    /// <summary>A public instance field or writable property of that name carrying the mark; names from game data reach no other member.</summary>
    private static (Type type, Action<object, object?> set)? Member<TMark>(Type type, string name) where TMark : Attribute
    {
        if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } field && field.GetCustomAttribute<TMark>(true) != null)
            return (field.FieldType, (target, value) => field.SetValue(target, value));
        if (type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } property && property.GetCustomAttribute<TMark>(true) != null)
            return (property.PropertyType, (target, value) => property.SetValue(target, value));
        return null;
    }

    private static object? Converted(Type type, object? value)
    {
        try
        {
            return TypeCastExtensions.ConvertTypeForProperty(type, value);
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidCastException or OverflowException)
        {
            Log.Error("could not convert " + (value?.GetType().Name ?? "nothing") + " to " + type.Name + " for property: " + e.Message);
            return null;
        }
    }
}
