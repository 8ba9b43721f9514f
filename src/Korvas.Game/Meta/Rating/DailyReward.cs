using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Services;

namespace Korvas.Game.Meta;

/// <summary>
/// The once-a-day gold: offered at start-up unless the gold document shows a collection today, paid
/// only by the server. The panel's state lives here; the view draws it.
/// </summary>
public sealed class DailyReward : Behaviour, IDailyGoldDocumentHandler
{
    public const int NoOffset = 999;
    public const float ResultSeconds = 2.5f;
    public static readonly Vector2 ShowFrom = new(0, -300);
    public static readonly Vector2 ShowTo = new(0, -275);

    public enum PanelStatus { None, Success, Fail }

    public static DailyReward? Instance => World.Current?.Singletons.Get<DailyReward>();

    /// <summary>"daily_last_collect", absent until read and for a player who never collected.</summary>
    public DateTimeOffset? LastCollect { get; private set; }

    /// <summary>"daily_last_collect_offset" in minutes; 999 while none was read.</summary>
    public int LastUTCOffset { get; private set; } = NoOffset;

    /// <summary>Gold document values of the wrong kind (dropped, the earlier value kept).</summary>
    public int RejectedValues { get; private set; }

    public bool IsShown { get; private set; }
    public Vector2 PanelPosition { get; private set; } = ShowFrom;
    public bool CollectButtonVisible { get; private set; } = true;
    public bool WaitingVisible { get; private set; }
    public PanelStatus Status { get; private set; }
    public string StatusText { get; private set; } = "";

    /// <summary>Any change of the panel.</summary>
    public GameEvent Changed { get; } = new();

    private bool checkedThisRun;
    private bool collecting;
    private int showRun;

    protected override void Awake()
    {
        World.Singletons.Set(this);
        World.Singletons.Set<IDailyGoldDocumentHandler>(this);
    }

    protected override void Start()
    {
        if (AppLauncher.Instance is { } launcher) launcher.DailyRewardCheck.Subscribe(this, Check);
    }

    protected override void OnDestroy()
    {
        World.Singletons.Remove<IDailyGoldDocumentHandler>(this);
        World.Singletons.Remove(this);
    }

    // ---- gold document ----

    public void HandleDailyGoldTimestamp(object? timestamp)
    {
        switch (timestamp)
        {
            case null: LastCollect = null; break;
            case DateTimeOffset t: LastCollect = t.ToUniversalTime(); break;
            case DateTime d: LastCollect = new DateTimeOffset(DateTime.SpecifyKind(d, d.Kind == DateTimeKind.Unspecified ? DateTimeKind.Utc : d.Kind)).ToUniversalTime(); break;
            default: Reject("daily_last_collect", timestamp); break;
        }
    }

    public void HandleDailyGoldTimezone(object? value)
    {
        if (Korvas.Game.Content.RawValue.TryToInt32(value, out int minutes, out _)) LastUTCOffset = minutes;
        else Reject("daily_last_collect_offset", value);
    }

    private void Reject(string field, object? value)
    {
        RejectedValues++;
        World.Log.Write(LogLevel.Warning, $"gold document: \"{field}\" of kind {value?.GetType().Name ?? "null"} skipped");
    }

    // ---- the decision at start-up ----

    private TimeProvider Clock => World.Singletons.Get<FunctionsManager>()?.Clock ?? TimeProvider.System;

    private int StandardOffset() => (int)Clock.LocalTimeZone.BaseUtcOffset.TotalMinutes;

    /// <summary>Once per run, after the menu is up: offer the panel, or only report a moved time zone.</summary>
    public void Check()
    {
        if (checkedThisRun) return;
        checkedThisRun = true;
        if (LastCollect is { } last && LastUTCOffset != NoOffset)
        {
            if (HasUtcDayChanged(LastUTCOffset))
            {
                UtcOffsetHasBeenChanged();
                return;
            }
            if (IsLastCollectDaySame(last)) return;
        }
        Show();
    }

    public bool HasUtcDayChanged(int lastOffset) => lastOffset != StandardOffset();

    public void UtcOffsetHasBeenChanged() => World.Singletons.Get<FunctionsManager>()?.UpdateUTCOffset(StandardOffset());

    /// <summary>
    /// The collection and now on the same calendar day, both in the zone the server holds for the
    /// player (the device's standard one while none is held), as the server counts days.
    /// </summary>
    public bool IsLastCollectDaySame(DateTimeOffset lastCollect) => DayOf(lastCollect, ZoneOffset()) == DayOf(Clock.GetUtcNow(), ZoneOffset());

    private int ZoneOffset() => LastUTCOffset != NoOffset ? LastUTCOffset : StandardOffset();

