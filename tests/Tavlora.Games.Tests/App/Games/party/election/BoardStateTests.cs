/*
 * Tests the parts of the election table that belong to no one player, each in its own
 * ElectionWorld. A test adds a widget without an owner, writes its properties inside world.Run,
 * moves the clock with world.Seconds where a fade or tween is due, then reads colours, scales,
 * texts or tween fields straight from the widget. The map is also driven the other way, by writing
 * match variables and raising the repository's data event.
 */
using System.Numerics;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Party.Election;

namespace Tavlora.Games.Tests.App.Games.Party.Election;

/// <summary>The public board: the policies header, the painted map, the candidates and the carousel slots.</summary>
public sealed class BoardStateTests
{
    /// <summary>
    /// Gives the header three message tables of seven keys, so a shown key such as "t1m4" proves
    /// that entry 4 of table 1 was read.
    /// </summary>
    private static PoliciesHeaderWidget Header(ElectionWorld world)
    {
        var header = world.Add(new PoliciesHeaderWidget(), "Header", owner: null);
        // Keys that name their table and entry.
        world.Run(() => header.powerMessages = [.. Enumerable.Range(0, 3).Select(t => new NestedList<string> { list = [.. Enumerable.Range(0, 7).Select(m => "t" + t + "m" + m)] })]);
        return header;
    }

    /// <summary>
    /// The table is PowerIndex minus one, and 0 also reads table 0. The count picks the entry but
    /// has a floor: in table 0 a count of 1 gives entry 2 and 3 gives entry 3, while in table 1 a
    /// count of 1 gives entry 1. A count of -1 means that none is written.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "t0m3")]
    [InlineData(1, 1, "t0m2")]
    [InlineData(2, -1, "t1m1")]
    [InlineData(2, 1, "t1m1")]
    [InlineData(2, 4, "t1m4")]
    [InlineData(0, -1, "t0m0")]
    [InlineData(3, 5, "t2m5")]
    public void The_power_message_is_read_from_the_power_table_with_the_entry_rules_of_its_index(int power, int minorityPolicies, string shown)
    {
        using var world = new ElectionWorld();
        var header = Header(world);
        world.Run(() =>
        {
            // The power goes first, so a row such as (1, 3) also proves that a later count
            // refreshes a message already on show.
            header.PowerIndex = power;
            if (minorityPolicies >= 0)
                header.FascistPolicies = minorityPolicies;
        });
        Assert.Equal(shown, header.powerText!.localizedText?.key);
    }

    [Fact]
    public void A_power_table_past_the_template_and_a_count_past_the_icons_are_skipped()
    {
        using var world = new ElectionWorld();
        var header = Header(world);
        world.Run(() =>
        {
            // Index 1 puts "t0m2" on show. Index 9 has no table, so the old key must stay, and the
            // large counts must pass without an exception while 7 is still stored.
            header.PowerIndex = 1;
            header.PowerIndex = 9;
            header.FascistPolicies = 7;
            header.ElectionTracker = 4;
        });
        Assert.Equal("t0m2", header.powerText!.localizedText?.key);
        Assert.Equal(7, header.FascistPolicies);
    }

    /// <summary>
    /// Nothing here writes 17, so "x17" is the text the label had before: 0 and -2 leave it alone,
    /// and 12 replaces it.
    /// </summary>
    [Theory]
    [InlineData(0, "x17")]
    [InlineData(-2, "x17")]
    [InlineData(12, "x12")]
    public void The_card_count_shows_positive_amounts_only(int amount, string shown)
    {
        using var world = new ElectionWorld();
        var header = Header(world);
        world.Run(() => header.CardsAmount = amount);
        Assert.Equal(shown, header.cardsAmount!.GetText());
    }

    [Fact]
    public void A_new_policy_fades_in_after_two_seconds_with_its_burst_and_a_change_within_the_fade_shows_the_earlier_one_at_once()
    {
        using var world = new ElectionWorld();
        var header = Header(world);
        world.Run(() => header.FascistPolicies = 3);
        // Counts start at one and icons at zero, so the third policy is the icon at index 2.
        var (icon, burst) = (header.fascistIcons[2], header.fascistPowerIcon!);
        // At 1.9 seconds the wait still runs; at 2.3 the fade is over and the burst is on; by 3.4
        // the burst is off and the tween field is cleared.
        world.Seconds(1.9f);
        Assert.Equal(0f, icon.Color.A);
        world.Seconds(0.4f);
        Assert.Equal(1f, icon.Color.A, 3);
        Assert.True(burst.SceneObject.ActiveSelf);
        Assert.Equal(1, burst.PlayCount);
        Assert.Equal(icon.Transform.Position, burst.Transform.Position);
        world.Seconds(1.1f);
        Assert.False(burst.SceneObject.ActiveSelf);
        Assert.Null(header.fadeTween);

        // A change within the fade ends it at once: the earlier policy shows, the newer one fades in after its wait.
        world.Run(() => header.LiberalPolicies = 1);
        world.Seconds(1f);
        // The liberal policy is only one second into its wait, so it is visible here only because
        // the new write finished its fade early.
        world.Run(() => header.FascistPolicies = 4);
        Assert.Equal((1f, 0f), (header.liberalIcons[0].Color.A, header.fascistIcons[3].Color.A));
        Assert.Equal(1f, header.fascistIcons[0].Color.A);
        world.Run(() => header.LiberalPolicies = 2);
        Assert.Equal((1f, 0f), (header.fascistIcons[3].Color.A, header.liberalIcons[1].Color.A));
        world.Seconds(2.5f);
        Assert.Equal(1f, MathF.Round(header.liberalIcons[1].Color.A, 3));
    }

