using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Displays;

/// <summary>
/// The parts with which an owner image shows that its player has left the game: the disconnection circle over the
/// avatar's top right corner, the colour override that turns the avatar grey, and the background behind the
/// nickname. Every owner image template of a badge or a score row gets them.
/// </summary>
public static class OwnerSigns
{
    /// <summary>The disconnection circle's colour and the mark across it.</summary>
    public static Color Circle => DisplayParts.Palette(AppColorsEnum.red);
    public static readonly Color Mark = Color.White;

    /// <summary>The glow around a lit owner image's plate.</summary>
    public static Color Glow => DisplayParts.Palette(AppColorsEnum.yellow);

    /// <summary>
    /// Puts the avatar of <paramref name="owner"/> inside a round mask, in the avatar's place: a holder there holds
    /// the mask (a disc as large as the avatar's square) with the avatar filling it, and the signs that
    /// <see cref="Add"/> puts over the avatar, which the mask does not cut. Call before <see cref="Add"/>; returns the owner.
    /// </summary>
    public static OwnerImageComponent Round(OwnerImageComponent owner)
    {
        if (owner.imageComponent is not { Transform: RectTransform drawn } avatar || avatar.SceneObject.Parent is not { } parent)
            return owner;
        var holder = new SceneObject("AvatarHolder", new RectTransform());
        var place = (RectTransform)holder.Transform;
        (place.AnchorMin, place.AnchorMax, place.Pivot) = (drawn.AnchorMin, drawn.AnchorMax, drawn.Pivot);
        (place.SizeDelta, place.AnchoredPosition) = (drawn.SizeDelta, drawn.AnchoredPosition);
        holder.SetParent(parent, worldPositionStays: false);
        holder.SiblingIndex = avatar.SceneObject.SiblingIndex;
        var shape = new Sprite(Texture.Disc, name: "avatar mask");
        var mask = Controls.ControlParts.Child<Image>(holder, "AvatarMask", i =>
        {
            i.Sprite = shape;
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        mask.SceneObject.AddComponent<Mask>(m => m.ShowGraphic = false);
        avatar.SceneObject.SetParent(mask.SceneObject, worldPositionStays: false);
        drawn.Stretch();
        owner.mask = mask;
        owner.maskShape = shape;
        return owner;
    }

    /// <summary>
    /// Gives <paramref name="owner"/> a glow standing out around its plate while it is lit: drawn before the plate,
    /// under <paramref name="parent"/>, in the plate's place. The plate is <paramref name="plate"/>, or the owner's
    /// own object when none is given. Returns the owner.
    /// </summary>
    public static OwnerImageComponent Glowing(OwnerImageComponent owner, SceneObject parent, SceneObject? plate = null)
    {
        plate ??= owner.SceneObject;
        var glow = Controls.ControlParts.Child<Image>(parent, "Highlight", i =>
        {
            i.Color = Glow;
            i.CornerRadius = 16f;
            i.RaycastTarget = false;
        });
        ((RectTransform)glow.Transform).SizeDelta = new Vector2(12f, 12f);
        glow.SceneObject.SiblingIndex = plate.SiblingIndex;
        // In a row laid out by a layout group the glow is no member of the row.
        glow.SceneObject.AddComponent<LayoutElement>(e => e.IgnoreLayout = true);
        glow.SceneObject.SetActive(false);
        owner.highlightEffect = glow.SceneObject;
        Follow(glow.SceneObject, plate);
        return owner;
    }

    /// <summary>The glow takes the plate's place: call after the plate, the owner's object, is laid out anew.</summary>
    public static void FollowPlate(OwnerImageComponent owner) => Follow(owner.highlightEffect, owner.SceneObject);

    private static void Follow(SceneObject? highlight, SceneObject plate)
    {
        if (highlight?.Transform is RectTransform glow && plate.Transform is RectTransform drawn)
            (glow.AnchorMin, glow.AnchorMax) = (drawn.AnchorMin, drawn.AnchorMax);
    }

    /// <summary>Adds the signs to <paramref name="owner"/>, whose avatar image and nickname label are already set; returns it.</summary>
    public static OwnerImageComponent Add(OwnerImageComponent owner)
    {
        if (owner.imageComponent is { } avatar)
        {
            // Over the avatar, so that the circle goes wherever the avatar is laid out (over its round mask, which
            // would cut it); hidden until the player leaves.
            var over = owner.mask?.SceneObject.Parent ?? avatar.SceneObject;
            var circle = Controls.ControlParts.Child<Image>(over, "WifiCircle", i =>
            {
                i.Color = Circle;
                i.CornerRadius = 1000f;
                i.RaycastTarget = false;
            }, new Vector2(0.6f, 0.6f), new Vector2(1f, 1f));
            Controls.ControlParts.Child<Image>(circle.SceneObject, "Mark", i =>
            {
                i.Color = Mark;
                i.CornerRadius = 2f;
                i.RaycastTarget = false;
            }, new Vector2(0.2f, 0.4f), new Vector2(0.8f, 0.6f));
            circle.SceneObject.SetActive(false);
            owner.wifiCircle = circle;
            owner.avatarOverrideColor = Saturation(avatar);
        }
        if (owner.nicknameLabel is { } name && name.SceneObject.Parent is { } holder)
        {
            var bg = Controls.ControlParts.Child<Image>(holder, "NicknameBg", i =>
            {
                i.CornerRadius = 6f;
                i.RaycastTarget = false;
            });
            bg.SceneObject.SiblingIndex = name.SceneObject.SiblingIndex;
            FollowName(owner, bg);
            bg.SceneObject.SetActive(false);
            owner.nicknameBg = bg;
        }
        return owner;
    }

    /// <summary>The nickname background takes the nickname's place: call after the nickname is laid out anew.</summary>
    public static void FollowName(OwnerImageComponent owner, Image? bg = null)
    {
        bg ??= owner.nicknameBg;
        if (bg?.Transform is not RectTransform back || owner.nicknameLabel?.Transform is not RectTransform name)
            return;
        back.AnchorMin = name.AnchorMin;
        back.AnchorMax = name.AnchorMax;
        back.SizeDelta = name.SizeDelta;
        back.AnchoredPosition = name.AnchoredPosition;
        back.Pivot = name.Pivot;
    }

    /// <summary>
    /// A colour override of the avatar that draws it at the saturation it is given: the avatar draws with the
    /// override's own material (or, under a kit image, hands it that material).
    /// </summary>
    private static OverrideColor Saturation(Image avatar)
    {
        var kit = avatar.SceneObject.GetComponent<AppImage>();
        var material = new Material("owner-avatar", KitShaderProperties.Color, KitShaderProperties.Saturation);
        var over = avatar.SceneObject.AddComponent<OverrideColor>(o =>
        {
            o.image = kit;
            o.FatherMaterial = kit != null ? material : null;
            o.material = kit != null ? null : material;
        });
        if (kit == null)
            avatar.Material = material;
        over.SetupMaterials();
        return over;
    }
}
