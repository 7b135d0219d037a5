using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>
/// Plays a duel card's animator each frame and poses the card for the clip it is in: spending and buffs bounce,
/// attacks lunge towards the other side, hits shake, a cancelled card or one without ammunition turns grey, and
/// the exit fades it out.
/// </summary>
public sealed class DuelCardMotion : Behaviour
{
    public Animator? animator;

    /// <summary>The card's picture, greyed and faded by the clips.</summary>
    public Image? picture;

    /// <summary>+1 for the left card (it lunges right), -1 for the right one.</summary>
    public float direction = 1f;

    /// <summary>How far a lunge goes, in pixels of the card's parent.</summary>
    public float reach = 60f;

    private Vector2? _rest;
    private bool _grey;
    private bool _gone;

    protected override void Update()
    {
        if (animator == null || Transform is not RectTransform rect)
            return;
        animator.Update(Loop.Time.DeltaTime);
        _rest ??= rect.AnchoredPosition;
        var rest = _rest.Value;
        var clip = animator.Current?.Name;
        var t = Math.Clamp(animator.NormalizedTime, 0f, 1f);
        var bump = MathF.Sin(t * MathF.PI);
        var offset = Vector2.Zero;
        var scale = 1f;
        switch (clip)
        {
            case "animSpendAmmo" or "animAmmo" or "animHeal":
                offset = new Vector2(0f, 20f * bump);
                scale = 1f + 0.1f * bump;
                break;
            case "animCancel" or "animNoAmmo":
                _grey = true;
                scale = 1f - 0.1f * bump;
                break;
            case "animAttackLeft" or "animAttackRight" or "animAttackTogetherLeft" or "animAttackTogetherRight":
                offset = new Vector2(direction * reach * bump, 0f);
                break;
            case "animGetHitLeft" or "animGetHitRight":
                offset = new Vector2(8f * MathF.Sin(t * MathF.PI * 6f), 0f);
                break;
            case "animDespawn":
                _gone = t >= 1f;
                scale = 1f - 0.5f * t;
                break;
        }
        rect.AnchoredPosition = rest + offset;
        rect.LocalScale = new Vector3(scale, scale, 1f);
        if (picture != null)
        {
            var colour = _grey ? Color.Gray : Color.White;
            var alpha = clip == "animDespawn" ? 1f - t : 1f;
            picture.Color = colour.WithAlpha(_gone ? 0f : alpha);
        }
    }
}
