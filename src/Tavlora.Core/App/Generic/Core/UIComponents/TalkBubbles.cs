/*
 * Binding looks up the child elements, starts two repeating timers and swings both targets once,
 * so each has a side class before the first tick. The base class owns the timers and the side
 * flags, while the subclasses supply the elements and the pet's interval and write texts and
 * placement in UpdateElement. The targets are read through properties at each tick, so a change of
 * pet takes effect on the next swing. Unbinding pauses both timers.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The swinging of the pets' talk bubbles: the bubble and the pet flip between the classes "left" and "right" on
/// two timers. A bubble is a button that never takes pointers.
/// </summary>
public abstract class TalkBubbleBase : BaseButtonElement
{
    /// <summary>
    /// Kept so that UnbindFields can stop the timer.
    /// </summary>
    private ScheduledItem? scheduledHighlightLeft;
    private ScheduledItem? scheduledPetLeft;
    /// <summary>
    /// Tells whether the bubble stands on the left. It starts false, so the first swing puts it
    /// there.
    /// </summary>
    private bool highlightOnLeft;
    private bool petOnLeft;

    /// <summary>
    /// The two flags combine to 3, for which StyleUtils.AddStyles adds the Core sheet first and the
    /// MainMenu sheet after it.
    /// </summary>
    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    protected override bool defaultStyleForInteraction => false;

    /// <summary>The bubble being swung.</summary>
    protected abstract VisualElement? SpeechBubble { get; }

    /// <summary>The pet being swung.</summary>
    protected abstract VisualElement? SwungPet { get; }

    /// <summary>How often the pet swings, in milliseconds.</summary>
    protected abstract long PetIntervalMs { get; }

    public void UpdateHighlightFromLeftToRight() => Swing(SpeechBubble, ref highlightOnLeft);

    public void UpdateHighlightPetFromLeftToRight() => Swing(SwungPet, ref petOnLeft);

    /// <summary>
    /// Looks up the child elements. It runs on each bind, before the first swing, so SpeechBubble
    /// and SwungPet can rely on its results.
    /// </summary>
    protected abstract void PopulateDependencies();

    protected override void BindFields()
    {
        base.BindFields();
        // Must come before the first swings below: without the elements they would set no class
        // and still flip the flags.
        PopulateDependencies();
        scheduledHighlightLeft = schedule.Execute(UpdateHighlightFromLeftToRight).StartingIn(500).Every(500);
        scheduledPetLeft = schedule.Execute(UpdateHighlightPetFromLeftToRight).StartingIn(PetIntervalMs).Every(PetIntervalMs);
        // The timers wait a full interval before their first tick, so this swing gives the bubble
        // its side at once.
        UpdateHighlightFromLeftToRight();
        UpdateHighlightPetFromLeftToRight();
        // Runs once per bind over the elements found at that moment; elements added later keep
        // their own picking mode.
        foreach (var element in Query<VisualElement>())
            element.PickingMode = PickingMode.Ignore;
    }

    protected override void UnbindFields()
    {
        // Paused before the references are dropped, since afterwards nothing here could stop the
        // timers.
        scheduledHighlightLeft?.Pause();
        scheduledPetLeft?.Pause();
        scheduledHighlightLeft = null;
        scheduledPetLeft = null;
        base.UnbindFields();
    }

    /// <summary>
    /// The flag is passed by reference so that bubble and pet keep separate sides. It flips even
    /// when the target is null. Starting from false, the calls give left, right, left.
    /// </summary>
    private static void Swing(VisualElement? target, ref bool onLeft)
    {
        target?.EnableInClassList("right", onLeft);
        target?.EnableInClassList("left", !onLeft);
        onLeft = !onLeft;
    }
}

/// <summary>The dog's talk bubble: an optional title and a body text.</summary>
public class DogTalkBubble : TalkBubbleBase
{
    public string titleText = "";
    public string mainText = "";
    private LocalizedLabel? mainLabel;
    private LocalizedLabel? titleLabel;
    private VisualElement? speechBubble;
    private VisualElement? pet;

    public override string? MarkupPath => "App/Generic/Core/Tooltips/Elements/DogTalkBubble";

    protected override VisualElement? SpeechBubble => speechBubble;

    protected override VisualElement? SwungPet => pet;

    /// <summary>
    /// Half the bubble's 500 ms, so the dog swings twice for each swing of the bubble.
    /// </summary>
    protected override long PetIntervalMs => 250;

    protected override void PopulateDependencies()
    {
        mainLabel = Q<LocalizedLabel>("main-label");
        titleLabel = Q<LocalizedLabel>("title-label");
        speechBubble = Q("speech-bubble");
        // (the bubble itself may carry the name "pet" in a screen's markup: the dog is its picture)
        pet = Q<ImageElement>("pet");
        if (pet is ImageElement picture)
            picture.Sprite = PetPictures.Dog();
    }

    protected override void UpdateElement()
    {
        var title = AppButton.Required(titleLabel, "title-label");
        // An empty title hides the label and skips SetText, so no LocalizedString is made from an
        // empty text.
        title.Style.Display = !string.IsNullOrEmpty(titleText);
        if (!string.IsNullOrEmpty(titleText))
            title.SetText(new LocalizedString(titleText));
        AppButton.Required(mainLabel, "main-label").SetText(new LocalizedString(mainText));
    }

    /// <summary>The bubble's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("DogTalkBubble", static () => new DogTalkBubble(), (nameof(titleText), "title-text"), (nameof(mainText), "main-text"));
    }
}

/// <summary>A pet's talk bubble: the dog, the cat or Meep beside a body text, the pet placed and sized by attributes.</summary>
public class PetTalkBubble : TalkBubbleBase
{
    public string mainText = "";
    public bool invert;
    public Pet pet = Pet.Dog;
    /// <summary>
    /// Left position of the pet container, which also sets the bubble's margin: with a size of 121
    /// the margin is 121 - 15 = 106. An offset of -200 would give -79, which is held at 0.
    /// </summary>
    public int horizontalOffset = -15;
    public int verticalOffset;
    public int petSize = 121;
    public int petRotation;
    private LocalizedLabel? mainLabel;
    private VisualElement? speechBubble;
    private VisualElement? catElement;
    private VisualElement? dogElement;
    private VisualElement? meepElement;
    private VisualElement? petContainer;

    public enum Pet
    {
        Dog = 0,
        Cat = 1,
        Meep = 2,
    }

    public override string? MarkupPath => "App/Generic/Core/Tooltips/Elements/PetTalkBubble";

    /// <summary>
    /// Worked out from the field on each read, so SwungPet follows a changed pet. A value outside
    /// the enum gives null, which Swing tolerates. A pet no longer selected keeps the side class it
    /// last had.
    /// </summary>
    public VisualElement? CorrectPet => pet switch
    {
        Pet.Dog => dogElement,
        Pet.Cat => catElement,
        Pet.Meep => meepElement,
        _ => null,
    };

    protected override VisualElement? SpeechBubble => speechBubble;

    protected override VisualElement? SwungPet => CorrectPet;

    /// <summary>
    /// Twice the bubble's 500 ms, so the pet swings once for every two swings of the bubble.
    /// </summary>
    protected override long PetIntervalMs => 1000;

    protected override void PopulateDependencies()
    {
        mainLabel = Q<LocalizedLabel>("main-label");
        speechBubble = Q("speech-bubble");
        catElement = Q("cat");
        dogElement = Q("dog");
        meepElement = Q("meep");
        petContainer = Q("pet-container");
        // The pictures are set only if the markup uses image elements under these names; other
        // element types are left as they are.
        if (dogElement is ImageElement dog)
            dog.Sprite = PetPictures.Dog();
        if (catElement is ImageElement cat)
            cat.Sprite = PetPictures.Cat();
    }

    protected override void UpdateElement()
    {
        var container = AppButton.Required(petContainer, "pet-container");
        container.Style.Left = horizontalOffset;
        container.Style.Top = verticalOffset;
        container.Style.Width = petSize;
        container.Style.Height = petSize;
        container.Style.Rotate = petRotation;
        // The bubble speaks beside its pet, clear of the container's place.
        AppButton.Required(speechBubble, "speech-bubble").Style.MarginLeft = Math.Max(0, petSize + horizontalOffset);
        // At most one pet is displayed, but all three elements are fetched through Required, so
        // the markup needs each of them whichever pet is chosen.
        AppButton.Required(catElement, "cat").Style.Display = pet == Pet.Cat;
        AppButton.Required(dogElement, "dog").Style.Display = pet == Pet.Dog;
        AppButton.Required(meepElement, "meep").Style.Display = pet == Pet.Meep;
        AppButton.Required(mainLabel, "main-label").SetText(new LocalizedString(mainText));
    }

    /// <summary>The bubble's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("PetTalkBubble", static () => new PetTalkBubble(),
                (nameof(mainText), "main-text"), (nameof(invert), "invert"), (nameof(pet), "pet"), (nameof(horizontalOffset), "horizontal-offset"),
                (nameof(verticalOffset), "vertical-offset"), (nameof(petSize), "pet-size"), (nameof(petRotation), "pet-rotation"));
    }
}
