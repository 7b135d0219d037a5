using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>The welcome over the first match of a first run that plays more than one game: Dicey and Lucky speak in talk bubbles.</summary>
[Collection(WindowCollection.Name)]
public sealed class FirstMatchWelcomeWindowTests
{
    [Fact]
    public async Task The_first_match_welcomes_the_person_with_the_cat_and_the_dog_each_drawn_beside_its_own_words()
    {
        // The services' configuration as shipped names the first-run games: the first of them opens with the welcome.
        await using var window = await MatchWindow.OpenFirstRun("https://tavlora.app/join?gameInfo=" + CodeGameDefinitions.TictactoeId, atWelcome: true);
        var welcome = window.State!.mainGameView!.gameOnboarding!.welcome!;
        var cat = welcome.Q<PetTalkBubble>()!;
        var dog = welcome.Q<DogTalkBubble>()!;
        var phone = window.Displays.Phone;
        Rect Box(VisualElement element) => window.OnPhone(element);
        Rect Around(Rect box) => new(box.X - 6f, box.Y - 6f, box.Width + 12f, box.Height + 12f);

        // Each bubble's words read in its own bubble, once the bubbles have come in (read again every few frames
        // while they swing and a loaded machine draws them late).
        var (catWords, dogWords) = ("", "");
        var (frame, read) = (0, false);
        window.FramesUntil(() =>
        {
            if (read)
                return true;
            if (frame++ % 15 != 0 || cat.Q("speech-bubble") is not { worldBound.Width: > 0 } || dog.Q("speech-bubble") is not { worldBound.Width: > 0 })
                return false;
            var pixels = phone.ReadPixels();
            catWords = ScreenText.Read(pixels, Around(Box(cat.Q("speech-bubble")!)));
            dogWords = ScreenText.Read(pixels, Around(Box(dog.Q("speech-bubble")!)));
            return read = ScreenText.Holds(catWords, "Let's play!") && ScreenText.Holds(dogWords, "Table games to play together");
        }, "the bubbles' words", 3000, () => "the cat's bubble reads \"" + catWords + "\", the dog's \"" + dogWords + "\"");

        // The bubbles stand apart on the display, each pet drawn in its own fur beside its bubble.
        var pixels = phone.ReadPixels();
        var (catBubble, dogBubble) = (Box(cat.Q("speech-bubble")!), Box(dog.Q("speech-bubble")!));
        foreach (var bubble in new[] { catBubble, dogBubble })
            Assert.True(bubble.X >= 0f && bubble.Y >= 0f && bubble.Right <= phone.Width && bubble.Bottom <= phone.Height, "a bubble at " + bubble + " runs off the display");
        var overlap = catBubble.Intersect(dogBubble);
        Assert.True(overlap.Width * overlap.Height <= 0f, "the bubbles at " + catBubble + " and " + dogBubble + " lie over each other");
        // The welcome's title reads over the dark overlay, above the pets.
        var title = Box(welcome.Q("welcome-title")!);
        Assert.True(ScreenText.Holds(ScreenText.Read(pixels, Around(title)), "Let's play!"), "the welcome's title does not read at " + title);
        Assert.True(pixels.Count(title, Color.FromBytes(255, 255, 255), 60) > 50, "the welcome's title is not drawn light at " + title);
        Assert.True(title.Bottom <= catBubble.Y && title.Bottom <= dogBubble.Y, "the welcome's title lies over a bubble");
        var catPicture = Box(cat.CorrectPet!);
        var dogPicture = Box(dog.Q<ImageElement>()!);
        Assert.True(pixels.Count(catPicture, PetPictures.CatFur, 12) > 20, "the cat is not drawn at " + catPicture);
        Assert.True(pixels.Count(catPicture, PetPictures.DogFur, 12) < 5, "the dog is drawn in the cat's place");
        Assert.True(pixels.Count(dogPicture, PetPictures.DogFur, 12) > 20, "the dog is not drawn at " + dogPicture);
        Assert.True(pixels.Count(dogPicture, PetPictures.CatFur, 12) < 5, "the cat is drawn in the dog's place");
    }
}
