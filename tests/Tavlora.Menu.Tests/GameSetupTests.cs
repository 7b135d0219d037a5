/*
 * Sets up rooms through the application's own calls and checks what each device then stores, sends
 * or shows. The two-device test pairs a guest with a host through `Room`, sends lobby messages
 * from the guest and compares the stored values on both; the other tests use one device in a room
 * it creates itself. `AppRoom.Instance` stands for the device whose loop is running, so reads of a
 * device's state go through `On`, which `Value` and `Index` build on. A message names a field by
 * its position in a list plus a flag choosing the expansion list, not by its name. Changes travel
 * as messages, so checks on stored values wait in `StepUntil` first.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The lobby's rule fields on application devices in one room over the real relay: a config delta that does not fit
/// its field is dropped on every device, one that fits is applied on every device, and the steppers' arithmetic.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class GameSetupTests
{
    /// <summary>
    /// Puts both started devices in one room holding the setup game, and returns only when the
    /// guest has the game's fields. The room code exists only after the host has created the room,
    /// so the host goes first. From then on the host is the device to step.
    /// </summary>
    private static (MenuApp Host, MenuApp Guest) Room(MenuApp host, MenuApp guest)
    {
        var code = host.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(SetupTestGame.Id, false, false);
            return AppCore.Connection!.RoomCode!;
        }, "the host's room of the setup game");
        // `Beside` links one way at a time: guest to host for the join, then host to guest,
        // because the host does the stepping afterwards. Clearing it before the reverse link is
        // set keeps the two from pointing at each other.
        guest.Beside = host;
        Assert.True(guest.Run(async () => await AppRoom.Instance.JoinRoom(code), "the guest joining"), "the guest did not join");
        guest.Beside = null;
        host.Beside = guest;
        host.Loop.MakeCurrentForThread();
        // The guest receives the setup over the relay, so joining alone does not mean the fields
        // are there. The counts, four config fields and three expansion fields, are those of the
        // setup game; reading a field by name before that could fail.
        host.StepUntil(() => On(guest, () => AppRoom.Instance.gameSetup.configData is { Count: 4 } && AppRoom.Instance.gameSetup.expansionData is { Count: 3 })
                             && On(host, () => AppRoom.Instance.gameSetup.configData is { Count: 4 }), "the game's fields on both devices");
        return (host, guest);
    }

    /// <summary>The stored value of a field on the device.</summary>
    private static object? Value(MenuApp app, string fieldName, bool expansion = false) => On(app, () =>
    {
        // `Single` makes a missing or doubled field name fail the test instead of yielding some
        // other field's value.
        var setup = AppRoom.Instance.gameSetup;
        return (expansion ? setup.expansionData : setup.configData)!.Single(p => p.fieldName == fieldName).GetValue();
    });

    /// <summary>
    /// Config and expansion fields are numbered separately, so an index means something only
    /// together with the same `expansion` flag it was looked up with.
    /// </summary>
    private static int Index(MenuApp app, string fieldName, bool expansion = false) => On(app, () =>
        LobbyFieldRules.IndexOf(expansion ? AppRoom.Instance.gameSetup.expansionData : AppRoom.Instance.gameSetup.configData, fieldName));

    /// <summary>
    /// The forged values miss in two ways: a wrong type, such as the text "true" for a toggle, or
    /// the right type outside the options, such as 4 for the rounds, where 7 fits. Dropped deltas
    /// leave no event to wait for, so the fitting ones sent afterwards show when the forged ones
    /// have been dealt with.
    /// </summary>
    [Fact]
    public async Task A_delta_that_does_not_fit_its_field_is_dropped_everywhere_and_one_that_fits_is_applied_everywhere()
    {
        // The guest starts first because the host is given its services. `await using` disposes in
        // reverse order, so the host is gone before the device whose services it shares.
        await using var guest = MenuApp.Start(new MenuSetup { UserId = "setup-guest", OwnSession = true, Prepare = SetupTestGame.Register });
        await using var host = MenuApp.Start(new MenuSetup { Services = guest.Services, OwnSession = true, Prepare = SetupTestGame.Register });
        Room(host, guest);
        var language = On(host, () => AppRoom.Instance.gameSetup.configData![0]);
        Assert.Equal(DataRepoBlock.kSelectedLanguage, language.fieldName);
        Assert.Equal("en", Value(host, DataRepoBlock.kSelectedLanguage));

        // Sent by the guest, relayed by the host: none of these fits its field.
        (string Field, bool Expansion, object Value)[] forged =
        [
            (SetupTestGame.Double, false, "true"), (SetupTestGame.Double, false, 1),
            (SetupTestGame.Rounds, false, 4), (SetupTestGame.Rounds, false, "5"), (SetupTestGame.Rounds, false, true),
            (SetupTestGame.Board, false, "board_huge"), (SetupTestGame.Board, false, 1),
            (DataRepoBlock.kSelectedLanguage, false, "fr-fr"), (DataRepoBlock.kSelectedLanguage, false, 0),
            (SetupTestGame.BigSwitch, true, "on"), (SetupTestGame.SmallSwitch, true, 1),
        ];
        guest.Loop.Run(() =>
        {
            foreach (var (field, expansion, value) in forged)
                AppCore.Connection!.SendLobbyRPC(LobbyEventType.LobbyConfigDelta, Index(guest, field, expansion), value, expansion);
            // Out of range: past the end, or a config index marked as an expansion's.
            AppCore.Connection!.SendLobbyRPC(LobbyEventType.LobbyConfigDelta, 9, true, false);
            // Index 3 is the last of the four config fields, but the expansion list has three,
            // numbered 0 to 2, so with the expansion flag it lies just past the end.
            AppCore.Connection!.SendLobbyRPC(LobbyEventType.LobbyConfigDelta, 3, true, true);
        });
        // Then one of each kind that fits: they arrive after the forged ones.
        (string Field, bool Expansion, object Value)[] fitting =
        [
            (SetupTestGame.Double, false, true), (SetupTestGame.Rounds, false, 7), (SetupTestGame.Board, false, "board_large"),
            (DataRepoBlock.kSelectedLanguage, false, "es"), (SetupTestGame.SmallSwitch, true, true),
        ];
        guest.Loop.Run(() =>
        {
            foreach (var (field, expansion, value) in fitting)
                AppCore.Connection!.SendLobbyRPC(LobbyEventType.LobbyConfigDelta, Index(guest, field, expansion), value, expansion);
        });
        // The small switch is the last delta in `fitting`, so its arrival on both devices marks
        // the end of the whole sequence.
        host.StepUntil(() => Value(host, SetupTestGame.SmallSwitch, true) is true && Value(guest, SetupTestGame.SmallSwitch, true) is true, "the last fitting delta on both devices");
        foreach (var app in new[] { host, guest })
        {
            foreach (var (field, expansion, value) in fitting)
                Assert.Equal(value, Value(app, field, expansion));
            Assert.Equal(false, Value(app, SetupTestGame.BigSwitch, true));
            // No delta named this field, so a change here would mean that an out-of-range index
            // had landed on a neighbour.
            Assert.Equal(false, Value(app, SetupTestGame.BigExtra, true));
        }
    }

    /// <summary>Allowed values, the value held, the step, the value after it.</summary>
    private static readonly (int[] Allowed, int Current, int Direction, int Expected)[] IntSteps =
    [
        ([3, 5, 7], 5, 1, 7), ([3, 5, 7], 7, 1, 3), ([3, 5, 7], 3, -1, 7),
        ([3, 5, 7], 4, 1, 3), ([3, 5, 7], 4, -1, 5),
        ([9], 4, -1, 9), ([9], 4, 1, 9),
        ([], 4, 1, 4),
    ];

    /// <summary>
    /// Covers number options, text options and missing options without sending anything the room
    /// would apply.
    /// </summary>
    [Fact]
    public async Task Steppers_cycle_through_their_options_and_a_field_without_options_does_not_step()
    {
        await using var app = MenuApp.Start(new MenuSetup { Prepare = SetupTestGame.Register });
        app.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(SetupTestGame.Id, false, false);
            return true;
        }, "a room of the setup game");
        app.Loop.Run(() =>
        {
            foreach (var (allowed, current, direction, expected) in IntSteps)
            {
                // A field the room does not hold: what it sends carries index -1, which changes nothing.
                var field = new CustomDataLobbyPicker { fieldName = "elsewhere", definition = new CustomDataDefinition("elsewhere", CustomFieldTypeEnum.Int, (Tavlora.Core.GameBox.Model.BaseBlock?)null), allowedValues = allowed };
                // The held value goes into the field before the stepper reads it, so the step
                // starts from `current`, even where that is not an allowed value.
                field.SetValueFromLobby(current);
                var stepper = new MultipleOptionRule();
                stepper.SetIntOptions(field);
                // A step wraps at both ends: from 7 by 1 in 3, 5, 7 comes 3. A value not among the
                // options acts as position -1: from 4, a step of 1 gives position 0, which is 3,
                // and a step of -1 gives -2, which wraps to position 1, which is 5. With no
                // options the value stays.
                stepper.Step(direction);
                Assert.True(expected == stepper.choiceIntValue, $"{string.Join(",", allowed)} from {current} by {direction}: {stepper.choiceIntValue}");
            }
            var rules = AppRoom.Instance.gameSetup.GetCustomRulesData();
            var board = rules.configData!.Single(p => p.fieldName == SetupTestGame.Board);
            var language = rules.configData!.Single(p => p.fieldName == DataRepoBlock.kSelectedLanguage);
            Assert.Equal(SetupTestGame.Boards, LobbyFieldRules.TextOptions(board, AppRoom.Instance.gameSetup.GameGraphs, AppRoom.Instance.gameSetup.GameInfo?.supportedLanguages));
            // The language field takes its options from the game's supported languages.
            Assert.Equal(["en", "es"], LobbyFieldRules.TextOptions(language, AppRoom.Instance.gameSetup.GameGraphs, AppRoom.Instance.gameSetup.GameInfo?.supportedLanguages));
            var text = new MultipleOptionRule();
            // The board's stored "board_small" is not among these options, so stepping starts at
            // position -1: back one wraps to position 1, "b", and forward one from there reaches
            // "c".
            text.SetupStringOptions(["a", "b", "c"], board);
            text.Step(-1);
            Assert.Equal("b", text.choice);
            text.Step(1);
            Assert.Equal("c", text.choice);
            var none = new MultipleOptionRule();
            // Null options behave like an empty list: the step leaves the stored value as the
            // choice.
            none.SetupStringOptions(null, board);
            none.Step(1);
            Assert.Equal("board_small", none.choice);
        });
    }

    /// <summary>
    /// Listens to the room's own messages to see exactly which deltas a control sends, in which
    /// order, apart from what the room then stores.
    /// </summary>
    [Fact]
    public async Task A_toggle_sends_the_negated_stored_value_and_an_expansion_switch_sends_one_delta_per_field()
    {
        await using var app = MenuApp.Start(new MenuSetup { Prepare = SetupTestGame.Register });
        app.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(SetupTestGame.Id, false, false);
            return true;
        }, "a room of the setup game");
        var sent = new List<(int Index, object? Value, bool Expansion)>();
        var (toggle, big, small) = On(app, () =>
        {
            var room = AppRoom.Instance;
            // Only deltas wrapped by the host are recorded, so other lobby messages do not disturb
            // the counts. The wrapped fields are the event type, the index, the value and the
            // expansion flag, in that order.
            room.LobbyRpcReceived.subscribe += (type, fields) =>
            {
                if (type == LobbyEventType.HostRPCWrapper && fields[0] is LobbyEventType.LobbyConfigDelta)
                    sent.Add(((int)fields[1]!, fields[2], (bool)fields[3]!));
            };
            var setup = room.gameSetup;
            var field = new RuleElement();
            field.SetupData(setup.configData!.Single(p => p.fieldName == SetupTestGame.Double));
            var bigPicker = new ExpansionPicker();
            bigPicker.SetupData([.. setup.expansionData!.Where(p => p.expansionId == SetupTestGame.Big)]);
            var smallPicker = new ExpansionPicker();
            smallPicker.SetupData([.. setup.expansionData!.Where(p => p.expansionId == SetupTestGame.Small)]);
            // The controls must be in the main screen's tree to be updated; the wait on
            // `hasUpdatedOnce` below depends on it.
            app.Main!.root.Add(field);
            app.Main!.root.Add(bigPicker);
            app.Main!.root.Add(smallPicker);
            return (field, bigPicker, smallPicker);
        });
        app.StepUntil(() => toggle.hasUpdatedOnce && big.hasUpdatedOnce && small.hasUpdatedOnce, "the toggle and the expansion pickers drawn once");
        // The expansion's own switch is not listed as a rule element: the big box has a switch and
        // one further field, which leaves one, and the small box has only its switch, which leaves
        // none.
        Assert.Single(big.ruleElements);
        Assert.Empty(small.ruleElements);
        var doubleIndex = Index(app, SetupTestGame.Double);

        // Two taps before the room answers both negate the stored value; the pending choice shows meanwhile.
        app.Loop.Run(() =>
        {
            toggle.OnClick();
            toggle.OnClick();
            Assert.True(toggle.ShownState);
        });
        // Both deltas carry true, not true and then false, because each tap negates the stored
        // false and not the pending choice. Once the room has answered, `forceActive` is null
        // again and the stored value decides what is shown.
        app.StepUntil(() => sent.Count == 2 && Value(app, SetupTestGame.Double) is true, "both deltas applied");
        Assert.Equal([(doubleIndex, (object?)true, false), (doubleIndex, true, false)], sent);
        Assert.Null(toggle.forceActive);

        // Unfolding sends nothing; an expansion alone does not unfold; switching sends the switch and each further field.
        sent.Clear();
        app.Loop.Run(() =>
        {
            big.ToggleExpand();
            small.ToggleExpand();
        });
        // Ten frames give an unwanted delta time to turn up before the list is checked to be
        // empty.
        app.Frames(10);
        Assert.Empty(sent);
        Assert.True(big.expanded && big.container!.ClassListContains(ExpansionPicker.OpenClass));
        Assert.False(small.expanded);
        app.Loop.Run(big.ToggleSelection);
        app.StepUntil(() => sent.Count == 2, "the expansion's deltas");
        Assert.Equal([(Index(app, SetupTestGame.BigSwitch, true), (object?)true, true), (Index(app, SetupTestGame.BigExtra, true), true, true)], sent);
        // A delta is recorded when its message is received, so the stored values are waited for
        // separately.
        app.StepUntil(() => Value(app, SetupTestGame.BigExtra, true) is true && Value(app, SetupTestGame.BigSwitch, true) is true, "the big box on");
        Assert.Equal(false, Value(app, SetupTestGame.SmallSwitch, true));
    }

    /// <summary>
    /// Takes one card through three states in turn: no game, a game with lobby fields, and a game
    /// without them. The last step starts from a visible rules button, so it also checks that the
    /// button is hidden again.
    /// </summary>
    [Fact]
    public async Task The_game_card_prompts_without_a_game_and_shows_the_rules_button_only_for_a_game_with_lobby_fields()
    {
        var plain = PageTestGame.Info("plaingame");
        await using var app = MenuApp.Start(new MenuSetup
        {
            Prepare = () =>
            {
                // Both games are registered before the room exists. `PageTestGame.Register` only
                // returns the action that registers, hence the extra call at its end.
                SetupTestGame.Register();
                PageTestGame.Register((plain, PageTestGame.Definition(plain.id!, false)))();
            },
        });
        app.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppCore.Phone!.GoToView<Tavlora.Menu.App.Generic.MainMenu.MainView>(Tavlora.Menu.App.Generic.MainMenu.MainMenuTab.Lobby);
            return true;
        }, "a room without a game, on the Lobby tab");
        var card = On(app, () => app.Main!.root.Q<GameLobbyElement>()!);
        app.StepUntil(() => card.hasUpdatedOnce && card.noGame!.Style.Display && !card.withGame!.Style.Display, "the card's prompt");
        // With no game there is no page to open, so the click must leave the main screen on top,
        // even after some frames.
        app.Loop.Run(card.InfoGameClick);
        app.Frames(10);
        Assert.IsType<Tavlora.Menu.App.Generic.MainMenu.MainUIScreen>(app.Top);

        app.Run(async () => await AppRoom.Instance.HandleChangeGame(SetupTestGame.Id, false, false), "the setup game");
        app.StepUntil(() => card.withGame!.Style.Display && card.customRulesButton!.Style.Display && card.gameTitle!.Text == "game_" + SetupTestGame.Id, "the card with the rules button");
        Assert.False(card.noGame!.Style.Display);

        app.Run(async () => await AppRoom.Instance.HandleChangeGame(plain.id, false, false), "the game without lobby fields");
        // The title is checked along with the button so that the wait ends on the card of the new
        // game.
        app.StepUntil(() => card.gameTitle!.Text == "game_plaingame" && !card.customRulesButton!.Style.Display, "the card without the rules button");
    }

    /// <summary>
    /// Runs `read` inside the device's loop, where `AppRoom.Instance` is that device's room, and
    /// hands the result back to the test. Reading outside it could give another device's state when
    /// two are running.
    /// </summary>
    private static T On<T>(MenuApp device, Func<T> read)
    {
        T result = default!;
        device.Loop.Run(() => result = read());
        return result;
    }
}
