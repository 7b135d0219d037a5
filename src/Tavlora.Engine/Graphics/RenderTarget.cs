using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Graphics;

/// <summary>An off-screen image that drawing goes into (each display has one); its pixels can be read back.</summary>
public sealed class RenderTarget : IDisposable
{
    private Raylib_cs.RenderTexture2D _target;
    private bool _drawing;
    private readonly int _generation = GpuContext.Generation;

    /// <summary>Creates a target; needs the window's OpenGL context.</summary>
    public RenderTarget(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _target = Rl.LoadRenderTexture(width, height);
        Rl.SetTextureFilter(_target.Texture, Raylib_cs.TextureFilter.Bilinear);
        Width = width;
        Height = height;
        Texture = Texture.FromGpu(_target.Texture, "render target");
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>False once the window it was made in has closed.</summary>
    public bool IsValid => !IsDisposed && _generation == GpuContext.Generation;

    /// <summary>The target as a texture (to draw it into the window or another target).</summary>
    public Texture Texture { get; }

    /// <summary>Starts drawing into the target, cleared to <paramref name="clear"/>; end with <see cref="End"/>.</summary>
    public void Begin(Color clear) => Begin(clear, null);

    /// <summary>
    /// Starts drawing into the target; with a <paramref name="region"/> only that part is cleared and drawing stays
    /// inside it (scissored until the caller ends the scissor), the rest keeps what the target held.
    /// </summary>
    public void Begin(Color clear, Rect? region)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_drawing)
            throw new InvalidOperationException("the render target is already being drawn");
        Rl.BeginTextureMode(_target);
        if (region is { } part)
            Rl.BeginScissorMode((int)part.X, (int)part.Y, (int)part.Width, (int)part.Height);
        Rl.ClearBackground(clear.ToRaylib());
        _drawing = true;
    }

    /// <summary>
    /// While drawing, clears <paramref name="region"/> to <paramref name="clear"/> and keeps drawing inside it (scissored
    /// until the caller ends the scissor): a further part of the target drawn again.
    /// </summary>
    public void ClearRegion(Color clear, Rect region)
    {
        if (!_drawing)
            throw new InvalidOperationException("the render target is not being drawn");
        Rl.BeginScissorMode((int)region.X, (int)region.Y, (int)region.Width, (int)region.Height);
        Rl.ClearBackground(clear.ToRaylib());
    }

    public void End()
    {
        if (!_drawing)
            return;
        Rl.EndTextureMode();
        _drawing = false;
        // What shows this target (a preview in an element) must be drawn again with the new frame.
        Texture.MarkContentChanged();
    }

    /// <summary>Reads the target's pixels (y from the top).</summary>
    public PixelBuffer ReadPixels()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var image = Rl.LoadImageFromTexture(_target.Texture);
        try
        {
            // OpenGL stores render textures bottom row first.
            return PixelBuffer.FromImage(image, flipVertically: true);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>Draws the target into the current drawing surface at <paramref name="destination"/>.</summary>
    public void DrawTo(Rect destination)
    {
        var source = new Raylib_cs.Rectangle(0, 0, Width, -Height);
        Rl.DrawTexturePro(_target.Texture, source, destination.ToRaylib(), System.Numerics.Vector2.Zero, 0f,
            Raylib_cs.Color.White);
    }

    /// <summary>
    /// Draws the whole target, which is opaque, over <paramref name="destination"/>, replacing what was there: nothing
    /// is blended, and shown at its own size in whole pixels it is copied pixel for pixel rather than filtered.
    /// </summary>
    public void ShowOpaque(Rect destination)
    {
        var exact = destination.Width == Width && destination.Height == Height
            && destination.X == MathF.Floor(destination.X) && destination.Y == MathF.Floor(destination.Y);
        var filter = exact ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear;
        if (filter != _filter)
        {
            Rl.SetTextureFilter(_target.Texture, filter);
            _filter = filter;
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.DisableColorBlend();
        DrawTo(destination);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.EnableColorBlend();
    }

    private Raylib_cs.TextureFilter _filter = Raylib_cs.TextureFilter.Bilinear;

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        End();
        if (_generation == GpuContext.Generation && Rl.IsWindowReady())
            Rl.UnloadRenderTexture(_target);
    }
}
