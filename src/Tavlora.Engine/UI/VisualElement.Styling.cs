/*
 * Computes an element's style lazily and animates changes to it. MarkStyleDirty only flags the
 * element and what lies below it; the next read of ResolvedStyle runs Resolve, which builds the
 * cascade's result in _target and copies it to _resolved, the style callers see. When the new
 * target differs from the last one, StartTransitions records moves from the shown values to the
 * new ones and registers the element with its panel. AdvanceTransitions then writes the values in
 * between straight into _resolved, while _target keeps the end values.
 */
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Tweens;

namespace Tavlora.Engine.UI;

public partial class VisualElement
{
    /// <summary>
    /// The cascade's plain result, without transition values; the next Resolve compares against it
    /// to find what really changed.
    /// </summary>
    private Style? _target;
    /// <summary>
    /// What is shown: _target overlaid with the current value of each running transition. The
    /// instance is kept and overwritten, so a caller holding it sees later changes.
    /// </summary>
    private Style? _resolved;
    private bool _styleDirty = true;
    /// <summary>
    /// False until the first Resolve ends, so a first style appears at once instead of animating
    /// from the defaults.
    /// </summary>
    private bool _resolvedOnce;
    private List<Transition>? _transitions;

    /// <summary>
    /// Every style property after the cascade: defaults, inherited text properties, the matching rules of the
    /// ancestors' style sheets by specificity and order, then the inline style; running transitions in between.
    /// </summary>
    public Style ResolvedStyle
    {
        get
        {
            if (_styleDirty || _resolved == null)
                Resolve();
            return _resolved!;
        }
    }

    internal bool HasTransitions => _transitions is { Count: > 0 };

    /// <summary>The resolved style must be computed again, here and below.</summary>
    internal void MarkStyleDirty()
    {
        Panel?.MarkLayoutDirty();
        MarkSubtreeDirty(this);
    }

    private static void MarkSubtreeDirty(VisualElement element)
    {
        // Resolving an element resolves its parent first, so below a dirty element nothing is
        // clean and the walk can stop. The null check matters because a new element starts dirty
        // without ever having marked its children.
        if (element._styleDirty && element._resolved != null)
            return;
        element._styleDirty = true;
        foreach (var child in element._children)
            MarkSubtreeDirty(child);
    }

