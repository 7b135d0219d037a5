using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Cards.Climbing;

/// <summary>
/// The climbing game's templates as code: the prototypes of its popups, widgets and full screens with the parts
/// their kinds name (made when a copy first joins a scene) and the colours they show.
/// </summary>
public static class ClimbingTemplates
{
    /// <summary>The state every full screen plays, and how long it stays on screen.</summary>
    public const string kShow = "Show";

    public const float ShowSeconds = 1.5f;

    public static readonly Color Panel = Color.FromBytes(24, 52, 40, 240);
    public static readonly Color WishCard = Color.FromBytes(250, 244, 220);
    public static readonly Color Cloud = Color.FromBytes(200, 220, 250);
    public static readonly Color Bomb = Color.FromBytes(230, 90, 30);
    public static readonly Color Felt = Color.FromBytes(16, 60, 36);

    public static Tichu_DragonPopup DragonPopup() => new() { name = "Tichu_DragonPopup" };

    public static Tichu_MahjongPopup MahjongPopup() => new() { name = "Tichu_MahjongPopup" };

    public static WishWidgetTichu WishWidget() => new() { name = "WishWidgetTichu" };

    /// <summary>A full screen's prototype: its clip swells it a little as it shows it for <see cref="ShowSeconds"/>, then ends the play.</summary>
    public static T FullScreen<T>() where T : TichuFullScreen, new()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(kShow, ShowSeconds) { Look = StateLook.Pop(1.1f) }.AddEvent(ShowSeconds, nameof(AnimationPresenter.OnAnimationComplete)));
        return new T { mainAnimator = animator };
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 min, Vector2 max) => FireworksTemplates.Box(parent, name, min, max);

    public static Image Picture(SceneObject parent, string name, Color colour, Vector2 min, Vector2 max) => FireworksTemplates.Picture(parent, name, colour, min, max);

    public static TextComponent Text(SceneObject parent, string name, Vector2 min, Vector2 max) => FireworksTemplates.Text(parent, name, min, max);

    public static void Row(SceneObject holder) => FireworksTemplates.Row(holder);

    /// <summary>A centred label showing localised texts.</summary>
    public static LocalizedTextComponent LocalizedText(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var text = ControlParts.Child<CanvasText>(parent, name, t =>
        {
            t.Alignment = TextAlignment.Center;
            t.Color = Color.White;
            t.RaycastTarget = false;
        }, min, max);
        return text.SceneObject.AddComponent<LocalizedTextComponent>(c => c.textMesh = text);
    }

    /// <summary>A wish widget filling <paramref name="holder"/>.</summary>
    public static WishWidgetTichu Wish(SceneObject holder) => holder.AddComponent<WishWidgetTichu>();

    /// <summary>A round avatar on a coloured plate with the nickname below, glowing around the plate while it is lit.</summary>
    public static OwnerImageComponent OwnerImage(SceneObject parent, string name)
    {
        var plate = ControlParts.Child<Image>(parent, name, i =>
        {
            i.Sprite = Kit.Shapes.Get(Kit.ShapeKind.RoundedSquare);
            i.RaycastTarget = false;
        });
        var avatar = ControlParts.Child<Image>(plate.SceneObject, "Avatar", i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        }, new Vector2(0.25f, 0.35f), new Vector2(0.75f, 0.95f));
        var nickname = ControlParts.Child<CanvasText>(plate.SceneObject, "Nickname", t =>
        {
            t.Alignment = TextAlignment.Center;
            t.Color = Color.White;
            t.RaycastTarget = false;
            // A long name gets smaller to stay whole on its plate rather than break inside a word.
            t.AutoSize = true;
            t.MaxFontSize = t.FontSize;
            t.MinFontSize = 8f;
        }, new Vector2(0f, 0.02f), new Vector2(1f, 0.33f));
        return OwnerSigns.Glowing(OwnerSigns.Add(OwnerSigns.Round(plate.SceneObject.AddComponent<OwnerImageComponent>(o =>
        {
            o.bgImage = plate;
            o.imageComponent = avatar;
            o.nicknameLabel = nickname;
        }))), parent);
    }

    /// <summary>The dragon popup's parts: a panel with a title and the two opponents' buttons side by side.</summary>
    public static (GameButtonComponent A, OwnerImageComponent PlayerA, GameButtonComponent B, OwnerImageComponent PlayerB) DragonParts(SceneObject root)
    {
        AddCanvas(root);
        Picture(root, "Panel", Panel, new Vector2(0.04f, 0.32f), new Vector2(0.96f, 0.68f));
        Text(root, "Title", new Vector2(0.06f, 0.6f), new Vector2(0.94f, 0.67f)).SetText(new LocalizedString("tichu_give_dragon"));
        (GameButtonComponent, OwnerImageComponent) Choice(string name, float from, float to)
        {
            var holder = Box(root, name, new Vector2(from, 0.36f), new Vector2(to, 0.58f));
            var button = ControlParts.Button(holder, "Button");
            button.HasCustomColor = true;
            button.customColor = Color.FromBytes(60, 60, 90);
            var image = OwnerImage(button.topImage!.SceneObject, "Owner");
            ((RectTransform)image.Transform).AnchorMin = new Vector2(0.08f, 0.08f);
            ((RectTransform)image.Transform).AnchorMax = new Vector2(0.92f, 0.92f);
            OwnerSigns.FollowPlate(image);
            return (button, image);
        }
        var (a, playerA) = Choice("ChoiceA", 0.08f, 0.48f);
        var (b, playerB) = Choice("ChoiceB", 0.52f, 0.92f);
        return (a, playerA, b, playerB);
    }

    /// <summary>The mah jong popup's parts: a panel, the selector's holder and the send button below it.</summary>
    public static (RectTransform Holder, GameButtonComponent Send) MahjongParts(SceneObject root)
    {
        AddCanvas(root);
        Picture(root, "Panel", Panel, new Vector2(0.04f, 0.25f), new Vector2(0.96f, 0.75f));
        Text(root, "Title", new Vector2(0.06f, 0.67f), new Vector2(0.94f, 0.74f)).SetText(new LocalizedString("tichu_make_wish"));
        var holder = (RectTransform)Box(root, "Selector", new Vector2(0.08f, 0.37f), new Vector2(0.92f, 0.66f)).Transform;
        var send = ControlParts.Button(Box(root, "Send", new Vector2(0.3f, 0.27f), new Vector2(0.7f, 0.35f)), "Button");
        send.localizedText = new LocalizedString("tichu_send_wish");
        return (holder, send);
    }

    // Popups draw over the table's interface, on the layer of popups.
    private static void AddCanvas(SceneObject root)
    {
        if (root.GetComponent<Canvas>() == null)
            root.AddComponent<Canvas>();
        var canvas = root.GetComponent<LocalCanvas>() ?? root.AddComponent<LocalCanvas>();
        canvas.sortingLayerName = "HUD";
        canvas.InitializeCanvas();
    }
}
