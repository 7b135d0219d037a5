using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>
/// The jaws of the development card's clip: while the clip plays, their completion and turn follow it. They stand
/// shut and level over the card at its start, open within <see cref="Edge"/> seconds as the card shows (tilting as they
/// move), lie open while it is read, and shut again over the clip's last <see cref="Edge"/> seconds.
/// </summary>
public sealed class CatanoJawsClip : Behaviour
{
    public const float Edge = 0.3f;

    /// <summary>How far the jaws tilt from level half-way through a move, as a share of a half turn.</summary>
    public const float Tilt = 0.04f;

    public static readonly Color JawColour = Color.FromBytes(0x14, 0x17, 0x26);

    public Animator? animator;
    public string clip = "Card";
    public CatanoJawsParameters? jaws;

    /// <summary>The jaws' completion (0 open, 1 shut) and turn (0.5 level) at <paramref name="time"/> of a clip <paramref name="length"/> long.</summary>
    public static (float Completion, float Rotate) At(float time, float length)
    {
        var opening = Math.Clamp(time / Edge, 0f, 1f);
        var closing = Math.Clamp((length - time) / Edge, 0f, 1f);
        var open = MathF.Min(opening, closing);
        var completion = 1f - open * open * (3f - 2f * open);
        return (completion, 0.5f + Tilt * 4f * completion * (1f - completion));
    }

    /// <summary>
    /// The jaws over <paramref name="panel"/>, on top of what it shows: an image of their colour with a material of
    /// its own, its parameters fed from <paramref name="animator"/>'s card clip and drawn as jaws.
    /// </summary>
    public static CatanoJawsParameters Build(RectTransform panel, Animator animator)
    {
        var rect = Canvas.CreateElement("Jaws", panel).Stretch();
        var image = rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = JawColour;
            i.RaycastTarget = false;
            i.Material = new Material("CatanoJaws", JawsLook.kCompletion, JawsLook.kRotate);
        });
        rect.SceneObject.AddComponent<JawsLook>(l => l.image = image);
        var jaws = rect.SceneObject.AddComponent<CatanoJawsParameters>(j => j.image = image);
        rect.SceneObject.AddComponent<CatanoJawsClip>(c =>
        {
            c.animator = animator;
            c.jaws = jaws;
        });
        return jaws;
    }

    protected override void Update()
    {
        if (jaws == null || animator?.Current is not { } state || !string.Equals(state.Name, clip, StringComparison.Ordinal))
            return;
        (jaws.completion, jaws.rotate) = At(animator.Time, state.Length);
    }
}
