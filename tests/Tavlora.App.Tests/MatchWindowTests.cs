using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Net;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.App.Tests;

/// <summary>Matches of the application played in its window, phone and TV drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class MatchWindowTests
{
    /// <summary>The face of a tic-tac-toe tile.</summary>
    private static readonly Color TileFace = Color.FromBytes(0xEE, 0xE8, 0xDA);

    /// <summary>The menu button's background.</summary>
    private static readonly Color MenuButton = Color.FromBytes(28, 110, 98);

    [Fact]
    public async Task The_TV_shows_the_match_table_beside_the_phone_and_only_the_phone_has_the_menu_button()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(CodeGameDefinitions.TictactoeId);
        window.Frames(30);
        var tvView = window.State!.secondaryGameView!;
        var phoneView = window.State!.mainGameView!;
        string Chain(Tavlora.Engine.Scenes.SceneObject? o) => o == null ? "" : o.Name + ":" + o.ActiveSelf + "/" + Chain(o.Parent);
        Assert.True(tvView.SceneObject.ActiveInHierarchy, "the TV's game screen was switched off: " + Chain(tvView.SceneObject));
        Assert.True(phoneView.SceneObject.ActiveInHierarchy, "the phone's game screen was switched off");
        Assert.False(tvView.menuButtons!.SceneObject.ActiveSelf);
        Assert.True(phoneView.menuButtons!.Shown);

        window.Window.RunFrame();
        var tv = window.Displays.Tv.ReadPixels();
        var phone = window.Displays.Phone.ReadPixels();
        Assert.True(MatchWindow.Count(tv, TileFace) > 200, "the TV drew no tiles of the board: " + MatchWindow.Count(tv, TileFace));
        Assert.Equal(0, MatchWindow.Count(tv, MenuButton, 6));
        Assert.True(MatchWindow.Count(phone, MenuButton, 6) > 20, "the phone drew no menu button");
    }

    [Fact]
    public async Task A_match_starts_with_the_countdown_waiting_then_ready_set_go_over_both_displays()
    {
        await using var window = await MatchWindow.Open();
        window.Window.Loop.Run(() => AppRoom.Instance.MatchDefinition = _ => CodeGameDefinitions.Build(CodeGameDefinitions.TictactoeId,
            () => new Tavlora.Games.App.Games.Kit.TicTac.Tictactoe(), startCountdown: true));
        await window.AskToStart(CodeGameDefinitions.TictactoeId);
        var seen = new List<string>();
        var dimmedTv = false;
        var phoneAndTv = 0;
        StartCountdownPresenter[] Countdowns() => window.State?.GameController is { } match
            ? (AnimationsUtils.Presenters(match)?.Values.OfType<StartCountdownPresenter>().Where(p => p.IsActiveInScene).ToArray() ?? [])
            : [];
        window.FramesUntil(() =>
        {
            var shown = Countdowns();
            phoneAndTv = Math.Max(phoneAndTv, shown.Length);
            foreach (var countdown in shown)
            {
                foreach (var text in new[] { countdown.waitingTextHolder?.GetText(), countdown.textHolder?.GetText() })
                {
                    if (text != null && (seen.Count == 0 || seen[^1] != text) && !seen.Contains(text))
                        seen.Add(text);
                }
            }
            if (shown.Length > 0)
                dimmedTv |= window.Displays.Tv.ReadPixels().IsNear(20, 20, Dimmed, 6);
            return seen.Contains("Go!");
        }, "the countdown's last word", 3000);
        Assert.Equal(["Waiting for the other players", "Ready", "Set", "Go!"], seen);
        Assert.Equal(2, phoneAndTv);
        Assert.True(dimmedTv, "the TV showed no countdown background");
        // The countdown ends with its clip and the match goes on.
        window.FramesUntil(() => Countdowns().Length == 0 && window.State is { IsLoaded: true }, "the countdown gone", 3000);
        window.Frames(5);
        Assert.False(window.Displays.Tv.ReadPixels().IsNear(20, 20, Dimmed, 6), "the countdown background stayed");
    }

    /// <summary>The countdown's background over the TV's black table.</summary>
    private static readonly Color Dimmed = new(
        StartCountdownPresenter.BackgroundColour.R * StartCountdownPresenter.BackgroundColour.A,
        StartCountdownPresenter.BackgroundColour.G * StartCountdownPresenter.BackgroundColour.A,
        StartCountdownPresenter.BackgroundColour.B * StartCountdownPresenter.BackgroundColour.A);

    [Fact]
    public async Task The_match_plays_its_music_and_the_music_setting_of_the_in_game_menu_mutes_it()
    {
        const string music = "Assets/App/Games/ShellGame/Music";
        await using var window = await MatchWindow.Open(tv: false);
        var clip = Tavlora.Engine.Audio.AudioClip.Silent("shell-music", 30f);
        window.Window.Loop.Run(() =>
        {
            AppAssetGroups.Loader.RegisterBuiltIn(music, clip, AppAssetGroups.GAMEPLAY_TAG);
            AppRoom.Instance.MatchDefinition = _ =>
            {
                var game = ShellGame.Taps(ShellGame.GameId, "Board#Never");
                game.gameMusic = music;
                return game;
            };
        });
        await window.StartMatch(ShellGame.GameId, catalogued: false);
        var sounds = AppCore.Sounds!;
        window.FramesUntil(() => ReferenceEquals(sounds.musicPlayer.Clip, clip) && sounds.musicPlayer.IsPlaying, "the match's music");

        // The settings tab of the in-game menu turns the music off: it fades out and stops.
        window.Window.Loop.Run(() => AppShellHooks.GoToMainViewForThisState(true).LogAndForget());
        window.FramesUntil(() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true }, "the in-game menu");
        var menu = (GameMenu)AppCore.Phone!.GetTopView()!.view!;
        window.Window.Loop.Run(() => menu.tabsDocument!.Root.Q<Tavlora.Core.App.Generic.Core.Widgets.Tabs.TabSystemElement>()!.ShowTab("Settings"));
        window.FramesUntil(() => menu.settingsTab is { isOpen: true, hasLoaded: true, musicToggle: not null }, "the settings tab");
        window.Window.Loop.Run(() => menu.settingsTab!.musicToggle!.SetValue(false, false));
        window.FramesUntil(() => !sounds.musicPlayer.IsPlaying, "the music muted", 600);
        Assert.False(AppSounds.LocalSettings!.currentMusicSound);
        Assert.True(sounds.muteMusic);
    }
}
