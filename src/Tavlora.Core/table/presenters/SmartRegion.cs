using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Rendering;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The part of a smart table that shows one pool: its smart pieces, sorted and laid out as a stack, a line or a
/// fan, with a gap around the piece being swept, and its named feedback effects. Positions are world values on
/// the table plane (x, z) with the height on y; they only place what is drawn.
/// </summary>
public class SmartRegion
{
    /// <summary>How the pieces of a region are ordered.</summary>
    public enum SortingRule
    {
        Position = 0,
        PoolOrder = 1,
        PoolReverseOrder = 2,
    }

    /// <summary>Whether a region's pieces are face-down or face-up, and whether they can be played.</summary>
    public enum Presentation
    {
        Hidden = 0,
        Visible = 1,
        VisibleAndInteractable = 2,
        HiddenAndInteractable = 3,
    }

    /// <summary>A region's layout; Free and Tiles regions neither sort nor move their pieces.</summary>
    public enum Form
    {
        Free = 0,
        Stack = 1,
        Linear = 2,
        Fan = 3,
        Tiles = 4,
    }

    /// <summary>A region's settings, as a game definition stores them.</summary>
    [Serializable]
    public sealed class Config
    {
        public SortingRule sortingRule = SortingRule.Position;
        public Presentation presentation = Presentation.Hidden;
        public bool predictPlays = true;
        public Form form = Form.Free;

        /// <summary>Width and depth of the region's rectangle; kept equal to its structure's size.</summary>
        public Vector2 size;

        public float contentScale = 1f;

        /// <summary>The widest distance between neighbouring pieces of a line or fan.</summary>
        public float separation = 1.2f;

        /// <summary>Radius of a fan: how far its pivot lies behind the region's centre.</summary>
        public float fanPivot;

        /// <summary>Untidiness of a stack: x the largest offset along each table axis, y the largest turn in degrees.</summary>
        public Vector2 disarray;

        /// <summary>Stack geometry in percent: x scales the first step, y each further step, z each lower piece's scale.</summary>
        public Vector3 stackingOffset;

        public SmartPiece.AppearingBehavior appearingBehavior = SmartPiece.AppearingBehavior.FromTop;
        public SmartPiece.DisappearingBehavior disappearingBehavior = SmartPiece.DisappearingBehavior.InPlace;
        public bool showTooltipOnEnter;

        /// <summary>A copy of the settings, for a region of its own.</summary>
        public Config Copy() => (Config)MemberwiseClone();
    }

    /// <summary>A named effect of the region: started with true, stopped with false.</summary>
    public sealed class Feedback
    {
        /// <summary>One or more feedback names separated by "|".</summary>
        public string name = string.Empty;

        public FeedbackWhen when;
        public Action<bool>? action;
    }

    /// <summary>Puts the region settings a game definition stores on the value encoding's allow-list.</summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The settings must be readable before any definition is read.")]
    internal static void RegisterTypes()
    {
        NrbfTypeRegistry.Register<Config>();
        NrbfTypeRegistry.Register<SortingRule>();
        NrbfTypeRegistry.Register<Presentation>();
        NrbfTypeRegistry.Register<Form>();
        NrbfTypeRegistry.Register<SmartPiece.AppearingBehavior>();
        NrbfTypeRegistry.Register<SmartPiece.DisappearingBehavior>();
    }

    /// <summary>The pool shown.</summary>
    public PoolController? controller;

    public Config config = new();

    /// <summary>The pieces shown here, in their sorted order.</summary>
    public List<SmartPiece> pieces = new();

    /// <summary>Makes the smart piece of a new piece.</summary>
    public Func<PieceController, SmartPiece>? CreatePiece;

    /// <summary>Outlines of the region's rectangle.</summary>
    public SpriteRenderer[] areaIndicators = [];

    /// <summary>The template's outline picture: drawn as the region's outline when it has none.</summary>
    public Tavlora.Engine.Graphics.Sprite? areaSprite;

