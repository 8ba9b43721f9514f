/*
 * Tests the once-a-day gold reward through collectDailyGold and updateUTCOffset, with zone offsets
 * given in minutes. CollectAsync reduces a call to its result word, because a reward that is not
 * due comes back as a 200 answer with an error word and not as a failed request. The long test
 * moves the backend's own clock, and its steps must stay in order: each collect is judged by the
 * time and offset kept from earlier ones.
 */
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Tests;

public sealed class DailyRewardTests
{
    private static async Task<string> CollectAsync(TestPlayer p, double offset)
    {
        var a = await p.CallAsync("collectDailyGold", new { utcOffset = offset });
        Assert.Equal(200, a.Status);
        return a.Data.GetString()!;
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task OnceADayInThePlayersZone(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        // 20:00 UTC is 23:00 at +180, an hour before local midnight, so a small step of the clock
        // is enough to reach the next local date.
        b.Clock.Set(new DateTimeOffset(2026, 6, 10, 20, 0, 0, TimeSpan.Zero));
        var p = await b.NewPlayerAsync();

        Assert.Equal("success", await CollectAsync(p, 180));
        var gold = await p.GetAsync($"users/{p.Uid}/private/gold");
        // The 100 gold a player starts with plus a reward of 20.
        Assert.Equal(120, gold.Get("gold")!.AsInteger());
        Assert.Equal(b.Clock.GetUtcNow(), gold.Get("daily_last_collect")!.AsTimestamp());
        Assert.Equal(180, gold.Get("daily_last_collect_offset")!.AsInteger());

        Assert.Equal("error_lastcollect", await CollectAsync(p, 180));
        b.Clock.Advance(TimeSpan.FromHours(2)); // 22:00 UTC is 01:00 the next day at +180, but only 2 hours later
        Assert.Equal("error_lastcollect", await CollectAsync(p, 180));
        b.Clock.Advance(TimeSpan.FromHours(12));
        // It is now 10:00 UTC, 13:00 local on the next day, and 14 hours after the first collect:
        // both the new date and the time passed allow a reward.
        Assert.Equal("success", await CollectAsync(p, 180));
        Assert.Equal(140, await p.GoldAsync());

        // Daylight saving moves the offset by an hour: still the same zone.
        b.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal("success", await CollectAsync(p, 240));
        // The kept offset stays at 180 although 240 was sent and paid, so the next call is still
        // compared with 180.
        Assert.Equal(180, (await p.GetAsync($"users/{p.Uid}/private/gold")).Get("daily_last_collect_offset")!.AsInteger());

        // A real move of zone is taken note of and paid only next time.
        b.Clock.Advance(TimeSpan.FromDays(1));
        // From 180 to -300 is a move of 480 minutes. The refused call still stores -300, which is
        // why the same call succeeds right after it without the clock moving.
        Assert.Equal("error_offset", await CollectAsync(p, -300));
        Assert.Equal(-300, (await p.GetAsync($"users/{p.Uid}/private/gold")).Get("daily_last_collect_offset")!.AsInteger());
        Assert.Equal("success", await CollectAsync(p, -300));

        var audit = await b.AuditAsync();
        Assert.True(audit.Exact);
        // Four successes at 20 gold each; the refused calls issued nothing.
        Assert.Equal(80, audit.Issued["daily"]);
    }

    [Fact]
    public async Task ParallelCollectsPayOnce()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        // Eight calls race for one reward. If the check and the payment were not one step, several
        // could pass the check together and the balance could reach 260 instead of 120.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => CollectAsync(p, 0)));
        Assert.Single(answers, "success");
        Assert.Equal(120, await p.GoldAsync());
    }

    [Fact]
    public async Task UpdateOffsetSetsTheZone()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        var a = await p.CallAsync("updateUTCOffset", new { utcOffset = 120 });
        Assert.True(a.Result);
        Assert.Equal(FieldValue.Integer(120), (await p.GetAsync($"users/{p.Uid}/private/gold")).Get("daily_last_collect_offset"));
        Assert.Equal(400, (await p.CallAsync("updateUTCOffset", new { utcOffset = 120.5 })).Status);
        // Setting the zone pays nothing, so the starting gold is unchanged.
        Assert.Equal(100, await p.GoldAsync());
    }
}
