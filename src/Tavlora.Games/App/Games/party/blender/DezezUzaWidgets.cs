/*
 * Shows players' blenders as rows of fruit pictures kept in step with the token pools behind them,
 * on a phone badge, a TV badge, a pair of jugs and a popup holding such a pair. A mirror fills a
 * row from the pool of the owner named by the widget's creation history, then adds and removes
 * pictures as the pool's events arrive. Bound values may come before the template parts exist, so
 * setters store them first and entering the scene applies them again. The TV badge and the jugs
 * also check the owner on each update, since the history can settle late. Mirrors must be released
 * when their widget goes, because the pool's events hold their handlers.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Party.Blender;

/// <summary>
/// One blender shown as a row of fruit pictures that follows its pool: an image per token, keyed by the token's
/// id and showing the picture of its piece set; it hears the pool's two piece events until released.
/// </summary>
public sealed class BlenderMirror
{
    /// <summary>
    /// Null means nothing is followed; otherwise this is the pool whose two events currently hold
    /// this mirror's handlers.
    /// </summary>
    public ListPoolController? controller;
    public ImagesListComponent? images;

    /// <summary>
    /// Mirrors again when the owner the widget's history names now is not the one mirrored (a widget's history is
    /// final only once it starts), or when nothing was mirrored yet.
    /// </summary>
    public void Follow(PoolBlock? block, CreationHistory history, ImagesListComponent? row)
    {
        // Without a pool block or a row this leaves whatever is already mirrored untouched, unlike
        // Mirror, which releases first.
        if (block == null || row == null)
            return;
        var owner = block.GetOwnerId(history);
        // Owner and row must both match for the work to be skipped, which makes this cheap enough
        // to call on each update. If the mirrored pool belongs to "p1" and the history now names
        // "p2", the row is cleared and refilled from p2's pool. A pool that was not found leaves
        // the controller null, so the next call tries again.
        if (controller != null && string.Equals(controller.ownerId, owner, StringComparison.Ordinal) && ReferenceEquals(images, row))
            return;
        Mirror(block, history, row, true);
    }

    /// <summary>Finds the owner's pool of <paramref name="block"/>, shows its tokens (after clearing the row when asked) and follows it.</summary>
    public void Mirror(PoolBlock? block, CreationHistory history, ImagesListComponent? row, bool clearFirst)
    {
        // Letting go of the former pool comes before anything else, even when the new block is
        // null. Otherwise two pools would feed the same row, or one pool would call the handlers
        // twice.
        Release();
        images = row;
        if (block == null || row == null)
            return;
        // A pool that is not a list pool becomes null here and counts as not found.
        controller = block.GetPool(block.GetOwnerId(history)) as ListPoolController;
        if (controller == null)
            return;
        // Clearing waits until a pool is found, so a failed lookup does not empty the row. Without
        // clearing, pictures already in the row stay, and Add passes over tokens whose ids they
        // carry.
        if (clearFirst)
            row.ClearAllImages();
        foreach (var piece in controller.GetPieces())
            Add(piece);
        // The tokens already in the pool raise no event for this mirror, so they are added by the
        // loop above and only later changes come through these handlers.
        controller.OnPieceAdded.subscribe += Add;
        controller.OnPieceRemoved.subscribe += Remove;
    }

    /// <summary>
    /// Serves both the first fill and the pool's added event. A token is passed over when it has no
    /// id, when its id is already in the row, or when its block gives no sprite; one without a
    /// sprite is tried again only if the pool is mirrored anew or announces it again.
    /// </summary>
    public void Add(PieceController piece)
    {
        if (images == null || piece.uniqueId is not { } id || images.children.ContainsKey(id) || piece.pieceBlock?.GetMainSprite() is not Sprite sprite)
            return;
        images.AddImage(id, sprite);
    }

    /// <summary>
    /// The id is the only link between token and picture, so the token's sprite may have changed
    /// since it was added.
    /// </summary>
    public void Remove(PieceController piece)
    {
        if (images != null && piece.uniqueId is { } id)
            images.RemoveImage(id);
    }

    /// <summary>The ids shown, in the row's order.</summary>
    public List<string> Shown() =>
        images == null ? [] : [.. images.children.OrderBy(c => c.Value.Parent?.Children.ToList().IndexOf(c.Value) ?? 0).Select(c => c.Key)];

    /// <summary>
    /// Can be called repeatedly: the second call finds a null controller and does nothing. The
    /// pictures and the row reference stay, only the following stops, and a later Follow would
    /// start it again.
    /// </summary>
    public void Release()
    {
        if (controller != null)
        {
            controller.OnPieceAdded.subscribe -= Add;
            controller.OnPieceRemoved.subscribe -= Remove;
        }
        controller = null;
    }
}

/// <summary>The colours a player colour index selects.</summary>
public static class DezezUzaColours
{
    /// <summary>The phone badge's blender backgrounds: color1 to color4 by index, color2 for any other.</summary>
    public static Color PhoneBackground(int index, Color c1, Color c2, Color c3, Color c4) => index switch
    {
        0 => c1,
        1 => c2,
        2 => c3,
        3 => c4,
        _ => c2,
    };

    /// <summary>The phone badge's avatar outline: blue100, green100, red100, yellow100, blue100 for any other.</summary>
    public static Color PhoneOutline(int index) => AppColor.GetColor(index switch
    {
        1 => AppColorsEnum.green100,
        2 => AppColorsEnum.red100,
        3 => AppColorsEnum.yellow100,
        _ => AppColorsEnum.blue100,
    });

    /// <summary>The TV badge's avatar outline: blue, green, red, yellow, and color1 for any other.</summary>
    public static Color TvOutline(int index, Color c1) => index switch
    {
        0 => AppColor.GetColor(AppColorsEnum.blue),
        1 => AppColor.GetColor(AppColorsEnum.green),
        2 => AppColor.GetColor(AppColorsEnum.red),
        3 => AppColor.GetColor(AppColorsEnum.yellow),
        _ => c1,
    };
}

/// <summary>A player's badge on the phone: avatar, rank and both blenders on backgrounds of the player's colour.</summary>
public class DezezUzaPlayerWidget : WidgetPresenter
{
    private string? _rank;
    private Sprite? _playerImage;
    private int _colour;

    [VisualField(false, CreationRule.Neutral)] public ListPoolBlock? blender1 { get; set; }
    [VisualField(false, CreationRule.Neutral)] public ListPoolBlock? blender2 { get; set; }
    /// <summary>
    /// These four colours are stored without a redraw. A new value shows at the next
    /// UpdateComponent, which runs on entering the scene or when the rank, the picture or the
    /// colour index is set.
    /// </summary>
    [VisualField(false, CreationRule.Neutral)] public Color color1 { get; set; } = BlenderFaces.PlayerColours[0];
    [VisualField(false, CreationRule.Neutral)] public Color color2 { get; set; } = BlenderFaces.PlayerColours[1];
    [VisualField(false, CreationRule.Neutral)] public Color color3 { get; set; } = BlenderFaces.PlayerColours[2];
    [VisualField(false, CreationRule.Neutral)] public Color color4 { get; set; } = BlenderFaces.PlayerColours[3];

    [VisualField(false, CreationRule.Neutral)]
    public string? rank
    {
        get => _rank;
        set
        {
            _rank = value;
            UpdateComponent();
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public Sprite? playerImage
    {
        get => _playerImage;
        set
        {
            _playerImage = value;
            UpdateComponent();
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public int PlayerColorInt
    {
        get => _colour;
        set
        {
            _colour = value;
            UpdateComponent();
        }
    }

    // Template parts.
    public OwnerImageComponent? ownerImageComponent;
    public ImagesListComponent? blender1Holder;
    public ImagesListComponent? blender2Holder;
    public Image? blender1bg;
    public Image? blender2bg;
    public TextComponent? rankLabel;

    /// <summary>
    /// A mirror follows one pool at a time, so each blender needs its own.
    /// </summary>
    public readonly BlenderMirror mirror1 = new();
    public readonly BlenderMirror mirror2 = new();

    public override float contentAspect => 3.35f;

    /// <summary>
    /// Forgetting the parts matters for the null check in OnEnteredScene: with rankLabel null, this
    /// instance gets parts built for it.
    /// </summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        ownerImageComponent = null;
        blender1Holder = blender2Holder = null;
        blender1bg = blender2bg = null;
        rankLabel = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (rankLabel == null)
            BlenderTemplates.BuildPlayerWidget(this);
        // Setters that ran before the parts were built found nothing to draw on, so their stored
        // values are drawn here.
        UpdateComponent();
    }

    /// <summary>
    /// Mirroring waits for Start because the history that decides the owner is final only then. A
    /// mirror that already has a pool is left alone.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        if (blender1 != null && mirror1.controller == null)
            mirror1.Mirror(blender1, creationHistory, blender1Holder, false);
        if (blender2 != null && mirror2.controller == null)
            mirror2.Mirror(blender2, creationHistory, blender2Holder, false);
    }

    /// <summary>Redraws from what is bound so far: the backgrounds and outline of the colour, the rank, the avatar.</summary>
    public void UpdateComponent()
    {
        // The index selects two colours with different fallbacks. Index 1 gives color2 and a
        // green100 outline; index 7 gives color2 again but a blue100 outline.
        var background = DezezUzaColours.PhoneBackground(_colour, color1, color2, color3, color4);
        if (blender1bg != null)
            blender1bg.Color = background;
        if (blender2bg != null)
            blender2bg.Color = background;
        // A null rank clears the label instead of leaving the former text.
        rankLabel?.SetTextNotLocalized(_rank ?? string.Empty);
        ownerImageComponent?.Setup(_playerImage, null, new ColorSettings(BackgroundColor: Color.White, OutlineColor: DezezUzaColours.PhoneOutline(_colour)), false);
    }

    /// <summary>
    /// Both ways of ending the widget release the mirrors, since either may run first and a second
    /// release does nothing. The base call comes last, so no pool event can reach the row while it
    /// is being torn down.
    /// </summary>
    protected override void OnDestroy()
    {
        mirror1.Release();
        mirror2.Release();
        base.OnDestroy();
    }

    public override void DestroyObject()
    {
        mirror1.Release();
        mirror2.Release();
        base.DestroyObject();
    }
}

/// <summary>A player's badge on the TV: avatar and nickname, points and both blenders as jugs of the player's colour.</summary>
public class DezezUzaPlayerWidgetTV : WidgetPresenter
{
    private string? _playerId;
    private int _colour;
    private int _points;

    [VisualField(false, CreationRule.Neutral)] public ListPoolBlock? Blender1PoolList { get; set; }
    [VisualField(false, CreationRule.Neutral)] public ListPoolBlock? Blender2PoolList { get; set; }
    [VisualField(false, CreationRule.Neutral)] public Color color1 { get; set; } = BlenderFaces.PlayerColours[0];
    [VisualField(false, CreationRule.Neutral)] public Color color2 { get; set; } = BlenderFaces.PlayerColours[1];
    [VisualField(false, CreationRule.Neutral)] public Color color3 { get; set; } = BlenderFaces.PlayerColours[2];
    [VisualField(false, CreationRule.Neutral)] public Color color4 { get; set; } = BlenderFaces.PlayerColours[3];
    [VisualField(false, CreationRule.Neutral)] public Color BackgroundColor { get; set; } = Color.White;

    [VisualField(false, CreationRule.Neutral)]
    public string? PlayerId
    {
        get => _playerId;
        set
        {
            _playerId = value;
            UpdateComponent();
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public int PlayerColorInt
    {
        get => _colour;
        set
        {
            _colour = value;
            UpdateComponent();
        }
    }

    /// <summary>
    /// Points write straight to their label, without UpdateComponent, so they show even while the
    /// player id is still unknown.
    /// </summary>
    [VisualField(false, CreationRule.Neutral)]
    public int Points
    {
        get => _points;
        set
        {
            _points = value;
            pointsHolder?.SetTextNotLocalized(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    // Template parts.
    public OwnerImageComponent? avatarComponent;
    public ImagesListComponent? blender1Holder;
    public ImagesListComponent? blender2Holder;
    public RectTransform? blender1;
    public RectTransform? blender2;
    public Image? blender1img;
    public Image? blender2img;
    public List<Sprite> blenderSprites = [];
    public TextComponent? pointsHolder;

    public readonly BlenderMirror mirror1 = new();
    public readonly BlenderMirror mirror2 = new();

    public override float contentAspect => 2.48f;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        avatarComponent = null;
        blender1Holder = blender2Holder = null;
        blender1 = blender2 = null;
        blender1img = blender2img = null;
        pointsHolder = null;
    }

    /// <summary>
    /// The order counts: the parts are built first, then the points, rows, jugs and avatar are put
    /// on them. The points are written again because a value set earlier had no label to go to.
    /// </summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (pointsHolder == null)
            BlenderTemplates.BuildPlayerWidgetTv(this);
        pointsHolder?.SetTextNotLocalized(_points.ToString(CultureInfo.InvariantCulture));
        MirrorBlenders();
        UpdateComponent();
    }

    /// <summary>A badge whose pool lists came after its parts, or whose owner was settled after them, mirrors them then.</summary>
    protected override void Update()
    {
        base.Update();
        if (blender1 != null)
            mirror1.Follow(Blender1PoolList, creationHistory, blender1Holder);
        if (blender2 != null)
            mirror2.Follow(Blender2PoolList, creationHistory, blender2Holder);
    }

    /// <summary>
    /// A first attempt with the owner known so far. If the history later names another owner,
    /// Follow replaces the contents of the row.
    /// </summary>
    private void MirrorBlenders()
    {
        if (blender1 != null && mirror1.controller == null)
            mirror1.Mirror(Blender1PoolList, creationHistory, blender1Holder, false);
        if (blender2 != null && mirror2.controller == null)
            mirror2.Mirror(Blender2PoolList, creationHistory, blender2Holder, false);
    }

    /// <summary>Nothing for an id of no player; else the jugs of the colour and the avatar with the nickname.</summary>
    public void UpdateComponent()
    {
        // The widget's own block decides the match, and the active controller serves only when the
        // block gives none.
        var match = block?.Controller ?? GameController.ActiveController;
        // A colour set before a valid player id is only stored; setting the id runs this method
        // again and draws it.
        if (string.IsNullOrEmpty(_playerId) || match?.GetPlayer(_playerId) is not { } player)
            return;
        // The sprite list sets the valid range. With four sprites, index 3 paints both jugs, while
        // index 4 leaves their pictures as they are and gives the avatar the color1 outline.
        if (_colour >= 0 && _colour < blenderSprites.Count)
        {
            if (blender1img != null)
                blender1img.Sprite = blenderSprites[_colour];
            if (blender2img != null)
                blender2img.Sprite = blenderSprites[_colour];
        }
        avatarComponent?.Setup(player.avatarImageName, player.nickname,
            new ColorSettings(BackgroundColor: BackgroundColor, OutlineColor: DezezUzaColours.TvOutline(_colour, color1)), false);
    }

    protected override void OnDestroy()
    {
        mirror1.Release();
        mirror2.Release();
        base.OnDestroy();
    }

    public override void DestroyObject()
    {
        mirror1.Release();
        mirror2.Release();
        base.DestroyObject();
    }
}

/// <summary>A player's two blenders, each a jug of the player's colour with its row of fruits and a button widget inside.</summary>
public class DezezUzaPlayerBlendersWidget : WidgetPresenter
{
    private WidgetPresenter? _button1;
    private WidgetPresenter? _button2;
    private int _colour;
    private ListPoolBlock? _pool1;
    private ListPoolBlock? _pool2;

    /// <summary>
    /// The button is stored even when it cannot be placed yet; OnEnteredScene and
    /// UpdateTransformState place it from the stored value later.
    /// </summary>
    [VisualField(false, CreationRule.Neutral)]
    public WidgetPresenter? BlenderButton1
    {
        get => _button1;
        set
        {
            _button1 = value;
            PlaceButton(value, blender1);
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public WidgetPresenter? BlenderButton2
    {
        get => _button2;
        set
        {
            _button2 = value;
            PlaceButton(value, blender2);
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public int playerColor
    {
        get => _colour;
        set
        {
            _colour = value;
            PaintJugs();
        }
    }

    /// <summary>
    /// Before the parts exist the pool is only remembered, and OnEnteredScene mirrors it.
    /// Afterwards each assignment drops the former pool's events, and a found pool refills the row
    /// from empty.
    /// </summary>
    [VisualField(false, CreationRule.Neutral)]
    public ListPoolBlock? Blender1PoolList
    {
        get => _pool1;
        set
        {
            _pool1 = value;
            if (blender1 != null)
                mirror1.Mirror(value, creationHistory, blender1Holder, true);
        }
    }

    [VisualField(false, CreationRule.Neutral)]
    public ListPoolBlock? Blender2PoolList
    {
        get => _pool2;
        set
        {
            _pool2 = value;
            if (blender2 != null)
                mirror2.Mirror(value, creationHistory, blender2Holder, true);
        }
    }

    // Template parts.
    public OwnerImageComponent? avatarComponent;
    public ImagesListComponent? blender1Holder;
    public ImagesListComponent? blender2Holder;
    public RectTransform? blender1;
    public RectTransform? blender2;
    public Sprite[] blenderSprites = [];

    /// <summary>
    /// Kept true after the first SetupAvatars, so that UpdateTransformState does not repeat it; a
    /// direct call to SetupAvatars still runs.
    /// </summary>
    public bool hasSetupAvatars;

    public readonly BlenderMirror mirror1 = new();
    public readonly BlenderMirror mirror2 = new();

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        avatarComponent = null;
        blender1Holder = blender2Holder = null;
        blender1 = blender2 = null;
        hasSetupAvatars = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // A rectangle already present means the parts are built and bound, so entering the scene
        // again changes nothing.
        if (blender1 != null)
            return;
        BlenderTemplates.BuildBlenders(this);
        // What was bound before the parts existed goes on them now.
        PaintJugs();
        PlaceButton(_button1, blender1);
        PlaceButton(_button2, blender2);
        if (_pool1 != null)
            mirror1.Mirror(_pool1, creationHistory, blender1Holder, true);
        if (_pool2 != null)
            mirror2.Mirror(_pool2, creationHistory, blender2Holder, true);
    }

    private void PaintJugs()
    {
        // An index with no sprite, which includes any index while the array is empty, leaves the
        // jugs' pictures as they are.
        if (_colour < 0 || _colour >= blenderSprites.Length)
            return;
        foreach (var jug in new[] { blender1, blender2 })
        {
            // The jug's picture is looked up on the rectangle's own scene object, so a template
            // must put the Image there and not on a child.
            if (jug?.SceneObject.GetComponent<Image>() is { } image)
                image.Sprite = blenderSprites[_colour];
        }
    }

    /// <summary>The button goes under the blender's rectangle and fills it.</summary>
    private static void PlaceButton(WidgetPresenter? button, RectTransform? jug)
    {
        // A widget can be bound before it has a scene object; it is skipped here and placed by a
        // later call.
        if (button == null || jug == null || !button.HasSceneObject)
            return;
        button.SceneObject.SetParent(jug.SceneObject, worldPositionStays: false);
        if (button.SceneObject.Transform is RectTransform rect)
        {
            // The anchors span the whole parent, from (0, 0) to (1, 1), so a SizeDelta of zero
            // means exactly the jug's size: in a jug of 200 by 300 the button is 200 by 300.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = Vector2.Zero;
        }
    }

    /// <summary>A widget whose owner was settled after its pool lists were set mirrors its own blenders now.</summary>
    protected override void Update()
    {
        base.Update();
        if (blender1 != null)
            mirror1.Follow(_pool1, creationHistory, blender1Holder);
        if (blender2 != null)
            mirror2.Follow(_pool2, creationHistory, blender2Holder);
    }

    /// <summary>
    /// Placing the buttons on each call catches those that had no scene object when they were
    /// bound. Repeating it is harmless because PlaceButton sets the same parent and values again.
    /// </summary>
    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        if (!hasSetupAvatars)
            SetupAvatars();
        PlaceButton(_button1, blender1);
        PlaceButton(_button2, blender2);
    }

    /// <summary>The avatar of the player the widget was made for, on its background, once.</summary>
    public void SetupAvatars()
    {
        // Set before the lookup, so the avatar counts as done even when no player is found.
        hasSetupAvatars = true;
        avatarRuns++;
        // The owner is taken from the one-per-player rule of the history; without that rule it
        // stays null, and no other id in the history is used instead.
        var owner = creationHistory.rules.Contains(CreationRule.OnePerPlayer) ? creationHistory.GetLastOf(CreationRule.OnePerPlayer) : null;
        var match = block?.Controller ?? GameController.ActiveController;
        avatarComponent?.Setup(match?.GetPlayer(owner)?.avatarImageName, null, null, false);
    }

    /// <summary>How many times the avatar was set up.</summary>
    public int avatarRuns;

    protected override void OnDestroy()
    {
        mirror1.Release();
        mirror2.Release();
        base.OnDestroy();
    }

    public override void DestroyObject()
    {
        mirror1.Release();
        mirror2.Release();
        base.DestroyObject();
    }
}

/// <summary>The durian's popup: it holds a player's blenders widget, whose two buttons empty a blender.</summary>
public class DezezUzaDurianPopUp : PopupWidgetPresenter
{
    private WidgetPresenter? _blenders;

    public RectTransform? blendersHolder;

    /// <summary>
    /// The former widget leaves the children before the new one is stored, so the popup lists one
    /// blenders widget at most. Assigning null stops after that removal.
    /// </summary>
    [VisualField(false, CreationRule.Neutral)]
    public WidgetPresenter? Blenders
    {
        get => _blenders;
        set
        {
            if (_blenders != null)
                children.Remove(_blenders);
            _blenders = value;
            if (value == null)
                return;
            if (!children.Contains(value))
                children.Add(value);
            PlaceBlenders();
        }
    }

    /// <summary>
    /// Clears the bound widget along with the holder, so Blenders has to be assigned again on this
    /// instance before anything is placed.
    /// </summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        blendersHolder = null;
        _blenders = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (blendersHolder == null)
            BlenderTemplates.BuildDurianPopup(this);
        // The popup starts hidden, and the blenders are placed while it is, ready for when it is
        // shown.
        Hide();
        PlaceBlenders();
    }

    /// <summary>
    /// Needs both the holder and a widget with a scene object. Either may come first, so the setter
    /// and OnEnteredScene both call this, and the later of the two does the placing.
    /// </summary>
    private void PlaceBlenders()
    {
        if (_blenders is not { HasSceneObject: true } widget || blendersHolder == null)
            return;
        widget.SceneObject.SetParent(blendersHolder.SceneObject, worldPositionStays: false);
        if (widget.SceneObject.Transform is RectTransform rect)
        {
            rect.LocalPosition = Vector3.Zero;
            // The size is copied from the holder at this moment, not tied to it by anchors, so a
            // holder resized later needs another call here.
            rect.SetSize(blendersHolder.SizeDelta);
        }
    }
}
