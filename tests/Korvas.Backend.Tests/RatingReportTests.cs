using Korvas.Backend.Client;
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Tests;

/// <summary>Who wins a rating fight when each player reports the winner he saw (the creator is player 0, the guest player 1).</summary>
public sealed class RatingReportTests
{
    private const int Bid = 40;
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(30);

    private static void Fast(BackendOptions o)
    {
        o.ClaimGraceTime = Grace;
        o.ClaimSweepInterval = TimeSpan.FromMilliseconds(20);
    }

    private static void NoSweeps(BackendOptions o)
    {
        o.ClaimGraceTime = Grace;
        o.ClaimSweepInterval = TimeSpan.FromHours(1);
    }

    // Steps: "C0" the creator reports player 0 as the winner, "G1" the guest reports player 1, "=124"
    // after a step expects that refusal; "early" moves the server clock to just short of the grace
    // time, "grace" past it (the sweeper then settles an unanswered claim), "lapse" past it with
    // no sweeper running (the next report settles the claim first).
    public static TheoryData<string, string, string> Sequences
    {
        get
        {
            var data = new TheoryData<string, string, string>();
            foreach (var db in Databases.All)
            {
                data.Add(db, "G0", "creator");                // the loser concedes: settled at once
                data.Add(db, "C1", "guest");
                data.Add(db, "C0 G0", "creator");             // a claim, then the other agrees
                data.Add(db, "G1 C1", "guest");
                data.Add(db, "C0 G1", "disputed");            // both claim: each stake goes back
                data.Add(db, "G1 C0", "disputed");
                data.Add(db, "C0", "pending");                // an unanswered claim waits...
                data.Add(db, "C0 early C0", "pending");       // ...a repeat changes nothing, nor does time short of the grace
                data.Add(db, "C0 grace", "creator");          // ...and settles for the claimer after it
                data.Add(db, "G1 G1 grace", "guest");
                data.Add(db, "C0 C1=124 grace", "creator");   // a player reports once
                data.Add(db, "G1 grace C0", "guest");         // too late to dispute a claim whose grace ran out...
                data.Add(db, "G1 lapse C0", "guest");         // ...even when the sweeper has not come by yet
                data.Add(db, "G0 C1", "creator");             // settled: a later contrary report moves nothing
            }
            return data;
        }
    }

