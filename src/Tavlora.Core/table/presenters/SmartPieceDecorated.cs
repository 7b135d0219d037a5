/*
 * Redraws parts of a smart piece from the values its controller holds. The start step runs one
 * silent pass over the decorations and then listens to the controller, after which any change of
 * data repeats the whole pass with callbacks on. Values are looked up by name, and one that is
 * missing or of the wrong type falls back to a neutral look instead of failing. New sprites are
 * sized from the renderer's current sprite and scale, so the scale has to be worked out before the
 * sprite is swapped.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>How a decoration's new sprite is sized against the one it replaces.</summary>
public enum ResizePolicy
{
    KeepOriginalSize = 0,
    FitWidth = 1,
    FitHeight = 2,
    ChangeSize = 3,
}

/// <summary>
/// A smart piece whose sprites, texts, colours and visible parts follow its piece's values: each decoration reads
/// one value by name (a state, a field or a custom value) and applies it to a part of the piece.
/// </summary>
public class SmartPieceDecorated : SmartPiece
{
    /// <summary>Sprite pixels in one world unit.</summary>
    public const float kPixelsPerUnit = 100f;

    public sealed class SpriteDecoration
    {
        public string attribute = string.Empty;
        public SpriteRenderer? renderer;
        public ResizePolicy resizePolicy;
    }

    public sealed class EnumSpriteDecorator
    {
        public sealed class Mapping
        {
            public string name = string.Empty;
            public Sprite? value;
        }

        public sealed class Target
        {
            public string attribute = string.Empty;
            public SpriteRenderer? renderer;
            public ResizePolicy resizePolicy;
            /// <summary>
            /// Runs before the renderer gets its new scale and sprite, so a handler still finds the
            /// old ones there.
            /// </summary>
            public Action? OnChanged;
        }

        /// <summary>
        /// Runs once after the targets are updated, however many of them changed.
        /// </summary>
        public Action? AnyChanged;
        public Mapping[] mapping = [];
        public Target[] targets = [];
    }

    public sealed class TextDecoration
    {
        public string attribute = string.Empty;
        public SceneObject? text;
    }

    public sealed class ColorDecoration
    {
        public string attribute = string.Empty;
        public SceneObject? renderer;
    }

    public sealed class ShowDecoration
    {
        public string attribute = string.Empty;
        public SceneObject? targetObj;
        /// <summary>
        /// Flips a bool value only; a missing or non-bool value hides the object either way.
        /// </summary>
        public bool invert;
    }

    public Sprite? emptySprite;
    public SpriteDecoration[] spriteDecorations = [];
    public EnumSpriteDecorator[] enumSpriteDecorators = [];
    public TextDecoration[] textDecorations = [];
    public ColorDecoration[] colorDecorations = [];
    public ShowDecoration[] showDecorations = [];

    /// <summary>
    /// The controller whose event is held. It keeps a repeated start from subscribing twice and
    /// lets a changed controller be released first.
    /// </summary>
    private Tavlora.Core.Table.Pieces.PieceController? _subscribed;

    /// <summary>Decorates at once, again on every change of the piece's values, and keeps a mirrored piece's collider valid.</summary>
    protected override void OnStarted()
    {
        base.OnStarted();
        Decorate(false);
        if (controller != null && !ReferenceEquals(_subscribed, controller))
        {
            if (_subscribed != null)
                _subscribed.OnDataChanged.subscribe -= OnValueChanged;
            _subscribed = controller;
            controller.OnDataChanged.subscribe += OnValueChanged;
        }
        FixColliderNegativeScale();
    }

    /// <summary>
    /// Which field changed is ignored: the pass reads every value again.
    /// </summary>
    private void OnValueChanged(string field, object? value) => Decorate(true);

    /// <summary>Applies the sprite, enum-sprite, text, colour and show decorations, each in order.</summary>
    public void Decorate(bool notifyChanges)
    {
        foreach (var decoration in spriteDecorations)
        {
            if (decoration.renderer is not { } renderer)
                continue;
            var sprite = Value(decoration.attribute) as Sprite ?? emptySprite;
            renderer.Transform.LocalScale = ApplyResizePolicy(decoration.resizePolicy, renderer.Transform.LocalScale, renderer.Sprite, sprite);
            renderer.Sprite = sprite;
        }
        foreach (var decorator in enumSpriteDecorators)
        {
            var any = false;
            foreach (var target in decorator.targets)
            {
                if (target.renderer is not { } renderer)
                    continue;
                // Only a string can match a mapping; any other type gives a null key and so the
                // empty sprite.
                var key = Value(target.attribute) as string;
                var sprite = decorator.mapping.FirstOrDefault(m => string.Equals(m.name, key, StringComparison.Ordinal))?.value ?? emptySprite;
                // The pass runs on every data change, so this test keeps the callbacks to targets
                // whose picture really differs.
                if (ReferenceEquals(sprite, renderer.Sprite))
                    continue;
                any = true;
                if (notifyChanges)
                    target.OnChanged?.Invoke();
                renderer.Transform.LocalScale = ApplyResizePolicy(target.resizePolicy, renderer.Transform.LocalScale, renderer.Sprite, sprite);
                renderer.Sprite = sprite;
            }
            if (any && notifyChanges)
                decorator.AnyChanged?.Invoke();
        }
        foreach (var decoration in textDecorations)
        {
            // The invariant culture keeps numbers alike on every machine, 1.5 as "1.5"; a null
            // value clears the text.
            if (decoration.text?.GetComponent<CanvasText>() is { } label)
                label.Text = Convert.ToString(Value(decoration.attribute), CultureInfo.InvariantCulture) ?? string.Empty;
        }
        foreach (var decoration in colorDecorations)
        {
            if (decoration.renderer is not { } target)
                continue;
            // White, the fallback, leaves the sprite untinted.
            var colour = Value(decoration.attribute) is Color c ? c : Color.White;
            if (target.GetComponent<SpriteRenderer>() is { } sprite)
                sprite.Color = colour;
            if (target.GetComponent<CanvasText>() is { } label)
                label.Color = colour;
        }
        foreach (var decoration in showDecorations)
        {
            if (decoration.targetObj is not { IsDestroyed: false } target)
                continue;
            // With invert set, true hides and false shows.
            target.SetActive(Value(decoration.attribute) is bool shown && shown != decoration.invert);
        }
    }

    /// <summary>The scale that gives a new sprite the area the policy asks for, against the sprite it replaces.</summary>
    public static Vector3 ApplyResizePolicy(ResizePolicy policy, Vector3 scale, Sprite? replaced, Sprite? sprite)
    {
        if (sprite == null)
            return scale;
        // With nothing to replace, the reference is one unit square: at scale 1, KeepOriginalSize
        // draws a 200 by 50 pixel sprite at scale (0.5, 2).
        var o = replaced == null ? Vector2.One : replaced.Size / kPixelsPerUnit;
        var w = sprite.Size / kPixelsPerUnit;
        // An empty sprite would make the divisions below infinite or undefined.
        if (w.X <= 0f || w.Y <= 0f)
            return scale;
        switch (policy)
        {
            // Example for the three policies: a 200 by 100 pixel sprite at scale 1 gives way to
            // one of 100 by 100, so o is (2, 1) and w is (1, 1). KeepOriginalSize stretches to (2,
            // 1), FitWidth gives (2, 2) and FitHeight (1, 1); the last two keep the new sprite's
            // proportions.
            case ResizePolicy.KeepOriginalSize:
                return new Vector3(o.X / w.X * scale.X, o.Y / w.Y * scale.Y, scale.Z);
            case ResizePolicy.FitWidth:
                var fw = o.X * scale.X / w.X;
                return new Vector3(fw, fw, scale.Z);
            case ResizePolicy.FitHeight:
                var fh = o.Y * scale.Y / w.Y;
                return new Vector3(fh, fh, scale.Z);
            // ChangeSize lands here: the scale stays, so the drawn size follows the new sprite's
            // pixels.
            default:
                return scale;
        }
    }

    /// <summary>
    /// Gives null without a controller, which leads each decoration to its fallback.
    /// </summary>
    private object? Value(string attribute) => controller?.GetStateOrField(attribute);
}
