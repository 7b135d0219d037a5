/*
 * Checks the two talk bubbles, DogTalkBubble and PetTalkBubble, as placed in a live document. The
 * constructor registers the texts and the elements' markup before a test creates a bubble, because
 * the bubble's labels and named parts come from them. Each test then steps the world for layout
 * and timers and looks the parts up by name.
 */
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

[Collection(ScreenCollection.Name)]
public sealed class TalkBubbleTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public TalkBubbleTests()
    {
        _world.UseTexts("key,en,pt-br,es\nwelcome,Welcome!,Oi!,Hola!\n");
        _world.AddElementMarkup();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ADogBubbleWithoutTitleShowsOnlyItsBodyAndSwingsOnItsTimers()
    {
        // mainText is a key into the text table, not the text itself. Leaving the title unset must
        // hide its label.
        var bubble = new DogTalkBubble { mainText = "welcome" };
        _world.Document.Root.Add(bubble);
        _world.Step(3);
        Assert.False(bubble.Q<LocalizedLabel>("title-label")!.Style.Display);
        Assert.Equal("Welcome!", bubble.Q<LocalizedLabel>("main-label")!.Text);
        Assert.False(bubble.ClassListContains(BaseButtonElement.ButtonClass));
        var speech = bubble.Q("speech-bubble")!;
        var pet = bubble.Q("pet")!;
        Assert.True(speech.ClassListContains("left") && pet.ClassListContains("left"));
        // The two parts swing on separate timers. After 260 only the pet has turned while the
        // speech bubble still leans left; after 520 in total the speech bubble has turned as well.
        _world.StepFor(260);
        Assert.True(pet.ClassListContains("right"));
        Assert.True(speech.ClassListContains("left"));
        _world.StepFor(260);
        Assert.True(speech.ClassListContains("right"));
    }

    [Fact]
    public void APetBubbleShowsTheDogInItsDefaultBoxAndLetsTapsThrough()
    {
        // This element lies beneath the bubble and counts clicks. Since the bubble is added later
        // and covers it, the count reaches 1 only if the bubble lets the tap pass.
        var under = new VisualElement("under");
        under.Style.Position = Position.Absolute;
        under.Style.Width = 300;
        under.Style.Height = 300;
        var taps = 0;
        under.RegisterCallback<ClickEvent>(_ => taps++);
        _world.Document.Root.Add(under);
        var bubble = new PetTalkBubble();
        bubble.Style.Position = Position.Absolute;
        bubble.Style.Width = 300;
        bubble.Style.Height = 200;
        _world.Document.Root.Add(bubble);
        _world.Step(3);
        var container = bubble.Q("pet-container")!;
        // No pet or box is set, so these are the defaults: a square of 121 shifted 15 to the left,
        // with the dog shown and the cat hidden.
        Assert.Equal((-15f, 0f, 121f, 121f), (container.Style.Left.Value, container.Style.Top.Value, container.Style.Width.Value, container.Style.Height.Value));
        Assert.True(bubble.Q("dog")!.Style.Display);
        Assert.False(bubble.Q("cat")!.Style.Display);
        Assert.Same(bubble.Q("dog"), bubble.CorrectPet);
        _world.Tap(bubble);
        Assert.Equal(1, taps);
    }
}
