/*
 * Starts each listed card game in a window and reads the words on the person's turn buttons from
 * the phone's pixels. For every button it waits for the widget to show with a text, lets some
 * frames pass, then compares the screen with the localized word. Misread words are collected and
 * reported together at the end, while a button off the phone fails at once.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Testing;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// The card games whose turns are played through the stock buttons, each against the bots in a window with its TV:
/// every button of the person's phone reads its word once it shows on the person's turn, not a row of dots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TurnButtonWordsWindowTests
{
    /// <summary>
    /// The two arrays run in parallel: blocks[i] must read the word of keys[i], so "PassButton" at
    /// index 1 goes with "climbing_pass". Keep them equally long and in the same order.
    /// </summary>
    public static TheoryData<string, string[], string[]> Games => new()
    {
        { "climbing", ["PlayButton", "PassButton", "CallButton"], ["climbing_play", "climbing_pass", "climbing_call"] },
        { "colourrule", ["PaletteButton", "CanvasButton", "Done"], ["red7_to_palette", "red7_to_canvas", "red7_done"] },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public async Task Every_button_of_the_persons_phone_reads_its_word_once_it_shows(string game, string[] blocks, string[] keys)
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(game);
        var match = window.State!.GameController!;
        var me = AppLocal.Instance.LocalPlayer!.id!;
        var phone = window.Displays.Phone;
        var unread = new List<string>();
        for (var i = 0; i < blocks.Length; i++)
        {
            var button = OwnWidget<ButtonWidget>(match, blocks[i], me);
            // The test itself never taps, so a button may take long to appear; the limit is 60 *
            // 120 = 7200.
            window.FramesUntil(() => button.HasSceneObject && button.SceneObject.ActiveInHierarchy && button.button?.textComponent?.GetText() is { Length: > 0 },
                game + "'s " + blocks[i] + " shown", 60 * 120);
            // The wait above looks at the widget's state, not at the picture, so more frames are
            // drawn before the pixels are read.
            window.Frames(30);
            var place = PixelRect(match, phone, true, button.SceneObject);
            var word = new LocalizedString(keys[i]).value;
            var read = ScreenText.ReadLine(phone.ReadPixels(), place, grey: true);
            // One pixel of slack on the right and bottom edges absorbs rounding.
            Assert.True(place.X >= 0 && place.Right <= phone.Width + 1 && place.Bottom <= phone.Height + 1, $"{game}'s {blocks[i]} at {place} runs off the phone");
            if (!ScreenText.Holds(read, word))
                unread.Add($"{blocks[i]} at {place} reads \"{read.Trim()}\", not \"{word}\"");
        }
        Assert.True(unread.Count == 0, game + ": " + string.Join("; ", unread));
    }
}
