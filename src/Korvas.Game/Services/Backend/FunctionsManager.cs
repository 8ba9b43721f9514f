using System.Globalization;
using Korvas.Backend.Contracts;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Services;

/// <summary>
/// The client side of the server functions: one operation per function with its exact name and
/// argument keys, the reading of its answer, and the fixed messages for its reason codes. User ids
/// sent as arguments are always the signed-in user's (the server checks them against the caller).
/// </summary>
public sealed partial class FunctionsManager : Behaviour
{
    public const string CollectDailyGoldName = FunctionNames.CollectDailyGold;
    public const string UpdateUTCOffsetName = FunctionNames.UpdateUtcOffset;
    public const string CreateRatingFightName = FunctionNames.CreateRatingFight;
    public const string RemoveRatingFightName = FunctionNames.RemoveRatingFight;
    public const string RatingFightClientCheckName = FunctionNames.RatingFightClientCheck;
    public const string RatingFightAddClientName = FunctionNames.RatingFightAddClient;
    public const string GetPlayerGoldRatingFightName = FunctionNames.GetPlayerGoldRatingFight;
    public const string RatingFightOwnerNotEnterName = FunctionNames.RatingFightOwnerNotEnter;
    public const string RatingFightGuestLeaveName = FunctionNames.RatingFightGuestLeave;
    public const string RatingFightFinishName = FunctionNames.RatingFightFinish;

    public const string PlayerTypeCreator = "creator";
    public const string PlayerTypeClient = "client";

    public const int CodeBattleStarted = ReasonCodes.AlreadyStarted;
    public const int CodeEnemyInGame = ReasonCodes.EnemyAlreadyIn;

    /// <summary>A call that failed as a whole (server down, 5xx, time-out): said so, and it may be tried again.</summary>
    public const string NoAnswerMessage = "The server did not answer. Try again.";
    public const string CreateRefusedMessage = "The fight could not be created. Try again.";

    public const string EnemyInGameMessage = "The enemy is already in the game, it cannot be deleted.\nCome on in, my lord.";
    public const string OwnerNotEnterReward = "The game creator hasn't entered the game.\nYou get 20 gold as a reward for waiting.";

    public static FunctionsManager? Instance => World.Current?.Singletons.Get<FunctionsManager>();

    /// <summary>The functions service; null until <see cref="SetupFunctions"/>.</summary>
    public IFunctionsService? Functions { get; private set; }

    /// <summary>The clock and time zone the UTC offsets are taken from.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    protected override void Awake() => World.Singletons.Set(this);

    public void SetupFunctions() => Functions = World.Singletons.Require<IBackendServices>().Functions;

    // ---- reading answers ----

    /// <summary>"result" counts only as a boolean; "code" is a number or a decimal text, 0 when absent.</summary>
    public static FunctionResultObject HandleFunctionResult(object? result, string function = "")
    {
        if (result is not IReadOnlyDictionary<string, object?> map) throw new FunctionAnswerException(function, $"the answer is {Describe(result)}, not a map");
        bool ok = map.TryGetValue("result", out var r) && r is bool b && b;
        int code = 0;
        if (map.TryGetValue("code", out var c) && c is string or long or int or double or float or decimal or short)
        {
            if (!RawValue.TryToInt32(c, out code, out string error))
                throw new FunctionAnswerException(function, $"\"code\" is not usable: {error}");
        }
        return new FunctionResultObject(ok, code);
    }

    // ---- operations ----

    /// <summary>Answers "success", "error", "error_offset", "error_lastcollect" or whatever else the server says.</summary>
    public async Task<string> CollectDailyGold()
    {
        double offset = Clock.LocalTimeZone.GetUtcOffset(Clock.GetUtcNow()).TotalMinutes;
        var answer = await Call(CollectDailyGoldName, new() { ["utcOffset"] = offset });
        return answer as string ?? throw new FunctionAnswerException(CollectDailyGoldName, $"the answer is {Describe(answer)}, not a text");
    }

