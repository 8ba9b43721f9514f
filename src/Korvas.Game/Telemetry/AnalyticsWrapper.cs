using Korvas.Engine;

namespace Korvas.Game.Telemetry;

/// <summary>
/// Named analytics events of one world. Every event is kept in a bounded recent list and handed
/// to <see cref="Sink"/>; without a sink it is logged, so nothing vanishes unseen.
/// </summary>
public sealed class AnalyticsWrapper
{
    // Names are sent exactly as written, misspellings included: dashboards already count them.
    public enum Events
    {
        SuccessEnter,
        TutorialMissionStart10, TutorialMissionStart20, TutorialMissionStart30, TutorialMissionStart40,
        TutorialMissionStart45, TutorialMissionStart50, TutorialMissionStart60,
        TutotialMissiionComplete10, TutotialMissiionComplete20, TutotialMissiionComplete30,
        TutotialMissiionComplete40, TutotialMissiionComplete45, TutotialMissiionComplete50,
        TutorialCompleted,
        TapCampaign, TapFastFight, TapPlayWithFriend, TapRatingFight, TapCreateRatingFight,
        ErrorMaxCCU, ErrorHandleLastOnlineVersion, ExitFromRoomLoading,
        FastFightStart, RatingFightStart,
        OnRoomToPlan, OnPlanToBattleTimer, OnBattleTimerToBattle,
        BotLikeManStart,
    }

    public const int RecentCapacity = 256;

    private readonly World world;
    private readonly RecentList recent = new(RecentCapacity);

    private AnalyticsWrapper(World world) => this.world = world;

    /// <summary>The current world's wrapper, created on first use.</summary>
    public static AnalyticsWrapper Instance => Of(World.Require());

    public static AnalyticsWrapper Of(World world) => PerWorld.Get(world, w => new AnalyticsWrapper(w));

    public IAnalyticsSink? Sink { get; set; }

    /// <summary>The latest events, oldest first.</summary>
    public IReadOnlyList<string> Recent => recent.Snapshot();

    /// <summary>Events whose sink threw; the game goes on.</summary>
    public int FailedCount { get; private set; }

    public void CustomEvent(Events eventName) => Send(eventName.ToString());

    private void Send(string name)
    {
        recent.Add(name);
        var sink = Sink;
        if (sink is null)
        {
            world.Log.Write(LogLevel.Info, $"analytics: {name}");
            return;
        }
        try { sink.LogEvent(name); }
        catch (Exception e)
        {
            FailedCount++;
            world.Log.Write(LogLevel.Warning, $"analytics event {name} was not sent: {e.Message}");
        }
    }
}
