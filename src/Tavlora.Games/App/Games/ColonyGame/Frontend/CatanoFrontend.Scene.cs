using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>The table side of the scene controller: the screen canvas, the pictures the views share and the typed
/// managers of the scene.</summary>
public partial class CatanoFrontend
{
    /// <summary>The holder of the board's tap buttons on the screen canvas.</summary>
    public SceneObject? map;

    /// <summary>The transform that carries the board's views, turned to lie on the table.</summary>
    public SceneObject? root;

    /// <summary>The object the camera moves and scales: the parent of <see cref="root"/>.</summary>
    public SceneObject? boardCarrier;

    /// <summary>One picture per resource, in resource order.</summary>
    public Sprite?[] resourceSprites = new Sprite?[5];

    public Sprite? robberSprite;

    /// <summary>The pictures of a village and a city, by seat.</summary>
    public Sprite?[] villageSprites = [];
    public Sprite?[] citySprites = [];
    public Sprite? roadSprite;
    public Sprite? developmentSprite;
    public Sprite? knightSprite;

    /// <summary>Makes the local player's own panel; none while the scene has no panel for it.</summary>
    public Action<CatanoFrontend, Player>? localPlayerInfo;

    /// <summary>The action bar and the purchase panel over the table; none without a seat or outside the application.</summary>
    public CatanoUIDefaultInteractions? actionPanel;
    public CatanoUIBuyPanel? buyPanel;

    /// <summary>The panels made for the seats, the local one included.</summary>
    public readonly List<PlayerInfoHUD> playerPanels = [];

    public CatanoBoard? Board => board as CatanoBoard;

    public CatanoNavigation? Navigation => navigation as CatanoNavigation;

    public CatanoCinematic? Cinematic => cinematic as CatanoCinematic;

    public CatanoVfxManager? Vfx => vfxManager as CatanoVfxManager;

    public CatanoCoinManager? Coins => stashManager as CatanoCoinManager;

    public CatanoCardManager? Cards => cardManager as CatanoCardManager;

    public CatanoDiceVfx? Dice => diceVfx as CatanoDiceVfx;

    public CatanoDevelopmentVfx? Development => developmentVfx as CatanoDevelopmentVfx;

    /// <summary>The camera that films the board.</summary>
    public Camera? MainCamera => catano?.BoardCamera;

    /// <summary>The screen canvas of the table.</summary>
    public Canvas? ScreenCanvas => canvasRoot?.GetComponent<Canvas>();

    /// <summary>The display the table is shown on.</summary>
    public Display? TableDisplay => catano?.boardRoot?.GetComponentInParent<WorldLayer>()?.Display;

    /// <summary>The main camera's screen point (pixels, y up) of a world point, depth 0.</summary>
    public Vector3 ScreenPointOf(Vector3 world) => MainCamera is { } camera ? camera.WorldToScreenPoint(world) with { Z = 0f } : Vector3.Zero;

    /// <summary>A screen point (pixels, y up) in canvas units from the canvas's bottom left.</summary>
    public Vector2 CanvasPointOf(Vector3 screen)
    {
        var scale = ScreenCanvas?.ScaleFactor ?? 1f;
        return new Vector2(screen.X, screen.Y) / MathF.Max(scale, 0.0001f);
    }

    /// <summary>The screen point (pixels, y up) of a canvas element's centre.</summary>
    public Vector3 ScreenPointOf(RectTransform element)
    {
        if (ScreenCanvas is not { } canvas)
            return Vector3.Zero;
        var bounds = element.CanvasBounds();
        return new Vector3((bounds.X + bounds.Width / 2f) * canvas.ScaleFactor, (bounds.Y + bounds.Height / 2f) * canvas.ScaleFactor, 0f);
    }

    /// <summary>The world point of a board point (real x, real y, depth) carried through the board's transform.</summary>
    public Vector3 BoardToWorld(Vector3 board) =>
        root is { } carrier ? Vector3.Transform(board, carrier.Transform.LocalToWorldMatrix) : board;

    /// <summary>The engine time in seconds of the device's frame clock.</summary>
    public static float EngineTime => MainLoop.Current?.Time.ElapsedSeconds ?? 0f;

    /// <summary>The frame's scaled duration in seconds.</summary>
    public static float FrameTime => MainLoop.Current?.Time.DeltaTime ?? 0f;
}
