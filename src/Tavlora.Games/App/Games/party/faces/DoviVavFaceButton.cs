using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.Faces;

/// <summary>
/// One face of a board: its picture, name and background, tapped and held with its face index as the click
/// parameter. Its looks follow its state: a chosen face shows its chosen background instead of its picture, a
/// flipped one turns down (the animator's bool "Flip"), a dimmed one takes the disabled tints.
/// </summary>
public class DoviVavFaceButton : ClickAndHoldComponent<int>
{
    public const string kFlip = "Flip";

    /// <summary>The states of the face's animator: up, and down while "Flip" holds.</summary>
    public const string kUp = "Up";
    public const string kDown = "Down";

    public Animator? animator;
    public Color defaultColor = Color.White;
    public Color disabledColor = Color.FromBytes(120, 120, 120);
    public Color textDefaultColor = Color.FromBytes(30, 30, 40);
    public Color textDisabledColor = Color.FromBytes(110, 110, 110);
    public Image? faceImage;
    public TextComponent? faceText;
    public Image? faceBG;
    public SceneObject? chosenBG;
    public Sprite? flippedSprite;
    public Color doubleDisabledColor = Color.FromBytes(70, 70, 70);

    /// <summary>The down look, shown while the animator rests in <see cref="kDown"/>.</summary>
    public SceneObject? cover;

    public bool initialized;
    public bool wasChosen;
    public bool flipped;
    public bool flippedOnce;
    public bool isUnfocused;

    /// <summary>The face's index, once given.</summary>
    public int Index => ClickParam;

    /// <summary>The animator of a face: up, down while "Flip" holds (a short turn), up again when it is cleared.</summary>
    public static Animator FlipAnimator()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(kUp, 0.2f)).OnBool(kFlip, true, kDown);
        animator.AddState(new AnimatorState(kDown, 0.2f)).OnBool(kFlip, false, kUp);
        animator.Play(kUp, 1f);
        return animator;
    }

    public void Setup(int index)
    {
        ClickParam = index;
        initialized = true;
    }

    /// <summary>Takes the chosen and flipped flags of a state digit.</summary>
    public void SetState(bool chosen, bool isFlipped)
    {
        wasChosen = chosen;
        flipped = isFlipped;
    }

    /// <summary>Applies the face's looks: the chosen look wins over flipped and dimmed.</summary>
    public void UpdateDisabledVisuals(bool unfocused)
    {
        isUnfocused = unfocused;
        if (wasChosen)
        {
            SetChosenLook(true);
            return;
        }
        SetChosenLook(false);
        if (flipped)
        {
            animator?.SetBool(kFlip, true);
            flippedOnce = true;
        }
        else if (flippedOnce)
        {
            animator?.SetBool(kFlip, false);
        }
        var tint = unfocused ? disabledColor : defaultColor;
        if (faceImage != null)
            faceImage.Color = tint;
        if (faceBG != null)
            faceBG.Color = tint;
        if (faceText != null)
        {
            faceText.hasCustomColor = true;
            faceText.customTextColor = (unfocused ? textDisabledColor : textDefaultColor).ToBytes();
            faceText.isDirty = true;
            faceText.UpdateComponent();
        }
    }

    // The chosen look, on or off: a later state without the chosen flag brings the picture back.
    private void SetChosenLook(bool chosen)
    {
        if (faceImage != null)
            faceImage.Enabled = !chosen;
        if (faceBG != null)
            faceBG.Enabled = !chosen;
        if (faceText is { HasSceneObject: true } label && label.SceneObject.Children.FirstOrDefault() is { } first)
            first.SetActive(!chosen);
        chosenBG?.SetActive(chosen);
        if (chosen)
            faceText?.UpdateComponent();
    }

    /// <summary>True while the face shows its down look.</summary>
    public bool IsDown => animator?.Current?.Name == kDown;

    /// <summary>The face's name as shown now.</summary>
    public string? CurrentName => faceText?.localizedText?.key ?? faceText?.GetText();

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateDisabledVisuals(isUnfocused);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (cover != null && cover.ActiveSelf != IsDown)
            cover.SetActive(IsDown);
    }
}

/// <summary>The player's own hidden face, shown by a face used only as a display.</summary>
public class DoviVavHand : BaseComponent
{
    public DoviVavFaceButton? face;

    /// <summary>Shows <paramref name="image"/> and the name <paramref name="name"/> (a key of the texts, or shown as it is).</summary>
    public void SetFaceTo(Sprite? image, string? name, bool isDisabled)
    {
        if (face == null)
            return;
        if (face.faceImage != null)
            face.faceImage.Sprite = image;
        face.faceText?.SetText(new Tavlora.Core.App.Generic.Core.App.LocalizedString(name ?? string.Empty));
    }
}

/// <summary>The faces asset: one picture and one name per face.</summary>
public sealed class DoviVavFacesRef
{
    public Sprite[] faces = [];
    public string[] names = [];

    /// <summary>The game's twenty characters.</summary>
    public static DoviVavFacesRef Characters() => new()
    {
        faces = [.. Enumerable.Range(0, FacesCharacters.Count).Select(FacesCharacters.Picture)],
        names = [.. Enumerable.Range(0, FacesCharacters.Count).Select(FacesCharacters.NameKey)],
    };
}
