/*
 * Checks both directions of the functions manager: what it sends to the backend for each call, and
 * how it reads answers, words refusals and acts on a reward. A GameFixture with a signed-in user
 * supplies the manager and the fake backend, whose FunctionAnswer sets what comes back and whose
 * Calls list holds what went out. Answer parsing and some message lookups are static and tested
 * directly, while work that touches the game runs through the fixture's world.
 */
using Korvas.Game.Services;
using static Korvas.Game.Tests.Backend.FakeBackend;

namespace Korvas.Game.Tests.Backend;

public sealed class FunctionsManagerTests : IDisposable
{
    private readonly GameFixture f = new();
    private readonly FunctionsManager functions;
    private readonly string uid;

    public FunctionsManagerTests()
    {
        uid = f.SignIn();
        functions = f.Get<FunctionsManager>();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Pairs an answer, named in text, with the result and code it must give. The text 'true' does
    /// not count as a boolean, a code may be a long, a double or digits in text, and a boolean code
    /// gives 0.
    /// </summary>
    public static TheoryData<string, bool, int> Answers => new()
    {
        { "result=true", true, 0 },
        { "result='true'", false, 0 },
        { "result=false,code=117", false, 117 },
        { "code='42'", false, 42 },
        { "code=113.0", false, 113 },
        { "result=true,code=true", true, 0 },
        { "empty", false, 0 },
    };

    /// <summary>
    /// Each name in Answers needs an arm here, because an unknown one falls through to the empty
    /// map and would test the wrong answer.
    /// </summary>
    private static IReadOnlyDictionary<string, object?> Parse(string fields) => fields switch
    {
        "result=true" => Map(("result", true)),
        "result='true'" => Map(("result", "true")),
        "result=false,code=117" => Map(("result", false), ("code", 117L)),
        "code='42'" => Map(("code", "42")),
        "code=113.0" => Map(("code", 113.0)),
        "result=true,code=true" => Map(("result", true), ("code", true)),
        _ => Map(),
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_are_read_with_only_a_boolean_result_counting(string answer, bool result, int code) =>
        Assert.Equal(new FunctionsManager.FunctionResultObject(result, code), FunctionsManager.HandleFunctionResult(Parse(answer)));

    [Fact]
    public void Unreadable_answers_are_errors_not_results()
    {
        Assert.Throws<FunctionAnswerException>(() => FunctionsManager.HandleFunctionResult("success"));
        Assert.Throws<FunctionAnswerException>(() => FunctionsManager.HandleFunctionResult(null));
        // A code given as text or number must be readable as an int: abc is no number, and 1e12 is
        // beyond the limit of about 2.1 billion.
        Assert.Throws<FunctionAnswerException>(() => FunctionsManager.HandleFunctionResult(Map(("code", "abc"))));
        Assert.Throws<FunctionAnswerException>(() => FunctionsManager.HandleFunctionResult(Map(("code", 1e12))));

        // The daily collection answers with plain text, so a map is unreadable here, while an
        // error text such as error_offset is returned to the caller and does not throw.
        f.Backend.FunctionAnswer = (_, _) => Map(("result", true));
        Assert.Throws<FunctionAnswerException>(() => f.Await(() => functions.CollectDailyGold()));
        f.Backend.FunctionAnswer = (_, _) => "error_offset";
        Assert.Equal("error_offset", f.Await(() => functions.CollectDailyGold()));
    }

    [Fact]
    public void Every_function_goes_out_under_its_name_with_its_argument_keys_and_the_callers_own_uid()
    {
        // The two gold calls differ by the uid passed in: the signed-in user's own gives
        // player_type creator, another gives client. Function names must match exactly, including
        // the first letter, which is a capital in some and not in others.
        var calls = new (Func<Task> Call, string Name, (string, object?)[] Args)[]
        {
            (() => functions.CreateRatingFight(new(40, 2, "Brutus", 10, 60, 7, "eu", 4)), "createRatingFight",
                new (string, object?)[] { ("bid", 40), ("map", 2), ("creator", "Brutus"), ("creator_stat_fights", 10), ("creator_stat_rate", 60),
                    ("creator_uid", uid), ("size", 7), ("creator_region", "eu"), ("online_version", 4) }),
            (() => functions.DeleteRatingFight("f1"), "removeRatingFight", new (string, object?)[] { ("game_id", "f1"), ("creator_uid", uid) }),
            (() => functions.RatingFightClientCheck("f1"), "ratingFightClientCheck", new (string, object?)[] { ("battle_id", "f1") }),
            (() => functions.RatingFightAddClient("f1", true), "RatingFightAddClient",
                new (string, object?)[] { ("client_uid", uid), ("game_id", "f1"), ("push_need", true) }),
            (() => functions.GetPlayerGoldRatingFight("f1", 40, uid, 0), "getPlayerGoldRatingFight",
                new (string, object?)[] { ("rating_fight_id", "f1"), ("bid", 40), ("player_type", "creator"), ("player_id", 0) }),
            (() => functions.GetPlayerGoldRatingFight("f1", 40, "someone-else", 1), "getPlayerGoldRatingFight",
                new (string, object?)[] { ("rating_fight_id", "f1"), ("bid", 40), ("player_type", "client"), ("player_id", 1) }),
            (() => functions.RatingFightOwnerNotEnter("f1"), "ratingFightOwnerNotEnter", new (string, object?)[] { ("rating_fight_id", "f1") }),
            (() => functions.RatingFightGuestLeave("f1"), "RatingFightGuestLeave", new (string, object?)[] { ("client_uid", uid), ("game_id", "f1") }),
            (() => functions.RatingFightFinish("f1", 1), "RatingFightFinish", new (string, object?)[] { ("rating_fight_id", "f1"), ("winner_id", 1) }),
        };
        foreach (var (call, name, args) in calls)
        {
            f.Await(call);
            var (sent, sentArgs) = f.Backend.Calls[^1];
            Assert.Equal(name, sent);
            // Both sides are compared as sequences, so a missing, extra or reordered key fails the
            // test.
            Assert.Equal(args.Select(a => (a.Item1, a.Item2)), sentArgs.Select(kv => (kv.Key, kv.Value)));
        }
    }

    [Fact]
    public void Utc_offsets_come_from_the_local_time_zone_daylight_saving_only_for_the_daily_collection()
    {
        // The base offset is 2 hours, and the rule adds 1 hour of daylight saving from 1 January
        // 01:00 to 31 December 02:00, whatever zone the test machine is in.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(2), "test", "test", "test-dst",
            new[] { TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(DateTime.MinValue.AddHours(1), 1, 1),
                TimeZoneInfo.TransitionTime.CreateFixedDateRule(DateTime.MinValue.AddHours(2), 12, 31)) });
        // July lies inside the rule, so the daily collection must send 120 + 60 = 180 minutes
        // while the standard offset stays at 120.
        functions.Clock = new ZoneClock(zone, new DateTimeOffset(2026, 7, 1, 12, 0, 0, TimeSpan.Zero));
        f.Backend.FunctionAnswer = (_, _) => "success";

        f.Await(() => functions.CollectDailyGold());
        Assert.Equal(("collectDailyGold", (object?)180.0), (f.Backend.Calls[^1].Name, f.Backend.Calls[^1].Args["utcOffset"]));
        Assert.Equal(120, functions.StandardUtcOffsetMinutes());

        // The update is not awaited, so the test waits for its failure in the log. The fake notes
        // the call before answering, so the sent offset can still be checked.
        f.Backend.FunctionAnswer = (_, _) => "not a map";
        f.World.Run(() => functions.UpdateUTCOffset(120));
        f.Until(() => f.Log.Contains("\"updateUTCOffset\" failed"));
        Assert.Equal(("updateUTCOffset", (object?)120), (f.Backend.Calls[^1].Name, f.Backend.Calls[^1].Args["utcOffset"]));
    }

