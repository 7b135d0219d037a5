/*
 * Shows two players side by side with a word above and a caption below, on a band whose colour the
 * subclass picks. The public flow fields hold the values and the holder fields point at the parts
 * that display them. Instantiation clears the holders, scene entry builds the parts if they are
 * missing, and OnSetup copies the values across. OnSetup skips holders that are still null, so the
 * parts must exist before it runs for anything to appear.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Bluff;

/// <summary>
/// A challenge and its outcome: the challenger's avatar and name on one side, the challenged player's on the
/// other, the challenge word and the caption. The flow gives the words ready to show.
/// </summary>
public abstract class CheatChallengeScreen : AnimationPresenter
{
    public const string kDefaultDuvido = "DUVIDO!";

    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? spriteInqusitorPlayer;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? spriteDefenderPlayer;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? nameInqusitorPlayer;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? nameDefenderPlayer;
    /// <summary>
    /// BluffScreenBlock can overwrite string fields like this one through reflection, matching by
    /// exact field name, so a renamed field is silently passed over.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)] public string? translateTextduvido = kDefaultDuvido;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? translateTextlegenda;

    public Image? inquisitorIconHolder;
    public Image? defenderIconHolder;
    public TextComponent? inquisitorTextHolder;
    public TextComponent? defenderTextHolder;
    public TextComponent? textHolderduvido;
    public TextComponent? textHolderlegenda;

    protected CheatChallengeScreen(string template, string caption)
        : base(template, null)
    {
        // Must equal the state name that BluffTemplates.Clip adds to the animator.
        MainAnimationName = BluffTemplates.kShow;
        translateTextlegenda = caption;
    }

    /// <summary>The colour of the screen's band.</summary>
    protected abstract Color BandColour { get; }

    protected override void OnInstantiated()
    {
        // Null holders make the next scene entry build parts under this object's own SceneObject.
        base.OnInstantiated();
        inquisitorIconHolder = defenderIconHolder = null;
        inquisitorTextHolder = defenderTextHolder = textHolderduvido = textHolderlegenda = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // This one holder stands for the whole set: if it is present, no part is built again.
        if (inquisitorIconHolder != null)
            return;
        // The least template: a band, the challenger left and the challenged right, the word above, the caption below.
        BluffTemplates.Picture(SceneObject, "Band", BandColour, new Vector2(0f, 0.3f), new Vector2(1f, 0.7f));
        // Heights grow upwards and stay inside the band's 0.3 to 0.7: caption 0.31–0.38, names
        // 0.39–0.44, avatars 0.44–0.58, word 0.6–0.68.
        textHolderduvido = BluffTemplates.Text(SceneObject, "Duvido", new Vector2(0.05f, 0.6f), new Vector2(0.95f, 0.68f));
        inquisitorIconHolder = BluffTemplates.Holder(SceneObject, "Inquisitor", new Vector2(0.06f, 0.44f), new Vector2(0.4f, 0.58f));
        defenderIconHolder = BluffTemplates.Holder(SceneObject, "Defender", new Vector2(0.6f, 0.44f), new Vector2(0.94f, 0.58f));
        inquisitorTextHolder = BluffTemplates.Text(SceneObject, "InquisitorName", new Vector2(0.04f, 0.39f), new Vector2(0.44f, 0.44f));
        defenderTextHolder = BluffTemplates.Text(SceneObject, "DefenderName", new Vector2(0.56f, 0.39f), new Vector2(0.96f, 0.44f));
        textHolderlegenda = BluffTemplates.Text(SceneObject, "Legenda", new Vector2(0.05f, 0.31f), new Vector2(0.95f, 0.38f));
    }

    public override void OnSetup()
    {
        // A null avatar or text is still written, as no sprite or an empty string, so nothing from
        // an earlier set-up lingers.
        if (inquisitorIconHolder != null)
            inquisitorIconHolder.Sprite = spriteInqusitorPlayer;
        inquisitorTextHolder?.SetTextNotLocalized(nameInqusitorPlayer ?? string.Empty);
        if (defenderIconHolder != null)
            defenderIconHolder.Sprite = spriteDefenderPlayer;
        defenderTextHolder?.SetTextNotLocalized(nameDefenderPlayer ?? string.Empty);
        textHolderduvido?.SetTextNotLocalized(translateTextduvido ?? string.Empty);
        textHolderlegenda?.SetTextNotLocalized(translateTextlegenda ?? string.Empty);
    }

    public override void OnCleanup()
    {
    }
}
