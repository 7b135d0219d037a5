using System.Numerics;
using Tavlora.Engine.Text;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tavlora.Engine.Graphics;

/// <summary>
/// Draws into the surface being rendered (a display's render target): rectangles, sprites (simple,
/// nine-sliced, filled), laid-out text with an outline, and nested rectangular clips. Coordinates are the
/// surface's pixels, y downwards.
/// </summary>
/// <remarks>
/// A painter made to <c>record</c> draws nothing: it only folds every call and its arguments into
/// <see cref="Signature"/>, so a display can tell whether a frame would look like the last one it drew.
/// </remarks>
public sealed partial class Painter
{
    private readonly Stack<Rect> _clips = new();
    private readonly bool _record;
    private ulong _signature = 14695981039346656037UL;

    internal Painter(int width, int height, bool record = false)
    {
        Width = width;
        Height = height;
        _record = record;
        if (record)
            Mix(width, height);
    }

    /// <summary>A painter that draws only inside <paramref name="region"/> (a redraw of the part of a surface that changed).</summary>
    internal Painter(int width, int height, Rect region)
        : this(width, height)
    {
        _baseClip = region;
        ApplyClip(region);
    }

    private readonly Rect? _baseClip;

    // Recording: every drawn item by its own digest (its arguments and the clips, masks, transforms and colour overrides
    // it is drawn under) and the part of the surface it can touch; the signature covers their order.
    private readonly List<(ulong Key, Rect Bounds)> _items = [];
    private readonly Stack<ulong> _states = new();
    private ulong _state;
    private ulong _item;
    private int _transforms;

    /// <summary>The items recorded so far (recording painters only).</summary>
    internal IReadOnlyList<(ulong Key, Rect Bounds)> Items => _items;

    private void ItemStart() => _item = 14695981039346656037UL;

    private void ItemEnd(Rect bounds)
    {
        var key = (_item ^ _state) * 1099511628211UL;
        // Under a turn or a scale the item lands on the box around its turned and scaled corners (clips stay upright).
        var placed = _transforms > 0 ? Transformed(bounds, _matrix) : bounds;
        _items.Add((key, placed is { } known ? Inflate(known, 1f).Intersect(Clip) : new Rect(0, 0, Width, Height)));
    }

    private void StatePush()
    {
        _states.Push(_state);
        _state = (_state ^ _item) * 1099511628211UL;
    }

    private void StatePop()
    {
        if (_states.Count > 0)
            _state = _states.Pop();
    }

    /// <summary>
    /// True when drawing part of the surface and an item placed at <paramref name="bounds"/> cannot touch the part in
    /// force: it is not drawn at all (under a turn or a scale its place is not known, and it is drawn).
    /// </summary>
    private bool Outside(Rect bounds)
    {
        if (_baseClip == null || _transforms > 0)
            return false;
        var clip = Clip;
        var reach = Inflate(bounds, 1f);
        return reach.X >= clip.Right || clip.X >= reach.Right || reach.Y >= clip.Bottom || clip.Y >= reach.Bottom;
    }

    private static Rect Inflate(Rect rect, float by) => new(rect.X - by, rect.Y - by, rect.Width + 2f * by, rect.Height + 2f * by);

    private static Rect BoundsOf(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0)
            return default;
        var min = points[0];
        var max = points[0];
        foreach (var point in points)
        {
            min = Vector2.Min(min, point);
            max = Vector2.Max(max, point);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // Generous: a glyph can reach a size beyond its pen position on every side, outlines and shadows further.
    private static Rect TextBounds(TextLayout layout, Vector2 origin, float outlineWidth, TextUnderlay? underlay)
    {
        if (layout.Glyphs.Count == 0)
            return default;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var glyph in layout.Glyphs)
        {
            var p = origin + glyph.Position;
            var reach = glyph.Size * 1.5f;
            if (glyph.Corners is { } c)
                reach += MathF.Max(MathF.Max(c.TopLeft.Length(), c.TopRight.Length()), MathF.Max(c.BottomLeft.Length(), c.BottomRight.Length()));
            minX = MathF.Min(minX, p.X - reach);
            minY = MathF.Min(minY, p.Y - reach);
            maxX = MathF.Max(maxX, p.X + 2f * reach);
            maxY = MathF.Max(maxY, p.Y + 2f * reach);
        }
        var extra = outlineWidth + 1f;
        if (underlay is { } u)
            extra += MathF.Abs(u.Offset.X) + MathF.Abs(u.Offset.Y) + u.Spread;
        return new Rect(minX - extra, minY - extra, maxX - minX + 2f * extra, maxY - minY + 2f * extra);
    }