    /// <summary>The standard offset of the local time zone, without daylight saving, in whole minutes.</summary>
    public int StandardUtcOffsetMinutes() => (int)Clock.LocalTimeZone.BaseUtcOffset.TotalMinutes;

    /// <summary>Not awaited by its caller; the answer is read and dropped, a failure is logged.</summary>
    public async void UpdateUTCOffset(int offsetInMinutes)
    {
        try
        {
            HandleFunctionResult(await Call(UpdateUTCOffsetName, new() { ["utcOffset"] = offsetInMinutes }), UpdateUTCOffsetName);
        }
        catch (Exception e)
        {
            World.Log.Write(LogLevel.Warning, $"\"{UpdateUTCOffsetName}\" failed: {e.Message}");
        }
    }

    public Task<FunctionResultObject> CreateRatingFight(CreateRatingFightData data) => CallForResult(CreateRatingFightName, new()
    {
        ["bid"] = data.Bid,
        ["map"] = data.Map,
        ["creator"] = data.Creator ?? "",
        ["creator_stat_fights"] = data.CreatorStatFights,
        ["creator_stat_rate"] = data.CreatorStatRate,
        ["creator_uid"] = Uid,
        ["size"] = data.Size,
        ["creator_region"] = data.CreatorRegion ?? "",
        ["online_version"] = data.OnlineVersion,
    });

    public Task<FunctionResultObject> DeleteRatingFight(string gameId) =>
        CallForResult(RemoveRatingFightName, new() { ["game_id"] = gameId ?? "", ["creator_uid"] = Uid });

    public Task<FunctionResultObject> RatingFightClientCheck(string battleId) =>
        CallForResult(RatingFightClientCheckName, new() { ["battle_id"] = battleId ?? "" });

    /// <param name="pushNeed">True when the joining player reached the room before the creator.</param>
    public Task<FunctionResultObject> RatingFightAddClient(string gameId, bool pushNeed) =>
        CallForResult(RatingFightAddClientName, new() { ["client_uid"] = Uid, ["game_id"] = gameId ?? "", ["push_need"] = pushNeed });

    /// <param name="creatorUid">The fight's creator: decides whether the caller asks as "creator" or "client".</param>
    public Task<FunctionResultObject> GetPlayerGoldRatingFight(string ratingFightId, int bid, string creatorUid, int playerId) =>
        CallForResult(GetPlayerGoldRatingFightName, new()
        {
            ["rating_fight_id"] = ratingFightId ?? "",
            ["bid"] = bid,
            ["player_type"] = creatorUid == Uid ? PlayerTypeCreator : PlayerTypeClient,
            ["player_id"] = playerId,
        });

    public Task<FunctionResultObject> RatingFightOwnerNotEnter(string ratingFightId) =>
        CallForResult(RatingFightOwnerNotEnterName, new() { ["rating_fight_id"] = ratingFightId ?? "" });

    public Task<FunctionResultObject> RatingFightGuestLeave(string gameId) =>
        CallForResult(RatingFightGuestLeaveName, new() { ["client_uid"] = Uid, ["game_id"] = gameId ?? "" });

    public Task<FunctionResultObject> RatingFightFinish(string ratingFightId, int winnerId) =>
        CallForResult(RatingFightFinishName, new() { ["rating_fight_id"] = ratingFightId ?? "", ["winner_id"] = winnerId });

    // ---- fixed messages by reason code ----

    public static string ClientCheckMessage(int code) => code switch
    {
        CodeBattleStarted => "This battle already started",
        ReasonCodes.GameNotFound => "Error while join this game: can't find this game",
        ReasonCodes.FightNotFound => "Error while join this game: can't find data for this game",
        _ => "Error while join this game: no error description",
    };

