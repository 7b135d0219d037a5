using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Games.App.Games.Dice.FiveDice;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Testing;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// What the person hears from the application in its window, recorded at a sound server of the test's own: the
/// menus' and a table's music, a card placed, a dice roll and the win, and the settings' switches that silence them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SoundWindowTests
{
    // Music plays at a tenth of full scale: well above this, and far below an effect.
    private const double Music = 0.002;

    [Fact]
    public async Task Music_plays_on_the_menu_and_at_a_table_and_the_music_switches_of_the_settings_and_the_in_game_menu_stop_and_start_it()
    {
        await using var ears = await Ears.Open();
        await using var window = await MatchWindow.Open(tv: false);
        ears.Until(window, 0, s => Ears.Last(s, 1) > Music, "the menus' music");
        AssertPlays(ears.For(window, 1), StandInMusic.Menu, StandInMusic.Dice, "the menus");

        // The settings screen, opened from the header: its music switch fades the music out to silence, and back in.
        var settings = OpenSettings(window);
        Tap(window, settings.musicField!);
        window.FramesUntil(() => AppSounds.LocalSettings is { currentMusicSound: false }, "the music switched off");
        var mark = ears.Mark;
        ears.Until(window, mark, s => Ears.Last(s, 0.5) < Ears.Silence, "silence once the music is off", 15);
        var quiet = ears.For(window, 2);
        Assert.True(AudioSignal.Rms(quiet) < Ears.Silence, "the music sounds again while switched off: " + Ears.Describe(quiet));
        Tap(window, settings.musicField!);
        mark = ears.Mark;
        ears.Until(window, mark, s => Ears.Last(s, 1) > Music, "the music switched on again");

        // A table has music of its own: the dice games' loop.
        await window.StartMatch(FiveDiceGame.Id);
        mark = ears.Mark;
        ears.Until(window, mark, s => Ears.Last(s, 1) > Music && AudioSignal.Rms(Tail(s, 1)) > Music, "the table's music");
        ears.For(window, 2);
        AssertPlays(ears.For(window, 1), StandInMusic.Dice, StandInMusic.Menu, "the five-dice table");

        // The in-game menu's music switch silences it.
        var tab = OpenInGameSettings(window);
        Tap(window, tab.musicToggle!);
        window.FramesUntil(() => AppSounds.LocalSettings is { currentMusicSound: false }, "the music switched off in the match");
        mark = ears.Mark;
        ears.Until(window, mark, s => Ears.Last(s, 0.5) < Ears.Silence, "silence at the table once the music is off", 15);
        Tap(window, tab.musicToggle!);
        mark = ears.Mark;
        ears.Until(window, mark, s => Ears.Last(s, 1) > Music, "the table's music switched on again");
    }

    [Fact]
    public async Task A_card_placed_slaps_down_once_and_with_the_sound_switch_of_the_in_game_menu_off_the_next_is_silent()
    {
        await using var ears = await Ears.Open();
        await using var window = await MatchWindow.Open(tv: false);
        // The music off, so that the effects are heard alone.
        window.Window.Loop.Run(() => AppSounds.LocalSettings!.SetMusicSound(false, true));
        await window.StartMatch(HeartsGame.Id);
        var match = window.State!.GameController!;
        var me = Tavlora.Core.Account.AppLocal.Instance.LocalPlayer!.id!;
        window.FramesUntil(() => Neutral(match, HeartsGame.kPassing) is true && Resting(match) && HeartsTableWindowTests.HandAtRest(match, me), "the passing", 60 * 120);
        QuietFor(window, ears, "the dealt hand at rest");

        // A tap sends a card to the passing row: it is heard landing, one broad noisy slap, short.
        var card = HeartsTableWindowTests.Hand(match, me)[0];
        var mark = ears.Mark;
        HeartsTableWindowTests.TapCard(window, match, me, card, () => HeartsTableWindowTests.Pool(match, HeartsGame.kPass, me).Contains(card), "the card in the passing row");
        var heard = ears.Until(window, mark, s => AudioSignal.Rms(s) > 0.005 && Ears.Last(s, 0.5) < Ears.Silence, "the card placed");
        // (The touch that picked it up ticks softly just before.)
        var placed = Ears.Loudest(heard, 0.02, 0.3);
        Assert.True(placed.Hits == 1 && placed.Noisiness > 0.2 && placed.Seconds < 0.2, "a card placed should be one short noisy slap: " + placed);

        // The sound switch of the in-game menu off: the next card placed is not heard.
        var tab = OpenInGameSettings(window);
        Tap(window, tab.soundToggle!);
        window.FramesUntil(() => AppSounds.LocalSettings is { currentSoundEffect: false }, "the sound switched off");
        CloseInGameMenu(window);
        QuietFor(window, ears, "the in-game menu closed");
        card = HeartsTableWindowTests.Hand(match, me)[0];
        mark = ears.Mark;
        HeartsTableWindowTests.TapCard(window, match, me, card, () => HeartsTableWindowTests.Pool(match, HeartsGame.kPass, me).Contains(card), "the second card in the passing row");
        window.FramesUntil(() => HeartsTableWindowTests.HandAtRest(match, me), "the hand at rest");
        var silent = ears.For(window, 1);
        var after = ears.Since(mark);
        Assert.True(AudioSignal.Rms(after) < Ears.Silence, "a card placed with the sound off is heard: " + Ears.Describe(after) + " (" + silent.Length + " samples at the end)");
    }

    [Fact]
    public async Task A_dice_roll_rattles_and_the_win_rises_each_unlike_the_other()
    {
        await using var ears = await Ears.Open();
        await using var window = await MatchWindow.Open(tv: false);
        window.Window.Loop.Run(() => AppSounds.LocalSettings!.SetMusicSound(false, true));
        await window.StartMatch(FiveDiceGame.Id);
        var match = window.State!.GameController!;
        var me = Tavlora.Core.Account.AppLocal.Instance.LocalPlayer!.id!;
        window.FramesUntil(() => Equals(Neutral(match, FiveDiceGame.kCurrent), me) && DataUtils.ToInt(Neutral(match, FiveDiceGame.kRolls)) == 0 && Resting(match),
            "the person's turn", 60 * 120);
        // The last turn of a match the person leads: a box each is left to write.
        using (match.Activate())
        {
            match.data!.SetValue(FiveDiceGame.kBoxesLeft, 2);
            match.GetPlayer(me)!.SetValue(FiveDiceGame.kScore, 400);
        }
        QuietFor(window, ears, "the person's turn");

        // The roll button: the dice are thrown and rattle, several quick noisy knocks.
        var phone = window.Displays.Phone;
        var roll = FiveDiceTableWindowTests.Own<Tavlora.Gameplay.App.Generic.Gameplay.Controls.ButtonWidget>(match, FiveDiceGame.kRoll, me).button!.SceneObject;
        var mark = ears.Mark;
        FiveDiceTableWindowTests.Tap(window, phone, FiveDiceTableWindowTests.Centre(PixelRect(match, phone, true, roll)));
        window.FramesUntil(() => DataUtils.ToInt(Neutral(match, FiveDiceGame.kRolls)) == 1 && Resting(match), "the dice thrown", 60 * 60);
        var thrown = ears.Until(window, mark, s => AudioSignal.Rms(s) > 0.005 && Ears.Last(s, 0.5) < Ears.Silence, "the dice landing");
        var dice = SoundCharacter.Of(thrown, Ears.Rate);
        Assert.True(dice.Hits >= 3 && dice.Noisiness > 0.1, "a dice roll should rattle, several noisy knocks: " + dice);

        // The person writes a box, the bot its last one, and the match ends with the person ahead: a rising figure.
        var end = new TappableEnd();
        GameEndingRoutine.Services = end;
        mark = ears.Mark;
        window.FramesUntil(() =>
        {
            var box = FiveDiceTableWindowTests.OwnSheet(match, me).FirstOrDefault(b => b.suggested && !b.IsGoingToTarget);
            if (box != null && Equals(Neutral(match, FiveDiceGame.kCurrent), me) && Resting(match))
                FiveDiceTableWindowTests.Tap(window, phone, WorldPixel(match, true, phone, box.WorldPosition));
            return end.Made.Count > 0;
        }, "the end of the match", 60 * 240);
        var ending = ears.Until(window, mark, s => SoundCharacter.Of(Tail(s, 3), Ears.Rate).Travel >= 12, "the win, up to the octave", 20);
        var win = SoundCharacter.Of(Tail(ending, 3), Ears.Rate);
        Assert.True(win.Noisiness < 0.1, "the win should ring in notes: " + win);
        Assert.True(win.DistanceTo(dice) > 0.3, $"the win sounds like the dice: the win {win}, the dice {dice}");
    }

    [Fact]
    public async Task The_built_application_plays_into_the_sound_server_it_is_pointed_at_and_with_its_audio_off_starts_the_same_in_silence()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var pulse = await PulseAudioServer.StartAsync();
        foreach (var off in new[] { false, true })
        {
            var home = Directory.CreateTempSubdirectory("tavlora-audio-home-").FullName;
            try
            {
                var environment = pulse.Environment.ToDictionary(p => p.Key, p => (string?)p.Value);
                environment["TAVLORA_AUDIO"] = off ? "off" : null;
                await using var recording = await pulse.RecordAsync();
                using var app = AppProcess.Start(home, environment);
                Assert.True(app.WaitForLine("State App started", TimeSpan.FromSeconds(120)), "the menus did not start: " + app.Output);
                // The menus' music comes within moments; with the audio off nothing at all does.
                var heard = await recording.WaitForAsync(s => Ears.Last(s, 1) > Music, TimeSpan.FromSeconds(off ? 10 : 60));
                Assert.True(heard != off, (off ? "heard with the audio off: " : "no music heard: ") + Ears.Describe(recording.Samples));
                Assert.Contains(off ? "audio: off by setting" : "audio: output open", app.Output, StringComparison.Ordinal);
                app.Signal("TERM");
                var (exitCode, output) = app.WaitForExit(TimeSpan.FromSeconds(30));
                Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
            }
            finally
            {
                try
                {
                    Directory.Delete(home, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    // What was heard follows the loop of the music <paramref name="key"/> closely, and not the loop of <paramref name="other"/>.
    private static void AssertPlays(short[] heard, string key, string other, string where)
    {
        var own = SoundCharacter.Likeness(heard, Ears.Rate, StandInMusic.Samples(key), StandInSounds.Rate);
        var not = SoundCharacter.Likeness(heard, Ears.Rate, StandInMusic.Samples(other), StandInSounds.Rate);
        Assert.True(own > 0.6 && own > not + 0.25, $"{where} should play {key}: it follows it by {own:0.00}, and {other} by {not:0.00}; {Ears.Describe(heard)}");
    }

    // The last seconds of what was heard.
    private static ReadOnlySpan<short> Tail(short[] samples, double seconds) => samples.AsSpan(Math.Max(0, samples.Length - (int)(seconds * Ears.Rate)));

    // Waits until nothing has sounded for a second (a deal's cards, a countdown's cues), so what follows is heard alone.
    private static void QuietFor(MatchWindow window, Ears ears, string what) =>
        ears.Until(window, ears.Mark, s => s.Length > Ears.Rate && Ears.Last(s, 1) < Ears.Silence, "a second of quiet after " + what, 60);

    private static void Tap(MatchWindow window, VisualElement element)
    {
        var phone = window.Displays.Phone;
        var scale = element.Panel!.Root.Layout.Width is > 0 and var w ? phone.Width / w : 1f;
        window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, element.worldBound.Center * scale));
        window.Frames(4);
    }

    private static SettingsUIScreen OpenSettings(MatchWindow window)
    {
        window.FramesUntil(() => AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view is MainUIScreen { root: not null } main
            && main.root.Q<HeaderElement>("header") is { hasUpdatedOnce: true, settingsButton: not null }, "the main screen's header", 3000);
        var header = ((MainUIScreen)AppCore.Phone!.stack!.OfType<MainView>().First().view!).root.Q<HeaderElement>("header")!;
        window.Frames(10);
        Tap(window, header.settingsButton!);
        window.FramesUntil(() => AppCore.Phone?.GetTopView()?.view is SettingsUIScreen { musicField: { hasUpdatedOnce: true } } s && !s.popupBackground!.IsDirty(), "the settings", 3000);
        window.Frames(25);
        return (SettingsUIScreen)AppCore.Phone!.GetTopView()!.view!;
    }

    private static IngameSettingsTab OpenInGameSettings(MatchWindow window)
    {
        var button = window.State!.mainGameView!.menuButtons!.menuButton!;
        for (var tap = 0; tap < 5 && AppCore.Phone?.GetTopView() is not GameMenuData { HasView: true }; tap++)
        {
            Tap(window, button);
            window.Frames(30);
        }
        window.FramesUntil(() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true, view: GameMenu { tabsDocument: not null } }, "the in-game menu");
        var menu = (GameMenu)AppCore.Phone!.GetTopView()!.view!;
        window.Frames(30);
        Tap(window, menu.tabsDocument!.Root.Q("settings-button")!);
        window.FramesUntil(() => menu.settingsTab is { isOpen: true, hasLoaded: true, musicToggle: not null, soundToggle: not null }, "the settings tab");
        window.Frames(30);
        return menu.settingsTab!;
    }

    private static void CloseInGameMenu(MatchWindow window)
    {
        window.Displays.Input.InjectKeyPress(Tavlora.Engine.Input.Key.Escape);
        window.FramesUntil(() => AppCore.Phone?.GetTopView() is not GameMenuData, "the in-game menu closed", 600);
    }
}
