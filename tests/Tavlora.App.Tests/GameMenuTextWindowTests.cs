using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Tabs;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// The in-game menu of a hearts match in a window, opened by a tap on its button: "Leave the match" shows whole, and
/// the settings tab shows the game's name and the room's code apart, and its quality row's arrows are drawn.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameMenuTextWindowTests
{
    [Fact]
    public async Task The_in_game_menu_shows_leave_the_match_whole_and_the_game_apart_from_its_room_code()
    {
        await using var window = await MatchWindow.Open(tv: false);
        await window.StartMatch("hearts");
        var phone = window.Displays.Phone;
        void Tap(VisualElement element)
        {
            var scale = element.Panel!.Root.Layout.Width is > 0 and var w ? phone.Width / w : 1f;
            window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, element.worldBound.Center * scale));
            window.Frames(4);
        }
        string Read(VisualElement element)
        {
            var scale = phone.Width / element.Panel!.Root.Layout.Width;
            var box = element.worldBound;
            return ScreenText.Read(phone.ReadPixels(), new Rect(box.X * scale - 6, box.Y * scale - 6, box.Width * scale + 12, box.Height * scale + 12), line: true);
        }

        var menu = OpenMenu(window, Tap);
        var leave = menu.rulesTab!.Q<AppButton>("exit-button")!;
        var label = leave.Query<Label>().ToList().First(l => l.Text.Length > 0 && l is not IconLabel);
        Assert.Equal("Leave the match", label.Text);
        var line = label.MeasureText(float.PositiveInfinity, float.PositiveInfinity);
        Assert.True(label.worldBound.Width + 0.5f >= line.X, "the label " + label.worldBound + " is narrower than its text " + line);
        var shown = Read(label);
        Assert.True(ScreenText.Holds(shown, "Leave the match"), "the button shows " + shown);
        // That button is the only way out the menu draws: no second one lies over the table.
        Assert.Single(ScreenFit.Walk(phone), d => d.Text == "Leave the match");
        // Hearts has no tutorial steps: the rules tab shows the game's own picture where the steps would be, not a
        // placeholder sign on the block's plain plate: most of the block is the picture, little of it the plate.
        var none = menu.rulesTab!.Q("no-tutorial")!;
        window.FramesUntil(() => none.ResolvedStyle.Display && none.Q<ImageElement>("no-tutorial-picture") is { Sprite: not null }, "the game's picture in the rules tab");
        window.Frames(10);
        var plate = PlateShare(phone.ReadPixels(), window.OnPhone(none), none.ResolvedStyle.BackgroundColor);
        Assert.True(plate < 0.5f, "the rules tab's picture block is " + (int)(plate * 100) + "% its plain plate");

        Tap(menu.tabsDocument!.Root.Q("settings-button")!);
        window.FramesUntil(() => menu.settingsTab is { isOpen: true, hasLoaded: true }, "the settings tab");
        window.Frames(40);
        var name = menu.settingsTab!.Q<LocalizedLabel>("game-name")!;
        var code = menu.settingsTab.Q<LocalizedLabel>("room-code")!;
        Assert.Equal("Hearts", name.Text);
        Assert.True(code.worldBound.X - name.worldBound.Right >= 6, "the room code " + code.worldBound + " sticks to the game's name " + name.worldBound);
        var header = menu.settingsTab.Q("game-header")!;
        var read = Read(header);
        Assert.StartsWith("Room ", code.Text, StringComparison.Ordinal);
        // The code's own letters are random (an O for a 0 now and then): the words before it are what must read apart.
        Assert.True(ScreenText.Holds(read, "Hearts Room"), "the header shows " + read);

        // The quality row's arrows show their chevrons: white strokes on each shown arrow's plate.
        var quality = menu.settingsTab.qualityField!;
        var arrows = new[] { "left-button", "right-button", "down-button" }.Select(n => quality.Q(n)!).Where(a => a.ResolvedStyle.Display).ToList();
        Assert.NotEmpty(arrows);
        var drawn = phone.ReadPixels();
        foreach (var arrow in arrows)
        {
            var box = window.OnPhone(arrow);
            Assert.True(drawn.Count(box, Color.White, 60) >= 8, "the quality row's " + arrow.Name + " at " + box + " draws no chevron");
            Assert.True(drawn.Count(box, arrow.ResolvedStyle.BackgroundColor, 16) > box.Width * box.Height / 3, "the quality row's " + arrow.Name + " at " + box + " draws no plate");
        }
    }

    /// <summary>Taps the menu button until the in-game menu shows with its rules tab open.</summary>
    private static GameMenu OpenMenu(MatchWindow window, Action<VisualElement> tap)
    {
        var button = window.State!.mainGameView!.menuButtons!.menuButton!;
        for (var tries = 0; tries < 5 && AppCore.Phone?.GetTopView() is not GameMenuData { HasView: true }; tries++)
        {
            tap(button);
            window.Frames(30);
        }
        window.FramesUntil(() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true } data && data.view is GameMenu { rulesTab.isOpen: true }, "the in-game menu");
        window.Frames(40);
        return (GameMenu)AppCore.Phone!.GetTopView()!.view!;
    }

    [Fact]
    public async Task A_quick_rule_and_an_intro_step_read_from_a_stored_definition_show_in_the_rules_tab_the_rules_icon_in_its_tint()
    {
        await using var window = await MatchWindow.Open(tv: false);
        await window.StartMatch("hearts");
        // The rules as a stored definition gives them: a picture drawn by the games, tinted green.
        var written = new Tavlora.Core.GameBox.Runtime.GameGraphsBuilder("quick-rules").Build();
        written.quickRules =
        [
            new Tavlora.Core.GameBox.Runtime.QuickRulesData
            {
                icon = Tavlora.Games.App.Games.Cards.Sushi.SushiFaces.Face("maki", 3), info = new LocalizedString("Pass three cards"),
                changeIconColor = true, iconColor = new Color(0f, 1f, 0f, 1f),
            },
        ];
        written.introSteps = [new Tavlora.Core.GameBox.Runtime.IntroStepData { text = new LocalizedString("Win the fewest points"), mascot = Tavlora.Core.GameBox.Runtime.Mascot.Dicey }];
        var read = Tavlora.Core.GameBox.Runtime.GameGraphsStore.Load(Tavlora.Core.GameBox.Runtime.GameGraphsStore.Save(written));
        Tavlora.Core.GameBox.Runtime.GameGraphs.Unregister(read);
        var playing = Tavlora.Core.Net.AppRoom.Instance.gameController!.gameGraphs!;
        playing.quickRules = read.quickRules;
        playing.introSteps = read.introSteps;
        var phone = window.Displays.Phone;

        var menu = OpenMenu(window, e => { window.TapOnPhone(e); window.Frames(4); });
        QuickRulesElement? card = null;
        window.FramesUntil(() => (card = menu.rulesTab!.Query<QuickRulesElement>().ToList().FirstOrDefault()) is { ruleImage.worldBound.Width: > 4 } && card.ruleImage.ResolvedStyle.Display,
            "the quick rule's card");
        window.Frames(10);

        // The icon's light parts (its three dots) show in the tint: green, with little red or blue.
        var box = window.OnPhone(card!.ruleImage!);
        var pixels = phone.ReadPixels();
        var (green, all) = (0, 0);
        for (var y = (int)box.Y; y < (int)box.Bottom; y++)
        {
            for (var x = (int)box.X; x < (int)box.Right; x++)
            {
                all++;
                var c = pixels[x, y];
                if (c.G > 0.45f && c.R < 0.3f && c.B < 0.3f)
                    green++;
            }
        }
        Assert.True(green > all / 30, "the rule's icon at " + box + " shows " + green + " of " + all + " pixels in its tint");
        var text = window.ReadOnPhone(card.ruleBody!);
        Assert.True(Testing.ScreenText.Holds(text, "Pass three cards"), "the rule reads " + text);

        // The intro storyboard the stored definition gives is paged in place of the no-tutorial block.
        var pager = menu.rulesTab!.tutorialElement!;
        var step = pager.Q<LocalizedLabel>("main-text")!;
        window.FramesUntil(() => pager.IntroController is { NoTutorial: false } && step.Text == "Win the fewest points", "the intro's step");
        window.Frames(10);
        var shown = window.ReadOnPhone(step);
        Assert.True(Testing.ScreenText.Holds(shown, "fewest points"), "the intro's step shows " + shown);
    }

    [Fact]
    public async Task An_intro_steps_board_read_from_a_stored_definition_plays_its_board_effect_in_the_rules_tab()
    {
        await using var window = await MatchWindow.Open(tv: false);
        await window.StartMatch("hearts");
        // A blue board whose red mark starts hidden: the board's toggle effect shows it a moment after the step opens.
        var board = Tavlora.Core.Table.Presenters.KitPart.Named("Board")
            .With<Tavlora.Engine.Canvas.Image>(("Color", new Color(0.1f, 0.2f, 0.9f, 1f)))
            .With<Tavlora.Gameplay.App.Generic.Gameplay.Displays.BoardEffect_Toggle>(
                ("delay", 0.4f), ("toggleObject", new Tavlora.Core.Table.Presenters.KitReference("Mark")))
            .Holding(new Tavlora.Core.Table.Presenters.KitPart
            {
                name = "Mark", active = false, anchorMin = new Vector2(0.3f, 0.3f), anchorMax = new Vector2(0.7f, 0.7f),
            }.With<Tavlora.Engine.Canvas.Image>(("Color", new Color(0.95f, 0.1f, 0.1f, 1f))));
        var written = new Tavlora.Core.GameBox.Runtime.GameGraphsBuilder("intro-board").Build();
        written.introSteps = [new Tavlora.Core.GameBox.Runtime.IntroStepData { text = new LocalizedString("Lead the lowest card"), board = board }];
        var read = Tavlora.Core.GameBox.Runtime.GameGraphsStore.Load(Tavlora.Core.GameBox.Runtime.GameGraphsStore.Save(written));
        Tavlora.Core.GameBox.Runtime.GameGraphs.Unregister(read);
        Assert.NotSame(board, read.introSteps[0].board);
        Tavlora.Core.Net.AppRoom.Instance.gameController!.gameGraphs!.introSteps = read.introSteps;
        var phone = window.Displays.Phone;

        var menu = OpenMenu(window, e => { window.TapOnPhone(e); window.Frames(4); });
        var pager = menu.rulesTab!.tutorialElement!;
        var shown = pager.Q("template-displayer")!;
        window.FramesUntil(() => pager.IntroController is { NoTutorial: false, ShownContent: not null } && shown.ResolvedStyle.Display && shown.worldBound.Width > 20,
            "the intro step's board");
        // The board is drawn, and its mark shows once the effect has run.
        (int Blue, int Red) Count()
        {
            var box = window.OnPhone(shown);
            var pixels = phone.ReadPixels();
            var (blue, red) = (0, 0);
            for (var y = Math.Max(0, (int)box.Y); y < Math.Min(pixels.Height, (int)box.Bottom); y += 2)
            {
                for (var x = Math.Max(0, (int)box.X); x < Math.Min(pixels.Width, (int)box.Right); x += 2)
                {
                    var c = pixels[x, y];
                    if (c.B > 0.7f && c.R < 0.3f)
                        blue++;
                    else if (c.R > 0.8f && c.G < 0.3f && c.B < 0.3f)
                        red++;
                }
            }
            return (blue, red);
        }
        window.FramesUntil(() => Count().Blue > 50, "the board's blue");
        window.FramesUntil(() => Count().Red > 20, "the mark the board's toggle effect shows");
        Assert.True(pager.IntroController!.ShownContent!.Children[0].ActiveSelf, "the mark is shown by the effect");
    }

    // The share of an area of the picture (every second row and column) in the colour of a plate.
    private static float PlateShare(PixelBuffer pixels, Rect area, Color plate)
    {
        var (near, all) = (0, 0);
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(pixels.Height, (int)area.Bottom); y += 2)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(pixels.Width, (int)area.Right); x += 2)
            {
                all++;
                if (pixels.IsNear(x, y, plate, 12))
                    near++;
            }
        }
        return all == 0 ? 1f : near / (float)all;
    }
}
