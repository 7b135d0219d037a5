/*
 * Follows TutorialBlock's decision whether to show a hint to a player, which rests on two marks:
 * one kept with the match data, and one kept on the device that holds the id of the match where
 * the hint was viewed. The fixture makes p1 the local player and gives hints a settings file of
 * their own, so p1's marks reach the device while p2 stands for a partner whose marks do not.
 * Match sets the current match id and NewMatch also wipes the match data, leaving the device mark
 * as the thing that can still hide a hint.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Device;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks.Visual;

public sealed class TutorialDecisionTests : IsolatedTest
{
    /// <summary>
    /// The random name keeps fixtures that run side by side from sharing marks.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "tutorial-marks-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly PlayerData? _local;
    private readonly RulesWorld _world;
    /// <summary>
    /// Not readonly, because a test closes and reopens the store on the same file.
    /// </summary>
    private DeviceSettings _settings;

    public TutorialDecisionTests()
    {
        // Read before the replacement below, since Dispose puts this player back into the
        // process-wide AppLocal.
        _local = AppLocal.Instance.LocalPlayer;
        _world = new RulesWorld(players: 2);
        _settings = new DeviceSettings(_file);
        AppLocal.Instance.LocalPlayer = _world.Player(1);
        Match("match-a");
    }

    protected override void Dispose(bool disposing)
    {
        AppLocal.Instance.LocalPlayer = _local;
        _world.Dispose();
        _settings.Dispose();
        // The settings are disposed first, so the file is deleted after its store has let go of
        // it.
        File.Delete(_file);
        base.Dispose(disposing);
    }

    private void Match(string id) => _world.Controller.startGameSyncData = new GameRoomSync { matchId = id };

    private TutorialBlock Hint(string title, bool? constant = null)
    {
        var hint = _world.Scope.AddBlock(new TutorialBlock { title = title, text = new LocalizedString("tut_" + title), deviceSettings = _settings });
        // With null the condition keeps the state a new block gives it, which is a case of its own
        // in the condition test.
        if (constant is { } value)
            ((DataReference_Constant)hint.condition.GetContext()).SetValueByte(value, typeof(bool));
        return hint;
    }

    private void NewMatch(string id)
    {
        // Drops what the last match recorded before the id changes, so a hint still hidden
        // afterwards is hidden by the device mark.
        _world.Controller.data!.data.Clear();
        Match(id);
    }

    [Fact]
    public void A_hint_viewed_in_one_match_stays_hidden_in_the_next_until_forgotten_and_the_mark_is_on_file()
    {
        var hint = Hint("Draw");
        Assert.True(hint.ShouldBeViewed("p1"));

        hint.MarkAsViewed("p1");
        Assert.False(hint.ShouldBeViewed("p1"));
        // Closing and reopening the store makes the next read come from the file and not from
        // memory.
        _settings.Dispose();
        _settings = new DeviceSettings(_file);
        hint.deviceSettings = _settings;
        Assert.Equal("match-a", _settings.GetString("ViewedTutorialBlocks/" + hint.Uuid));

        NewMatch("match-b");
        Assert.False(hint.ShouldBeViewed("p1"));
        hint.ForceNotViewed("p1");
        Assert.True(hint.ShouldBeViewed("p1"));
        Assert.False(_settings.HasKey(hint.GetUserPrefsKey()));

        // Rejoining the match it was viewed in: the match's own mark decides.
        hint.MarkAsViewed("p1");
        // The device mark now holds match-b, the id of the current match, so it does not hide the
        // hint once the match's own mark is cleared.
        hint.SetAlreadyCalled("p1", false);
        Assert.True(hint.ShouldBeViewed("p1"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(null, true)]
    public void A_constant_condition_decides_like_any_other(bool? constant, bool shown)
    {
        Assert.Equal(shown, Hint("Cond", constant).ShouldBeViewed("p1"));
    }

    [Fact]
    public void A_hint_waits_for_its_prerequisites_and_partner_marks_last_only_as_long_as_the_block()
    {
        var first = Hint("First");
        var second = Hint("Second");
        second.cantPlayBefore.Add(first);
        Assert.False(second.ShouldBeViewed("p2"));

        first.MarkAsViewed("p2");
        Assert.True(second.ShouldBeViewed("p2"));
        Assert.False(first.ShouldBeViewed("p2"));
        // p2 is not the local player, so the mark hides the hint in this match without writing a
        // key to the device.
        Assert.False(_settings.HasKey(first.GetUserPrefsKey()));
        // A new block has a mark of its own, so p2 sees this hint although the first one was
        // viewed.
        Assert.True(Hint("First again").ShouldBeViewed("p2"));
    }

    [Fact]
    public void Without_settings_of_its_own_a_hint_keeps_its_mark_in_the_preferences_of_the_device_it_runs_on()
    {
        var previous = PlayerPrefsService.Store;
        try
        {
            var mine = new MemoryPrefsStore();
            PlayerPrefsService.Store = mine;
            var hint = Hint("Shared");
            hint.deviceSettings = null;
            hint.MarkAsViewed("p1");
            Assert.Equal("match-a", mine.GetString(hint.GetUserPrefsKey()));
            Assert.False(_settings.HasKey(hint.GetUserPrefsKey()));
            NewMatch("match-b");
            Assert.False(hint.ShouldBeViewed("p1"));

            // Another device in the same process has seen nothing.
            PlayerPrefsService.Store = new MemoryPrefsStore();
            // Clears the match's mark as well, leaving the empty store to decide.
            hint.SetAlreadyCalled("p1", false);
            Assert.True(hint.ShouldBeViewed("p1"));
        }
        finally
        {
            // The store is static, so it goes back even when an assert throws; later tests would
            // otherwise read this one's marks.
            PlayerPrefsService.Store = previous;
        }
    }

    [Fact]
    public void Hints_need_their_texts_and_targets()
    {
        Assert.Equal("Text is empty", new TutorialBlock().Validate().reason);
        Assert.Equal("TV Text is empty", new TutorialBlock { text = new LocalizedString("a"), customizeTVText = true }.Validate().reason);
        Assert.Equal("Target container can't be empty", new UITutorialBlock().Validate().reason);
    }
}
