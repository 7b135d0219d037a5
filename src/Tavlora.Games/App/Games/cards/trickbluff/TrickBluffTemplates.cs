/*
 * Builds the visual trees of the bluff game's widgets in code and fills the part fields those
 * widgets then read. The popup and the call screen run their builder from OnEnteredScene while a
 * key part is still null, so a copy that has its parts is not built again. Builders place boxes,
 * pictures and texts under the widget's scene object by minimum and maximum corners, given as
 * fractions of the parent with y growing upwards. Owner and Row make the avatar and card-row
 * pieces, and HudCanvas prepares the root of the popup and of the call screen.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>
/// The bluff game's templates as code: the parts its popup, pool widgets, trump card and call screens name,
/// made when a copy first joins a scene, and the colours they show.
/// </summary>
public static class TrickBluffTemplates
{
    public static readonly Color Felt = Color.FromBytes(70, 26, 30);
    public static readonly Color Panel = Color.FromBytes(36, 30, 58, 245);
    /// <summary>
    /// Also the fallback of TrucDynamicPopupWidget.TeamColour, so it colours the avatar of a player
    /// without a team.
    /// </summary>
    public static readonly Color Plate = Color.FromBytes(90, 90, 110);
    public static readonly Color PoolPlate = Color.FromBytes(40, 90, 60);
    public static readonly Color CallPanel = Color.FromBytes(230, 120, 20, 240);
    public static readonly Color Button = Color.FromBytes(60, 110, 200);

    /// <summary>The popup: a panel, the header with the two sides, the texts and the options' column.</summary>
    public static void BuildDynamicPopup(TrucDynamicPopupWidget popup)
    {
        var root = popup.SceneObject;
        HudCanvas(root);
        FireworksTemplates.Picture(root, "Panel", Panel, new Vector2(0.02f, 0.02f), new Vector2(0.98f, 0.98f));
        var header = FireworksTemplates.Box(root, "header", new Vector2(0.05f, 0.72f), new Vector2(0.95f, 0.96f));
        // A non-null header switches UpdatePresenter to filling the two avatars and putting the
        // challenger's nickname before the subtitle.
        popup.header = header;
        popup.challenger = Owner(header, "challenger", new Vector2(0f, 0f), new Vector2(0.4f, 1f));
        popup.defender = Owner(header, "defender", new Vector2(0.6f, 0f), new Vector2(1f, 1f));
        var texts = FireworksTemplates.Box(root, "textHolder", new Vector2(0.05f, 0.52f), new Vector2(0.95f, 0.72f));
        popup.textHolder = (RectTransform)texts.Transform;
        popup.titleLabel = FireworksTemplates.Text(texts, "titleLabel", new Vector2(0f, 0.5f), Vector2.One);
        popup.subTitleLabel = FireworksTemplates.Text(texts, "subTitleLabel", Vector2.Zero, new Vector2(1f, 0.5f));
        var holder = FireworksTemplates.Box(root, "childrenHolder", new Vector2(0.1f, 0.04f), new Vector2(0.9f, 0.5f));
        // RebuildHolder looks this group up as a LayoutGroup and calls Arrange on it after sizing
        // the options.
        holder.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = TrucDynamicPopupWidget.OptionSpacing;
            // The group must leave sizes alone, because RebuildHolder sets them from the holder's
            // width: in a holder 400 wide, an option of aspect 2 gets 400 by 200.
            g.ChildControlWidth = false;
            g.ChildControlHeight = false;
            g.ChildAlignment = TextAnchor.MiddleCenter;
        });
        // OnEnteredScene tests this field to decide whether to build. Until it is set, Adopt and
        // RebuildHolder return early, so options handed over sooner wait in the popup's list and
        // move under the holder once it exists.
        popup.childrenHolder = (RectTransform)holder.Transform;
    }

    /// <summary>A player's pool: the avatar on the left, the row of cards on a plate.</summary>
    public static void BuildPlayerPool(TrucPlayerPoolWidget widget)
    {
        var root = widget.SceneObject;
        widget.bgImage = FireworksTemplates.Picture(root, "bgImage", PoolPlate, Vector2.Zero, Vector2.One);
        widget.avatar = Owner(root, "avatar", new Vector2(0.01f, 0.05f), new Vector2(0.36f, 0.95f));
        widget.imagesList = Row(root, new Vector2(0.39f, 0.08f), new Vector2(0.98f, 0.92f));
    }

    /// <summary>The shared pool: the row of cards on a plate; the trump card is its child widget on the right.</summary>
    public static void BuildPool(TrucPoolWidget widget)
    {
        var root = widget.SceneObject;
        widget.bgImage = FireworksTemplates.Picture(root, "bgImage", PoolPlate, Vector2.Zero, Vector2.One);
        // The row stops at 0.58 of the width to leave the right side free for the trump card.
        widget.imagesList = Row(root, new Vector2(0.03f, 0.08f), new Vector2(0.58f, 0.92f));
    }

    /// <summary>The trump card over its points label.</summary>
    public static void BuildTrump(TrumpWidget widget)
    {
        var root = widget.SceneObject;
        widget.trumpCard = ControlParts.Child<Image>(root, "trumpCard", i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        }, new Vector2(0.1f, 0.26f), new Vector2(0.9f, 0.98f));
        // The label ends at 0.24 and the card starts at 0.26, so the two never overlap.
        widget.pointsLabel = FireworksTemplates.Text(root, "pointsLabel", new Vector2(0f, 0f), new Vector2(1f, 0.24f));
    }

    /// <summary>A call across the screen: a plate with the call's text.</summary>
    public static void BuildCall(TrucCallFullscreen animation)
    {
        var root = animation.SceneObject;
        HudCanvas(root);
        FireworksTemplates.Picture(root, "Panel", CallPanel, new Vector2(0.04f, 0.42f), new Vector2(0.96f, 0.58f));
        // This field is the call screen's build guard, and OnSetup later writes the call's text
        // into it.
        animation.textHolder = FireworksTemplates.Text(root, "textHolder", new Vector2(0.06f, 0.43f), new Vector2(0.94f, 0.57f));
        if (animation.textHolder.textMesh is { } mesh)
            mesh.FontSize = 40f;
    }

    /// <summary>
    /// The outer box carries the position, and the avatar is built inside it under the plain name,
    /// as "challenger" within "challengerBox".
    /// </summary>
    private static OwnerImageComponent Owner(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var box = FireworksTemplates.Box(parent, name + "Box", min, max);
        return ClimbingTemplates.OwnerImage(box, name);
    }

    private static ImagesListComponent Row(SceneObject root, Vector2 min, Vector2 max)
    {
        var holder = FireworksTemplates.Box(root, "imagesList", min, max);
        holder.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 4f;
            g.ChildControlWidth = false;
            g.ChildForceExpandHeight = true;
        });
        // The list sits on the same object as the layout group, so cards placed directly under it
        // are the ones the group spaces out.
        return holder.AddComponent<ImagesListComponent>();
    }

    /// <summary>
    /// Components already on the root are reused, so calling this again adds no second canvas.
    /// </summary>
    private static void HudCanvas(SceneObject root)
    {
        if (root.GetComponent<Canvas>() == null)
            root.AddComponent<Canvas>();
        var canvas = root.GetComponent<LocalCanvas>() ?? root.AddComponent<LocalCanvas>();
        // The layer name is set before InitializeCanvas so that it is in place when the canvas
        // initialises.
        canvas.sortingLayerName = "HUD";
        canvas.InitializeCanvas();
    }
}
