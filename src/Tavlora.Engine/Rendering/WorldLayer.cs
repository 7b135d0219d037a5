using System.Numerics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// The world of a display: everything under this component's object (sprites, lines, trails, particles and
/// world-space canvases) drawn through <see cref="Camera"/> as one layer of the display, between its canvases by
/// <see cref="SortOrder"/>. Renderers draw by sorting order, then from far to near the camera, then in tree order;
/// what lies outside the camera's clipping planes is not drawn, and a renderer with a "_CutoutRegion" is clipped to it.
/// Over them lie the soft lights of the volumes that apply to the camera.
/// </summary>
public sealed class WorldLayer : DisplayLayerBehaviour
{
    /// <summary>A world draws under the display's canvases unless told otherwise.</summary>
    public WorldLayer()
        : base(-100)
    {
    }

    /// <summary>The camera that films the world; without one nothing is drawn or hit.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The layers the world's pointer ray considers (all by default).</summary>
    public int RaycastLayers { get; set; } = Physics.Physics.AllLayers;

    /// <summary>How far the world's pointer ray reaches, in world units.</summary>
    public float RaycastLength { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Makes a world root shown on <paramref name="display"/>, with a top-down orthographic camera (its own child
    /// object) <paramref name="height"/> above the origin showing <paramref name="viewHeight"/> world units from top to bottom.
    /// </summary>
    public static WorldLayer Create(string name, Display? display, int sortOrder = -100, float height = 10f, float viewHeight = 10f)
    {
        var root = new SceneObject(name);
        var layer = root.AddComponent<WorldLayer>();
        var cameraObject = new SceneObject(name + " Camera");
        cameraObject.SetParent(root, worldPositionStays: false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = viewHeight / 2f;
        camera.Transform.LocalPosition = new Vector3(0f, height, 0f);
        camera.Transform.LocalRotation = Camera.TopDown;
        layer.Camera = camera;
        layer.SetInitialSortOrder(sortOrder);
        layer.Display = display;
        return layer;
    }

    public override void Layout(Vector2 pixels)
    {
        if (!IsActiveAndEnabled)
            return;
        if (Camera != null)
            Camera.PixelRect = new Rect(0f, 0f, pixels.X, pixels.Y);
        foreach (var canvas in WorldCanvases())
            canvas.LayoutInWorld();
    }

    public override void Draw(Painter painter)
    {
        if (!IsActiveAndEnabled || Camera is not { IsActiveAndEnabled: true } camera)
            return;
        if (camera.BackgroundColor is { } clear)
            painter.FillRect(new Rect(0f, 0f, painter.Width, painter.Height), clear);
        var view = new WorldView(camera, painter);
        foreach (var item in DrawOrder(view))
        {
            try
            {
                if (item.Renderer is { } renderer)
                    DrawRenderer(view, renderer);
                else
                    item.Canvas!.DrawInWorld(painter, view.ToPixel);
            }
            catch (Exception exception)
            {
                Diagnostics.Log.Exception(exception, $"drawing {(object?)item.Renderer ?? item.Canvas} failed");
            }
            painter.EndAllClips();
        }
        DrawLights(view);
    }

    /// <summary>The soft lights of the volumes in the camera's stack that still run with a profile, over the world.</summary>
    private static void DrawLights(WorldView view)
    {
        foreach (var volume in view.Camera.VolumeStack)
        {
            if (!volume.IsActiveAndEnabled || volume.Profile is not { } profile)
                continue;
            foreach (var effect in profile.Effects)
                if (effect.Active && string.Equals(effect.Kind, VolumeEffect.Light, StringComparison.Ordinal))
                    DrawLight(view, effect);
        }
    }

    /// <summary>One soft light: a fan from its centre, at its strength, out to the edge of its area, where it is gone.</summary>
    private static void DrawLight(WorldView view, VolumeEffect light)
    {
        const int Segments = 48;
        var painter = view.Painter;
        var width = light.Value("Width", 0f);
        var depth = light.Value("Depth", 0f);
        var centre = new Vector3(light.Value("X", 0f), light.Value("Y", 0f), light.Value("Z", 0f));
        var area = width > 0f && depth > 0f
            ? view.ToPixelRect(new Vector4(centre.X - width / 2f, centre.Z - depth / 2f, centre.X + width / 2f, centre.Z + depth / 2f), centre.Y)
            : new Rect(0f, 0f, painter.Width, painter.Height);
        var strength = Math.Clamp(light.Value("Intensity", 0.5f), 0f, 1f);
        if (area.Width <= 0f || area.Height <= 0f || strength <= 0f)
            return;
        var colour = new Color(Math.Clamp(light.Value("R", 1f), 0f, 1f), Math.Clamp(light.Value("G", 1f), 0f, 1f), Math.Clamp(light.Value("B", 1f), 0f, 1f), strength);
        Span<Vector2> positions = stackalloc Vector2[Segments + 1];
        Span<Color> colours = stackalloc Color[Segments + 1];
        Span<ushort> indices = stackalloc ushort[Segments * 3];
        var middle = new Vector2(area.X + area.Width / 2f, area.Y + area.Height / 2f);
        positions[0] = middle;
        colours[0] = colour;
        for (var i = 0; i < Segments; i++)
        {
            var angle = i * MathF.Tau / Segments;
            positions[i + 1] = middle + new Vector2(MathF.Cos(angle) * area.Width / 2f, MathF.Sin(angle) * area.Height / 2f);
            colours[i + 1] = colour with { A = 0f };
            indices[i * 3] = 0;
            indices[i * 3 + 1] = (ushort)(i + 1);
            indices[i * 3 + 2] = (ushort)((i + 1) % Segments + 1);
        }
        painter.DrawTriangles(positions, colours, indices);
    }

    /// <summary>The world's scene object under a display pixel: world-space canvases first, then the nearest collider.</summary>
    public override SceneObject? HitTest(Vector2 pixel) => RaycastAll(pixel).FirstOrDefault();

    /// <summary>
    /// Every object under a display pixel, in the order an event system reports them: the graphics of world-space
    /// canvases (nearest canvas first, topmost graphic first), then the colliders the camera's ray meets, nearest first.
    /// </summary>
    public List<SceneObject> RaycastAll(Vector2 pixel)
    {
        var found = new List<SceneObject>();
        if (!IsActiveAndEnabled || Camera is not { IsActiveAndEnabled: true } camera || Display == null)
            return found;
        var view = new WorldView(camera, new Painter(Display.Width, Display.Height, record: true));
        foreach (var canvas in WorldCanvases().OrderBy(c => view.Depth(c.Transform.Position)))
            found.AddRange(canvas.RaycastInWorld(pixel, view.ToPixel).Select(g => g.SceneObject));
        foreach (var hit in RaycastColliders(pixel))
            found.Add(hit.SceneObject);
        return found;
    }

    /// <summary>The colliders under the world layer (any in the loop) that the camera's ray through a display pixel meets, nearest first.</summary>
    public RaycastHit[] RaycastColliders(Vector2 pixel)
    {
        if (Camera is not { } camera || Display == null)
            return [];
        var ray = camera.ScreenPointToRay(new Vector3(pixel.X, Display.Height - pixel.Y, 0f));
        return Physics.Physics.RaycastAll(Loop, ray, RaycastLength, RaycastLayers);
    }

    private static void DrawRenderer(WorldView view, Renderer renderer)
    {
        if (renderer.CutoutRegion is { } region)
        {
            var clip = view.ToPixelRect(region, renderer.Transform.Position.Y);
            view.Painter.PushClip(clip);
        }
        renderer.Draw(view);
    }

    private IEnumerable<Canvas.Canvas> WorldCanvases() =>
        SceneObject.GetComponentsInChildren<Canvas.Canvas>().Where(c => c.IsWorldSpace && c.IsActiveAndEnabled);

    private List<DrawItem> DrawOrder(WorldView view)
    {
        var items = new List<DrawItem>();
        var index = 0;
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>())
        {
            if (!renderer.IsActiveAndEnabled || InsideWorldCanvas(renderer))
                continue;
            var depth = view.Depth(renderer.SortPosition);
            if (renderer is not (LineRenderer or TrailRenderer or ParticleEmitter) && !view.Camera.IsWithinClip(depth))
                continue;
            items.Add(new DrawItem(renderer, null, renderer.SortingOrder, depth, index++));
        }
        foreach (var canvas in WorldCanvases())
        {
            var depth = view.Depth(canvas.CanvasToWorld(canvas.RectTransform.Size / 2f));
            if (view.Camera.IsWithinClip(depth))
                items.Add(new DrawItem(null, canvas, canvas.WorldSortingOrder, depth, index++));
        }
        return [.. items.OrderBy(i => i.Order).ThenByDescending(i => i.Depth).ThenBy(i => i.Index)];
    }

    private static bool InsideWorldCanvas(Renderer renderer) =>
        renderer.GetComponentInParent<Canvas.Canvas>() is { IsWorldSpace: true };

    private readonly record struct DrawItem(Renderer? Renderer, Canvas.Canvas? Canvas, int Order, float Depth, int Index);
}