    /// <summary>The day number of a moment in a zone of the given offset.</summary>
    public static long DayOf(DateTimeOffset t, int offsetMinutes) => (long)Math.Floor((t.ToUnixTimeSeconds() + offsetMinutes * 60.0) / 86400);

    /// <summary>Never twice within this time, whatever the days say (the server's rule).</summary>
    public static readonly TimeSpan MinimumBetweenCollections = TimeSpan.FromHours(12);

    /// <summary>When the next collection is possible after the known last one, or null when none is known.</summary>
    public DateTimeOffset? NextCollection()
    {
        if (LastCollect is not { } last) return null;
        int offset = ZoneOffset();
        var nextDay = DateTimeOffset.FromUnixTimeSeconds((DayOf(last, offset) + 1) * 86400 - offset * 60L);
        var spaced = last + MinimumBetweenCollections;
        return nextDay > spaced ? nextDay : spaced;
    }

    /// <summary>"You already took the gold today." and how long until the next one.</summary>
    public string AlreadyCollectedText(string serverText)
    {
        if (NextCollection() is not { } next) return serverText;
        var wait = next - Clock.GetUtcNow();
        if (wait <= TimeSpan.Zero) return serverText;
        int total = (int)Math.Ceiling(wait.TotalMinutes), hours = total / 60, minutes = total % 60;
        string when = hours > 0 ? $"{hours} h {minutes} min" : $"{minutes} min";
        return serverText + " The next gold can be collected in " + when + ".";
    }

    // ---- the panel ----

    public void Show()
    {
        IsShown = true;
        CollectButtonVisible = true;
        WaitingVisible = false;
        Status = PanelStatus.None;
        StatusText = "";
        PanelPosition = ShowFrom;
        Changed.Raise();
        StartRoutine(Slide(++showRun));
    }

    private System.Collections.IEnumerator Slide(int run)
    {
        float t = 0;
        while (t < 1 && run == showRun && IsShown)
        {
            yield return null;
            t = Math.Min(1, t + World.Time.DeltaTime);
            PanelPosition = Vector2.Lerp(ShowFrom, ShowTo, t);
            Changed.Raise();
        }
    }

    public void Hide()
    {
        IsShown = false;
        showRun++;
        Changed.Raise();
    }

    /// <summary>The collect button. A second tap while the server answers is ignored.</summary>
    public async void CollectGold()
    {
        if (collecting || !IsShown) return;
        collecting = true;
        CollectButtonVisible = false;
        WaitingVisible = true;
        Changed.Raise();
        string answer;
        try
        {
            answer = await World.Singletons.Require<FunctionsManager>().CollectDailyGold();
        }
        catch (Exception e)
        {
            // No answer: said as such, then the collect button comes back for another try.
            World.Log.Write(LogLevel.Warning, $"daily gold: the call failed: {e.Message}");
            collecting = false;
            ShowNoAnswer();
            if (World.Singletons.Get<DocumentStoreManager>() is { } goldStore) _ = goldStore.RefreshGold();
            return;
        }
        var (success, message) = HandleCollectResult(answer);
        // Paid or refused, the gold document is read again: a refusal may mean an earlier call was paid
        // though its answer was lost, and the next-collection time comes from it.
        if (World.Singletons.Get<DocumentStoreManager>() is { } store)
        {
            try { await store.GetPlayerGold(); }
            catch (Exception e) { World.Log.Write(LogLevel.Warning, $"daily gold: re-reading the gold failed: {e.Message}"); }
        }
        if (answer == "error_lastcollect") message = AlreadyCollectedText(message);
        collecting = false;
        ShowResult(success, message);
    }

    public static (bool Success, string Message) HandleCollectResult(string? serverRespond) => serverRespond switch
    {
        "success" => (true, "Gold has arrived!"),
        "error" => (false, "Some kind of error :("),
        "error_offset" => (false, "Your time zone has changed, so Vavedavo has adjusted the time to get the gold."),
        "error_lastcollect" => (false, "You already took the gold today."),
        _ => (false, NoAnswerText),
    };

    public const string NoAnswerText = "no result from server";

    private async void ShowNoAnswer()
    {
        int run = showRun;
        Status = PanelStatus.Fail;
        StatusText = NoAnswerText;
        Changed.Raise();
        await World.Delay(ResultSeconds);
        if (run != showRun || !IsShown || collecting) return;
        Status = PanelStatus.None;
        StatusText = "";
        WaitingVisible = false;
        CollectButtonVisible = true;
        Changed.Raise();
    }

    public async void ShowResult(bool isSuccess, string message)
    {
        Status = isSuccess ? PanelStatus.Success : PanelStatus.Fail;
        StatusText = message ?? "";
        Changed.Raise();
        await World.Delay(ResultSeconds);
        Hide();
    }
}