    /// <summary>Makes the region's outline under the smart table's world object from <see cref="areaSprite"/>, once.</summary>
    public void DrawArea(Tavlora.Engine.Scenes.SceneObject root, SmartTable table)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(table);
        if (areaSprite == null || areaIndicators.Any(i => !i.IsDestroyed && i.HasSceneObject && ReferenceEquals(i.SceneObject.Parent, root)))
            return;
        var outline = new Tavlora.Engine.Scenes.SceneObject("Smart Region " + controller?.ToString());
        outline.SetParent(root, worldPositionStays: false);
        var renderer = outline.AddComponent<SpriteRenderer>();
        renderer.Sprite = areaSprite;
        renderer.DrawMode = Tavlora.Engine.Rendering.SpriteDrawMode.Sliced;
        areaIndicators = [renderer];
        Refresh(table);
    }

    /// <summary>The region's feedback effects, highest priority first.</summary>
    public Feedback[] feedbacks = [];

    private int _playingFeedbackIndex = -1;

    /// <summary>A region of its own made from this one as its template: its outline and feedback effects, no pool or pieces.</summary>
    public SmartRegion Instantiate() => new()
    {
        config = config.Copy(),
        areaSprite = areaSprite,
        feedbacks = [.. feedbacks],
    };

    /// <summary>The region's world position and rotation.</summary>
    public Vector3 position;

    public Quaternion rotation = Quaternion.Identity;

    /// <summary>The region's position and rotation in its parent.</summary>
    public Vector3 localPosition;

    public Quaternion localRotation = Quaternion.Identity;

    /// <summary>The index of the feedback playing; the number of entries when none plays.</summary>
    public int PlayingFeedbackIndex => _playingFeedbackIndex < 0 ? feedbacks.Length : _playingFeedbackIndex;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>Every frame: places the area outlines above the pieces, then sorts and lays out a stack, line or fan.</summary>
    public void Refresh(SmartTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        foreach (var indicator in areaIndicators)
        {
            indicator.Size = config.size;
            if (indicator.HasSceneObject)
            {
                indicator.Transform.LocalPosition = new Vector3(position.X, table.yForeground + table.yMaxSeparation / 9f * 11f, position.Z);
                indicator.Transform.LocalRotation = rotation * Tavlora.Engine.Rendering.Camera.TopDown;
            }
        }
        if (pieces.Count == 0 || config.form is not (Form.Stack or Form.Linear or Form.Fan))
            return;
        Sort(table);
        LayoutPieces(table);
    }

    private void Sort(SmartTable table)
    {
        if (config.sortingRule is SortingRule.PoolOrder or SortingRule.PoolReverseOrder)
        {
            var poolPieces = controller?.GetPieces() ?? new List<PieceController>();
            for (var i = 0; i < poolPieces.Count; i++)
            {
                if (table.GetSmartPiece(poolPieces[i]) is { } smart)
                    smart.order = i;
            }
            pieces.Sort((a, b) => config.sortingRule == SortingRule.PoolOrder ? a.order.CompareTo(b.order) : b.order.CompareTo(a.order));
            return;
        }
        var direction = config.form == Form.Stack ? Forward : -Right;
        pieces.Sort((a, b) => GetDistanceInDirection(a, direction).CompareTo(GetDistanceInDirection(b, direction)));
    }

    /// <summary>Gives every piece its layout target for the region's form.</summary>
    public void LayoutPieces(SmartTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var n = pieces.Count;
        if (n == 0)
            return;
        var c = n - 1;
        var raised = table.SelectedPieces.Any(p => ReferenceEquals(p.region, this));
        var baseHeight = raised ? table.yForeground : position.Y;
        var step = n >= 2 ? table.yMaxSeparation / c : 0f;
        switch (config.form)
        {
            case Form.Linear or Form.Fan when n == 1:
                pieces[0].SetLayout(new Vector3(position.X, baseHeight, position.Z), rotation, Vector2.Zero, 1f);
                break;
            case Form.Linear:
            {
                var sep = Separation(c);
                for (var i = 0; i < n; i++)
                {
                    var o = Vector3.Transform(new Vector3(sep * (i - c / 2f), 0f, 0f), localRotation);
                    pieces[i].SetLayout(new Vector3(position.X + o.X, baseHeight + step * i, position.Z + o.Z), rotation, Vector2.Zero, 1f);
                }
                if (table.IsSweeping(this))
                    SweepingSeparation(table, sep);
                break;
            }
            case Form.Fan:
                LayoutFan(table, c, baseHeight, step);
                break;
            case Form.Stack:
                LayoutStack(table, raised, step);
                break;
        }
    }

    private float Separation(int gaps) => MathF.Min((config.size.X - config.separation) / gaps, config.separation);

    private void LayoutFan(SmartTable table, int c, float baseHeight, float step)
    {
        var sep = Separation(c);
        var first = position + Vector3.Transform(new Vector3(-c / 2f * sep, 0f, 0f), localRotation);
        var last = position + Vector3.Transform(new Vector3(c / 2f * sep, 0f, 0f), localRotation);
        pieces[0].SetLayout(first with { Y = baseHeight }, rotation, Vector2.Zero, 1f);
        pieces[c].SetLayout(last with { Y = baseHeight }, rotation, Vector2.Zero, 1f);
        var pivot = position + Vector3.Transform(new Vector3(0f, 0f, -config.fanPivot), localRotation);
        var a0 = MathF.Atan2(first.X - pivot.X, first.Z - pivot.Z);
        var aL = MathF.Atan2(last.X - pivot.X, last.Z - pivot.Z);
        var span = ((a0 - aL) * 180f / MathF.PI % 360f + 360f) % 360f;
        if (span > 180f)
            span -= 360f;
        var stepAngle = span * MathF.PI / 180f / c;
        var q = a0;
        for (var i = 0; i < pieces.Count; i++, q -= stepAngle)
        {
            var at = new Vector3(pivot.X + config.fanPivot * MathF.Sin(q), pivot.Y + baseHeight + step * i, pivot.Z + config.fanPivot * MathF.Cos(q));
            pieces[i].SetLayout(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, q), Vector2.Zero, 1f);
        }
        if (!table.IsSweeping(this))
            return;
        var spread = 0f;
        for (var i = 1; i < pieces.Count; i++)
            spread += Vector3.Distance(pieces[i - 1].layoutPosition, pieces[i].layoutPosition);
        SweepingSeparation(table, spread / c);
    }

    private void LayoutStack(SmartTable table, bool raised, float step)
    {
        var firstStep = new Vector2(0f - localPosition.X, -15f - localPosition.Z) * config.stackingOffset.X / 100f;
        var offset = Vector2.Zero;
        var stepOffset = firstStep;
        var scaling = 1f;
        var top = pieces.Count - 1;
        for (var h = top; h >= 0; h--)
        {
            var height = (raised && h == top ? table.yForeground : position.Y) + step * h;
            pieces[h].SetLayout(new Vector3(position.X + offset.X, height, position.Z + offset.Y), rotation, config.disarray, scaling);
            offset += stepOffset;
            stepOffset *= config.stackingOffset.Y / 100f;
            scaling *= config.stackingOffset.Z / 100f;
        }
    }

    /// <summary>Opens a gap around the swept piece: neighbours part by up to 1.25 separations, pieces five or more away stay.</summary>
    public void SweepingSeparation(SmartTable table, float averageSeparation)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (table.GetSweepingPiece() is not { } swept)
            return;
        foreach (var piece in pieces)
        {
            if (ReferenceEquals(piece, swept))
                continue;
            var delta = new Vector2(piece.layoutPosition.X - swept.layoutPosition.X, piece.layoutPosition.Y - swept.layoutPosition.Y);
            var b = delta.Length();
            var r = MathF.Abs(b / averageSeparation);
            var f = r < 1f ? 0.5f : MathF.Max(0f, 1f - 0.5f * (MathF.Abs(r - 2.5f) - 0.5f));
            var u = b <= 0.00001f ? Vector2.Zero : delta / b;
            piece.SetLayout(piece.layoutPosition + new Vector3(u.X, u.Y, 0f) * f * averageSeparation, piece.layoutRotation, Vector2.Zero, 1f);
        }
    }

    /// <summary>Whether a world point lies within the region's rectangle, bounds included.</summary>
    public bool IsInsideLayout(Vector3 touchPosition)
    {
        var local = Vector3.Transform(touchPosition - position, Quaternion.Inverse(rotation));
        return MathF.Abs(local.X) <= config.size.X / 2f && MathF.Abs(local.Z) <= config.size.Y / 2f;
    }

    /// <summary>How far the region lies from the piece along a direction.</summary>
    public float GetDistanceInDirection(SmartPiece card, Vector3 direction)
    {
        ArgumentNullException.ThrowIfNull(card);
        return Vector3.Dot(position - card.position, direction);
    }

    /// <summary>Plays the highest-priority entry that matches the names and the situation, replacing a lower one.</summary>
    public void ShowFeedback(ICollection<string> feedbackNames, FeedbackWhen when)
    {
        ArgumentNullException.ThrowIfNull(feedbackNames);
        var playing = PlayingFeedbackIndex;
        for (var i = 0; i < playing; i++)
        {
            var entry = feedbacks[i];
            if ((entry.when & when) != when || !entry.name.Split('|').Any(feedbackNames.Contains))
                continue;
            if (playing < feedbacks.Length)
                feedbacks[playing].action?.Invoke(false);
            _playingFeedbackIndex = i;
            entry.action?.Invoke(true);
            return;
        }
    }

    /// <summary>Stops the entry playing.</summary>
    public void ResetFeedbacks()
    {
        if (PlayingFeedbackIndex < feedbacks.Length)
            feedbacks[PlayingFeedbackIndex].action?.Invoke(false);
        _playingFeedbackIndex = feedbacks.Length;
    }
}

/// <summary>The two questions about a region's presentation.</summary>
public static class SmartRegionExtensions
{
    /// <summary>Pieces show their back.</summary>
    public static bool IsHidden(this SmartRegion.Presentation presentation) =>
        presentation is SmartRegion.Presentation.Hidden or SmartRegion.Presentation.HiddenAndInteractable;

    /// <summary>Pieces can be played, and are muted when they cannot.</summary>
    public static bool IsInteractable(this SmartRegion.Presentation presentation) =>
        presentation is SmartRegion.Presentation.VisibleAndInteractable or SmartRegion.Presentation.HiddenAndInteractable;
}

/// <summary>When a feedback effect is shown; entries carry a mask of these.</summary>
[Flags]
public enum FeedbackWhen
{
    None = 0,
    Existing = 1,
    Selected = 2,
    Dragging = 4,
    Hovering = 8,
    Execution = 16,
}