    [Theory, MemberData(nameof(Sequences))]
    public async Task ReportsDecideTheFight(string db, string steps, string outcome)
    {
        await using var b = await TestBackend.StartAsync(db, steps.Contains("lapse") ? NoSweeps : Fast);
        var f = new RatingFight(await b.NewPlayerAsync(), await b.NewPlayerAsync());
        var start = b.Host.Options.StartingGold;
        await f.StartAsync(Bid);

        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "early":
                    b.Clock.Advance(Grace - TimeSpan.FromSeconds(1));
                    break;
                case "lapse":
                    b.Clock.Advance(Grace + TimeSpan.FromSeconds(1));
                    break;
                case "grace":
                    b.Clock.Advance(Grace + TimeSpan.FromSeconds(1));
                    await Until(async () => !(await f.Creator.GetAsync("rating/" + f.Id)).Exists, $"{steps}: the claim was not settled after its grace time");
                    break;
                default:
                    var who = step[0] == 'C' ? f.Creator : f.Guest;
                    var answer = await f.FinishAsync(who, step[1] - '0');
                    var refusal = step.Contains('=') ? int.Parse(step[(step.IndexOf('=') + 1)..]) : 0;
                    Assert.Equal((refusal == 0, refusal), (answer.Result, answer.Code));
                    break;
            }
        }

        var (creatorGold, guestGold, creatorStats, guestStats, held) = outcome switch
        {
            "creator" => (start + Bid, start - Bid, (1L, 1L), (1L, 0L), 0),
            "guest" => (start - Bid, start + Bid, (1L, 0L), (1L, 1L), 0),
            "disputed" => (start, start, (0L, 0L), (0L, 0L), 0),
            _ => (start - Bid, start - Bid, (0L, 0L), (0L, 0L), 2 * Bid),
        };
        Assert.Equal((creatorGold, guestGold), (await f.Creator.GoldAsync(), await f.Guest.GoldAsync()));
        Assert.Equal((creatorStats, guestStats), (await StatsAsync(f.Creator), await StatsAsync(f.Guest)));
        Assert.Equal(outcome == "pending", (await f.Creator.GetAsync("rating/" + f.Id)).Exists);
        var audit = await b.AuditAsync();
        Assert.True(audit.Exact, string.Join("; ", audit.Mismatches));
        Assert.Equal(held, audit.HeldInFights);
        if (outcome == "disputed")
        {
            var moves = await b.Host.Store.ReadAsync(r => r.LedgerOfAsync(Account(f.Guest), 1));
            Assert.Equal(("disputed", (long)Bid), (moves[0].Reason, moves[0].Amount));
        }
    }

    [Fact]
    public async Task AClaimSurvivesARestartAndIsSettledByTheNextServer()
    {
        await using var b = await TestBackend.StartAsync("sqlite", Fast);
        var f = new RatingFight(await b.NewPlayerAsync(), await b.NewPlayerAsync());
        await f.StartAsync(Bid);
        Assert.True((await f.FinishAsync(f.Guest, 1)).Result);
        await b.RestartAsync(whileDown: _ =>
        {
            b.Clock.Advance(Grace * 2);
            return Task.CompletedTask;
        });
        await Until(async () => await f.Guest.GoldAsync() == b.Host.Options.StartingGold + Bid, "the claim made before the restart was not settled");
        Assert.True((await b.AuditAsync()).Exact);
    }

    [Fact]
    public async Task AFightWhoseResultNeverComesIsGivenUpWithEachStakeReturned()
    {
        await using var b = await TestBackend.StartAsync("sqlite", Fast);
        var start = b.Host.Options.StartingGold;
        var played = new RatingFight(await b.NewPlayerAsync(), await b.NewPlayerAsync());
        await played.StartAsync(Bid);                         // both stakes held, nobody reports
        var waited = new RatingFight(await b.NewPlayerAsync(), await b.NewPlayerAsync());
        Assert.True((await waited.CreateAsync(Bid)).Result);
        Assert.True((await waited.AddClientAsync()).Result);  // the guest came and vanished, the creator never came
        var offered = new RatingFight(await b.NewPlayerAsync(), await b.NewPlayerAsync());
        Assert.True((await offered.CreateAsync(Bid)).Result); // on the board, waiting for a guest: not abandoned

        b.Clock.Advance(b.Host.Options.AbandonedFightTime - TimeSpan.FromMinutes(1));
        Assert.True((await played.FinishAsync(played.Creator, 1)).Result); // a late result still counts
        b.Clock.Advance(TimeSpan.FromMinutes(2));
        await Until(async () => !(await waited.Creator.GetAsync("rating/" + waited.Id)).Exists, "the abandoned fight was not given up");

        Assert.Equal((start - Bid, start + Bid), (await played.Creator.GoldAsync(), await played.Guest.GoldAsync()));
        Assert.Equal((start, start), (await waited.Creator.GoldAsync(), await waited.Guest.GoldAsync()));
        Assert.True((await waited.CreateAsync(Bid)).Result); // its creator may offer a new fight
        Assert.True((await offered.Creator.GetAsync("rating/" + offered.Id)).Exists);
        var audit = await b.AuditAsync();
        Assert.True(audit.Exact, string.Join("; ", audit.Mismatches));
        Assert.Equal(2 * Bid, audit.HeldInFights);
    }

    [PostgresFact]
    public async Task TwoNodesSweepingTheSameClaimsSettleEachOnce()
    {
        await using var b = await TestBackend.StartAsync("postgres", Fast);
        await using var second = await b.StartSecondNodeAsync();
        var fights = new List<RatingFight>();
        for (var i = 0; i < 12; i++)
        {
            var f = new RatingFight(await b.NewPlayerAsync(), await b.NewPlayerAsync());
            await f.StartAsync(Bid);
            Assert.True((await f.FinishAsync(i % 2 == 0 ? f.Creator : f.Guest, i % 2)).Result);
            fights.Add(f);
        }
        b.Clock.Advance(Grace * 2);
        foreach (var f in fights)
            await Until(async () => !(await f.Creator.GetAsync("rating/" + f.Id)).Exists, "a claim was not settled");
        for (var i = 0; i < fights.Count; i++)
        {
            var (winner, loser) = i % 2 == 0 ? (fights[i].Creator, fights[i].Guest) : (fights[i].Guest, fights[i].Creator);
            // Settled twice would count the fight twice in the statistics, even with nothing left to pay.
            Assert.Equal(((1L, 1L), (1L, 0L)), (await StatsAsync(winner), await StatsAsync(loser)));
            Assert.Equal(b.Host.Options.StartingGold + Bid, await winner.GoldAsync());
        }
        var audit = await b.AuditAsync();
        Assert.True(audit.Exact, string.Join("; ", audit.Mismatches));
    }

    private static string Account(TestPlayer p) => "user:" + p.Uid;

    private static async Task<(long Fights, long Wins)> StatsAsync(TestPlayer p)
    {
        var doc = await p.GetAsync($"users/{p.Uid}/public/public");
        return (doc.Get("rating_fights")!.AsInteger(), doc.Get("rating_win_fights")!.AsInteger());
    }

    private static Task Until(Func<Task<bool>> condition, string failure) => Pump.UntilAsync(condition, describe: () => failure);
}