    private void Resolve()
    {
        // Recurses up to the nearest clean ancestor, so the inherited values below are current,
        // including those of a parent in mid-transition.
        var parent = Parent?.ResolvedStyle;
        // Copied before the target is overwritten in place, or old and new would be the same
        // object and no change would be found.
        var previous = _resolvedOnce ? CopyOf(_target!) : null;
        var target = _target ??= new Style();
        target.CopyAll(Style.Defaults);
        if (parent != null)
        {
            target.Color = parent.Color;
            target.FontSize = parent.FontSize;
            target.TextAlign = parent.TextAlign;
        }
        var matches = new List<(int Specificity, int Sheet, int Order, StyleRule Rule)>();
        var chain = new List<VisualElement>();
        for (var element = this; element != null; element = element.Parent)
            chain.Add(element);
        var sheetIndex = 0;
        // Runs from the root down to this element, so sheets nearer the element get higher indexes
        // and win when specificity is equal.
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            foreach (var sheet in chain[i]._styleSheets)
            {
                foreach (var rule in sheet.Candidates(this))
                {
                    if (rule.Selector.Matches(this))
                        matches.Add((rule.Selector.Specificity, sheetIndex, rule.Order, rule));
                }
                sheetIndex++;
            }
        }
        // Ascending, since later writes win: a rule of specificity 2 in sheet 0 is applied after
        // one of specificity 1 in sheet 3 and overrides it.
        matches.Sort((a, b) => a.Specificity != b.Specificity ? a.Specificity.CompareTo(b.Specificity)
            : a.Sheet != b.Sheet ? a.Sheet.CompareTo(b.Sheet) : a.Order.CompareTo(b.Order));
        foreach (var match in matches)
        {
            foreach (var (property, value) in match.Rule.Declarations)
                target.SetValue(property, value);
        }
        target.ApplySet(Style);
        var shown = _resolved ??= new Style();
        // Taken before the target is copied over it: a transition has to start from what was on
        // screen, which in mid-move is not the old target.
        var displayedBefore = previous == null ? null : CopyOf(shown);
        shown.CopyAll(target);
        _styleDirty = false;
        _resolvedOnce = true;
        if (previous != null && displayedBefore != null && Panel != null)
            StartTransitions(previous, displayedBefore, target);
        // The copy above put the end values in place; without this step a running transition would
        // jump to its end until the next advance.
        if (_transitions != null)
        {
            foreach (var transition in _transitions)
                shown.SetValue(transition.Property, transition.Current);
        }
    }

    private void StartTransitions(Style previous, Style displayed, Style target)
    {
        // Without a duration the running transitions are dropped with no end event, and the target
        // values already copied stay shown.
        if (target.TransitionDuration <= 0f)
        {
            _transitions?.Clear();
            return;
        }
        var names = target.TransitionProperty.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var all = names.Contains("all", StringComparer.Ordinal);
        var now = Panel!.NowMs;
        var ease = EaseOf(target.TransitionEase);
        for (var p = 0; p < Style.PropertyCount; p++)
        {
            var property = (StyleProperty)p;
            var to = target.GetValue(property);
            // Compares target with target, not with the shown value, so resolving again for an
            // unrelated reason does not restart a running transition.
            if (Equals(previous.GetValue(property), to) || !IsAnimatable(to))
                continue;
            var name = CssName(property);
            if (!all && !names.Contains(name, StringComparer.Ordinal))
                continue;
            var from = displayed.GetValue(property);
            // Interpolate keeps only the end value's unit, so lengths in different units cannot be
            // blended.
            if (from is Length a && to is Length b && a.Unit != b.Unit)
                continue;
            _transitions ??= [];
            // Keeps one transition per property. An opacity on its way from 0 to 1 and turned back
            // at 0.4 is replaced by one from 0.4 to 0.
            _transitions.RemoveAll(t => t.Property == property);
            _transitions.Add(new Transition(property, name, from, to, now, (long)(target.TransitionDuration * 1000f), ease) { Current = from });
            Panel.TrackTransitions(this);
        }
    }

    /// <summary>Moves the running transitions to <paramref name="nowMs"/>; raises the end event of each that finished.</summary>
    internal void AdvanceTransitions(long nowMs)
    {
        if (_transitions == null || _transitions.Count == 0)
            return;
        // Read before the list is copied, because a dirty style resolves here and may replace or
        // clear transitions.
        var shown = ResolvedStyle;
        var changed = false;
        var slowOnly = true;
        // Works on a copy, as finished transitions are removed in the loop and end handlers may
        // restyle the element.
        foreach (var transition in _transitions.ToArray())
        {
            // A duration under a millisecond, such as 0.0005 s, truncates to 0 and finishes at
            // once instead of dividing by zero.
            var t = transition.DurationMs <= 0 ? 1f : Math.Clamp((nowMs - transition.StartMs) / (float)transition.DurationMs, 0f, 1f);
            var value = Interpolate(transition.From, transition.To, Easing.Evaluate(transition.Ease, t));
            // A slow move goes in whole pixels: it is drawn only when it gets a pixel further, at the rate it needs.
            var slow = t < 1f && IsSlowMove(transition);
            // The cast holds because IsSlowMove accepts only float ends. At t = 1 slow is false,
            // so the move ends on its exact value.
            if (slow)
                value = MathF.Round((float)value);
            if (!Equals(value, transition.Current))
            {
                changed = true;
                slowOnly &= slow;
            }
            transition.Current = value;
            shown.SetValue(transition.Property, transition.Current);
            if (t < 1f)
                continue;
            // Removed before the event is sent, so a handler no longer finds it running.
            // TranslateX and TranslateY each send their own event, both named "translate".
            _transitions.Remove(transition);
            SendEvent(new TransitionEndEvent(transition.Name));
        }
        if (!changed)
            return;
        Panel?.MarkLayoutDirty();
        // Noted only when each change in this pass was a slow move; one faster change, or a final
        // step, rules it out.
        if (slowOnly)
            Loop.MainLoop.Current?.Time.NoteSlowChange();
    }

    /// <summary>A shift of fewer than this many pixels a second is a slow move (a hint that bobs, a slow sway).</summary>
    internal const float SlowMovePixelsPerSecond = 20f;

    /// <summary>
    /// Uses the average speed and ignores the ease: 30 pixels in 2000 ms is 15 a second and slow,
    /// 50 pixels is 25 and not.
    /// </summary>
    private static bool IsSlowMove(Transition transition) =>
        transition.Property is StyleProperty.TranslateX or StyleProperty.TranslateY && transition.From is float from && transition.To is float to
        && transition.DurationMs > 0 && MathF.Abs(to - from) * 1000f / transition.DurationMs < SlowMovePixelsPerSecond;

    private static bool IsAnimatable(object value) => value is float or Length or Color;

    private static object Interpolate(object from, object to, float t) => (from, to) switch
    {
        (float a, float b) => a + (b - a) * t,
        (Length a, Length b) => new Length(a.Value + (b.Value - a.Value) * t, b.Unit),
        (Color a, Color b) => Color.Lerp(a, b, t),
        _ => t >= 1f ? to : from,
    };

    private static Style CopyOf(Style style)
    {
        var copy = new Style();
        copy.CopyAll(style);
        return copy;
    }

    /// <summary>The style-sheet name of a property ("background-color", "translate"...).</summary>
    public static string CssName(StyleProperty property) => property switch
    {
        StyleProperty.Visible => "visibility",
        StyleProperty.OverflowHidden => "overflow",
        StyleProperty.TranslateX or StyleProperty.TranslateY => "translate",
        StyleProperty.TransitionEase => "transition-timing-function",
        _ => Kebab(property.ToString()),
    };

    /// <summary>
    /// Puts a dash before each capital but the first: BackgroundColor becomes background-color.
    /// </summary>
    private static string Kebab(string name)
    {
        var builder = new System.Text.StringBuilder();
        foreach (var c in name)
        {
            if (char.IsUpper(c) && builder.Length > 0)
                builder.Append('-');
            builder.Append(char.ToLowerInvariant(c));
        }
        return builder.ToString();
    }

    /// <summary>The ease of a style-sheet timing name ("ease-out-cubic", "linear"...); unknown names ease in and out.</summary>
    public static Ease EaseOf(string name)
    {
        switch (name)
        {
            case "linear": return Ease.Linear;
            case "ease" or "ease-in-out": return Ease.InOutSine;
            case "ease-in": return Ease.InSine;
            case "ease-out": return Ease.OutSine;
        }
        // "ease-out-cubic" loses its prefix, then its words are capitalised and joined to
        // OutCubic, which must match an Ease member with exact case.
        var words = name.StartsWith("ease-", StringComparison.Ordinal) ? name[5..] : name;
        var pascal = string.Concat(words.Split('-').Select(w => w.Length == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..]));
        return Enum.TryParse<Ease>(pascal, ignoreCase: false, out var ease) ? ease : Ease.InOutSine;
    }

    private sealed class Transition(StyleProperty property, string name, object from, object to, long startMs, long durationMs, Ease ease)
    {
        public StyleProperty Property { get; } = property;
        public string Name { get; } = name;
        public object From { get; } = from;
        public object To { get; } = to;
        public long StartMs { get; } = startMs;
        public long DurationMs { get; } = durationMs;
        public Ease Ease { get; } = ease;
        public object Current { get; set; } = from;
    }
}
