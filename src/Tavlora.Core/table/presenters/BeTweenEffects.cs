/*
 * Turns a target and a property into a pair of delegates over one Vector4, so that BeTween.Effect
 * can drive scales, colours, flags and shader values with the same arithmetic. CreateSetter and
 * CreateGetter resolve the target to a live scene object, let a switch pick the component, and
 * return a delegate bound to it; where nothing fits they return a shared no-op or zero reader
 * instead of null. Separately, a weak table scoped to the current device holds first values.
 * BeTween.Play fills it before its first step, and Reset reads it to restore what was overwritten,
 * so TryCreateInitialValue has to run before the first write.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The catalogue of properties that effects drive: each turns a property of a scene object into a writer and a
/// reader of four floats, and the first value of the properties that effects overwrite is remembered per object
/// so that it can be put back. Presentation only: nothing here touches what a match decides.
/// </summary>
public class BeTweenEffects : Behaviour
{
    /// <summary>The properties effects can drive; "Add" ones are offsets on top of the current value, "Set" ones overwrite it.</summary>
    public enum Property
    {
        /// <summary>
        /// Neither builder has a case for None, so an effect with it writes nothing and reads zero.
        /// </summary>
        None = 0,
        AddScale = 1,
        AddPosition = 2,
        /// <summary>
        /// The offset is a fraction of the parent's size: adding 0.1 in X under a parent 200 wide
        /// moves the child by 20.
        /// </summary>
        AddRectPositionNormalized = 3,
        AddRotation = 4,
        AddGraphicColor = 5,
        AddImageColor = 6,
        /// <summary>
        /// BeTween.Effect writes one inside its time slice and zero outside it. With a slice of
        /// 0.25 to 0.75, a pass time of 0.5 gives 0.5 and turns the object on, while 0.9 gives 1.3
        /// and turns it off.
        /// </summary>
        SetEnabled = 7,
        MaterialProperty_AddVector4 = 8,
        MaterialProperty_AddVector3 = 9,
        MaterialProperty_AddVector2 = 10,
        MaterialProperty_AddFloat = 11,
        MaterialProperty_SetGradient = 12,
        VisualEffectProperty_AddVector4 = 13,
        VisualEffectProperty_AddVector3 = 14,
        VisualEffectProperty_AddVector2 = 15,
        VisualEffectProperty_AddFloat = 16,
        VisualEffectProperty_SetGradient = 17,
        SetGraphicGradient = 18,
        SetImageGradient = 19,
        AddSpriteSize = 20,
    }

    /// <summary>The first values remembered for one object, by property.</summary>
    public sealed class OriginalValue
    {
        /// <summary>
        /// A missing key means nothing has been remembered yet. A stored zero cannot stand for
        /// that, because zero is also the genuine first value of an inactive object.
        /// </summary>
        public readonly Dictionary<Property, Vector4> byProperty = [];
    }

    // The device's table of first values: it keeps no object alive, an entry goes with its object.
    private sealed class InitialValueTable
    {
        /// <summary>
        /// Keys are compared by reference, and they are the targets as passed in, not the resolved
        /// scene objects. A scene object and one of its components therefore have separate entries,
        /// even though effects on both reach the same object.
        /// </summary>
        public readonly ConditionalWeakTable<object, OriginalValue> ByObject = [];
    }

    /// <summary>
    /// Fetched through the current device on each access instead of being held in a static field,
    /// so first values stay with the device they were recorded under.
    /// </summary>
    private static ConditionalWeakTable<object, OriginalValue> InitialValues => AppDevice.Current.Scoped<InitialValueTable>().ByObject;

    private static readonly Action<Vector4> WriteNothing = static _ => { };
    private static readonly Func<Vector4> ReadZero = static () => Vector4.Zero;

    /// <summary>True for the properties whose first value is remembered.</summary>
    public static bool RemembersInitialValue(Property property) =>
        property is Property.SetEnabled or Property.MaterialProperty_SetGradient or Property.VisualEffectProperty_SetGradient
            or Property.SetGraphicGradient or Property.SetImageGradient;

    /// <summary>
    /// The remembered properties without SetEnabled. BeTween.Effect uses this to choose between
    /// evaluating a gradient and adding a scaled curve, so a new gradient property has to be listed
    /// both here and in RemembersInitialValue.
    /// </summary>
    public static bool IsGradient(Property property) =>
        property is Property.MaterialProperty_SetGradient or Property.VisualEffectProperty_SetGradient
            or Property.SetGraphicGradient or Property.SetImageGradient;

    /// <summary>The writer of <paramref name="property"/> on <paramref name="target"/>; one that does nothing when there is nothing to write.</summary>
    public static Action<Vector4> CreateSetter(object? target, Property property, string? identifier)
    {
        // The target is resolved only here, when the delegate is built. Later calls go straight to
        // the captured object or component without checking again that it exists.
        var sceneObject = Resolve(target);
        if (sceneObject == null)
            return WriteNothing;
        try
        {
            return BuildSetter(sceneObject, property, identifier ?? "") ?? WriteNothing;
        }
        catch (Exception failure)
        {
            // Only failures while building are caught here. An exception thrown when the finished
            // writer runs goes to its caller; BeTween.Effect logs it in Apply and Revert.
            Log.Exception(failure, $"Could not build the writer of {property} on {sceneObject.Name}");
            return WriteNothing;
        }
    }

    /// <summary>The reader of <paramref name="property"/> on <paramref name="target"/>; one that reads zero when there is nothing to read.</summary>
    public static Func<Vector4> CreateGetter(object? target, Property property, string? identifier)
    {
        var sceneObject = Resolve(target);
        if (sceneObject == null)
            return ReadZero;
        try
        {
            // A null from the builder means the object lacks the component the property needs,
            // which counts as nothing to read and is not logged.
            return BuildGetter(sceneObject, property, identifier ?? "") ?? ReadZero;
        }
        catch (Exception failure)
        {
            Log.Exception(failure, $"Could not build the reader of {property} on {sceneObject.Name}");
            return ReadZero;
        }
    }

    public static bool HasInitialValue(object? target, Property property) =>
        target != null && RemembersInitialValue(property) && InitialValues.TryGetValue(target, out var values) &&
        values.byProperty.ContainsKey(property);

    /// <summary>Remembers the current value of a remembered property once per object; other properties are left alone.</summary>
    public static void TryCreateInitialValue(object? target, Property property)
    {
        // The first recording wins. If an object was active at the first Play and has been
        // switched off since, a later Play still keeps one, so a reset turns it on again.
        if (target == null || !RemembersInitialValue(property) || HasInitialValue(target, property))
            return;
        InitialValues.GetOrCreateValue(target).byProperty[property] = CreateGetter(target, property, "")();
    }

    /// <summary>
    /// Returns zero when nothing is remembered, which looks the same as a remembered zero; ask
    /// HasInitialValue first when the difference matters.
    /// </summary>
    public static Vector4 GetInitialValue(object? target, Property property) =>
        target != null && InitialValues.TryGetValue(target, out var values) ? values.byProperty.GetValueOrDefault(property) : Vector4.Zero;

    /// <summary>The child's position inside its parent as fractions of the parent's size.</summary>
    public static Vector2 GetNormalizedPosition(RectTransform child, RectTransform parent)
    {
        // Both sides of the parent must be non-zero, since they are divisors. The pivot term moves
        // the origin from the parent's pivot to its lower corner: with a 200 by 100 parent, pivot
        // 0.5 and the child at (50, -25), the result is (150 / 200, 25 / 100) = (0.75, 0.25).
        var (w, h) = (parent.Size.X, parent.Size.Y);
        var a = child.AnchoredPosition;
        return new Vector2((a.X + w * parent.Pivot.X) / w, (a.Y + h * parent.Pivot.Y) / h);
    }

    /// <summary>Places the child at those fractions of its parent's size.</summary>
    public static void SetNormalizedPosition(RectTransform child, RectTransform parent, Vector2 normalized)
    {
        var (w, h) = (parent.Size.X, parent.Size.Y);
        // The exact inverse of GetNormalizedPosition: (0.75, 0.25) in the same 200 by 100 parent
        // gives 150 - 100 = 50 and 25 - 50 = -25. The two must change together, or reading and
        // writing back would shift the child.
        child.AnchoredPosition = new Vector2(w * normalized.X - w * parent.Pivot.X, h * normalized.Y - h * parent.Pivot.Y);
    }

    private static SceneObject? Resolve(object? target) => target switch
    {
        SceneObject o when SceneObject.Exists(o) => o,
        Component c when Component.Exists(c) && c.HasSceneObject => c.SceneObject,
        _ => null,
    };

    /// <summary>
    /// An image takes precedence over a text when an object has both.
    /// </summary>
    private static Graphic? GraphicOf(SceneObject o) => (Graphic?)o.GetComponent<Image>() ?? o.GetComponent<CanvasText>();

    // The material of the object's renderer, else the one its canvas image draws with.
    private static Material? MaterialOf(SceneObject o) => o.GetComponent<Renderer>()?.Material ?? o.GetComponent<Image>()?.Material;

    private static VisualEffect? EffectOf(SceneObject o) => o.GetComponent<VisualEffect>();

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Each case must pick the same component, in the same order, as its twin in BuildGetter,
    /// because effects read with one, add an offset and write with the other. Components are looked
    /// up once here and captured, so one added or swapped later is seen only after the delegate is
    /// rebuilt.
    /// </summary>
    private static Action<Vector4>? BuildSetter(SceneObject o, Property property, string identifier)
    {
        var t = o.Transform;
        switch (property)
        {
            case Property.AddScale:
                return v => t.LocalScale = new Vector3(v.X, v.Y, v.Z);
            case Property.AddPosition:
                return v => t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
            case Property.AddRotation:
                return v => t.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z);
            case Property.AddRectPositionNormalized:
                // Needs a rect transform that has a parent rect. That parent is captured, so after
                // reparenting the fractions still refer to the old one until the effect forgets
                // its delegates.
                if (t is not RectTransform { ParentRect: { } parent } rect)
                    return null;
                return v => SetNormalizedPosition(rect, parent, new Vector2(v.X, v.Y));
            case Property.AddGraphicColor or Property.SetGraphicGradient:
                // A sprite renderer is preferred over canvas graphics; the reader checks in the
                // same order.
                if (o.GetComponent<SpriteRenderer>() is { } sprite)
                    return v => sprite.Color = ToColor(v);
                if (GraphicOf(o) is { } graphic)
                    return v => graphic.Color = ToColor(v);
                return null;
            case Property.AddImageColor or Property.SetImageGradient:
                if (o.GetComponent<Image>() is not { } image)
                    return null;
                return v => image.Color = ToColor(v);
            case Property.SetEnabled:
                // The threshold turns the float back into a flag; effects and the reader supply
                // exactly one or zero.
                return v => o.SetActive(v.X > 0.5f);
            case Property.MaterialProperty_AddVector4 or Property.MaterialProperty_AddVector3 or Property.MaterialProperty_AddVector2
                or Property.MaterialProperty_SetGradient:
                if (MaterialOf(o) is not { } material)
                    return null;
                // The whole vector is written whichever width the property names, so for the two-
                // and three-component variants the extra components of an effect's intensity are
                // added as well.
                return v => material.SetVector(identifier, v);
            case Property.MaterialProperty_AddFloat:
                if (MaterialOf(o) is not { } floatMaterial)
                    return null;
                // The float travels in X and the other components are written as zero, matching
                // the reader, which keeps X alone.
                return v => floatMaterial.SetVector(identifier, new Vector4(v.X, 0f, 0f, 0f));
            case Property.VisualEffectProperty_AddVector4 or Property.VisualEffectProperty_AddVector3 or Property.VisualEffectProperty_AddVector2
                or Property.VisualEffectProperty_SetGradient:
                if (EffectOf(o) is not { } effect)
                    return null;
                return v => effect.SetVector4(identifier, v);
            case Property.VisualEffectProperty_AddFloat:
                if (EffectOf(o) is not { } floatEffect)
                    return null;
                return v => floatEffect.SetFloat(identifier, v.X);
            case Property.AddSpriteSize:
                if (o.GetComponent<SpriteRenderer>() is not { } sized)
                    return null;
                return v => sized.Size = new Vector2(v.X, v.Y);
            default:
                // None and out-of-range values.
                return null;
        }
    }

    /// <summary>
    /// The returned readers fetch the live value at each call, so an effect adds its offset to
    /// whatever other tweens or code have left there.
    /// </summary>
    private static Func<Vector4>? BuildGetter(SceneObject o, Property property, string identifier)
    {
        var t = o.Transform;
        switch (property)
        {
            case Property.AddScale:
                return () => new Vector4(t.LocalScale, 0f);
            case Property.AddPosition:
                return () => new Vector4(t.LocalPosition, 0f);
            case Property.AddRotation:
                return () => new Vector4(t.LocalEulerAngles, 0f);
            case Property.AddRectPositionNormalized:
                if (t is not RectTransform { ParentRect: { } parent } rect)
                    return null;
                return () => new Vector4(GetNormalizedPosition(rect, parent), 0f, 0f);
            case Property.AddGraphicColor or Property.SetGraphicGradient:
                if (o.GetComponent<SpriteRenderer>() is { } sprite)
                    return () => ToVector(sprite.Color);
                if (GraphicOf(o) is { } graphic)
                    return () => ToVector(graphic.Color);
                return null;
            case Property.AddImageColor or Property.SetImageGradient:
                if (o.GetComponent<Image>() is not { } image)
                    return null;
                return () => ToVector(image.Color);
            case Property.SetEnabled:
                // Reads the object's own flag, not whether its parents are active, since that flag
                // is what SetActive changes.
                return () => o.ActiveSelf ? Vector4.One : Vector4.Zero;
            case Property.MaterialProperty_AddVector4 or Property.MaterialProperty_AddVector3 or Property.MaterialProperty_AddVector2
                or Property.MaterialProperty_SetGradient:
                if (MaterialOf(o) is not { } material)
                    return null;
                return () => material.GetVector(identifier);
            case Property.MaterialProperty_AddFloat:
                if (MaterialOf(o) is not { } floatMaterial)
                    return null;
                return () => new Vector4(floatMaterial.GetVector(identifier).X, 0f, 0f, 0f);
            case Property.VisualEffectProperty_AddVector4 or Property.VisualEffectProperty_AddVector3 or Property.VisualEffectProperty_AddVector2
                or Property.VisualEffectProperty_SetGradient:
                if (EffectOf(o) is not { } effect)
                    return null;
                return () => effect.GetVector4(identifier);
            case Property.VisualEffectProperty_AddFloat:
                if (EffectOf(o) is not { } floatEffect)
                    return null;
                return () => new Vector4(floatEffect.GetFloat(identifier), 0f, 0f, 0f);
            case Property.AddSpriteSize:
                if (o.GetComponent<SpriteRenderer>() is not { } sized)
                    return null;
                return () => new Vector4(sized.Size, 0f, 0f);
            default:
                return null;
        }
    }
}
