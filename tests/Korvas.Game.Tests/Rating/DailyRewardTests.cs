/*
 * Checks the daily gold reward at two levels. The first class drives DailyReward inside a
 * GameFixture with a scripted backend: stored values go in through the two HandleDailyGold
 * methods, Check decides whether the panel opens, and CollectGold sends the call whose answer
 * becomes a status and a text. A replaceable clock on FunctionsManager fixes both the moment and
 * the device's zone, so the day borders can be tested exactly. The second class repeats the
 * collection against a real server and watches the balance as well as the panel.
 */
using Korvas.Engine;
using Korvas.Engine.Platform;
using Korvas.Game.Meta;
using Korvas.Game.Services;
using Korvas.Game.Tests.Backend;

namespace Korvas.Game.Tests.Rating;

public sealed class DailyRewardTests
{
    /// <summary>
    /// Returns one fixed moment and a custom zone with no daylight saving rules, so the local day
    /// in a test depends on nothing but the two arguments and not on the machine that runs it.
    /// </summary>
    private sealed class ZoneClock(DateTimeOffset now, int standardOffsetMinutes) : TimeProvider
    {
        private readonly TimeZoneInfo zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromMinutes(standardOffsetMinutes), "test", "test");
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => zone;
    }

    private static readonly DateTimeOffset Today10Utc = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The day is compared in local time. With offset 180, a collection at 23:00 UTC on the 22nd is
    /// 02:00 on the 23rd; now is 01:00 UTC, or 04:00 on the 23rd, so the panel stays closed. A
    /// collection at 20:00 UTC is 23:00 on the 22nd, so it opens. A differing device offset is sent
    /// only in the case that also has a collection today; with no stored offset, nothing is sent.
    /// </summary>
    public static TheoryData<string, object?, object?, DateTimeOffset, int, bool, int?> Decisions => new()
    {
        // case, daily_last_collect, daily_last_collect_offset, now, device standard offset, panel shown, offset sent
        { "never collected", null, 180L, Today10Utc, 180, true, null },
        { "offset not held", Today10Utc.AddHours(-1), null, Today10Utc, 180, true, null },
        { "collected today", Today10Utc, 180L, Today10Utc.AddHours(2), 180, false, null },
        { "zone moved", Today10Utc, 180L, Today10Utc.AddHours(2), 120, false, 120 },
        { "same day a year ago", Today10Utc.AddYears(-1), 0L, Today10Utc, 0, true, null },
        { "late UTC day, the same local day", new DateTimeOffset(2026, 12, 22, 23, 0, 0, TimeSpan.Zero), 180L, Today10Utc.AddHours(-9), 180, false, null },
        { "local evening, the next local day", new DateTimeOffset(2026, 12, 22, 20, 0, 0, TimeSpan.Zero), 180L, Today10Utc.AddHours(-9), 180, true, null },
        { "yesterday", Today10Utc.AddDays(-1), 0L, Today10Utc, 0, true, null },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void Start_up_offers_the_panel_only_when_no_collection_today_is_known(string @case, object? last, object? offset,
        DateTimeOffset now, int deviceOffset, bool shown, int? offsetSent)
    {
        _ = @case;
        using var f = new GameFixture();
        f.SignIn();
        var daily = f.Get<DailyReward>();
        f.World.Run(() =>
        {
            var functions = f.Get<FunctionsManager>();
            // The clock and the stored values must be in place before Check runs, since the
            // decision is made from them. A null in the case data means that the handler is not
            // called at all, which is how a missing field looks.
            functions.Clock = new ZoneClock(now, deviceOffset);
            functions.SetupFunctions();
            if (last is not null) daily.HandleDailyGoldTimestamp(last);
            if (offset is not null) daily.HandleDailyGoldTimezone(offset);
            daily.Check();
            daily.Check(); // offered at most once per run
        });
        f.World.Step(0.1);
        Assert.Equal(shown, daily.IsShown);
        // The fake backend records calls by name, so the whole list is compared: an unexpected
        // call fails the test just as a missing or repeated one does.
        var sent = f.Backend.Calls.Where(c => c.Name == "updateUTCOffset").Select(c => Convert.ToInt32(c.Args["utcOffset"])).ToList();
        Assert.Equal(offsetSent is { } o ? new[] { o } : Array.Empty<int>(), sent);
    }

    /// <summary>
    /// A value of the wrong kind leaves the earlier good one in place: the offset stays 60 after
    /// the text, the timestamp stays after the dictionary, and each bad value adds one to
    /// RejectedValues.
    /// </summary>
    [Fact]
    public void Wrong_kinds_in_the_gold_document_are_dropped_and_counted()
    {
        using var f = new GameFixture();
        var daily = f.Get<DailyReward>();
        f.World.Run(() =>
        {
            daily.HandleDailyGoldTimezone(60L);
            daily.HandleDailyGoldTimezone("not a number");
            daily.HandleDailyGoldTimestamp(Today10Utc);
            daily.HandleDailyGoldTimestamp(new Dictionary<string, object?>());
        });
        Assert.Equal((60, Today10Utc, 2), (daily.LastUTCOffset, daily.LastCollect!.Value, daily.RejectedValues));
    }

    /// <summary>
    /// An empty answer and a null one both count as no result, so neither can be taken for a
    /// success.
    /// </summary>
    [Theory]
    [InlineData("success", true, "Gold has arrived!")]
    [InlineData("error", false, "Some kind of error :(")]
    [InlineData("error_offset", false, "Your time zone has changed, so Vavedavo has adjusted the time to get the gold.")]
    [InlineData("error_lastcollect", false, "You already took the gold today.")]
    [InlineData("", false, "no result from server")]
    [InlineData(null, false, "no result from server")]
    public void Server_answers_map_to_their_texts(string? answer, bool success, string text) =>
        Assert.Equal((success, text), DailyReward.HandleCollectResult(answer));

    [Fact]
    public void A_failed_call_says_no_result_and_the_collect_button_comes_back()
    {
        using var f = new GameFixture();
        f.SignIn();
        f.Backend.FunctionAnswer = (_, _) => throw new BackendException(BackendErrorKind.Unavailable, "down");
        var daily = f.Get<DailyReward>();
        f.World.Run(() =>
        {
            f.Get<FunctionsManager>().SetupFunctions();
            daily.Show();
            daily.CollectGold();
        });
        f.Until(() => f.Backend.Calls.Any(c => c.Name == "collectDailyGold"));
        // The failure arrives over later frames, so the test steps the world until the status
        // changes instead of asserting right after the call.
        f.Until(() => daily.Status == DailyReward.PanelStatus.Fail);
        Assert.Equal(DailyReward.NoAnswerText, daily.StatusText);
        // The result text stays for ResultSeconds; the extra 0.2 s steps past that limit. The
        // panel itself stays open after a failure, with the button back for another try.
        f.World.Step(DailyReward.ResultSeconds + 0.2);
        Assert.Equal((true, false, true, DailyReward.PanelStatus.None), (daily.IsShown, daily.WaitingVisible, daily.CollectButtonVisible, daily.Status));

        f.Backend.FunctionAnswer = (_, _) => "success";
        f.World.Run(daily.CollectGold);
        f.Until(() => daily.Status == DailyReward.PanelStatus.Success);
    }

    [Fact]
    public void Already_collected_says_when_the_next_gold_comes()
    {
        using var f = new GameFixture();
        f.SignIn();
        var daily = f.Get<DailyReward>();
        f.World.Run(() =>
        {
            f.Get<FunctionsManager>().Clock = new ZoneClock(Today10Utc, 180);
            daily.HandleDailyGoldTimestamp(Today10Utc.AddHours(-1));
            daily.HandleDailyGoldTimezone(180L);
        });
        // Collected at 12:00 local (+3 h); the local day ends at 21:00 UTC, 11 h from now.
        Assert.Equal(Today10Utc.Date.AddHours(21), daily.NextCollection()!.Value.UtcDateTime);
        Assert.Equal("You already took the gold today. The next gold can be collected in 11 h 0 min.", daily.AlreadyCollectedText("You already took the gold today."));
    }
}