    [Fact]
    public void The_tracker_grows_a_step_per_failure_and_a_reset_drops_the_later_steps_at_once_and_the_first_after_two_seconds()
    {
        using var world = new ElectionWorld();
        var header = Header(world);
        // Rounding hides the small float remainders a tween can leave, so the scales can be
        // compared exactly.
        float[] Scales() => [.. header.electionTrackerIcons.Select(i => MathF.Round(i.Transform.LocalScale.X, 3))];
        world.Run(() => header.ElectionTracker = 1);
        world.Seconds(1f);
        Assert.Equal([0f, 0f, 0f], Scales());
        // Step one is still at zero after a second; the second failure completes it at once and
        // starts its own wait.
        world.Run(() => header.ElectionTracker = 2);
        Assert.Equal([1f, 0f, 0f], Scales());
        world.Seconds(1f);
        // Step two is halfway through its wait and has to stay at zero, while step one holds its
        // full scale until the two seconds have passed.
        world.Run(() => header.ElectionTracker = 0);
        Assert.Equal([1f, 0f, 0f], Scales());
        world.Seconds(2.4f);
        Assert.Equal([0f, 0f, 0f], Scales());
    }

    private static DrovanicBackgroundController Map(ElectionWorld world) => world.Add(new DrovanicBackgroundController(), "Map", owner: null);

    [Fact]
    public void Each_non_zero_count_paints_one_more_piece_which_settles_faint_and_leaves_the_pieces_to_pick_and_a_cancelled_one_stays()
    {
        using var world = new ElectionWorld();
        var map = Map(world);
        // A copy is needed because settled pieces leave MapPieces and could not be found there
        // afterwards.
        var pieces = map.MapPieces.ToList();
        world.Run(() => map.LiberalPolicies = 0);
        Assert.Null(map.alphaTween);

        world.Run(() => map.FascistPolicies = 1);
        var first = pieces.Single(p => p.Color.ToBytes() == map.fascistConqueredColor.ToBytes());
        world.Seconds(1f);
        world.Run(() => map.LiberalPolicies = 1);
        world.Seconds(6.2f);
        // The first paint was cut short: only the second piece settles and leaves the pieces to pick. The second
        // pick is random and may land on the first piece again; otherwise that one keeps its full colour.
        var second = Assert.Single(pieces, p => !map.MapPieces.Contains(p));
        Assert.Equal(map.mapPieceMaxAlpha, second.Color.A, 3);
        // Alpha is cleared on both sides, since the settled piece has the faint alpha checked
        // above and only the hue should match.
        Assert.Equal(map.liberalConqueredColor.ToBytes() with { A = 0 }, second.Color.ToBytes() with { A = 0 });
        if (!ReferenceEquals(second, first))
            Assert.Equal(map.fascistConqueredColor, first.Color);

        // Writing 1 again still paints, so an equal value is not skipped. Two pieces have settled
        // by now; the cancelled paint took none away.
        world.Run(() => map.LiberalPolicies = 1);
        world.Seconds(6.2f);
        Assert.Equal(pieces.Count - 2, map.MapPieces.Count);
    }

    [Fact]
    public void The_map_follows_the_match_counts_and_with_no_piece_left_paints_nothing()
    {
        using var world = new ElectionWorld();
        var map = Map(world);
        // Stores the value before raising the event with its name, so a listener that reads the
        // variable finds the new one.
        void Write(string name, int value) => world.Run(() =>
        {
            world.Controller.data!.SetValue(name, value);
            world.Repo.OnSetData.Trigger(name);
        });
        Write(ElectionGame.kLiberalPolicies, 2);
        Write(ElectionGame.kFascistPolicies, 1);
        Write(ElectionGame.kTracker, 3);
        Assert.Equal((2, 1), (map.LiberalPolicies, map.FascistPolicies));

        // With the pool emptied, a further count must neither fail nor replace the tween, hence
        // the check on the same reference.
        var running = map.alphaTween;
        world.Run(() => map.MapPieces.Clear());
        world.Run(() => map.FascistPolicies = 2);
        Assert.Same(running, map.alphaTween);
    }

    [Fact]
    public void The_candidates_and_the_carousel_slots_show_the_players_or_the_empty_look()
    {
        using var world = new ElectionWorld();
        var candidates = world.Add(new CandidatesDisplayWidget(), "Candidates", owner: null);
        var carousel = world.Add(new DrovanicCarouselWidget(), "Carousel", owner: null);
        world.Run(() =>
        {
            candidates.PresidentId = "p2";
            candidates.ChancellorId = "";
            carousel.PresidentId = "p3";
            carousel.ChancellorId = " ";
            // The subtitle's argument is one less than the count: 5 gives "4".
            carousel.CandidateCount = 5;
            carousel.OnSetAndStarted();
        });
        Assert.Equal(("P2", ""), (candidates.presidentName!.GetText(), candidates.chancellorName!.GetText()));
        // The id cannot be read back: the getter gives null even after "p2" was written, so the
        // name text is what proves the write.
        Assert.Null(candidates.PresidentId);
        Assert.Equal(("P3", DrovanicCarouselWidget.kEmpty), (carousel.playerNames[0].GetText(), carousel.playerNames[1].GetText()));
        Assert.Same(carousel.icognitoSprite, carousel.avatarImages[1].Sprite);
        Assert.Equal("next_presidentials", carousel.subtitle!.localizedText?.key);
        Assert.Equal("4", Assert.Single(carousel.subtitle.localizedText!.objs));
    }
}
