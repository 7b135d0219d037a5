/*
 * Draws the settlement board and turns taps on it into plays for the frontend. CatanoBoard.Setup
 * makes the views once the rules state exists, and the tile, path and node views subscribe to the
 * frontend's refresh event as they are set up. Their Refresh copies the state into pictures and
 * ends in EnableActions, which asks whether the local player may play there and gives the button
 * its click handler. AfterFrame then decides, frame by frame, whether that button shows. Ports are
 * drawn once at set-up, and the opponent's panel and coin pile work apart from the board.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>Makes one view per tile, path, node and port of the rules state, in map order, from its templates.</summary>
public sealed class CatanoBoard : Behaviour, CatanoFrontend.IManager
{
    public CatanoFrontend? frontend;

    // The templates: each makes an active view under the views' parent.
    public Func<CatanoTileView>? tileViewTemplate;
    /// <summary>
    /// Each template is called once per entry of the matching map in the state; one that is
    /// missing, or that returns null, leaves that entry without a view.
    /// </summary>
    public Func<CatanoPathView>? pathViewTemplate;
    public Func<CatanoNodeView>? nodeViewTemplate;
    public Func<CatanoPortView>? portViewTemplate;

    /// <summary>
    /// Setup fills the four lists in one pass, and their combined count above zero is what marks
    /// the board as built.
    /// </summary>
    public readonly List<CatanoTileView> tileViews = [];
    public readonly List<CatanoPathView> pathViews = [];
    public readonly List<CatanoNodeView> nodeViews = [];
    public readonly List<CatanoPortView> portViews = [];

    protected override void Awake()
    {
        base.Awake();
        // A frontend assigned beforehand wins; otherwise it is looked up on this same scene
        // object.
        frontend ??= GetComponent<CatanoFrontend>();
    }

    /// <summary>
    /// May be called repeatedly: it does nothing while the frontend has no state, and nothing again
    /// once a view exists. The views therefore subscribe to the refresh event one time only.
    /// </summary>
    public void Setup(CatanoFrontend frontend)
    {
        this.frontend ??= frontend;
        if (tileViews.Count + pathViews.Count + nodeViews.Count + portViews.Count > 0 || frontend.state is not { } state)
            return;
        // A view is set up before it joins its list, so the entries found in the list already hold
        // their tile and position.
        foreach (var tile in state.tiles.Values)
        {
            if (tileViewTemplate?.Invoke() is { } view)
            {
                view.Setup(frontend, tile);
                tileViews.Add(view);
            }
        }
        foreach (var path in state.paths.Values)
        {
            if (pathViewTemplate?.Invoke() is { } view)
            {
                view.Setup(frontend, path);
                pathViews.Add(view);
            }
        }
        foreach (var node in state.nodes.Values)
        {
            if (nodeViewTemplate?.Invoke() is { } view)
            {
                view.Setup(frontend, node);
                nodeViews.Add(view);
            }
        }
        foreach (var port in state.ports.Values)
        {
            if (portViewTemplate?.Invoke() is { } view)
            {
                view.Setup(frontend, port);
                portViews.Add(view);
            }
        }
    }

    /// <summary>A board view's real position with its depth.</summary>
    public static Vector3 Place(Vector2 real, float depth) => new(real.X, real.Y, depth);

    /// <summary>Keeps a view's tap button at the screen point of the view, under the frontend's map.</summary>
    internal static void Follow(CatanoFrontend frontend, Button button, Transform view)
    {
        // The parent is changed only when it differs, so the per-frame calls do not reparent again
        // and again. The button keeps its local layout, which the anchors and position below then
        // complete.
        if (frontend.map is { } map && !ReferenceEquals(button.SceneObject.Parent, map))
            button.SceneObject.SetParent(map, worldPositionStays: false);
        if (button.SceneObject.Transform is not RectTransform rect)
            return;
        // Both anchors go to the parent's bottom left corner, because the canvas point set below
        // is measured from there. Other anchors would shift the button by their own offset.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        // The position passes through two conversions: the view's world position to a screen
        // point, then the screen point to a canvas point.
        rect.AnchoredPosition = frontend.CanvasPointOf(frontend.ScreenPointOf(view.Position));
    }

    /// <summary>
    /// Called at the start of each EnableActions pass that gets beyond its guards. Handlers are
    /// added with +=, so without this step every refresh would stack one more and a single tap
    /// would submit the play several times.
    /// </summary>
    internal static void Clear(Button? button)
    {
        if (button != null)
            button.ClearClicked();
    }

    /// <summary>
    /// A frontend without navigation counts as still, since null differs from true. Buttons stay
    /// hidden while the camera moves.
    /// </summary>
    internal static bool CameraStill(CatanoFrontend frontend) => frontend.Navigation?.isMoving != true;
}

/// <summary>A land tile: its picture, its number with an underlay in its resource's colour, the robber, and the
/// button that offers the robber's move here.</summary>
public sealed class CatanoTileView : Behaviour
{
    /// <summary>
    /// The colour a tile fades towards while a cinematic focuses on other tiles.
    /// </summary>
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The number's underlay colours, in resource order.</summary>
    public List<Color> textOutlines =
    [
        Color.FromBytes(0x7F, 0xC8, 0x5A), Color.FromBytes(0xE8, 0xC3, 0x3A), Color.FromBytes(0x2F, 0x7D, 0x3A), Color.FromBytes(0xC0, 0x55, 0x3A), Color.FromBytes(0x8A, 0x8D, 0x96),
    ];

    /// <summary>
    /// Three size classes for the number on a tile: 2 and 12 are scaled 0.4, then 3, 4, 10 and 11
    /// 0.45, and 5, 6, 8 and 9 0.52. A number in none of the lists leaves the scale as it was.
    /// </summary>
    public List<int> textSize1 = [2, 12];
    public List<int> textSize2 = [3, 4, 10, 11];
    public List<int> textSize3 = [5, 6, 8, 9];
    public CatanoFrontend? frontend;
    public Tile? tile;
    public SpriteRenderer? spriteRenderer;
    public SpriteRenderer? robberSpriteRenderer;
    public Image? gatherImage;
    public BeTweenSwitch? selected;
    public Sprite? placeRobberSprite;
    public Sprite? placeRobberBlueprint;
    /// <summary>
    /// Indexed by the numeric value of the land, so the pictures must follow the order of the Land
    /// values.
    /// </summary>
    public Sprite?[] sprites = new Sprite?[7];
    public CanvasText? text;
    public Material? textMaterial;
    public Button? button;
    /// <summary>
    /// The answer of the last EnableActions pass. It is only one of the conditions for showing the
    /// button; AfterFrame adds the context and the camera.
    /// </summary>
    public bool enableButton;

    /// <summary>The number text's scale holder.</summary>
    public SceneObject? textHolder;

    /// <summary>
    /// Kept between frames, because each AfterFrame moves it a step from where the previous one
    /// left it.
    /// </summary>
    private Color _colour = Color.White;

    /// <summary>The number materials, one per resource, made by the first tile view of the device and kept until it ends.</summary>
    public static List<Material> materials => AppDevice.Current.Scoped<Materials>().List;

    /// <summary>
    /// A class of its own gives the device scope a distinct type to look the shared list up by.
    /// </summary>
    public sealed class Materials
    {
        public readonly List<Material> List = [];
    }

    protected override void Awake()
    {
        base.Awake();
        // Picture, number and robber start hidden, and Refresh shows them once the tile's land is
        // known.
        spriteRenderer?.SceneObject.SetActive(false);
        textHolder?.SetActive(false);
        robberSpriteRenderer?.SceneObject.SetActive(false);
        textMaterial = NumberMaterial();
        var list = materials;
        // Only the view that finds the list empty fills it; later views share the result. The list
        // follows textOutlines in order, which lets Refresh use a resource's numeric value as the
        // index.
        if (list.Count == 0)
        {
            foreach (var colour in textOutlines)
            {
                var copy = NumberMaterial();
                copy.SetVector("_UnderlayColor", new Vector4(colour.R, colour.G, colour.B, colour.A));
                list.Add(copy);
            }
        }
    }

    private static Material NumberMaterial() => new("catano-number", "_UnderlayColor");

    /// <summary>
    /// Call once per view, as a second call would subscribe Refresh again. Tiles sit at depth 0,
    /// paths at -0.01 and nodes and ports at -0.02. Drawing is left to Refresh, which the event
    /// runs.
    /// </summary>
    public void Setup(CatanoFrontend frontend, Tile tile)
    {
        this.frontend = frontend;
        this.tile = tile;
        Transform.LocalPosition = CatanoBoard.Place(tile.coord.Get().realPosition, 0f);
        frontend.OnRefreshEvent.subscribe += Refresh;
    }

    public void Refresh()
    {
        if (tile == null)
            return;
        var land = tile.land.Get();
        // An undefined land hides picture and number, yet the robber and the button below are
        // still brought up to date.
        if (land == Land.Undefined)
        {
            spriteRenderer?.SceneObject.SetActive(false);
            textHolder?.SetActive(false);
        }
        else
        {
            if (spriteRenderer != null)
            {
                spriteRenderer.SceneObject.SetActive(true);
                spriteRenderer.Sprite = sprites[(int)land];
            }
            // Desert keeps its picture but shows no number.
            textHolder?.SetActive(land != Land.Desert);
            var fertility = tile.fertility.Get();
            if (text != null)
                text.Text = fertility.ToString(CultureInfo.InvariantCulture);
            // The first list holding the number decides: 12 gives 0.4, 10 gives 0.45 and 8 gives
            // 0.52. A number such as 7 gives null, and the holder is then not touched.
            var scale = textSize1.Contains(fertility) ? 0.4f : textSize2.Contains(fertility) ? 0.45f : textSize3.Contains(fertility) ? 0.52f : (float?)null;
            if (scale is { } s && textHolder != null)
                textHolder.Transform.LocalScale = new Vector3(s);
            // A land that yields no resource keeps the previous material, and the bound check
            // covers a resource beyond the colours in the list.
            if (GetResource(land) is { } resource && (int)resource < materials.Count)
                SetMaterial(materials[(int)resource]);
        }
        robberSpriteRenderer?.SceneObject.SetActive(tile.hasRobber.Get() == HasRobber.Yes);
        EnableActions();
    }

    private void SetMaterial(Material material)
    {
        textMaterial = material;
        if (text != null)
        {
            // The text is not given the material itself; the colour is read back from the vector
            // Awake wrote, with R, G, B and A in X, Y, Z and W.
            var c = material.GetVector("_UnderlayColor");
            text.Underlay = new TextUnderlay(new Color(c.X, c.Y, c.Z, c.W), Vector2.Zero, 4f);
        }
    }

    public void EnableActions()
    {
        // Without a local seat (a negative index), a tile or a state, the method leaves before
        // touching anything, so the button and enableButton keep their last values.
        if (frontend is not { localPlayerIndex: >= 0 } f || tile == null || f.state is not { } state)
            return;
        CatanoBoard.Clear(button);
        var play = new PlaceRobberPlay { coord = tile.coord.Get() };
        // The rules decide: a non-null effect means the local player may move the robber to this
        // tile now.
        if (state.GetPlayEffect(f.localPlayerId, play) != null)
        {
            enableButton = true;
            if (button != null)
            {
                // The handler holds the play built in this pass, so a tap submits exactly what was
                // checked here, until the next pass replaces it.
                button.Clicked += () => f.TrySetPlay(play);
                if (f.map != null)
                    button.SceneObject.SetParent(f.map, worldPositionStays: false);
            }
        }
        else
        {
            enableButton = false;
            robberSpriteRenderer?.SceneObject.SetActive(tile.hasRobber.Get() == HasRobber.Yes);
        }
    }

    protected override void LateUpdate() => AfterFrame();

    public void AfterFrame()
    {
        if (frontend == null || tile == null)
            return;
        var focus = frontend.Cinematic?.focusCoords;
        // With no focus list, or an empty one, all tiles head for white; otherwise only the tiles
        // in the list do and the others head for grey.
        var target = focus == null || focus.Count == 0 || focus.Contains(tile.coord.Get()) ? Color.White : Grey;
        // The step is a share of the remaining distance, so the fade slows as it nears its target.
        // From 1 towards 0.5 a channel goes to 0.975, then to 0.95125. It advances per frame, not
        // per second.
        _colour = new Color(_colour.R + 0.05f * (target.R - _colour.R), _colour.G + 0.05f * (target.G - _colour.G), _colour.B + 0.05f * (target.B - _colour.B), _colour.A + 0.05f * (target.A - _colour.A));
        if (spriteRenderer != null)
            spriteRenderer.Color = _colour;
        if (button == null)
            return;
        var chosen = frontend.selectedPlay is PlaceRobberPlay robber && robber.coord == tile.coord.Get();
        if (gatherImage != null)
            gatherImage.Sprite = chosen ? placeRobberSprite : placeRobberBlueprint;
        if (selected != null)
            selected.on = chosen;
        // The "or" joins the two contexts inside the pattern, so the still camera and enableButton
        // are required for both of them.
        var active = CatanoBoard.CameraStill(frontend) && enableButton && frontend.context is Context.Robber or Context.UseKnight;
        button.SceneObject.SetActive(active);
        // Only a visible button is moved; a hidden one keeps its old point until it shows again.
        if (active)
            CatanoBoard.Follow(frontend, button, Transform);
    }

    /// <summary>The land picture's colour now (it moves 5 % of the way to white or grey each frame).</summary>
    public Color Colour => _colour;
}

/// <summary>A building slot: the village or city on it, and the button that offers a village or a city here.</summary>
public sealed class CatanoNodeView : Behaviour
{
    public CatanoFrontend? frontend;
    public Node? node;
    public SpriteRenderer? spriteRenderer;
    /// <summary>
    /// Both sprite arrays are indexed by player index and read through At, so a short or empty
    /// array yields no picture instead of an exception.
    /// </summary>
    public Sprite?[] villageSprite = [];
    public Sprite?[] citySprite = [];
    public Image? buttonSign;
    public bool enableButton;
    public Button? button;
    public bool isCityButton;
    public Animator? animator;
    public BeTweenSwitch? blueprintSwitch;

    // What the node held when last told: none until the view subscribes.
    private HasBuilding? _held;

    public void Setup(CatanoFrontend frontend, Node node)
    {
        this.frontend = frontend;
        this.node = node;
        Transform.LocalPosition = CatanoBoard.Place(node.coord.Get().realPosition, -0.02f);
        // Animate is subscribed here and Refresh separately: the first reacts to a change of the
        // building, the second redraws whatever the node holds.
        node.hasBuilding.OnChange += Animate;
        frontend.OnRefreshEvent.subscribe += Refresh;
        if (spriteRenderer != null)
        {
            spriteRenderer.Sprite = null;
            spriteRenderer.Enabled = false;
        }
    }

    /// <summary>
    /// Fires "Building" when a building arrives on the node (a village, or a city in its place). The call made as the
    /// view subscribes, with what the node holds at set-up, and a building taken back show nothing.
    /// </summary>
    public void Animate(HasBuilding building)
    {
        // The old value is taken before it is overwritten, so the two can be compared. A first
        // call from null to No or Village only records; No to Village and Village to City fire the
        // trigger; Village to No does not.
        var before = _held;
        _held = building;
        if (before != null && building != before && building != HasBuilding.No)
            animator?.SetTrigger("Building");
    }

    public void Refresh()
    {
        if (frontend == null || node == null)
            return;
        // An unowned node falls back to the local player's index. That may be negative for someone
        // without a seat, which At turns into no picture.
        var index = node.owner.Get() is { } owner ? owner.index.Get() : frontend.localPlayerIndex;
        if (spriteRenderer != null)
        {
            switch (node.hasBuilding.Get())
            {
                case HasBuilding.No:
                    spriteRenderer.Sprite = null;
                    spriteRenderer.Enabled = false;
                    break;
                case HasBuilding.City:
                    spriteRenderer.Sprite = At(citySprite, index);
                    spriteRenderer.Enabled = true;
                    break;
                default:
                    spriteRenderer.Sprite = At(villageSprite, index);
                    spriteRenderer.Enabled = true;
                    break;
            }
        }
        EnableActions();
    }

    /// <summary>
    /// Turns an index outside the array, negative ones included, into null. The path view uses it
    /// for its roads too.
    /// </summary>
    internal static Sprite? At(Sprite?[] sprites, int index) => index >= 0 && index < sprites.Length ? sprites[index] : null;

    /// <summary>
    /// Asks for a village first and for a city only when the village is refused, so a node offers
    /// at most one of them. If neither is allowed, enableButton is cleared and the button has no
    /// handler.
    /// </summary>
    public void EnableActions()
    {
        if (frontend is not { localPlayerIndex: >= 0 } f || node == null || f.state is not { } state)
            return;
        CatanoBoard.Clear(button);
        var at = node.coord.Get();
        var village = new PlaceVillagePlay { nodeLocation = at };
        if (state.GetPlayEffect(f.localPlayerId, village, false) != null)
        {
            Offer(f, village, At(villageSprite, f.localPlayerIndex), false);
            return;
        }
        var city = new PlaceCityPlay { nodeLocation = at };
        if (state.GetPlayEffect(f.localPlayerId, city, false) != null)
        {
            Offer(f, city, At(citySprite, f.localPlayerIndex), true);
            return;
        }
        enableButton = false;
    }

    /// <summary>
    /// Expects the handlers to have been cleared by EnableActions, since it only adds one. The city
    /// flag is kept because AfterFrame must match the offer to the build context.
    /// </summary>
    private void Offer(CatanoFrontend f, object play, Sprite? sign, bool city)
    {
        enableButton = true;
        if (button != null)
            button.Clicked += () => f.TrySetPlay(play);
        if (buttonSign != null)
            buttonSign.Sprite = sign;
        isCityButton = city;
    }

    protected override void LateUpdate() => AfterFrame();

    public void AfterFrame()
    {
        if (frontend == null || node == null || button == null)
            return;
        var context = frontend.context;
        // The two opening placements accept whatever the node offers, while the build contexts
        // must match its kind. A node offering a village therefore shows its button in
        // BuildVillage and hides it in BuildCity.
        var active = CatanoBoard.CameraStill(frontend) && enableButton
            && (context is Context.PlaceVillage_1st or Context.PlaceVillage_2nd || (context == Context.BuildVillage && !isCityButton) || (context == Context.BuildCity && isCityButton));
        button.SceneObject.SetActive(active);
        var at = node.coord.Get();
        var chosen = frontend.selectedPlay switch
        {
            PlaceVillagePlay v => v.nodeLocation == at,
            PlaceCityPlay c => c.nodeLocation == at,
            _ => false,
        };
        // With nothing selected the switch is on at every such node; once a play is selected only
        // the chosen node keeps it on. The sign below appears only on the chosen node.
        if (blueprintSwitch != null)
            blueprintSwitch.on = chosen || frontend.selectedPlay == null;
        buttonSign?.SceneObject.SetActive(chosen);
        if (active)
            CatanoBoard.Follow(frontend, button, Transform);
    }
}

/// <summary>A road slot: the road on it, and the button that offers a road here.</summary>
public sealed class CatanoPathView : Behaviour
{
    public CatanoFrontend? frontend;
    public Catano.Path? path;
    public SpriteRenderer? spriteRenderer;
    public Sprite?[] sprites = [];
    public Button? button;
    public bool enableButton;
    public Animator? animator;
    public BeTweenSwitch? blueprintSwitch;

    /// <summary>
    /// Null until the first call of Animate, which is how that call is told apart from a real
    /// change.
    /// </summary>
    private HasRoad? _held;

    protected override void Awake()
    {
        base.Awake();
        spriteRenderer?.SceneObject.SetActive(false);
    }

    /// <summary>The turn of a path about z, in degrees: 90 plus the angle from its first corner to its second.</summary>
    public static float Angle(PathCoord at)
    {
        // With the first corner at (0, 0), a second corner at (1, 0) gives 0 and so 90 degrees;
        // one at (0, 1) gives 90 and so 180 degrees.
        var d = at.b.realPosition - at.a.realPosition;
        return 90f + MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    public void Setup(CatanoFrontend frontend, Catano.Path path)
    {
        this.frontend = frontend;
        this.path = path;
        var at = path.coord.Get();
        Transform.LocalPosition = CatanoBoard.Place(at.realPosition, -0.01f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle(at) * MathF.PI / 180f);
        Transform.LocalRotation = turn;
        // The button needs the same turn of its own, because it is moved under the frontend's map
        // and does not inherit the rotation of this view.
        if (button != null)
            button.Transform.LocalRotation = turn;
        path.hasRoad.OnChange += Animate;
        frontend.OnRefreshEvent.subscribe += Refresh;
    }

    /// <summary>Fires "Road" when a road arrives on the path; not for what the path holds at set-up, nor for a road taken back.</summary>
    public void Animate(HasRoad road)
    {
        // Same scheme as for buildings: a first call with Yes only records, a later change from No
        // to Yes fires, and Yes to No does not.
        var before = _held;
        _held = road;
        if (before != null && road != before && road == HasRoad.Yes)
            animator?.SetTrigger("Road");
    }

    public void Refresh()
    {
        if (path == null)
            return;
        // The road is drawn from the path's owner, not from hasRoad: the owner's index picks the
        // picture, and a path without an owner is hidden.
        if (path.owner.Get() is { } owner && spriteRenderer != null)
        {
            spriteRenderer.SceneObject.SetActive(true);
            spriteRenderer.Sprite = CatanoNodeView.At(sprites, owner.index.Get());
        }
        else
        {
            spriteRenderer?.SceneObject.SetActive(false);
        }
        EnableActions();
    }

    public void EnableActions()
    {
        if (frontend is not { } f || path == null)
            return;
        CatanoBoard.Clear(button);
        var play = new PlaceRoadPlay { pathLocation = path.coord.Get() };
        // Legality is asked of the frontend here, and the handler is added only on a yes. On a no
        // the handlers stay cleared and AfterFrame hides the button.
        if (f.CanPlay(play))
        {
            enableButton = true;
            if (button != null)
            {
                button.Clicked += () => f.TrySetPlay(play);
                if (f.map != null)
                    button.SceneObject.SetParent(f.map, worldPositionStays: false);
            }
        }
        else
        {
            enableButton = false;
        }
    }

    protected override void LateUpdate() => AfterFrame();

    public void AfterFrame()
    {
        if (frontend == null || path == null || button == null)
            return;
        // The five road contexts form one pattern, so the camera and enableButton conditions apply
        // to each of them.
        var active = CatanoBoard.CameraStill(frontend) && enableButton
            && frontend.context is Context.PlaceRoad_1st or Context.PlaceRoad_2nd or Context.BuildRoad or Context.RoadBuilding_1st or Context.RoadBuilding_2nd;
        button.SceneObject.SetActive(active);
        // On for every path while nothing is selected, then only for the path of the selected
        // road; a selected play of another kind turns it off.
        if (blueprintSwitch != null)
            blueprintSwitch.on = frontend.selectedPlay == null || (frontend.selectedPlay is PlaceRoadPlay road && road.pathLocation == path.coord.Get());
        if (active)
            CatanoBoard.Follow(frontend, button, Transform);
    }
}

/// <summary>A harbour: arrows to its landing corners, its sign and rate, and a boat on the sea side.</summary>
public sealed class CatanoPortView : Behaviour
{
    public CatanoFrontend? frontend;
    public Port? port;
    public SpriteRenderer? arrowTemplate;
    /// <summary>
    /// Indexed by the numeric value of the port type, so the signs must follow the order of
    /// PortType.
    /// </summary>
    public Sprite?[] signs = new Sprite?[6];
    public CanvasText? text;
    public SceneObject? boat;
    public SpriteRenderer? sign;
    public Image? buttonSign;
    public bool enableButton;
    public Button? button;
    public readonly List<SpriteRenderer> arrows = [];

    protected override void Awake()
    {
        base.Awake();
        frontend ??= GetComponentInParent<CatanoFrontend>(true);
        // The template itself stays hidden; Setup makes new objects from it, and those start out
        // visible. Sign and boat wait for Setup.
        arrowTemplate?.SceneObject.SetActive(false);
        sign?.SceneObject.SetActive(false);
        boat?.SetActive(false);
    }

    /// <summary>
    /// Reads the port once and does not subscribe to the refresh event, so later changes to its
    /// type or corners are not drawn. A second call would add a second set of arrows.
    /// </summary>
    public void Setup(CatanoFrontend frontend, Port port)
    {
        this.frontend ??= frontend;
        this.port = port;
        var tile = port.coord.Get().realPosition;
        Transform.LocalPosition = CatanoBoard.Place(tile, -0.02f);
        SceneObject.SetActive(true);
        // Sums the arrows' local positions, so that their mean points from the port towards its
        // landing corners.
        var sum = Vector3.Zero;
        foreach (var node in port.connection)
        {
            if (arrowTemplate == null)
                break;
            var n = node.realPosition;
            var arrow = CopyArrow(arrowTemplate);
            // The arrow sits halfway from the port to the corner. With the port at (0, 0) and the
            // corner at (1, 0) it is placed at (0.5, 0) and turned by 90 + 180 = 270 degrees.
            var local = new Vector3(0.5f * (n.X - tile.X), 0.5f * (n.Y - tile.Y), -0.01f);
            arrow.Transform.LocalPosition = local;
            var d = tile - n;
            arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (90f + MathF.Atan2(d.Y, d.X) * 180f / MathF.PI) * MathF.PI / 180f);
            arrows.Add(arrow);
            sum += local;
        }
        var type = port.type.Get();
        if (text != null)
            text.Text = type == PortType.Default ? "3 : 1" : "2 : 1";
        if (sign != null)
        {
            sign.Sprite = signs[(int)type];
            sign.SceneObject.SetActive(true);
        }
        if (boat != null)
        {
            boat.SetActive(true);
            // The mean is mirrored and stretched, which puts the boat on the side away from the
            // corners: a mean of (0.5, 0) gives (-0.75, 0). Without arrows the boat keeps its
            // place, which also avoids a division by zero.
            if (arrows.Count > 0)
                boat.Transform.LocalPosition = -1.5f * (sum / arrows.Count);
        }
    }

    /// <summary>
    /// Takes over picture, size, colour and sorting order only. The copy hangs under the port's own
    /// object, so the caller sets its position and turn in the port's local space.
    /// </summary>
    private SpriteRenderer CopyArrow(SpriteRenderer template)
    {
        var made = new SceneObject("Arrow");
        made.SetParent(SceneObject, worldPositionStays: false);
        return made.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = template.Sprite;
            r.Size = template.Size;
            r.Color = template.Color;
            r.SortingOrder = template.SortingOrder;
        });
    }
}

/// <summary>An opponent's panel with its pile of coins; the scene may place it, nothing drives it.</summary>
public sealed class CatanoAdversaryView : Behaviour
{
    public CatanoFrontend? frontend;
    public Player? adversary;
    public Player? localPlayer;
    public RectTransform? chest;
    public Button? toggle;
    public CatanoCoinBucket? coinBucket;
    public Image? panel;
    public CanvasText? name;

    public void Setup(CatanoFrontend frontend, Player adversary, Player localPlayer)
    {
        this.frontend = frontend;
        this.adversary = adversary;
        this.localPlayer = localPlayer;
        coinBucket?.Setup(frontend, adversary);
        // The index is -1 when there is no state or the player is not in it; the colour and the
        // name are then left as they are, as they are for an index beyond their arrays.
        var i = frontend.state?.players.IndexOf(adversary) ?? -1;
        if (panel != null && i >= 0 && i < frontend.playerColors.Length)
        {
            var c = frontend.playerColors[i];
            panel.Color = new Color(c.X, c.Y, c.Z, c.W);
        }
        if (name != null && i >= 0 && i < frontend.playerNames.Length)
            name.Text = frontend.playerNames[i];
        if (toggle != null)
            toggle.Clicked += () => OnToggle(true);
        frontend.OnRefreshEvent.subscribe += Refresh;
    }

    public void Refresh()
    {
    }

    public void OnToggle(bool on)
    {
    }
}

/// <summary>A pile of coins: one image per unit, by resource.</summary>
public sealed class CatanoCoinBucket : Behaviour
{
    public CatanoFrontend? frontend;
    public Image? coinTemplate;
    /// <summary>
    /// The five counts are those last passed to SetContent, which compares against them to skip a
    /// rebuild when nothing changed.
    /// </summary>
    public int countWool;
    public int countGrain;
    public int countLumber;
    public int countBrick;
    public int countOre;

    protected override void Start()
    {
        base.Start();
        coinTemplate?.SceneObject.SetActive(false);
    }

    public void Setup(CatanoFrontend frontend, Player player) => this.frontend = frontend;

    /// <summary>
    /// Any difference rebuilds the whole pile: the old coins are destroyed and one image is made
    /// per unit.
    /// </summary>
    public void SetContent(int wool, int grain, int lumber, int brick, int ore)
    {
        if (wool == countWool && grain == countGrain && lumber == countLumber && brick == countBrick && ore == countOre)
            return;
        (countWool, countGrain, countLumber, countBrick, countOre) = (wool, grain, lumber, brick, ore);
        if (coinTemplate?.SceneObject.Parent is not { } parent)
            return;
        // Works on a copy of the children, because destroying one changes the list being walked.
        // The template and siblings without an image are spared.
        foreach (var sibling in parent.Children.ToArray())
        {
            if (!ReferenceEquals(sibling, coinTemplate.SceneObject) && sibling.GetComponent<Image>() != null)
                sibling.DestroyImmediate();
        }
        // This order must match the frontend's resourceSprites, as the position k picks the
        // picture. Counts of 2, 0, 1, 0, 0 make two coins with sprite 0 and one with sprite 2.
        var counts = new[] { wool, grain, lumber, brick, ore };
        for (var k = 0; k < counts.Length; k++)
        {
            for (var i = 0; i < counts[k]; i++)
            {
                var rect = Canvas.CreateElement("Coin", (RectTransform)parent.Transform);
                var template = (RectTransform)coinTemplate.SceneObject.Transform;
                rect.AnchorMin = template.AnchorMin;
                rect.AnchorMax = template.AnchorMax;
                rect.SizeDelta = template.SizeDelta;
                var sprite = frontend?.resourceSprites[k];
                rect.SceneObject.AddComponent<Image>(image =>
                {
                    image.Sprite = sprite;
                    image.RaycastTarget = false;
                });
            }
        }
    }
}
