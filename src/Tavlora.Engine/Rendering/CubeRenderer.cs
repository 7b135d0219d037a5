using System.Numerics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// A box around its object's origin, <see cref="Size"/> world units along its local x, y and z, each of its six
/// faces showing its own sprite: face n shows the property block's "_Face_n" sprite (else <see cref="FaceSprites"/>),
/// tinted by <see cref="Color"/>. Faces lie on the local axes 1 +z, 2 −y, 3 −x, 4 +x, 5 +y, 6 −z; only the faces
/// turned toward the camera are drawn, so the box needs no depth sorting of its own.
/// </summary>
public sealed class CubeRenderer : Renderer
{
    /// <summary>The texture properties of the faces: "_Face_1" … "_Face_6".</summary>
    public const string FacePropertyPrefix = "_Face_";

    private static readonly string[] FaceProperties =
        [FacePropertyPrefix + "1", FacePropertyPrefix + "2", FacePropertyPrefix + "3", FacePropertyPrefix + "4", FacePropertyPrefix + "5", FacePropertyPrefix + "6"];

    /// <summary>The edge lengths along the local x, y and z, in world units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public Color Color { get; set; } = Color.White;

    /// <summary>The sprites of faces 1 to 6 where the property block sets none (a missing face is not drawn).</summary>
    public Sprite?[] FaceSprites { get; } = new Sprite?[6];

    /// <summary>The local outward axis of a face, 1 to 6.</summary>
    public static Vector3 FaceNormal(int face) => face switch
    {
        1 => Vector3.UnitZ,
        2 => -Vector3.UnitY,
        3 => -Vector3.UnitX,
        4 => Vector3.UnitX,
        5 => Vector3.UnitY,
        6 => -Vector3.UnitZ,
        _ => throw new ArgumentOutOfRangeException(nameof(face), face, "a cube's faces are 1 to 6"),
    };

    /// <summary>
    /// The local direction the top of a face's picture points to: +z on the faces across the y and x axes (so the
    /// face lying up reads upright from above at no turn), +y on the faces across z.
    /// </summary>
    public static Vector3 FaceUp(int face) => MathF.Abs(FaceNormal(face).Z) > 0.5f ? Vector3.UnitY : Vector3.UnitZ;

    internal override void Draw(WorldView view)
    {
        if (Color.A <= 0f || Size.X <= 0f || Size.Y <= 0f || Size.Z <= 0f)
            return;
        var half = Size / 2f;
        Span<Vector2> corners = stackalloc Vector2[4];
        for (var face = 1; face <= 6; face++)
        {
            var sprite = BlockSprite(FaceProperties[face - 1], FaceSprites[face - 1]);
            if (sprite == null)
                continue;
            var normal = FaceNormal(face);
            var up = FaceUp(face);
            // Seen from outside the face, with its picture's top toward `up`, its right is `normal × up`.
            var right = Vector3.Cross(normal, up);
            var centre = normal * half;
            var (u, r) = (up * half, right * half);
            corners[0] = view.ToPixel(Transform.TransformPoint(centre + u - r));
            corners[1] = view.ToPixel(Transform.TransformPoint(centre + u + r));
            corners[2] = view.ToPixel(Transform.TransformPoint(centre - u + r));
            corners[3] = view.ToPixel(Transform.TransformPoint(centre - u - r));
            // A face toward the camera runs clockwise on the display (y down); one seen edge-on or from behind is hidden.
            var turning = (corners[1].X - corners[0].X) * (corners[2].Y - corners[0].Y) - (corners[1].Y - corners[0].Y) * (corners[2].X - corners[0].X);
            if (turning < 0.5f)
                continue;
            view.Painter.DrawQuad(sprite, sprite.Region, corners, Color);
        }
    }
}