    /// <summary>A digest of every call made so far (recording painters only).</summary>
    internal ulong Signature => _signature;

    public int Width { get; }
    public int Height { get; }

    /// <summary>The clip in force (the whole surface when none was pushed).</summary>
    private readonly Stack<bool> _mirrors = new();
    private readonly Stack<Vector3[]> _maskEdges = new();
    private readonly Stack<ShapeMask> _shapes = new();
    private (Color Color, float Saturation)? _override;

    public Rect Clip => _clips.Count > 0 ? _clips.Peek() : _baseClip ?? new Rect(0, 0, Width, Height);

    public void FillRect(Rect rect, Color color)
    {
        if (color.A <= 0f)
            return;
        if (_record)
        {
            ItemStart();
            Mix(1, rect, color);
            ItemEnd(rect);
        }
        else if (!Outside(rect))
            Rl.DrawRectangleRec(rect.ToRaylib(), color.ToRaylib());
    }

    /// <summary>A rectangle with round corners of <paramref name="radius"/> pixels.</summary>
    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        if (color.A <= 0f)
            return;
        var shorter = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0f || shorter <= 0f)
        {
            FillRect(rect, color);
            return;
        }
        if (_record)
        {
            ItemStart();
            Mix(2, rect, color, radius);
            ItemEnd(rect);
        }
        else if (!Outside(rect))
            Rl.DrawRectangleRounded(rect.ToRaylib(), Math.Clamp(2f * radius / shorter, 0f, 1f), 8, color.ToRaylib());
    }

    /// <summary>Until <see cref="EndColorOverride"/>, what is drawn is multiplied by <paramref name="color"/> and
    /// desaturated toward grey by one minus <paramref name="saturation"/> (a fragment shader).</summary>
    public void BeginColorOverride(Color color, float saturation)
    {
        if (_record)
        {
            ItemStart();
            Mix(16, new Rect(saturation, 0f, 0f, 0f), color);
            StatePush();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        _override = (color, saturation);
        ApplyShader();
    }

    public void EndColorOverride()
    {
        if (_record)
        {
            StatePop();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        _override = null;
        ApplyShader();
    }

    /// <summary>
    /// Until <see cref="PopMask"/>, limits drawing to the inside of the convex outline <paramref name="corners"/>
    /// (surface pixels, either winding) as well as to the clip; nested masks limit it to the inside of all of them.
    /// The edges are smoothed over one pixel. Masks stay upright under transforms, as clips do.
    /// </summary>
    public void PushMask(ReadOnlySpan<Vector2> corners)
    {
        if (_record)
        {
            ItemStart();
            Mix(17, corners.Length);
            foreach (var corner in corners)
                Mix(BitConverter.SingleToInt32Bits(corner.X), BitConverter.SingleToInt32Bits(corner.Y));
            StatePush();
            _maskEdges.Push([]);
            return;
        }
        _maskEdges.Push(Edges(corners));
        Rlgl.DrawRenderBatchActive();
        ApplyShader();
    }

    public void PopMask()
    {
        if (_maskEdges.Count == 0)
            throw new InvalidOperationException("no mask to pop");
        _maskEdges.Pop();
        if (_record)
        {
            Mix(18, 0);
            StatePop();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        ApplyShader();
    }

    /// <summary>
    /// Until <see cref="PopShapeMask"/>, limits drawing to the opaque part of <paramref name="shape"/> stretched over
    /// <paramref name="area"/> (surface pixels), or, with no shape, to the area with corners rounded by
    /// <paramref name="radius"/> pixels (half the shorter side makes a square area a disc), as well as to the clips
    /// and the outline masks. Of nested shape masks the innermost applies. Shape masks stay upright, as clips do.
    /// </summary>
    public void PushShapeMask(Sprite? shape, Rect area, float radius)
    {
        var mask = new ShapeMask(shape, area, radius);
        _shapes.Push(mask);
        if (_record)
        {
            ItemStart();
            Mix(19, area, Color.White, radius);
            if (shape != null)
                Mix(shape);
            StatePush();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        ApplyShader();
    }

    public void PopShapeMask()
    {
        if (_shapes.Count == 0)
            throw new InvalidOperationException("no shape mask to pop");
        _shapes.Pop();
        if (_record)
        {
            Mix(20, 0);
            StatePop();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        ApplyShader();
    }

    // Each edge as (inward normal, offset): the signed distance of a pixel from it, positive inside.
    private static Vector3[] Edges(ReadOnlySpan<Vector2> corners)
    {
        var area = 0f;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        var edges = new List<Vector3>(corners.Length);
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var d = corners[(i + 1) % corners.Length] - a;
            var length = d.Length();
            if (length < 1e-4f)
                continue;
            var normal = new Vector2(-d.Y, d.X) / length * (area >= 0f ? 1f : -1f);
            edges.Add(new Vector3(normal, -Vector2.Dot(normal, a)));
        }
        // A shape with no area leaves nothing inside.
        if (MathF.Abs(area) < 1e-4f)
            edges = [new Vector3(0f, 0f, -1f)];
        return [.. edges];
    }

    private void ApplyShader()
    {
        if (_override == null && _maskEdges.Count == 0 && _shapes.Count == 0)
        {
            ColorShader.End();
            return;
        }
        var (color, saturation) = _override ?? (Color.White, 1f);
        var edges = _maskEdges.Count == 0 ? [] : _maskEdges.SelectMany(e => e).ToArray();
        ColorShader.Begin(color, saturation, edges, Height, _shapes.Count == 0 ? null : _shapes.Peek());
    }

    public void StrokeRect(Rect rect, float thickness, Color color)
    {
        if (color.A <= 0f)
            return;
        if (_record)
        {
            ItemStart();
            Mix(3, rect, color, thickness);
            ItemEnd(Inflate(rect, thickness));
        }
        else if (!Outside(Inflate(rect, thickness)))
            Rl.DrawRectangleLinesEx(rect.ToRaylib(), thickness, color.ToRaylib());
    }

    /// <summary>Draws a sprite stretched over <paramref name="destination"/>.</summary>
    public void DrawSprite(Sprite sprite, Rect destination, Color tint)
    {
        if (tint.A <= 0f)
            return;
        if (_record)
        {
            ItemStart();
            Mix(4, destination, tint);
            Mix(sprite);
            ItemEnd(destination);
            return;
        }
        if (Outside(destination))
            return;
        Rl.DrawTexturePro(sprite.Texture.Gpu(), sprite.Region.ToRaylib(), destination.ToRaylib(), Vector2.Zero, 0f,
            tint.ToRaylib());
    }

    /// <summary>Draws a sprite in nine slices: its border keeps its size, the middle stretches.</summary>
    public void DrawSliced(Sprite sprite, Rect destination, Color tint) => DrawSliced(sprite, destination, tint, 1f);

    /// <summary>Draws a sprite in nine slices whose border is drawn at its size divided by <paramref name="pixelsPerUnit"/> (0 or less counts as 1).</summary>
    public void DrawSliced(Sprite sprite, Rect destination, Color tint, float pixelsPerUnit)
    {
        if (tint.A <= 0f)
            return;
        if (pixelsPerUnit <= 0f)
            pixelsPerUnit = 1f;
        if (_record)
        {
            ItemStart();
            Mix(5, destination, tint, pixelsPerUnit);
            Mix(sprite);
            ItemEnd(destination);
            return;
        }
        if (Outside(destination))
            return;
        if (pixelsPerUnit != 1f)
        {
            DrawNineSlices(sprite, destination, tint, pixelsPerUnit);
            return;
        }
        var info = new Raylib_cs.NPatchInfo
        {
            Source = sprite.Region.ToRaylib(),
            Left = (int)sprite.Border.X,
            Top = (int)sprite.Border.Y,
            Right = (int)sprite.Border.Z,
            Bottom = (int)sprite.Border.W,
            Layout = Raylib_cs.NPatchLayout.NinePatch,
        };
        Rl.DrawTextureNPatch(sprite.Texture.Gpu(), info, destination.ToRaylib(), Vector2.Zero, 0f, tint.ToRaylib());
    }

    // The nine pieces one by one: source border widths scaled by 1/ppu on screen, squeezed when the area is too small.
    private void DrawNineSlices(Sprite sprite, Rect destination, Color tint, float pixelsPerUnit)
    {
        var region = sprite.Region;
        var border = sprite.Border;
        var (l, t, r, b) = (border.X / pixelsPerUnit, border.Y / pixelsPerUnit, border.Z / pixelsPerUnit, border.W / pixelsPerUnit);
        var squeezeX = l + r > destination.Width && l + r > 0f ? destination.Width / (l + r) : 1f;
        var squeezeY = t + b > destination.Height && t + b > 0f ? destination.Height / (t + b) : 1f;
        (l, r, t, b) = (l * squeezeX, r * squeezeX, t * squeezeY, b * squeezeY);
        float[] sx = [region.X, region.X + border.X, region.X + region.Width - border.Z, region.X + region.Width];
        float[] sy = [region.Y, region.Y + border.Y, region.Y + region.Height - border.W, region.Y + region.Height];
        float[] dx = [destination.X, destination.X + l, destination.X + destination.Width - r, destination.X + destination.Width];
        float[] dy = [destination.Y, destination.Y + t, destination.Y + destination.Height - b, destination.Y + destination.Height];
        var texture = sprite.Texture.Gpu();
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var source = new Rect(sx[column], sy[row], sx[column + 1] - sx[column], sy[row + 1] - sy[row]);
                var target = new Rect(dx[column], dy[row], dx[column + 1] - dx[column], dy[row + 1] - dy[row]);
                if (source.Width <= 0f || source.Height <= 0f || target.Width <= 0f || target.Height <= 0f)
                    continue;
                Rl.DrawTexturePro(texture, source.ToRaylib(), target.ToRaylib(), Vector2.Zero, 0f, tint.ToRaylib());
            }
        }
    }

    /// <summary>Draws the part of a sprite that <paramref name="amount"/> (0-1) of a fill shows.</summary>
    public void DrawFilled(Sprite sprite, Rect destination, Color tint, FillMethod method, float amount, bool reverse = false)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (tint.A <= 0f || amount <= 0f)
            return;
        if (_record)
        {
            ItemStart();
            Mix(6, destination, tint, amount);
            Mix((int)method, reverse ? 1 : 0);
            Mix(sprite);
            ItemEnd(destination);
            return;
        }
        if (Outside(destination))
            return;
        var source = sprite.Region;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var width = destination.Width * amount;
                var sourceWidth = source.Width * amount;
                var dest = reverse ? destination with { X = destination.Right - width, Width = width } : destination with { Width = width };
                var src = reverse ? source with { X = source.Right - sourceWidth, Width = sourceWidth } : source with { Width = sourceWidth };
                Rl.DrawTexturePro(sprite.Texture.Gpu(), src.ToRaylib(), dest.ToRaylib(), Vector2.Zero, 0f, tint.ToRaylib());
                break;
            }
            case FillMethod.Vertical:
            {
                var height = destination.Height * amount;
                var sourceHeight = source.Height * amount;
                var dest = reverse ? destination with { Height = height } : destination with { Y = destination.Bottom - height, Height = height };
                var src = reverse ? source with { Height = sourceHeight } : source with { Y = source.Bottom - sourceHeight, Height = sourceHeight };
                Rl.DrawTexturePro(sprite.Texture.Gpu(), src.ToRaylib(), dest.ToRaylib(), Vector2.Zero, 0f, tint.ToRaylib());
                break;
            }
            default:
                DrawRadial(sprite, destination, tint, amount, reverse);
                break;
        }
    }

    /// <summary>Draws laid-out text with its top-left at <paramref name="origin"/>, optionally outlined.</summary>
    public void DrawText(TextLayout layout, Vector2 origin, float alpha = 1f, Color? outline = null, float outlineWidth = 0f,
        TextUnderlay? underlay = null)
    {
        if (alpha <= 0f)
            return;
        if (_record)
        {
            ItemStart();
            Mix(7, new Rect(origin.X, origin.Y, alpha, outlineWidth), outline ?? default);
            if (underlay is { } shadow)
                Mix(9, new Rect(shadow.Offset.X, shadow.Offset.Y, shadow.Spread, 0f), shadow.Color);
            foreach (var glyph in layout.Glyphs)
            {
                Mix(glyph.Codepoint, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(glyph.Face));
                Mix(0, new Rect(glyph.Position.X, glyph.Position.Y, glyph.Size, (glyph.FauxBold ? 1 : 0) + (glyph.Rotated ? 2 : 0) + glyph.Underline * 4), glyph.Color);
                if (glyph.Corners is { } c)
                {
                    Mix(14, new Rect(c.TopLeft.X, c.TopLeft.Y, c.BottomRight.X, c.BottomRight.Y), c.TopLeftColor);
                    Mix(15, new Rect(c.TopRight.X, c.TopRight.Y, c.BottomLeft.X, c.BottomLeft.Y), c.BottomRightColor);
                }
            }
            ItemEnd(TextBounds(layout, origin, outlineWidth, underlay));
            return;
        }
        if (_baseClip != null && Outside(TextBounds(layout, origin, outlineWidth, underlay)))
            return;
        if (underlay is { } under && under.Color.A > 0f)
        {
            var shade = under.Color.WithAlpha(under.Color.A * alpha).ToRaylib();
            var rings = under.Spread > 0f ? 8 : 1;
            for (var i = 0; i < rings; i++)
            {
                var angle = i * MathF.PI / 4f;
                var offset = under.Offset + (rings > 1 ? new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * under.Spread : Vector2.Zero);
                foreach (var glyph in layout.Glyphs)
                    DrawGlyph(glyph, origin + offset, shade);
            }
        }
        if (outline is { } outlineColor && outlineWidth > 0f)
        {
            var ring = outlineColor.WithAlpha(outlineColor.A * alpha).ToRaylib();
            for (var i = 0; i < 8; i++)
            {
                var angle = i * MathF.PI / 4f;
                var offset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outlineWidth;
                foreach (var glyph in layout.Glyphs)
                {
                    if (glyph.Rotated)
                        DrawBentGlyph(glyph, origin + offset, Plain(glyph, outlineColor), alpha);
                    else
                        DrawGlyph(glyph, origin + offset, ring);
                }
            }
        }
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.Corners is { } corners)
                DrawBentGlyph(glyph, origin, corners, alpha);
            else if (glyph.Rotated)
                DrawBentGlyph(glyph, origin, Plain(glyph, glyph.Color), alpha);
            else
                DrawGlyph(glyph, origin, glyph.Color.WithAlpha(glyph.Color.A * alpha).ToRaylib());
            if (glyph.Underline > 0f)
                Rl.DrawRectangleRec(UnderlineOf(glyph, origin).ToRaylib(), glyph.Color.WithAlpha(glyph.Color.A * alpha).ToRaylib());
        }
    }

    // The line under an underlined glyph: below its baseline, a fourteenth of its size thick (a pixel at least).
    private static Rect UnderlineOf(PlacedGlyph glyph, Vector2 origin)
    {
        var thickness = MathF.Max(1f, MathF.Round(glyph.Size / 14f));
        return new Rect(MathF.Round(origin.X + glyph.Position.X), MathF.Round(origin.Y + glyph.Position.Y + glyph.Size * 0.9f), MathF.Ceiling(glyph.Underline), thickness);
    }

    // The corners of a glyph that is not bent, all in one colour.
    private static GlyphCorners Plain(PlacedGlyph glyph, Color color) =>
        new(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, color, color, color, color);

    // A glyph drawn as the quad its corners give, each corner in its own colour, from the font's atlas as raylib places it.
    private static void DrawBentGlyph(PlacedGlyph glyph, Vector2 origin, GlyphCorners corners, float alpha)
    {
        var font = glyph.Face.GpuFont();
        var index = Rl.GetGlyphIndex(font, glyph.Codepoint);
        Raylib_cs.Rectangle rec;
        Raylib_cs.GlyphInfo info;
        unsafe
        {
            rec = font.Recs[index];
            info = font.Glyphs[index];
        }
        var scale = glyph.Size / font.BaseSize;
        var padding = font.GlyphPadding;
        var position = origin + glyph.Position;
        var x = position.X + info.OffsetX * scale - padding * scale;
        var y = position.Y + info.OffsetY * scale - padding * scale;
        var w = (rec.Width + 2f * padding) * scale;
        var h = (rec.Height + 2f * padding) * scale;
        Span<Vector2> p =
        [
            new Vector2(x, y) + corners.TopLeft, new Vector2(x + w, y) + corners.TopRight,
            new Vector2(x + w, y + h) + corners.BottomRight, new Vector2(x, y + h) + corners.BottomLeft,
        ];
        // Upside down: each corner of the picture goes to the opposite corner of its quad (a half turn in place).
        if (glyph.Rotated)
        {
            var centre = (p[0] + p[2]) / 2f;
            for (var i = 0; i < p.Length; i++)
                p[i] = 2f * centre - p[i];
        }
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (rec.X - padding) / tw, v0 = (rec.Y - padding) / th, u1 = (rec.X + rec.Width + padding) / tw, v1 = (rec.Y + rec.Height + padding) / th;
        Span<Vector2> uv = [new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1)];
        Span<Color> colors = [corners.TopLeftColor, corners.TopRightColor, corners.BottomRightColor, corners.BottomLeftColor];
        Rlgl.Begin(4);
        Rlgl.SetTexture(font.Texture.Id);
        ColoredTriangle(p, uv, colors, alpha, 0, 1, 2);
        ColoredTriangle(p, uv, colors, alpha, 0, 2, 3);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void ColoredTriangle(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors, float alpha, int a, int b, int c)
    {
        if ((p[b].X - p[a].X) * (p[c].Y - p[a].Y) - (p[b].Y - p[a].Y) * (p[c].X - p[a].X) > 0f)
            (b, c) = (c, b);
        foreach (var index in (ReadOnlySpan<int>)[a, b, c])
        {
            var (r, g, bl, al) = colors[index].WithAlpha(colors[index].A * alpha).ToBytes();
            Rlgl.Color4ub(r, g, bl, al);
            Rlgl.TexCoord2f(uv[index].X, uv[index].Y);
            Rlgl.Vertex2f(p[index].X, p[index].Y);
        }
    }

    /// <summary>Limits drawing to <paramref name="rect"/> within the current clip, until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect)
    {
        var clip = Clip.Intersect(rect);
        _clips.Push(clip);
        if (_record)
        {
            ItemStart();
            Mix(8, clip, default);
            StatePush();
        }
        else
            ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
            throw new InvalidOperationException("no clip to pop");
        _clips.Pop();
        if (_record)
        {
            Mix(9, 0);
            StatePop();
        }
        else if (_clips.Count == 0 && _baseClip == null)
            Rl.EndScissorMode();
        else
            ApplyClip(Clip);
    }

    /// <summary>
    /// Rotates (degrees, clockwise on screen) and scales what is drawn until <see cref="PopTransform"/> about
    /// <paramref name="pivot"/>. Clips stay upright.
    /// </summary>
    public void PushTransform(Vector2 pivot, float degrees, float scale) => PushMatrix(10, pivot, degrees, scale, -pivot);

    /// <summary>
    /// As <see cref="PushTransform(Vector2, float, float)"/> with a scale of its own on each axis; a negative one
    /// mirrors along that axis (applied before the turn).
    /// </summary>
    public void PushTransform(Vector2 pivot, float degrees, Vector2 scale)
    {
        if (_record)
        {
            ItemStart();
            Mix(15, new Rect(pivot.X, pivot.Y, degrees, scale.X), default, scale.Y);
            StatePush();
            _transforms++;
            PushRecordedMatrix(pivot, degrees, scale, -pivot);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        _transforms++;
        // A mirrored shape winds the other way: it is drawn with back faces kept until its transform is popped.
        var mirrored = scale.X * scale.Y < 0f;
        _mirrors.Push(mirrored);
        if (mirrored)
            Rlgl.DisableBackfaceCulling();
        Rlgl.Translatef(pivot.X, pivot.Y, 0f);
        Rlgl.Rotatef(degrees, 0f, 0f, 1f);
        Rlgl.Scalef(scale.X, scale.Y, 1f);
        Rlgl.Translatef(-pivot.X, -pivot.Y, 0f);
    }

    public void PopTransform()
    {
        if (_record)
        {
            Mix(11, 0);
            StatePop();
            _transforms = Math.Max(0, _transforms - 1);
            _matrix = _matrices.TryPop(out var outer) ? outer : Matrix3x2.Identity;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        _transforms = Math.Max(0, _transforms - 1);
        if (_mirrors.TryPop(out var mirrored) && mirrored)
            Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws the <paramref name="source"/> pixels of a sprite's texture onto a four-cornered shape (corners in order
    /// top left, top right, bottom right, bottom left of the source), for turned and tilted sprites.
    /// </summary>
    public void DrawQuad(Sprite sprite, Rect source, ReadOnlySpan<Vector2> corners, Color tint)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (corners.Length != 4)
            throw new ArgumentException("a quad has four corners", nameof(corners));
        if (tint.A <= 0f)
            return;
        if (_record)
        {
            ItemStart();
            Mix(13, source, tint);
            Mix(sprite);
            foreach (var corner in corners)
                Mix(BitConverter.SingleToInt32Bits(corner.X), BitConverter.SingleToInt32Bits(corner.Y));
            ItemEnd(BoundsOf(corners));
            return;
        }
        if (Outside(BoundsOf(corners)))
            return;
        var texture = sprite.Texture.Gpu();
        float width = sprite.Texture.Width, height = sprite.Texture.Height;
        Span<Vector2> uv =
        [
            new(source.X / width, source.Y / height), new(source.Right / width, source.Y / height),
            new(source.Right / width, source.Bottom / height), new(source.X / width, source.Bottom / height),
        ];
        var (r, g, b, a) = tint.ToBytes();
        // The texture is set after the mode: starting a new mode would go back to the default texture.
        // As one quad: two loose triangles a draw of their own leave the batch's vertices misaligned after a
        // change of texture, and later quads then draw with corners of earlier ones.
        Rlgl.Begin(7);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(r, g, b, a);
        TexturedQuad(corners, uv);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Until <see cref="PopTransform"/>, draws as if the surface's origin were at <paramref name="origin"/>, turned
    /// by <paramref name="degrees"/> (clockwise on screen) and scaled by <paramref name="scale"/>. Clips stay upright.
    /// </summary>
    public void PushPlacement(Vector2 origin, float degrees, float scale) => PushMatrix(14, origin, degrees, scale, Vector2.Zero);

    // Moves to `at`, turns, scales, then moves by `after` (in the turned and scaled space).
    private void PushMatrix(int kind, Vector2 at, float degrees, float scale, Vector2 after)
    {
        if (_record)
        {
            ItemStart();
            Mix(kind, new Rect(at.X, at.Y, degrees, scale), default);
            StatePush();
            _transforms++;
            PushRecordedMatrix(at, degrees, new Vector2(scale), after);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        _transforms++;
        _mirrors.Push(false);
        Rlgl.Translatef(at.X, at.Y, 0f);
        Rlgl.Rotatef(degrees, 0f, 0f, 1f);
        Rlgl.Scalef(scale, scale, 1f);
        if (after != Vector2.Zero)
            Rlgl.Translatef(after.X, after.Y, 0f);
    }

    private static void TexturedQuad(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> uv)
    {
        // Counter-clockwise on screen (y down) so the quad faces the camera whatever way it is turned.
        var clockwise = (p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[1].Y - p[0].Y) * (p[2].X - p[0].X) > 0f;
        foreach (var index in clockwise ? (ReadOnlySpan<int>)[0, 3, 2, 1] : [0, 1, 2, 3])
        {
            Rlgl.TexCoord2f(uv[index].X, uv[index].Y);
            Rlgl.Vertex2f(p[index].X, p[index].Y);
        }
    }

    private static void TexturedTriangle(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> uv, int a, int b, int c)
    {
        // Counter-clockwise on screen (y down) so the triangle faces the camera whatever way the quad is turned.
        if ((p[b].X - p[a].X) * (p[c].Y - p[a].Y) - (p[b].Y - p[a].Y) * (p[c].X - p[a].X) > 0f)
            (b, c) = (c, b);
        foreach (var index in (ReadOnlySpan<int>)[a, b, c])
        {
            Rlgl.TexCoord2f(uv[index].X, uv[index].Y);
            Rlgl.Vertex2f(p[index].X, p[index].Y);
        }
    }

    /// <summary>Untextured triangles: <paramref name="indices"/> name corners of <paramref name="positions"/>, each with its colour.</summary>
    public void DrawTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Color> colors, ReadOnlySpan<ushort> indices)
    {
        if (positions.Length != colors.Length)
            throw new ArgumentException("every position needs a colour");
        if (_record)
        {
            ItemStart();
            Mix(12, indices.Length);
            foreach (var index in indices)
                Mix(BitConverter.SingleToInt32Bits(positions[index].X), BitConverter.SingleToInt32Bits(positions[index].Y) ^ colors[index].GetHashCode());
            ItemEnd(BoundsOf(positions));
            return;
        }
        if (Outside(BoundsOf(positions)))
            return;
        Rlgl.Begin(4);
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
            var p0 = positions[a];
            var p1 = positions[b];
            var p2 = positions[c];
            // Counter-clockwise on screen (y down) so the triangle faces the camera whatever order it was given in.
            if ((p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X) > 0f)
                (b, c) = (c, b);
            foreach (var index in new[] { a, b, c })
            {
                var (r, g, bl, al) = colors[index].ToBytes();
                Rlgl.Color4ub(r, g, bl, al);
                Rlgl.Vertex2f(positions[index].X, positions[index].Y);
            }
        }
        Rlgl.End();
    }

    internal void EndAllClips()
    {
        if (_clips.Count > 0 && !_record)
        {
            if (_baseClip is { } region)
                ApplyClip(region);
            else
                Rl.EndScissorMode();
        }
        _clips.Clear();
        _states.Clear();
        _state = 0;
        _transforms = 0;
        _matrices.Clear();
        _matrix = Matrix3x2.Identity;
        if ((_maskEdges.Count > 0 || _shapes.Count > 0 || _override != null) && !_record)
        {
            _maskEdges.Clear();
            _shapes.Clear();
            _override = null;
            ColorShader.End();
        }
        _maskEdges.Clear();
        _shapes.Clear();
    }

    private void Mix(int kind, Rect rect, Color color, float extra = 0f)
    {
        Mix(kind, BitConverter.SingleToInt32Bits(extra));
        Mix(BitConverter.SingleToInt32Bits(rect.X), BitConverter.SingleToInt32Bits(rect.Y));
        Mix(BitConverter.SingleToInt32Bits(rect.Width), BitConverter.SingleToInt32Bits(rect.Height));
        Mix(BitConverter.SingleToInt32Bits(color.R), BitConverter.SingleToInt32Bits(color.G));
        Mix(BitConverter.SingleToInt32Bits(color.B), BitConverter.SingleToInt32Bits(color.A));
    }

    private void Mix(Sprite sprite)
    {
        Mix(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(sprite.Texture), sprite.Texture.ContentVersion);
        Mix(BitConverter.SingleToInt32Bits(sprite.Region.X), BitConverter.SingleToInt32Bits(sprite.Region.Y));
        Mix(BitConverter.SingleToInt32Bits(sprite.Region.Width), BitConverter.SingleToInt32Bits(sprite.Region.Height));
        Mix(BitConverter.SingleToInt32Bits(sprite.Border.X) ^ BitConverter.SingleToInt32Bits(sprite.Border.Z),
            BitConverter.SingleToInt32Bits(sprite.Border.Y) ^ BitConverter.SingleToInt32Bits(sprite.Border.W));
    }

    // FNV-1a over 64-bit words: cheap, and a missed change would need two frames with equal digests by chance.
    private void Mix(int a, int b)
    {
        _signature = (_signature ^ (uint)a) * 1099511628211UL;
        _signature = (_signature ^ (uint)b) * 1099511628211UL;
        _item = (_item ^ (uint)a) * 1099511628211UL;
        _item = (_item ^ (uint)b) * 1099511628211UL;
    }

    private static void ApplyClip(Rect clip) =>
        Rl.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width),
            (int)MathF.Ceiling(clip.Height));

    private static void DrawGlyph(PlacedGlyph glyph, Vector2 origin, Raylib_cs.Color color)
    {
        var font = glyph.Face.GpuFont();
        var position = origin + glyph.Position;
        Rl.DrawTextCodepoint(font, glyph.Codepoint, position, glyph.Size, color);
        if (glyph.FauxBold)
            Rl.DrawTextCodepoint(font, glyph.Codepoint, position + new Vector2(1f, 0f), glyph.Size, color);
    }

    // A fan of triangles from the centre, clockwise from twelve o'clock, with matching texture coordinates.
    private static void DrawRadial(Sprite sprite, Rect destination, Color tint, float amount, bool reverse)
    {
        var texture = sprite.Texture.Gpu();
        const int segments = 48;
        var steps = Math.Max(1, (int)MathF.Ceiling(segments * amount));
        var (r, g, b, a) = tint.ToBytes();
        var centre = destination.Center;
        // The texture is set after the mode: starting a new mode would go back to the default texture.
        Rlgl.Begin(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(r, g, b, a);
        for (var i = 0; i < steps; i++)
        {
            var from = amount * i / steps;
            var to = amount * (i + 1) / steps;
            var p0 = Edge(destination, from, reverse);
            var p1 = Edge(destination, to, reverse);
            // Counter-clockwise on screen so the triangles face the camera.
            Vertex(sprite, destination, centre);
            Vertex(sprite, destination, reverse ? p0 : p1);
            Vertex(sprite, destination, reverse ? p1 : p0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 Edge(Rect rect, float turn, bool reverse)
    {
        var angle = turn * 2f * MathF.PI * (reverse ? -1f : 1f);
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var scale = 1f / MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        return rect.Center + direction * scale * rect.Size / 2f;
    }

    private static void Vertex(Sprite sprite, Rect destination, Vector2 point)
    {
        var u = (point.X - destination.X) / destination.Width;
        var v = (point.Y - destination.Y) / destination.Height;
        var region = sprite.Region;
        Rlgl.TexCoord2f((region.X + u * region.Width) / sprite.Texture.Width, (region.Y + v * region.Height) / sprite.Texture.Height);
        Rlgl.Vertex2f(point.X, point.Y);
    }
}
