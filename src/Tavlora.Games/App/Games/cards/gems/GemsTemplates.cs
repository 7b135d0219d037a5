using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// The gem-mining game's templates as code: the prototypes of its four popups and the parts they name (made when
/// a copy first joins a scene), the gem columns, and the colours they show.
/// </summary>
public static class GemsTemplates
{
    public static readonly Color Felt = Color.FromBytes(36, 28, 22);
    public static readonly Color Panel = Color.FromBytes(40, 30, 54, 240);
    public static readonly Color Row = Color.FromBytes(60, 48, 80);
    public static readonly Color StashRow = Color.FromBytes(30, 60, 70);
    public static readonly Color SaveButton = Color.FromBytes(60, 170, 90);
    public static readonly Color ChooseButton = Color.FromBytes(70, 110, 200);
    public static readonly Color ConfirmButton = Color.FromBytes(220, 150, 40);
    public static readonly Color ColumnPlate = Color.FromBytes(80, 66, 100);

    /// <summary>The steal popup's banner colours: [0] the first two banner pieces, [1] the others; in each, steal then counter-steal.</summary>
    public static readonly Color[][] BannerColours =
    [
        [Color.FromBytes(200, 60, 60), Color.FromBytes(60, 120, 210)],
        [Color.FromBytes(120, 30, 40), Color.FromBytes(30, 60, 120)],
    ];

    public static QuartzCollectionPopup CollectionPopup() => new()
    {
        name = "QuartzCollectionPopup",
        oreSprites = [],
        outlineColors = [.. GemsFaces.OutlineColours],
    };

    public static QuartzStealPopup StealPopup() => new()
    {
        name = "QuartzStealPopup",
        outlineColors = [.. GemsFaces.OutlineColours],
        bannerColors = [.. BannerColours.Select(c => c.ToList())],
    };

    public static Quartz_MayIHelpPopup ChoicePopup() => new() { name = "Quartz_MayIHelpPopup" };

    public static Quartz_MayIHelpPopupOneCardLeft OneCardPopup() => new() { name = "Quartz_MayIHelpPopupOneCardLeft" };

    /// <summary>The outline material: a colour property "_OutlineColor" (black at rest) that the outline image draws with.</summary>
    public static Material OutlineMaterial()
    {
        var material = new Material("QuartzOutline", QuartzCardCollumn.kOutlineColor, "_Color");
        material.SetColor(QuartzCardCollumn.kOutlineColor, Color.Black);
        return material;
    }

    /// <summary>
    /// A gem column between the anchors: its plate (the main button), the content that grows when highlighted (the
    /// outline behind the icon, the value and its caption), the count below and the save button at the foot.
    /// The column starts hidden; the popup shows it when the first card of its gem comes.
    /// </summary>
    public static QuartzCardCollumn Column(SceneObject parent, string name, Vector2 min, Vector2 max, bool hideSave)
    {
        var holder = FireworksTemplates.Box(parent, name, min, max);
        var plate = FireworksTemplates.Button(holder, "Plate", ColumnPlate, new Vector2(0.04f, 0.28f), new Vector2(0.96f, 1f));
        var content = (RectTransform)FireworksTemplates.Box(holder, "Content", new Vector2(0.22f, 0.52f), new Vector2(0.78f, 0.92f)).Transform;
        content.LocalScale = Vector3.One * 1.45f;
        var outline = IconImage(content.SceneObject, "Outline", new Vector2(-0.1f, 0.22f), new Vector2(1.1f, 1.08f));
        var icon = IconImage(content.SceneObject, "Icon", new Vector2(0f, 0.3f), new Vector2(1f, 1f));
        var points = FireworksTemplates.Text(content.SceneObject, "Points", new Vector2(-0.2f, -0.15f), new Vector2(0.6f, 0.3f));
        var caption = FireworksTemplates.Text(content.SceneObject, "Caption", new Vector2(0.5f, -0.15f), new Vector2(1.2f, 0.3f));
        caption.SetText(new LocalizedString("quartz_points"));
        var amount = FireworksTemplates.Text(holder, "Amount", new Vector2(0f, 0.3f), new Vector2(1f, 0.5f));
        // The save button rests at twice its size, as the highlight leaves it.
        var save = FireworksTemplates.Button(holder, "Save", SaveButton, new Vector2(0.4f, 0.09f), new Vector2(0.6f, 0.19f));
        save.Transform.LocalScale = Vector3.One * 2f;
        var column = holder.AddComponent<QuartzCardCollumn>(c =>
        {
            c.mainIcon = icon;
            c.outlineImage = outline;
            c.gemPoints = points;
            c.gemAmount = amount;
            c.pointsType = caption;
            c.mainButton = plate;
            c.saveButton = save;
            c.outlineMaterial = OutlineMaterial();
            c.content = content;
            c.hideSaveButton = hideSave;
        });
        holder.SetActive(false);
        return column;
    }