/// <summary>The daily reward against the real server: paid once per day, the balance shown before the verdict.</summary>
public sealed class DailyRewardServerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the server started in
    /// InitializeAsync and its gold balances are not shared between tests.
    /// </summary>
    private readonly RealBackend backend = new();

    public Task InitializeAsync() => backend.InitializeAsync();
    public Task DisposeAsync() => backend.DisposeAsync();

    private sealed record Verdict(DailyReward.PanelStatus Status, string Text, int GoldAtVerdict);

    /// <summary>
    /// Collects once and returns what the panel showed at the first status other than None. The
    /// gold is read inside the Changed handler, at that very moment, so a balance that arrives only
    /// after the verdict would show up as a wrong GoldAtVerdict. Later changes, such as the result
    /// being cleared, are ignored because verdict is already set.
    /// </summary>
    private static Verdict Collect(World world)
    {
        var daily = world.Singletons.Require<DailyReward>();
        Verdict? verdict = null;
        world.Run(() =>
        {
            daily.Changed.Subscribe(null, () =>
            {
                if (verdict is null && daily.Status != DailyReward.PanelStatus.None)
                    verdict = new Verdict(daily.Status, daily.StatusText, world.Singletons.Require<PlayerGold>().CurrentGold);
            });
            daily.CollectGold();
            daily.CollectGold(); // a double tap sends one call
        });
        RealBackend.Until(() => RealBackend.Frame(world), () => verdict is not null);
        return verdict!;
    }

    [Fact]
    public void Collecting_pays_once_per_day_and_a_second_collect_is_refused_with_the_gold_unchanged()
    {
        var platform = PlatformServices.ForTests();
        using var world = new World(new WorldOptions { ThrowOnError = true, Platform = platform, Name = "daily" });
        backend.SignIn(world, "daily", () => RealBackend.Frame(world));
        var daily = world.Singletons.Require<DailyReward>();
        int start = (int)backend.Host.Options.StartingGold;

        // A new player never collected: the panel slides up from below.
        world.Step(1.2);
        Assert.True(daily.IsShown);
        Assert.Equal(DailyReward.ShowTo, daily.PanelPosition);

        var first = Collect(world);
        Assert.Equal(new Verdict(DailyReward.PanelStatus.Success, "Gold has arrived!", start + (int)backend.Host.Options.DailyRewardGold), first);
        // After a success the panel closes by itself: it is still there 2.4 s after the verdict
        // and gone at 2.6 s, which pins the delay from both sides.
        world.Step(2.4);
        Assert.True(daily.IsShown);
        world.Step(0.2);
        Assert.False(daily.IsShown);

        // Shown again by hand: the server refuses and the gold stays.
        world.Run(daily.Show);
        // The subscription made by the first Collect is still there, but it writes only to its own
        // local verdict, so the two results don't mix.
        var second = Collect(world);
        Assert.Equal(DailyReward.PanelStatus.Fail, second.Status);
        Assert.StartsWith("You already took the gold today. The next gold can be collected in ", second.Text);
        // Read back from the server, not from the panel, to show that the refused call paid
        // nothing.
        Assert.Equal(first.GoldAtVerdict, RealBackend.ReadGold(world, () => RealBackend.Frame(world)));

        // The gold document now holds today's collection.
        Assert.NotNull(daily.LastCollect);
        Assert.NotEqual(DailyReward.NoOffset, daily.LastUTCOffset);
    }
}
