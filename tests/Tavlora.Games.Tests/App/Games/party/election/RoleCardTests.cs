/*
 * Checks the private role card: what it reveals to its owner, and how its body slides open and
 * shut. The Card helper adds a RoleDisplayWidget and hands it the dealt roles, and Tokens reads
 * back the ally names on show. The sliding tests tap the card and step the manual clock between
 * taps. They also read openingForTheFirstTime, a static flag held separately for each device, so
 * it is read through RunOn. The last test puts two worlds on one shared harness to tell the
 * devices apart.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Games.App.Games.Party.Election;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Party.Election;

/// <summary>The private role card: stamp, colours and ally tokens by party and match size, the sliding body and the hint of the first opening.</summary>
public sealed class RoleCardTests
{
    /// <summary>
    /// Fills a card as if the roles had just been dealt; leader is the id of the minority's leader,
    /// who may be the owner.
    /// </summary>
    private static RoleDisplayWidget Card(ElectionWorld world, string owner, int players, string leader, bool minority, params string[] fascists)
    {
        var card = world.Add(new RoleDisplayWidget(), "Card", owner);
        world.Run(() =>
        {
            card.RoleTitle = new LocalizedString("election_role_minority");
            card.TotalPlayerCount = players;
            card.IsFascist = minority;
            card.Fascists = [.. fascists];
            // The card draws nothing until it knows the leader, so this is set last, when the
            // other values are in place.
            card.MorvathId = leader;
        });
        return card;
    }

    // The allies shown, slot by slot in slot order: the nickname, and a star when marked as the leader.
    private static List<string> Tokens(RoleDisplayWidget card) =>
        [.. card.tags.Select((tag, slot) => (tag, slot)).Where(t => t.tag.SceneObject.Parent!.ActiveSelf)
            .Select(t => card.nicknames[t.slot].GetText() + (card.titles[t.slot].ActiveSelf ? "*" : ""))];

    /// <summary>
    /// Stamp 0 is for the majority, 1 for a minority member and 2 for the leader. The owner is left
    /// out of the tokens. A leader sees the ally in a match of 6 but none in a match of 8. A member
    /// sees the leader starred in matches of 8 and 10, and without a star in a match of 5.
    /// </summary>
    [Theory]
    [InlineData(5, "p3", false, new[] { "p1", "p2" }, 0, new string[0])]
    [InlineData(5, "p2", true, new[] { "p1", "p2" }, 1, new[] { "P1" })]
    [InlineData(8, "p2", true, new[] { "p1", "p2", "p3" }, 1, new[] { "P1*", "P3" })]
    [InlineData(8, "p1", true, new[] { "p1", "p2", "p3" }, 2, new string[0])]
    [InlineData(6, "p1", true, new[] { "p1", "p2" }, 2, new[] { "P2" })]
    [InlineData(7, "p2", true, new[] { "p1" }, 1, new string[0])]
    [InlineData(10, "p4", true, new[] { "p1", "p2", "p3", "p4" }, 1, new[] { "P1*", "P2", "P3" })]
    public void The_card_shows_the_stamp_the_party_colours_and_the_allies_its_owner_may_know(int players, string owner, bool minority, string[] fascists, int stamp, string[] tokens)
    {
        using var world = new ElectionWorld(players);
        var card = Card(world, owner, players, "p1", minority, fascists);

        Assert.Same(card.stamps[stamp], card.roleIcon!.Sprite);
        // The majority sees the call to action and the minority sees the ally holder; the two
        // exclude each other.
        Assert.Equal((!minority, minority, minority), (card.callToAction!.SceneObject.ActiveSelf, card.fascistsHolder!.SceneObject.ActiveSelf, card.fascistAllies!.SceneObject.ActiveSelf));
        var colour = (minority ? card.fascistColor : card.liberalColor).ToBytes();
        Assert.Equal((colour, colour), (card.role!.customTextColor, card.roleDescription!.customTextColor));
        Assert.Equal(tokens, Tokens(card));
        // The index into tokens doubles as the slot number, which holds because shown allies fill
        // the slots from 0 without gaps.
        for (var slot = 0; slot < tokens.Length; slot++)
        {
            // The leader's token: white name, the leader's tag colour, last in the row; any other: black name, the plain tag.
            var leader = tokens[slot].EndsWith('*');
            Assert.Equal((leader ? RoleDisplayWidget.White : RoleDisplayWidget.Black).ToBytes(), card.nicknames[slot].customTextColor);
            Assert.Equal(leader ? card.morvathColor : ElectionTemplates.TagColour, card.tags[slot].Color);
            // Slot order and order in the row differ: for p2 of 8 the leader sits in slot 0, yet
            // its token is the holder's last child.
            if (leader)
                Assert.Same(card.tags[slot].SceneObject.Parent, card.fascistsHolder.SceneObject.Children[^1]);
        }
    }

    [Fact]
    public void Setting_the_values_again_fills_the_slots_anew_and_nothing_is_drawn_before_the_leader_is_known()
    {
        using var world = new ElectionWorld(8);
        // The Card helper is not used here because it would set the leader at once.
        var card = world.Add(new RoleDisplayWidget(), "Card", "p2");
        // The lists start as every player of the match until the rules deal the roles.
        world.Run(() =>
        {
            card.TotalPlayerCount = 8;
            card.IsFascist = true;
            card.Fascists = ["p1", "p2", "p3", "p4", "p5", "p6", "p7", "p8"];
        });
        Assert.Empty(Tokens(card));
        // With no leader known, the icon must not show any of the stamps, since even a wrong one
        // would tell the owner something.
        Assert.DoesNotContain(card.roleIcon!.Sprite, card.stamps);

        world.Run(() => card.MorvathId = "p5");
        world.Run(() => card.Fascists = ["p2", "p5", "p6"]);
        // Owner p2 is dropped from the three ids. Sorting puts the starred name last, so the check
        // does not depend on which slot each ally got.
        Assert.Equal(["P6", "P5*"], Tokens(card).OrderBy(t => t.EndsWith('*')));
        Assert.Equal(2, Tokens(card).Count);
    }

    [Fact]
    public void A_tap_sends_the_stock_actions_and_slides_the_body_open_a_second_tap_while_sliding_still_ends_open_and_a_third_closes_it()
    {
        using var world = new ElectionWorld(5);
        var card = Card(world, "p2", 5, "p1", true, "p1", "p2");
        var body = card.movingBody!;
        Assert.True(RunOn(world, () => RoleDisplayWidget.openingForTheFirstTime));

        world.Run(card.OnClicked);
        // One tap sends both stock click actions, in this order.
        Assert.Equal(["Card#" + ClickableWidget.kOnClick, "Card#" + ClickableWidget.kOnClickWithLastId], world.Sent.Select(s => s.Id));
        // Five frames are about 0.08 seconds, so the slide is still under way and isExpanded has
        // not changed yet.
        world.Step(5);
        Assert.False(card.isExpanded);
        world.Run(card.OnClicked);
        world.Seconds(0.5f);
        Assert.True(card.isExpanded);
        // Open means the anchors have moved down by 1, the parent's full height; closed, they span
        // the parent from (0, 0) to (1, 1).
        Assert.Equal((new Vector2(0f, -1f), new Vector2(1f, 0f)), (Round(body.AnchorMin), Round(body.AnchorMax)));
        Assert.True(card.bounceLoop!.IsKilled);
        Assert.False(RunOn(world, () => RoleDisplayWidget.openingForTheFirstTime));

        world.Run(card.OnClicked);
        world.Seconds(0.5f);
        Assert.False(card.isExpanded);
        Assert.Equal((Vector2.Zero, Vector2.One), (Round(body.AnchorMin), Round(body.AnchorMax)));
    }

    [Fact]
    public void The_first_opening_is_one_per_device_another_card_stops_its_hint_when_shown_and_a_destroyed_card_rearms_the_hint()
    {
        // The worlds get this harness from outside and so do not dispose it; using declarations
        // end in reverse order, so it goes after both worlds.
        using var frames = new DeviceHarness(frameTime: TimeSpan.FromSeconds(1.0 / 60));
        using var first = new ElectionWorld(5, frames, "first");
        using var second = new ElectionWorld(5, frames, "second");
        var opened = Card(first, "p1", 5, "p1", true, "p1", "p2");
        var sameDevice = Card(first, "p2", 5, "p1", true, "p1", "p2");
        var otherDevice = Card(second, "p1", 5, "p1", true, "p1", "p2");
        // Stepping through either world steps the shared harness.
        first.Seconds(0.3f);
        // The hint bounces: the body has left its rest.
        Assert.NotEqual(Vector2.Zero, Round(sameDevice.movingBody!.AnchorMin));

        first.Run(opened.OnClicked);
        first.Seconds(0.5f);
        Assert.False(RunOn(first, () => RoleDisplayWidget.openingForTheFirstTime));
        Assert.True(RunOn(second, () => RoleDisplayWidget.openingForTheFirstTime));
        // Opening one card clears the device's flag but leaves the other card's hint running; that
        // card stops it when it is next shown.
        Assert.False(sameDevice.bounceLoop!.IsKilled);
        first.Run(sameDevice.Show);
        Assert.True(sameDevice.bounceLoop.IsKilled);
        second.Run(otherDevice.Show);
        // The second device has not opened a card, its flag is still set, and so Show leaves the
        // hint bouncing.
        Assert.False(otherDevice.bounceLoop!.IsKilled);

        first.Run(() => opened.SceneObject.DestroyImmediate());
        // Destroying the opened card sets the flag again, so the next card on this device can give
        // its hint.
        Assert.True(RunOn(first, () => RoleDisplayWidget.openingForTheFirstTime));
    }

    /// <summary>
    /// The flag differs per device, so it has to be read while the world's device is the current
    /// one.
    /// </summary>
    private static T RunOn<T>(ElectionWorld world, Func<T> read) => world.Run(read);

    /// <summary>
    /// Rounds to three decimals so that small leftovers of a slide do not break exact vector
    /// comparison.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
