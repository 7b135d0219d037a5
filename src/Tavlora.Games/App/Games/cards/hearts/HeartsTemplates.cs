using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Cards.Hearts;

/// <summary>
/// The hearts game's templates as code: the prototypes of its full screens, widgets and the particle with the
/// parts their kinds name (made when a copy first joins a scene), the suit signs and the colours they show.
/// </summary>
public static class HeartsTemplates
{
    public const string kShow = "Show";
    public const float ShowSeconds = 1.5f;

    public static readonly Color Felt = Color.FromBytes(20, 70, 50);
    public static readonly Color Band = Color.FromBytes(150, 20, 40, 240);
    public static readonly Color Heart = Color.FromBytes(220, 30, 60);
    public static readonly Color Moon = Color.FromBytes(40, 40, 90, 240);
    public static readonly Color BadgeDefault = Color.FromBytes(20, 20, 30);
    public static readonly Color BadgePlate = Color.FromBytes(50, 50, 80);
    public static readonly Color HeartHighlight = Color.FromBytes(255, 80, 110);

    /// <summary>The suits' colours, suit 1 (clubs) to 4 (hearts), as the cards show them.</summary>
    public static Color SuitColour(int suit) => suit is >= 1 and <= 4 ? ClimbingFaces.Suits[suit - 1] : Color.White;

    /// <summary>A clip that swells its screen a little as it shows it for <see cref="ShowSeconds"/> and ends the play.</summary>
    public static Animator Clip(float seconds = ShowSeconds)
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(kShow, seconds) { Look = StateLook.Pop(1.1f) }.AddEvent(seconds, nameof(AnimationPresenter.OnAnimationComplete)));
        return animator;
    }

    public static Copas_Banner_DrawCard Banner() => new() { mainAnimator = DrawCardBanner.Clip() };

    public static Copas_Fullscreen_Heart HeartScreen() => new() { mainAnimator = Clip() };

    public static Copas_Fullscreen_Moon MoonScreen() => new() { mainAnimator = Clip(2f) };

    /// <summary>The particle: a small heart image whose tween's first effect moves it by the flight's distance.</summary>
    /// <remarks>Its clip has no end of its own: the flight ends the play when the particle arrives.</remarks>
    public static Hearts_ParticleGoTo Particle()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(kShow, 600f));
        return new Hearts_ParticleGoTo { mainAnimator = animator, MainAnimationName = kShow };
    }

    public static CopasPointsWidget PointsWidget() => new() { name = "CopasPointsWidget", bgDefaultColor = BadgeDefault, heartHighlightColor = HeartHighlight };

    public static CurrentSuitDisplay SuitDisplay() => new() { name = "CurrentSuitDisplay", suits = [.. Enumerable.Range(0, 5).Select(Suit)] };

    /// <summary>The sign of a suit: entry 0 is no suit led yet (a faint ring), 1 to 4 the suits' signs on white discs.</summary>
    public static Sprite Suit(int index)
    {
        var cache = AppDevice.Current.Scoped<Cache>().ByName;
        var name = "hearts-suit-" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lock (cache)
        {
            if (cache.TryGetValue(name, out var sprite))
                return sprite;
            const int size = 54;
            var colour = index == 0 ? new Color(1f, 1f, 1f, 0.25f) : ClimbingFaces.Paper;
            var pixels = new Color[size * size];
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var dx = (x + 0.5f) / size * 2f - 1f;
                    var dy = (y + 0.5f) / size * 2f - 1f;
                    var r = MathF.Sqrt(dx * dx + dy * dy);
                    var inside = index == 0 ? r is > 0.7f and <= 0.95f : r <= 0.95f;
                    pixels[y * size + x] = inside ? colour : new Color(0f, 0f, 0f, 0f);
                }
            }
            // The suit's sign in its ink on the white disc.
            if (index != 0)
                CardInk.Suit(pixels, size, (size - CardInk.SuitSize * 4) / 2, (size - CardInk.SuitSize * 4) / 2, index, 4, SuitColour(index));
            cache[name] = sprite = new Sprite(Texture.FromPixels(name, size, size, pixels), name: name);
            return sprite;
        }
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 min, Vector2 max) => FireworksTemplates.Box(parent, name, min, max);

    public static Image Picture(SceneObject parent, string name, Color colour, Vector2 min, Vector2 max) => FireworksTemplates.Picture(parent, name, colour, min, max);

    public static TextComponent Text(SceneObject parent, string name, Vector2 min, Vector2 max) => FireworksTemplates.Text(parent, name, min, max);

    private sealed class Cache
    {
        public readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
    }
}