    // An icon's image: kept to its sprite's shape, never taking touches (the column's plate does).
    private static Image IconImage(SceneObject parent, string name, Vector2 min, Vector2 max) =>
        Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.Child<Image>(parent, name, i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        }, min, max);

    /// <summary>A row of one column per gem value between the anchors.</summary>
    public static List<QuartzCardCollumn> Columns(SceneObject parent, string name, Vector2 min, Vector2 max, bool hideSave)
    {
        var row = FireworksTemplates.Box(parent, name, min, max);
        var count = GemsFaces.GemColours.Length;
        return [.. Enumerable.Range(0, count).Select(i => Column(row, "Collumn" + (i + 1), new Vector2((float)i / count, 0f), new Vector2((float)(i + 1) / count, 1f), hideSave))];
    }

    /// <summary>The collection popup's parts: a panel, the title and subtitle, the collection's columns and the stash's below.</summary>
    public static void BuildCollectionPopup(QuartzCollectionPopup popup)
    {
        var root = popup.SceneObject;
        AddCanvas(root);
        if (popup.oreSprites.Count == 0)
            popup.oreSprites = GemsFaces.Icons();
        FireworksTemplates.Picture(root, "Panel", Panel, new Vector2(0.02f, 0.22f), new Vector2(0.98f, 0.8f));
        popup.title = FireworksTemplates.Text(root, "Title", new Vector2(0.05f, 0.73f), new Vector2(0.95f, 0.79f));
        popup.subtitle = FireworksTemplates.Text(root, "Subtitle", new Vector2(0.05f, 0.68f), new Vector2(0.95f, 0.73f));
        popup.subtitle.SetText(new LocalizedString("quartz_collection_subtitle"));
        FireworksTemplates.Picture(root, "CollectionRow", Row, new Vector2(0.04f, 0.46f), new Vector2(0.96f, 0.67f));
        popup.explorationCollumns = Columns(root, "Collection", new Vector2(0.04f, 0.46f), new Vector2(0.96f, 0.67f), hideSave: false);
        FireworksTemplates.Text(root, "StashTitle", new Vector2(0.05f, 0.4f), new Vector2(0.95f, 0.45f)).SetText(new LocalizedString("quartz_stash"));
        FireworksTemplates.Picture(root, "StashRow", StashRow, new Vector2(0.04f, 0.24f), new Vector2(0.96f, 0.4f));
        popup.stashCollumns = Columns(root, "Stash", new Vector2(0.04f, 0.24f), new Vector2(0.96f, 0.4f), hideSave: true);
    }

    /// <summary>
    /// The steal popup's parts: the banner, the title and subtitle, the character, the target's columns, the two
    /// previews with their question marks, slot and cross, the sentence and the confirm button.
    /// </summary>
    public static void BuildStealPopup(QuartzStealPopup popup)
    {
        var root = popup.SceneObject;
        AddCanvas(root);
        if (popup.icons.Count == 0)
            popup.icons = GemsFaces.Icons();
        if (popup.charactersSprites.Count == 0)
            popup.charactersSprites = [GemsFaces.Face(GemsGame.kSteal, 0), GemsFaces.Face(GemsGame.kSteal, 0)];
        FireworksTemplates.Picture(root, "Panel", Panel, new Vector2(0.02f, 0.16f), new Vector2(0.98f, 0.84f));
        popup.bannersHolders =
        [
            FireworksTemplates.Picture(root, "BannerLeft", Color.White, new Vector2(0.02f, 0.74f), new Vector2(0.5f, 0.84f)),
            FireworksTemplates.Picture(root, "BannerRight", Color.White, new Vector2(0.5f, 0.74f), new Vector2(0.98f, 0.84f)),
            FireworksTemplates.Picture(root, "BannerFoot", Color.White, new Vector2(0.02f, 0.16f), new Vector2(0.98f, 0.19f)),
        ];
        popup.characterHolder = FireworksTemplates.Picture(root, "Character", Color.White, new Vector2(0.04f, 0.75f), new Vector2(0.16f, 0.83f));
        popup.characterHolder.PreserveAspect = true;
        popup.titleComponent = FireworksTemplates.Text(root, "Title", new Vector2(0.18f, 0.785f), new Vector2(0.96f, 0.835f));
        popup.subTitleComponent = FireworksTemplates.Text(root, "Subtitle", new Vector2(0.18f, 0.745f), new Vector2(0.96f, 0.785f));
        popup.collumns = Columns(root, "Collumns", new Vector2(0.04f, 0.52f), new Vector2(0.96f, 0.73f), hideSave: true);
        var previews = FireworksTemplates.Box(root, "Previews", new Vector2(0.2f, 0.33f), new Vector2(0.8f, 0.51f));
        // Each question mark lies over its preview's empty plate, so an empty choice reads as one to make.
        popup.firstOption = Column(previews, "FirstOption", new Vector2(0.05f, 0f), new Vector2(0.4f, 1f), hideSave: true);
        popup.firstOption.SceneObject.SetActive(true);
        popup.firstQuestionMark = Sign(previews, "FirstQuestion", "?", new Vector2(0.05f, 0.3f), new Vector2(0.4f, 1f));
        popup.crossIcon = Sign(previews, "Cross", "+", new Vector2(0.4f, 0.3f), new Vector2(0.6f, 1f));
        popup.secondOptionSlot = FireworksTemplates.Picture(previews, "SecondSlot", Row, new Vector2(0.6f, 0f), new Vector2(0.95f, 1f)).SceneObject;
        popup.secondOption = Column(previews, "SecondOption", new Vector2(0.6f, 0f), new Vector2(0.95f, 1f), hideSave: true);
        popup.secondOption.SceneObject.SetActive(true);
        popup.secondQuestionMark = Sign(previews, "SecondQuestion", "?", new Vector2(0.6f, 0.3f), new Vector2(0.95f, 1f));
        popup.actionDescription = FireworksTemplates.Text(root, "Description", new Vector2(0.05f, 0.27f), new Vector2(0.95f, 0.32f));
        popup.contextualButton = FireworksTemplates.Button(root, "Take", ConfirmButton, new Vector2(0.3f, 0.2f), new Vector2(0.7f, 0.26f), "quartz_take");
        popup.declineButton = FireworksTemplates.Button(root, "Decline", Row, new Vector2(0.25f, 0.2f), new Vector2(0.75f, 0.26f), "quartz_take_nothing");
        popup.declineButton.SceneObject.SetActive(false);
    }

    // A sign drawn as a plain text (a question mark, the cross between the previews).
    private static SceneObject Sign(SceneObject parent, string name, string text, Vector2 min, Vector2 max)
    {
        var label = FireworksTemplates.Text(parent, name, min, max);
        label.SetTextNotLocalized(text);
        return label.SceneObject;
    }

    /// <summary>The two-card popup's parts: a panel, the title, two holders, each with its button below.</summary>
    public static void BuildChoicePopup(Quartz_MayIHelpPopup popup)
    {
        var root = popup.SceneObject;
        AddCanvas(root);
        FireworksTemplates.Picture(root, "Panel", Panel, new Vector2(0.04f, 0.3f), new Vector2(0.96f, 0.72f));
        FireworksTemplates.Text(root, "Title", new Vector2(0.06f, 0.65f), new Vector2(0.94f, 0.71f)).SetText(new LocalizedString("quartz_choose_card"));
        popup.leftCardHolder = (RectTransform)FireworksTemplates.Box(root, "LeftCard", new Vector2(0.1f, 0.42f), new Vector2(0.46f, 0.64f)).Transform;
        popup.rightCardHolder = (RectTransform)FireworksTemplates.Box(root, "RightCard", new Vector2(0.54f, 0.42f), new Vector2(0.9f, 0.64f)).Transform;
        popup.clickableComponentA = FireworksTemplates.Button(root, "ChooseLeft", ChooseButton, new Vector2(0.12f, 0.33f), new Vector2(0.44f, 0.4f), "quartz_keep");
        popup.clickableComponentB = FireworksTemplates.Button(root, "ChooseRight", ChooseButton, new Vector2(0.56f, 0.33f), new Vector2(0.88f, 0.4f), "quartz_keep");
    }

    /// <summary>The one-card popup's parts: a panel, the title, the card's holder and the two destinations.</summary>
    public static void BuildOneCardPopup(Quartz_MayIHelpPopupOneCardLeft popup)
    {
        var root = popup.SceneObject;
        AddCanvas(root);
        FireworksTemplates.Picture(root, "Panel", Panel, new Vector2(0.04f, 0.3f), new Vector2(0.96f, 0.72f));
        FireworksTemplates.Text(root, "Title", new Vector2(0.06f, 0.65f), new Vector2(0.94f, 0.71f)).SetText(new LocalizedString("quartz_last_card"));
        popup.CardHolder = (RectTransform)FireworksTemplates.Box(root, "Card", new Vector2(0.32f, 0.42f), new Vector2(0.68f, 0.64f)).Transform;
        popup.gameButtonToCollection = FireworksTemplates.Button(root, "ToCollection", SaveButton, new Vector2(0.08f, 0.33f), new Vector2(0.48f, 0.4f), "quartz_to_collection");
        popup.gameButtonToExploration = FireworksTemplates.Button(root, "ToExploration", ChooseButton, new Vector2(0.52f, 0.33f), new Vector2(0.92f, 0.4f), "quartz_to_exploration");
    }

    // Popups draw over the table's interface, on the layer of popups.
    private static void AddCanvas(SceneObject root)
    {
        if (root.GetComponent<Canvas>() == null)
            root.AddComponent<Canvas>();
        var canvas = root.GetComponent<LocalCanvas>() ?? root.AddComponent<LocalCanvas>();
        canvas.sortingLayerName = "HUD";
        canvas.InitializeCanvas();
    }
}
