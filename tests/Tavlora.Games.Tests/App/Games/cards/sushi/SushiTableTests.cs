/*
 * Drives the sushi table's own widgets through a real game window and checks both their state and
 * the pixels they draw. The tests start a window, look up a presenter on the table owned by "me",
 * change it, let frames pass and then read it back. Presenter state is reached through
 * `window.On`, while `Frames`, `Draw` and the pixel helpers are called outside it, so a step
 * usually alternates between the two. Order matters throughout: eased or animated values are read
 * after frames have run, and immediate effects are read before the test steps any.
 */
using System.Numerics;
using MoonSharp.Interpreter;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Games.Tests.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Cards.Sushi;

/// <summary>The sushi table's badges, counter, chef, collection areas, belt and round announcement on the phone of a waiting match.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class SushiTableTests
{
    /// <summary>
    /// `window.On` expects a delegate with a result, so this wraps a void call such as
    /// `belt.BeltStop` and returns a dummy 0. Assignments can go to `window.On` directly, because
    /// an assignment expression already has a value.
    /// </summary>
    private static void Do(CodeGameWindow window, Action action) => window.On(() =>
    {
        action();
        return 0;
    });

    /// <summary>
    /// Finds a presenter by its block's title on the table of "me". `Single` throws when no block
    /// or more than one has that title; `First` accepts several matching presenters and takes the
    /// first. The owner is the table's, not the pool's, so a view of another player's cards can be
    /// returned too.
    /// </summary>
    private static T Mine<T>(CodeGameWindow window, string block)
        where T : VisualPresenter =>
        window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block)
            .GetAllPresenters().OfType<T>().First(p => p.table?.ownerId == "me"));

    [Fact]
    public void Badges_redraw_on_ready_the_counter_shows_its_count_and_hidden_pools_move_to_the_badge()
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 2, ["me", "p2", "p3"], [], null);
        var badges = window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == "TurnBadge")
            .GetAllPresenters().OfType<PlayerTurnCollection>().Where(p => p.table?.ownerId == "me").ToList());
        // The order is part of the check: the steps below rely on index 0 being the badge of "me"
        // and index 1 that of "p2".
        Assert.Equal(["me", "p2", "p3"], window.On(() => badges.Select(b => b.PlayerId ?? "").ToArray()));
        var mine = badges[0];
        Assert.False(window.On(() => mine.IsReady));

        // Ready pops the mark in; not ready clears it; the name is drawn each time.
        window.On(() => mine.IsReady = true);
        window.Frames(20);
        Assert.True(window.On(() => mine.readyIndicator!.imageHolder!.image!.Enabled));
        Assert.Equal(window.On(() => window.Controller.GetPlayer("me")!.nickname), window.On(() => mine.playerName!.GetText()));
        var pixels = window.Draw();
        // The position is read after the 20 frames, once the mark has settled. `CanvasPixel` may
        // give null, in which case `.Value` throws and ends the test here.
        var mark = window.CanvasPixel(window.On(() => mine.readyIndicator!.SceneObject))!.Value;
        CodeGameWindow.AssertColour(pixels, mark, SushiTemplates.ReadyMark, "the ready mark", 40);
        window.On(() => mine.IsReady = false);
        window.Frames(20);
        Assert.False(window.On(() => mine.readyIndicator!.imageHolder!.image!.Enabled));

        // The shipped badges keep their player's picks of the turn: each hidden pool lies where its badge is drawn.
        foreach (var badge in badges)
        {
            // The casts are checks of their own: a hidden structure that is not a pool view throws
            // before its title is compared.
            var (pick, chopsticks) = window.On(() => ((BasePoolPresenter)badge.HiddenStructure1!, (BasePoolPresenter)badge.HiddenStructure2!));
            Assert.Equal((SushiGame.kPick, SushiGame.kChopsticksPick), window.On(() => (pick.PoolNode!.title, chopsticks.PoolNode!.title)));
            Assert.Equal(badge.PlayerId, window.On(() => pick.poolController!.ownerId));
            AssertAt(window, badge, pick, "the pick pool of " + badge.PlayerId);
            AssertAt(window, badge, chopsticks, "the chopsticks pool of " + badge.PlayerId);
        }

        // Another player's chopsticks pick is shown in that player's collection area: there the area's view keeps it.
        var areaChopsticks = window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<StructureBlock>().Single(b => b.title == "OtherChopsticks")
            .GetAllPresenters().OfType<BasePoolPresenter>().Single(p => p.table?.ownerId == "me" && p.poolController?.ownerId == "p2"));
        // Two views on this table show p2's chopsticks pool, one in the collection area and one
        // behind the badge. The area's has priority and the badge's gives way. The person has no
        // collection area here, so the person's own badge keeps the priority.
        Assert.True(window.On(() => areaChopsticks.isTopPriorityOnState));
        Assert.False(window.On(() => ((BasePoolPresenter)badges[1].HiddenStructure2!).isTopPriorityOnState));
        Assert.True(window.On(() => ((BasePoolPresenter)mine.HiddenStructure2!).isTopPriorityOnState));

        // A hidden pool view goes where the badge stands; a structure that is not a pool view only moves.
        var hand = Mine<BasePoolPresenter>(window, "OtherHand");
        var plain = window.On(() => new StructurePresenter { name = "Plain" });
        window.On(() =>
        {
            mine.HiddenStructure1 = hand;
            mine.HiddenStructure2 = plain;
            mine.IsReady = true;
            return 0;
        });
        AssertAt(window, mine, hand, "the other hand");
        // `plain` belongs to no pool and cannot go through `AssertAt`, so it is compared with
        // `hand`, whose place has just been verified against the drawn badge. Depth is left out: X
        // and Y must match, Z may differ.
        var (handAt, plainAt) = window.On(() => (hand.transformData!.position, plain.transformData!.position));
        Assert.Equal((handAt.X, handAt.Y), (plainAt.X, plainAt.Y));

        // The counter keeps the player's puddings where it is drawn, though it was bound before it was placed.
        var counter = Mine<ItemUsesCounterWidget>(window, SushiGame.kPuddingCounter);
        var puddings = window.On(() => (BasePoolPresenter)counter.hiddenStructure!);
        Assert.Equal(SushiGame.kPuddingPile, window.On(() => puddings.PoolNode!.title));
        AssertAt(window, counter, puddings, "the puddings");
        Assert.Equal("x0", window.On(() => counter.itemCount!.GetText()));
        // The caller passes the bare number and the widget adds the "x" itself, so "3" reads back
        // as "x3".
        window.On(() => counter.ItemCount = "3");
        Assert.Equal("x3", window.On(() => counter.itemCount!.GetText()));
        Assert.Equal(SushiFaces.Name("pudding", 1), window.On(() => counter.itemImage!.Sprite!.Name));
    }

    /// <summary>The pool view lies on its table under the middle of the widget as the phone draws it.</summary>
    private static void AssertAt(CodeGameWindow window, WidgetPresenter widget, BasePoolPresenter pool, string what)
    {
        // The two places come by different routes, the widget through its canvas and the pool
        // through the table's world position plus its own local one. Both end as phone pixels and
        // can be compared. The limit is strict: 1.9 pixels apart passes, 2 fails.
        var drawn = window.CanvasPixel(window.On(() => widget.SceneObject))!.Value;
        var at = window.WorldPixel(window.On(() => pool.table!.worldPosition + pool.position));
        Assert.True(Vector2.Distance(drawn, at) < 2f, what + " lies at " + at + ", its widget is drawn at " + drawn);
    }

    [Fact]
    public void The_chef_idles_while_the_table_shows_it_and_is_put_away_while_hidden()
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 2, ["me", "p2", "p3"], [], null);
        var chef = Mine<SkeletonViewWidget>(window, SushiGame.kChef);
        var skeleton = window.On(() => chef.skeletonComponent!);
        // Gives a name for looping clips and null for anything else, so `Assert.StartsWith("idle",
        // Playing())` also proves that the idle loops. With "click" set as a one-shot, this
        // returns null.
        string? Playing() => window.On(() => skeleton.skeletonRenderer!.AnimationState!.GetCurrent(0) is { Loop: true } entry ? entry.Animation : null);
        Vector2 Coat() => window.CanvasPixel(window.On(() => skeleton.SceneObject))!.Value;

        // Shown on the table: the figure is drawn and its idle loop plays, as the skeleton the game ships says.
        window.Frames(5);
        Assert.Equal("SushiChef", window.On(() => skeleton.skeletonData!.Name));
        Assert.True(window.On(() => skeleton.isMirrorable && skeleton.breakPercentage == 10f), "the chef answers touches as shipped");
        Assert.StartsWith("idle", Playing());
        // Kept from before the hiding, because the later check must look at the spot where the
        // coat used to be drawn.
        var at = Coat();
        CodeGameWindow.AssertColour(window.Draw(), at, SushiTemplates.ChefCoat, "the chef's coat");

        // Hidden, the figure is put away and no longer drawn; shown again, it idles anew.
        Do(window, chef.Hide);
        window.Frames(2);
        Assert.False(window.On(() => skeleton.SceneObject.ActiveInHierarchy));
        Assert.False(window.Draw().IsNear((int)at.X, (int)at.Y, SushiTemplates.ChefCoat, 24), "the hidden chef is not drawn");
        // The one-shot clip replaces the idle while the chef is hidden. An idle found after `Show`
        // must therefore have been started by `Show` and cannot be left over from before.
        Do(window, () => skeleton.skeletonRenderer!.AnimationState!.SetAnimation(0, "click", false));
        Do(window, chef.Show);
        window.Frames(2);
        Assert.True(window.On(() => skeleton.SceneObject.ActiveInHierarchy));
        Assert.StartsWith("idle", Playing());
        CodeGameWindow.AssertColour(window.Draw(), Coat(), SushiTemplates.ChefCoat, "the chef's coat shown again");

        // Without auto-play the chef is shown as it stands, its idle not started.
        window.On(() =>
        {
            // Auto-play has to be off before `Show` runs, since that is where the idle would be
            // started. The clip is read directly at the end because `Playing` returns null for a
            // clip that does not loop.
            chef.isAutoPlay = false;
            skeleton.skeletonRenderer!.AnimationState!.SetAnimation(0, "click", false);
            chef.Hide();
            chef.Show();
            return 0;
        });
        Assert.True(window.On(() => skeleton.SceneObject.ActiveInHierarchy));
        Assert.Equal("click", window.On(() => skeleton.skeletonRenderer!.AnimationState!.GetCurrent(0)?.Animation));
    }

    [Fact]
    public void A_collection_area_places_its_icon_over_its_pools_and_refuses_anything_but_a_pool_view()
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 2, ["me", "p2", "p3"], [], null);
        var area = Mine<SushiCollectionPresenter>(window, "OtherCollection");
        var (collection, chopsticks, shipped) = window.On(() => (area.collection, area.chopsticks, area.playerIcon));
        Assert.IsType<PoolPresenter>(collection);
        Assert.IsType<PoolPresenter>(chopsticks);
        Assert.IsType<HudStructure>(shipped);
        Assert.Equal(new VisualPresenter?[] { collection, chopsticks, shipped }, window.On(() => area.GetChildren().ToArray()));

        var icon = window.On(() => new StructurePresenter { name = "Icon" });
        window.On(() => area.PlayerIcon = icon);
        // The new icon takes the shipped one's place as third child; it is not appended after it.
        Assert.Equal(new VisualPresenter?[] { collection, chopsticks, icon }, window.On(() => area.GetChildren().ToArray()));
        // The height of 20 makes the shares easy to follow. The icon lands at y 10 + 6.2 = 16.2
        // with height 7.6, the pools at 10 - 2.85 = 7.15 with height 14.3. Taken as centres, the
        // icon spans 12.4 to 20 and the pools 0 to 14.3, so together they fill the target and
        // overlap by 1.9.
        var target = new ContainerTransformData { position = new Vector3(2f, 10f, 1f), size = new Vector2(4f, 20f), anchorType = AnchorPosition.TopLeft };
        var iconAt = window.On(() => area.GetChildTransformData(icon, target))!;
        var poolAt = window.On(() => area.GetChildTransformData(collection!, target))!;
        Assert.Equal(new Vector3(2f, 10f + 0.31f * 20f, 1f), iconAt.position);
        Assert.Equal(new Vector2(4f, 0.38f * 20f), iconAt.size);
        Assert.Equal(new Vector3(2f, 10f - 0.1425f * 20f, 1f), poolAt.position);
        Assert.Equal(new Vector2(4f, 0.715f * 20f), poolAt.size);
        Assert.Equal(AnchorPosition.TopLeft, poolAt.anchorType);
        Assert.Null(window.On(() => area.GetChildTransformData(icon, null)));

        // The wrong kind of view is kept, then refused with a warning (not thrown into the binder) before it is laid out or moved.
        var notAPool = window.On(() => new StructurePresenter { name = "NotAPool" });
        // Capture must begin before the assignment, as the warning is logged while the setter
        // runs.
        using (var log = Tavlora.Engine.Diagnostics.Log.Capture())
        {
            window.On(() => area.Collection = notAPool);
            Assert.Contains(log.Entries, e => e.Level == Tavlora.Engine.Diagnostics.LogLevel.Warning && e.Message.Contains("Refused " + nameof(StructurePresenter), StringComparison.Ordinal));
        }
        // The field still holds the refused view, but its missing parent shows that it was never
        // attached to the area.
        Assert.Same(notAPool, window.On(() => area.collection));
        Assert.Null(window.On(() => notAPool.parent));
    }

    [Fact]
    public void The_belt_eases_its_offset_and_writes_its_speed_only_once_a_start_has_run_its_course()
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 2, ["me", "p2", "p3"], [], null);
        var belt = Mine<SushiGO_Belt>(window, SushiGame.kBelt);
        (float Offset, float Speed) Read() => window.On(() => (belt.Material!.GetFloat(SushiGO_Belt.kOffset), belt.Material.GetFloat(SushiGO_Belt.kSpeed)));
        // The belt writes to a material distinct from `beltMaterial`, so `Read` has to look at
        // `Material` to see the changes.
        Assert.NotSame(window.On(() => belt.beltMaterial), window.On(() => belt.Material));

        // Stopped from the start: a stop eases the offset from 0 to -0.5, the speed stays 0.
        Do(window, belt.BeltStop);
        window.Frames(60);
        Assert.Equal((-0.5f, 0f), Read());

        // A stop before the start's second is up: the start is dropped and the speed never set.
        Do(window, belt.BeltStart);
        window.Frames(5);
        // Proves the start was already easing the offset upwards when the stop interrupts it;
        // otherwise the next check would pass without testing anything.
        Assert.True(Read().Offset > -0.5f);
        Do(window, belt.BeltStop);
        window.Frames(60);
        // A stop aims at `currentOffset` minus 0.5. The interrupted start left `currentOffset` at
        // 0, so the second stop lands on -0.5 again and not on -1.
        Assert.Equal((-0.5f, 0f), Read());
        Assert.Equal(0f, window.On(() => belt.currentOffset));

        // A start that runs its course writes the running speed; the next stop eases back from there.
        Do(window, belt.BeltStart);
        // Waits for the tween to be cleared instead of counting frames, because the speed and
        // `currentOffset` are written when the start ends.
        window.FramesUntil(() => window.On(() => belt.tween == null), "the start's end", 600);
        Assert.Equal((belt.desiredSpeed, belt.desiredSpeed), Read());
        Assert.Equal(belt.desiredSpeed, window.On(() => belt.currentOffset));
        Do(window, belt.BeltStop);
        // Read before any further frame is stepped: the stop zeroes the speed at once, while the
        // offset still has to ease.
        Assert.Equal(0f, Read().Speed);
        window.FramesUntil(() => window.On(() => belt.tween == null), "the stop's end", 600);
        // Compared to three decimals, since the eased value comes from float arithmetic.
        Assert.Equal(belt.desiredSpeed - 0.5f, Read().Offset, 3);
    }

    [Fact]
    public void Each_other_players_collection_area_carries_that_players_badge_above_its_pools()
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 2, ["me", "p2", "p3"], [], null);
        window.Frames(5);
        // Null-conditional steps let a missing icon or badge come through as null, so it fails in
        // the assertions below with the player's id at hand. Two badges in one icon would throw in
        // `SingleOrDefault`.
        var areas = window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == "OtherCollection")
            .GetAllPresenters().OfType<SushiCollectionPresenter>().Where(p => p.table?.ownerId == "me")
            .Select(a => (a.contextData?.PlayerId, Badge: (a.playerIcon as HudStructure)?.display.OfType<PlayerTurnCollection>().SingleOrDefault(),
                IconY: a.playerIcon?.transformData?.position.Y, PoolsY: a.collection?.transformData?.position.Y)).ToList());
        Assert.Equal(["p2", "p3"], areas.Select(a => a.PlayerId ?? "").Order().ToArray());
        foreach (var area in areas)
        {
            Assert.Equal(area.PlayerId, window.On(() => area.Badge?.PlayerId));
            Assert.Equal("Bot " + area.PlayerId, window.On(() => area.Badge?.playerName?.GetText()));
            // A comparison with a null operand is false, so an area that was never laid out fails
            // here as well.
            Assert.True(area.IconY > area.PoolsY, "the icon lies above the pools: " + area.IconY + " against " + area.PoolsY);
        }
    }

    [Fact]
    public void The_chopsticks_banner_shows_the_picture_of_the_player_the_flow_names()
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 3, ["me", "p2"], [], null);
        using var log = Log.Capture();
        var (shown, picture) = window.On(() =>
        {
            var c = window.Controller;
            // p2's avatar has been composed: its record holds the picture, as the avatar system leaves it.
            var picture = new Sprite(Texture.White, name: "p2-avatar");
            c.GetPlayer("p2")!.SetValue(DataReference_Source.kAvatarImage, picture);
            var block = c.gameGraphs!.scopeEngine!.GetBlocksOfType<FullScreenBlock>().Single(b => b.title == SushiGame.kChopsticksBanner);
            // A player handed on by the flow's script arrives as the script's text value of its id.
            block.flowValues[nameof(SushiGO_Banner_SushiGO.playerSprite)] = DynValue.NewString("p2");
            block.flowValues[nameof(SushiGO_Banner_SushiGO.playerName)] = "Bot p2";
            // The block fills the banner's fields from `flowValues` by field name, which is why
            // the keys use `nameof`. The id "p2" is turned into that player's picture, while the
            // name is passed on as it stands.
            var banner = (SushiGO_Banner_SushiGO)block.CreateAnimationAndInjectFields(null, null, isTv: true)!;
            // The values are copied out before `DestroyObject`, so the assertions after this block
            // do not depend on a destroyed banner.
            var shown = (banner.playerSprite, banner.playerName);
            banner.DestroyObject();
            // The person's avatar is not composed yet: the banner shows no picture until it is.
            block.flowValues[nameof(SushiGO_Banner_SushiGO.playerSprite)] = DynValue.NewString("me");
            var early = (SushiGO_Banner_SushiGO)block.CreateAnimationAndInjectFields(null, null, isTv: true)!;
            Assert.Null(early.playerSprite);
            early.DestroyObject();
            return (shown, picture);
        });
        Assert.Same(picture, shown.playerSprite);
        Assert.Equal("Bot p2", shown.playerName);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Round 3 gets the final wording without an argument. Round 4 goes back to the numbered text,
    /// which ties the final wording to exactly 3 and not to 3 and above.
    /// </summary>
    public static TheoryData<int, string, string[]> Rounds => new()
    {
        { 1, "round_value", ["1"] },
        { 2, "round_value", ["2"] },
        { 3, "finalRound", [] },
        { 4, "round_value", ["4"] },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void The_round_announcement_names_its_round_and_a_touch_skips_it_once_after_its_first_moment(int round, string key, string[] args)
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 2, ["me", "p2"], [], null);
        var announcement = window.On(() =>
        {
            // The announcement is built by hand, without the game's flow, so the test supplies
            // what the flow would. `OnSetup` writes the round's text, so the holder and the round
            // must be set before it.
            var made = SushiTemplates.RoundAnnouncement();
            made.textHolder = new SceneObject("Text").AddComponent<CanvasText>();
            made.currentRound = round;
            made.internalTask = new TaskCompletionSource<bool>();
            made.OnSetup();
            return made;
        });
        Assert.Equal(window.On(() => new LocalizedString(key, args).value.ToUpperInvariant()), window.On(() => announcement.textHolder!.Text));

        // A touch within the first 0.3 seconds does nothing; after it, the first touch ends the announcement, once.
        Do(window, () => announcement.TestSkip(1));
        Assert.False(window.On(() => announcement.skipped));
        window.FramesUntil(() => window.On(() => announcement.skipEnabled), "the skip allowed", 600);
        // Once skipping is allowed, a value of 0 still does nothing; 1 is what ends the
        // announcement.
        Do(window, () => announcement.TestSkip(0));
        Assert.False(window.On(() => announcement.skipped));
        Do(window, () => announcement.TestSkip(1));
        Assert.True(window.On(() => announcement.skipped && announcement.internalTask!.Task.IsCompleted));
        // A completed task cannot show a second completion, so a fresh source is put in. It stays
        // open after another touch, which proves the skip happens once.
        window.On(() => announcement.internalTask = new TaskCompletionSource<bool>());
        Do(window, () => announcement.TestSkip(2));
        Assert.False(window.On(() => announcement.internalTask!.Task.IsCompleted));
    }
}