    public static string PlayerGoldMessage(int code) => code switch
    {
        ReasonCodes.FightNotFound => "can't find this game",
        ReasonCodes.BidMissing => "can't find bid from client",
        ReasonCodes.PlayerTypeMissing => "can't find player type from client",
        ReasonCodes.PlayerIdMissing => "can't get player ID",
        ReasonCodes.GoldDataMissing => "can't get player gold data",
        ReasonCodes.NotEnoughGold => "player don't have enough gold",
        _ => "no error description",
    };

    public static string OwnerNotEnterMessage(int code) => code switch
    {
        ReasonCodes.FightNotFound => "can't find your fight",
        ReasonCodes.FightRecordMissing => "can't get fight",
        ReasonCodes.CreatorMissing => "empty creator UID",
        ReasonCodes.ClientMissing => "empty client UID",
        _ => "no description error",
    };

    /// <summary>Only "the enemy is in the game" is shown; other refusals say nothing.</summary>
    public static string? RemoveFightMessage(int code) => code == CodeEnemyInGame ? EnemyInGameMessage : null;

    // ---- what the callers show for a refusal ----

    /// <summary>"createRatingFight" refused: the code goes to the crash report; the dialog stays.</summary>
    public void ReportCreateFailure(FunctionResultObject result)
    {
        if (result.Result) return;
        CrashReportManager.Of(World).SendError(CrashReportManager.Error.RatingCreateFail, result.Code.ToString(CultureInfo.InvariantCulture));
        InGameMessagesHelper.Of(World).ShowError(CreateRefusedMessage, 3);
    }

    public void ShowRemoveFailure(FunctionResultObject result)
    {
        if (result.Result) return;
        if (RemoveFightMessage(result.Code) is { } text) InGameMessagesHelper.Of(World).ShowError(text, 5);
    }

    public void ShowClientCheckFailure(FunctionResultObject result)
    {
        if (result.Result) return;
        var text = ClientCheckMessage(result.Code);
        InGameMessagesHelper.Of(World).ShowMessage(text, 3);
        CrashReportManager.Of(World).SendError(
            result.Code == CodeBattleStarted ? CrashReportManager.Error.RatingJoinFailClientExist : CrashReportManager.Error.RatingJoinFailClientError, text);
    }

    public void ShowPlayerGoldFailure(FunctionResultObject result)
    {
        if (!result.Result) InGameMessagesHelper.Of(World).ShowError(PlayerGoldMessage(result.Code), 10);
    }

    /// <summary>Paid: the gold is re-read and the reward is announced; refused: the reason is shown.</summary>
    public async Task HandleOwnerNotEnterResult(FunctionResultObject result)
    {
        if (!result.Result)
        {
            InGameMessagesHelper.Of(World).ShowError(OwnerNotEnterMessage(result.Code), 5);
            return;
        }
        if (World.Singletons.Get<DocumentStoreManager>() is { } store) await store.GetPlayerGold();
        InGameMessagesHelper.Of(World).ShowError(OwnerNotEnterReward, 10);
    }

    /// <summary>Whatever the answer, the stake may have come back: re-read the gold.</summary>
    public async Task HandleGuestLeaveResult(FunctionResultObject result)
    {
        _ = result;
        if (World.Singletons.Get<DocumentStoreManager>() is { } store) await store.GetPlayerGold();
    }

    // ---- helpers ----

    private string Uid => World.Singletons.Get<AuthManager>()?.Uid ?? "";

    private async Task<FunctionResultObject> CallForResult(string name, Dictionary<string, object?> args) =>
        HandleFunctionResult(await Call(name, args), name);

    private Task<object?> Call(string name, Dictionary<string, object?> args)
    {
        var service = Functions ?? throw new InvalidOperationException($"\"{name}\" called before SetupFunctions");
        return service.CallAsync(name, args);
    }

    private static string Describe(object? v) => v switch
    {
        null => "empty",
        string s => $"the text \"{(s.Length > 40 ? s[..40] + "…" : s)}\"",
        _ => $"a {v.GetType().Name}",
    };
}
