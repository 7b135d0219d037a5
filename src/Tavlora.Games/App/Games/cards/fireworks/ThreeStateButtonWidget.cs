using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// An action button with three looks, chosen from whether the rules wait for its "OnClick" from its player:
/// highlighted (waited for, with the highlight asked), ready (waited for) and disabled (not waited for; taps ignored).
/// Its bound faces, colours and text take effect at the next such update.
/// </summary>
public class ThreeStateButtonWidget : ClickableWidget
{
    public ClickableComponent? button;
    public TextComponent? buttonText;
    public Image? buttonFace;
    public Image? iconHolder;
    public Color disabledIconColor = new(0.45f, 0.45f, 0.45f, 1f);
    public Color iconEffectColor = new(1f, 0.85f, 0.4f, 1f);

    /// <summary>The icon's material; the icon draws with a copy of its own.</summary>
    public Material iconMat = new("hanabi_icon", KitShaderProperties.Color);
    public List<SceneObject> additionalVisualEffects = [];

    public Sprite?[] btnFaces = new Sprite?[3];
    public Color[] btnTextColors = new Color[3];
    public Color[] btnShadowTextColors = new Color[3];
    public LocalizedString? btnText;
    public Sprite? icon;
    public bool highlight;
    public ComponentState currentState = ComponentState.Active;

    /// <summary>The icon's own material.</summary>
    public Material? iconMaterial { get; private set; }

    public override ClickableComponent? clickableComponent => button;

    public override bool listensToActions => true;

    public override float contentAspect => 3f;

    // An array the definition leaves unbound arrives empty: the template's stays.
    [VisualField] public Sprite?[] BtnFaces { get => btnFaces; set => btnFaces = value is { Length: > 0 } ? value : btnFaces; }
    [VisualField] public Color[] BtnTextColors { get => btnTextColors; set => btnTextColors = value is { Length: > 0 } ? value : btnTextColors; }
    [VisualField] public Color[] BtnShadowTextColors { get => btnShadowTextColors; set => btnShadowTextColors = value is { Length: > 0 } ? value : btnShadowTextColors; }
    [VisualField] public LocalizedString? BtnText { get => btnText; set => btnText = value; }

    [VisualField]
    public Sprite? Icon
    {
        get => icon;
        set
        {
            icon = value;
            ShowIcon();
        }
    }

    [VisualField]
    public bool IsHighlighted
    {
        get => highlight;
        set
        {
            highlight = value;
            UpdateState();
        }
    }

    /// <summary>The look index of a state: highlighted 0, ready 1, disabled 2; none for the others.</summary>
    public static int? LookIndex(ComponentState state) => state switch
    {
        ComponentState.Highlighted => 0,
        ComponentState.Active => 1,
        ComponentState.Disabled => 2,
        _ => null,
    };

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        btnFaces = (Sprite?[])btnFaces.Clone();
        btnTextColors = (Color[])btnTextColors.Clone();
        btnShadowTextColors = (Color[])btnShadowTextColors.Clone();
        additionalVisualEffects = [];
    }

    protected override void ForgetParts()
    {
        button = null;
        buttonText = null;
        buttonFace = iconHolder = null;
        iconMaterial = null;
    }

    protected override void BuildParts()
    {
        var root = SceneObject;
        var halo = FireworksTemplates.Picture(root, "Halo", FireworksTemplates.Lit with { A = 0.5f }, new Vector2(-0.04f, -0.12f), new Vector2(1.04f, 1.12f));
        additionalVisualEffects.Add(halo.SceneObject);
        buttonFace = FireworksTemplates.Picture(root, "Face", Color.White, Vector2.Zero, Vector2.One);
        buttonFace.RaycastTarget = true;
        iconHolder = FireworksTemplates.Picture(root, "Icon", Color.White, new Vector2(0.04f, 0.15f), new Vector2(0.28f, 0.85f));
        iconHolder.PreserveAspect = true;
        buttonText = FireworksTemplates.Text(root, "Text", new Vector2(0.26f, 0f), new Vector2(0.98f, 1f));
        // The label stays on one line in the middle of its face, shrunk to fit.
        buttonText.textStyle.overrideAlignment = true;
        buttonText.textStyle.o_alignment = AppTextAlignment.Center;
        buttonText.textStyle.overrideWrapping = true;
        buttonText.textStyle.o_wrapping = TextWrapRule.SingleLine;
        button = root.AddComponent<ClickableComponent>();
    }

    protected override void AttachParts()
    {
        base.AttachParts();
        if (iconHolder != null && iconMaterial == null)
        {
            iconMaterial = iconMat.Clone();
            iconHolder.Material = iconMaterial;
        }
        ShowIcon();
        UpdateState();
    }

    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        UpdateState();
    }

    /// <summary>
    /// While a match runs: highlighted when its "OnClick" is waited for from its player and the highlight is asked,
    /// ready when only waited for, disabled otherwise; the look and the button's state follow. Outside a match the
    /// last look stays.
    /// </summary>
    public void UpdateState()
    {
        if (block?.Controller == null)
            return;
        var waiting = turnListener?.IsWaitingForActionAndPlayer(this.GetActionRpcId(kOnClick), OwnerId) == true;
        currentState = !waiting ? ComponentState.Disabled : highlight ? ComponentState.Highlighted : ComponentState.Active;
        ApplyLook();
        button?.SetState(currentState);
        button?.UpdateOnNextFrame();
        buttonText?.UpdateOnNextFrame();
    }

    private void ApplyLook()
    {
        if (LookIndex(currentState) is not { } i)
            return;
        if (buttonFace != null && i < btnFaces.Length)
            buttonFace.Sprite = btnFaces[i];
        if (buttonText != null)
        {
            if (i < btnTextColors.Length)
                buttonText.TintComponent(btnTextColors[i]);
            if (i < btnShadowTextColors.Length)
                buttonText.textStyle.underlayColor = btnShadowTextColors[i];
            if (btnText != null)
                buttonText.SetText(btnText);
        }
        if (iconHolder != null)
            iconHolder.Color = currentState == ComponentState.Disabled ? disabledIconColor : Color.White;
        iconMaterial?.SetColor(KitShaderProperties.Color, currentState == ComponentState.Active ? iconEffectColor : new Color(0f, 0f, 0f, 1f));
        foreach (var effect in additionalVisualEffects)
            effect.SetActive(currentState == ComponentState.Highlighted);
    }

    /// <summary>The icon, when there is one, left of the label; without one the label takes the whole face.</summary>
    private void ShowIcon()
    {
        if (iconHolder == null)
            return;
        iconHolder.Sprite = icon;
        iconHolder.SceneObject.SetActive(icon != null);
        if (buttonText?.Transform is RectTransform label)
        {
            label.AnchorMin = new Vector2(icon != null ? 0.26f : 0.04f, 0f);
            label.AnchorMax = new Vector2(icon != null ? 0.98f : 0.96f, 1f);
        }
    }
}
