using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.Bluff;

/// <summary>
/// The bluff game's templates as code: the prototypes of its banner, challenge screens and selection widget with
/// the parts their kinds name (made when a copy first joins a scene), and the colours they show.
/// </summary>
public static class BluffTemplates
{
    public const string kShow = "Show";
    public const float ShowSeconds = 1.5f;

    public static readonly Color Felt = Color.FromBytes(30, 50, 80);
    public static readonly Color Band = Color.FromBytes(20, 110, 160, 240);
    public static readonly Color Lie = Color.FromBytes(190, 30, 40, 240);
    public static readonly Color Truth = Color.FromBytes(40, 150, 70, 240);
    public static readonly Color Plate = Color.FromBytes(250, 200, 40);
    public static readonly Color Button = Color.FromBytes(200, 60, 50);
    public static readonly Color CallButton = Color.FromBytes(60, 110, 200);

    /// <summary>The suits in the order the game numbers them, 1 to 4.</summary>
    public static readonly string[] Suits = ["clubs", "diamonds", "spades", "hearts"];

    /// <summary>A clip that swells its screen a little as it shows it for <paramref name="seconds"/> and ends the play.</summary>
    public static Animator Clip(float seconds = ShowSeconds)
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(kShow, seconds) { Look = StateLook.Pop(1.1f) }.AddEvent(seconds, nameof(AnimationPresenter.OnAnimationComplete)));
        return animator;
    }

    /// <summary>The banner: its four suit arrays hold every number of the game, entry k the number k + 1.</summary>
    public static Cheat_Banner_Peixinho Banner() => new()
    {
        mainAnimator = Clip(),
        cards_clubs = Numbers(1),
        cards_diamonds = Numbers(2),
        cards_spades = Numbers(3),
        cards_hearts = Numbers(4),
    };

    public static Cheat_Fullscreen_Mentira LieScreen() => new() { mainAnimator = Clip(2f) };

    public static Cheat_Fullscreen_Verdade TruthScreen() => new() { mainAnimator = Clip(2f) };

    public static DuvidoSelectedCardsWidget SelectedWidget() => new() { name = "DuvidoSelectedCardsWidget" };

    private static List<Sprite?> Numbers(int suit) => [.. Enumerable.Range(1, BluffGame.Numbers).Select(n => (Sprite?)BluffCardPresenter.Face(suit, n))];

    public static SceneObject Box(SceneObject parent, string name, Vector2 min, Vector2 max) => FireworksTemplates.Box(parent, name, min, max);

    public static Image Picture(SceneObject parent, string name, Color colour, Vector2 min, Vector2 max) => FireworksTemplates.Picture(parent, name, colour, min, max);

    public static TextComponent Text(SceneObject parent, string name, Vector2 min, Vector2 max) => FireworksTemplates.Text(parent, name, min, max);

    /// <summary>A picture that shows its sprite whole, white-tinted.</summary>
    public static Image Holder(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var image = Picture(parent, name, Color.White, min, max);
        image.Sprite = null;
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>The sign a card's suit shows, as the hearts game draws it.</summary>
    public static Sprite SuitSign(int suit) => HeartsTemplates.Suit(suit);
}
