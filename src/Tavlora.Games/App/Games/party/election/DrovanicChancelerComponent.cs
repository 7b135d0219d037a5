using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>
/// A player button of the election game: the stock player button with an outline copy of the avatar and a second
/// line; disabled, it names why (dead, or ineligible this time) over the nickname, greys its frame, and shows the
/// dead mark while the player is dead.
/// </summary>
public class DrovanicChancelerComponent : PlayerSelectionComponent
{
    /// <summary>The grey of a frame that is not active and of a dead player's button.</summary>
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public TextComponent? extraText;
    public Image? outilneAvatar;
    public SceneObject? deadIcon;
    public OverrideColor? desaturateComponent;
    public bool isDead;

    /// <summary>The button's template: a stretched object whose parts the component makes when it awakes.</summary>
    public static Template Template(bool active = true) =>
        new Template("DrovanicChanceler") { Active = active }.WithTransform<RectTransform>(r => r.Stretch()).With<DrovanicChancelerComponent>();

    public override void GetRequiredComponents()
    {
        if (selectionFrame == null && HasSceneObject)
            BuildParts();
        base.GetRequiredComponents();
    }

    // The least button: the frame (the tappable plate), the outline behind the avatar, the name and the second line, the dead mark.
    private void BuildParts()
    {
        var plate = SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = Kit.Shapes.Get(Kit.ShapeKind.RoundedSquare);
            i.Color = Color.White;
        });
        selectionFrame = plate;
        FireworksTemplates.Picture(SceneObject, "Plate", ElectionTemplates.ButtonPlate, new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.9f));
        outilneAvatar = FireworksTemplates.Picture(SceneObject, "Outline", Color.Black, new Vector2(0.06f, 0.14f), new Vector2(0.3f, 0.86f));
        avatar = FireworksTemplates.Picture(SceneObject, "Avatar", Color.White, new Vector2(0.08f, 0.2f), new Vector2(0.28f, 0.8f));
        nickname = FireworksTemplates.Text(SceneObject, "Nickname", new Vector2(0.32f, 0.45f), new Vector2(0.94f, 0.88f));
        extraText = FireworksTemplates.Text(SceneObject, "Extra", new Vector2(0.32f, 0.12f), new Vector2(0.94f, 0.45f));
        deadIcon = FireworksTemplates.Picture(SceneObject, "Dead", ElectionTemplates.DeadMark, new Vector2(0.06f, 0.15f), new Vector2(0.28f, 0.85f)).SceneObject;
        deadIcon.SetActive(false);
    }

    public override void SetupButton(string playerId)
    {
        if (selectionFrame == null && HasSceneObject)
            BuildParts();
        base.SetupButton(playerId);
        if (outilneAvatar != null && AppAssets.HasInstance)
            outilneAvatar.Sprite = AppAssets.Instance.GetSpriteFromName(GameController.GetPlayerAvatar(playerId));
    }

    /// <summary>Shows a text in the second line.</summary>
    public void SetExtraText(LocalizedString text) => extraText?.SetText(text);

    /// <summary>
    /// Marks the player dead for good; a button newly marked redraws at once, since its state may not change (a
    /// button disabled as ineligible would keep its old texts otherwise).
    /// </summary>
    public void MarkDead()
    {
        if (isDead)
            return;
        isDead = true;
        OnSetState();
    }

    public override void OnSetState()
    {
        if (ignoreStateVisualChanges)
            return;
        base.OnSetState();
        DisabledTexts();
        if (selectionFrame != null)
            selectionFrame.Color = State != ComponentState.Active ? Grey : Color.White;
        deadIcon?.SetActive(isDead);
        if (desaturateComponent != null)
            desaturateComponent.Color = isDead ? Grey : Color.White;
    }

    // Disabled: why over the name, the name below. Otherwise the name again (a button disabled in one round is
    // enabled in a later one).
    private void DisabledTexts()
    {
        if (State == ComponentState.Disabled)
        {
            nickname?.SetText(new LocalizedString(isDead ? "cta_dead" : "cta_elected"));
            extraText?.SetTextNotLocalized(nicknameText);
            return;
        }
        nickname?.SetTextNotLocalized(nicknameText);
        extraText?.SetTextNotLocalized(string.Empty);
    }
}
