/*
 * Covers how templates are looked up, parsed and cached, how tickets limit games and uses, and how
 * consumed codes are counted. The lookup tests go through Get, which runs on the world's loop, and
 * a counting client around the world's own shows whether an answer came from the cache or from a
 * read. The ticket and code tests work on plain objects and need the world chiefly for its clock,
 * which they read or move forward.
 */
using Tavlora.Core.Economy;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Economy;

/// <summary>Template lookup with its cache and legacy ids, tickets' use rules, and the consumed-code history.</summary>
[Collection(ShellCollection.Name)]
public sealed class TemplateTests : IDisposable
{
    private readonly EconomyWorld _world;
    private readonly CountingClient _counting;

    public TemplateTests()
    {
        // The wrapper is caught while the world is being built, so the constructor must call the
        // factory before it returns; otherwise the field would hold null.
        CountingClient? counting = null;
        _world = new EconomyWorld(inner => counting = new CountingClient(inner));
        _counting = counting!;
    }

    public void Dispose() => _world.Dispose();

    private BaseTemplateItem? Get(string id, bool force = false) => _world.Run(() => BaseTemplateItem.GetById(id, force));

    [Fact]
    public void Lookups_map_legacy_ids_correct_old_keys_and_cache_under_the_asked_id()
    {
        _world.Put("""{"pk":"inventoryItems","sk":"avatar#hair-afro2","name":"hair-afro2","itemType":"avatar","itemId":"avatar#hair-hair_afro_2"}""");
        _world.PutTicket("hourPass", duration: 60);

        // The asked id matches the record's old itemId and not its sort key, so it must first be
        // mapped to "avatar#hair-afro2".
        Assert.IsType<AvatarPartTemplate>(Get("avatar#hair-hair_afro_2"));
        var ticket = Assert.IsType<TicketTemplate>(Get("ticket-hourPass"));
        Assert.Equal(60, ticket.duration);
        var reads = _counting.Gets;
        Assert.Same(ticket, Get("ticket-hourPass"));
        // The lookup by the legacy id must already serve this key, as no further read is allowed.
        Assert.NotNull(Get("avatar#hair-afro2"));
        Assert.Equal(reads, _counting.Gets);

        _world.PutTicket("hourPass", duration: 90);
        // The record now says 90 while the cache still holds 60. The forced lookup reads it and
        // must also replace the cached copy, which the plain lookup after it shows.
        Assert.Equal(90, Assert.IsType<TicketTemplate>(Get("ticket-hourPass", true)).duration);
        Assert.Equal(90, Assert.IsType<TicketTemplate>(Get("ticket-hourPass")).duration);

        reads = _counting.Gets;
        Assert.Null(Get("ticket#ghost"));
        Assert.Null(Get("ticket#ghost"));
        // A miss is not cached: two lookups cost two reads, so a record added later can still be
        // found.
        Assert.Equal(reads + 2, _counting.Gets);
    }

    [Fact]
    public void Templates_of_every_kind_are_parsed_by_type_and_an_unknown_type_fails()
    {
        _world.PutTicket("t");
        _world.Put("""{"pk":"inventoryItems","sk":"color#hair-red","name":"hair-red","itemType":"color","bodyPart":"hair","colorName":"red"}""");
        _world.Put("""{"pk":"inventoryItems","sk":"emoji#wave","name":"wave","itemType":"emoji","itemId":"wave"}""");
        var all = _world.Run(BaseTemplateItem.GetAll);
        // The ticket was put first but comes last, so the list follows the sort keys: color,
        // emoji, ticket.
        Assert.Equal([typeof(ColorPaletteTemplate), typeof(EmojiTemplate), typeof(TicketTemplate)], all.Select(t => t.GetType()));

        _world.Put("""{"pk":"inventoryItems","sk":"hat#x","name":"x","itemType":"hat"}""");
        Assert.ThrowsAny<ArgumentException>(() => Get("hat#x"));
    }

    [Fact]
    public void Tickets_allow_their_games_and_count_uses_up_to_their_limit()
    {
        // An empty list allows any game, whereas a filled one matches ids exactly, with case.
        Assert.True(new TicketTemplate { gamesAllowed = [] }.AllowsGame("any"));
        var two = new TicketTemplate { gamesAllowed = ["chess", "go"] };
        Assert.Equal((true, true, false, false), (two.AllowsGame("chess"), two.AllowsGame("go"), two.AllowsGame("Chess"), two.AllowsGame("uno")));

        var limited = new TicketTemplate { maxUses = 2 };
        // One use of two is left: the first call raises uses to 2, the second returns false and
        // leaves it there.
        var copy = new WalletItem { maxUses = 2, uses = 1 };
        Assert.True(limited.Consume(copy));
        Assert.False(limited.Consume(copy));
        Assert.Equal(2, copy.uses);

        var timed = new TicketTemplate { duration = 30 };
        var fresh = new WalletItem();
        timed.Activate(fresh);
        Assert.Equal(_world.Now.AddMinutes(30), fresh.activationEndsAt);
        // A copy past its expiry is not activated, so its end time stays null and no exception is
        // thrown.
        var expired = new WalletItem { expiresAt = _world.Now.AddMinutes(-1) };
        timed.Activate(expired);
        Assert.Null(expired.activationEndsAt);
    }

    [Fact]
    public void A_code_is_accepted_only_after_more_than_its_interval_and_until_its_uses_run_out()
    {
        var history = new ConsumableCodeHistory();
        var rule = new ConsumeRule(3, 1);
        var accepted = new List<bool>();
        // Three uses, more than a day apart. The first is accepted; at exactly 24 hours the code
        // is refused; one hour later, at 25, it is accepted, which shows that the refused attempt
        // did not restart the interval. Another 25 hours allow the third use, and after 100 more
        // the uses have run out.
        foreach (var hours in new[] { 0, 24, 1, 25, 100 })
        {
            _world.Now += TimeSpan.FromHours(hours);
            accepted.Add(history.CanConsume("C", rule));
            history.Consume("C", rule);
        }
        Assert.Equal([true, false, true, true, false], accepted);
        Assert.Equal(3, history.consumedCodes.Single().times);
        // Waiting does not give uses back once the count has reached its limit.
        _world.Now += TimeSpan.FromDays(400);
        Assert.False(history.CanConsume("C", rule));

        using var log = Log.Capture();
        history.Consume("S", ConsumableCodeHistory.SingleUseRule);
        history.Consume("S", ConsumableCodeHistory.SingleUseRule);
        Assert.Equal(1, history.consumedCodes.Single(c => c.code == "S").times);
        Assert.True(log.Contains("ConsumableCode S is not valid to consume", LogLevel.Warning));
    }
}