    private sealed class ZoneClock(TimeZoneInfo zone, DateTimeOffset now) : TimeProvider
    {
        public override TimeZoneInfo LocalTimeZone => zone;
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Refusals_show_their_fixed_messages_and_reports()
    {
        var toasts = InGameMessagesHelper.Of(f.World);
        f.World.Run(() =>
        {
            // A removal failure with code 0 shows no toast.
            functions.ShowRemoveFailure(new(false, 0));
            Assert.Null(toasts.Current);

            // No specific text exists for code 42, so the general one is shown.
            functions.ShowClientCheckFailure(new(false, 42));
            Assert.Equal(("Error while join this game: no error description", InGameMessagesHelper.ToastKind.Message, 3.0),
                (toasts.Current!.Text, toasts.Current.Kind, toasts.Current.Seconds));
            functions.ShowClientCheckFailure(new(false, 100));

            functions.ShowPlayerGoldFailure(new(false, 117));
            Assert.Equal(("player don't have enough gold", InGameMessagesHelper.ToastKind.Error, 10.0),
                (toasts.Current!.Text, toasts.Current.Kind, toasts.Current.Seconds));

            functions.ShowRemoveFailure(new(false, 103));
            Assert.Equal(("The enemy is already in the game, it cannot be deleted.\nCome on in, my lord.", 5.0), (toasts.Current!.Text, toasts.Current.Seconds));

            functions.ReportCreateFailure(new(false, 117));
        });
        // The two join failures and the creation failure are reported in call order; the gold and
        // removal failures add no report.
        Assert.Equal(new[]
        {
            "RatingJoinFailClientError, Error while join this game: no error description",
            "RatingJoinFailClientExist, This battle already started",
            "RatingCreateFail, 117",
        }, f.Crashes);
        // Code 112 has its own wording in each function, and a code without one, such as 7, gets a
        // general text.
        Assert.Equal("can't find your fight", FunctionsManager.OwnerNotEnterMessage(112));
        Assert.Equal("no description error", FunctionsManager.OwnerNotEnterMessage(7));
        Assert.Equal("Error while join this game: can't find data for this game", FunctionsManager.ClientCheckMessage(112));
    }

    [Fact]
    public void A_waiting_reward_rereads_the_gold_before_it_is_announced()
    {
        // The stored gold is changed after sign-in, so the result handler has to read the document
        // again for the player to reach 120.
        f.Backend.SetDocument($"users/{uid}/private/gold", ("gold", 120L));
        f.Await(() => functions.HandleOwnerNotEnterResult(new(true, 0)));
        Assert.Equal(120, f.Gold.CurrentGold);
        Assert.Equal(FunctionsManager.OwnerNotEnterReward, f.World.Run(() => InGameMessagesHelper.Of(f.World).Current!.Text));
    }
}
