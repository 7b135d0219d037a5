using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>
/// A player's badge in the double-call game: the avatar, the name and the cards in hand on a plate that is tinted,
/// and whose two hands wave, while the game waits for that player (when the badge shows highlights).
/// </summary>
public sealed class DobroPlayerWidget : MiniPlayerWidget
{
    public List<BeTween> hands = [];
    public List<Image> highlightTargets = [];
    public Color highlightedColor = DoubleCallTemplates.BadgeLit;

    /// <summary>Whether the game waits for the badge's player.</summary>
    public bool highlighted;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        hands = [];
        highlightTargets = [];
        highlighted = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.NeedsParts(this, plainImageHolder))
            return;
        useImageInstead = true;
        var plate = HeartsTemplates.Picture(SceneObject, "Plate", Color.White, Vector2.Zero, Vector2.One);
        highlightTargets.Add(plate);
        HeartsTemplates.Picture(SceneObject, "Inner", DoubleCallTemplates.BadgeInner, new Vector2(0.08f, 0.06f), new Vector2(0.92f, 0.94f));
        plainImageHolder = HeartsTemplates.Picture(SceneObject, "Avatar", Color.White, new Vector2(0.25f, 0.45f), new Vector2(0.75f, 0.92f));
        plainImageHolder.PreserveAspect = true;
        // The name is written within the dark inner plate, on one line shrunk to fit its width: a newcomer's
        // "Jogador 6719" on a six-player row never wraps under itself nor runs onto the white frame.
        plainNicknameLabel = Label("Name", new Vector2(0.1f, 0.24f), new Vector2(0.9f, 0.44f));
        (plainNicknameLabel.Wrap, plainNicknameLabel.MinFontSize) = (false, 6f);
        cardNumber = Label("Cards", new Vector2(0.3f, 0.04f), new Vector2(0.7f, 0.24f));
        foreach (var (name, x, turn) in new[] { ("LeftHand", 0.02f, 1f), ("RightHand", 0.8f, -1f) })
        {
            var hand = HeartsTemplates.Picture(SceneObject, name, DoubleCallTemplates.Hand, new Vector2(x, 0.55f), new Vector2(x + 0.18f, 0.8f));
            hand.CornerRadius = 6f;
            hands.Add(hand.SceneObject.AddComponent<BeTween>(t =>
            {
                t.duration = 0.35f;
                t.pingPong = true;
                // The hands wave as long as the table waits for the player: in steps, so a waiting table lets the
                // window idle.
                t.stepSeconds = 0.15f;
                t.effects.Add(new BeTween.Effect { target = hand.SceneObject, property = BeTweenEffects.Property.AddRotation, intensity = new Vector4(0f, 0f, 25f * turn, 0f) });
            }));
        }
        UpdatePresenter();
    }

    private CanvasText Label(string name, Vector2 min, Vector2 max)
    {
        var box = HeartsTemplates.Box(SceneObject, name, min, max);
        return box.AddComponent<CanvasText>(t =>
        {
            t.Alignment = TextAlignment.Center;
            t.VerticalAlignment = VerticalAlignment.Middle;
            t.AutoSize = true;
            t.MaxFontSize = 22f;
            t.Color = Color.White;
            t.RaycastTarget = false;
        });
    }

    public override void ToggleHighlight(bool value)
    {
        highlighted = value;
        if (!showHighlight)
            return;
        Tint();
        foreach (var hand in hands)
        {
            if (value)
                hand.TryResetPlay();
            else
                hand.Reset();
        }
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        if (plainImageHolder != null && plainImageHolder.Sprite == null)
            plainImageHolder.Sprite = (block?.Controller ?? GameController.ActiveController)?.GetPlayer(playerId)?.GetAvatarSprite();
        if (showHighlight)
            Tint();
    }

    private void Tint()
    {
        foreach (var target in highlightTargets)
            target.Color = highlighted ? highlightedColor : Color.White;
    }
}
