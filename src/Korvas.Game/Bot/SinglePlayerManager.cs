using System.Collections;
using System.Globalization;
using System.Text;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Bot;

/// <summary>
/// The way from a fast-fight room into training: the room's bot offer, and the disguised bot that
/// takes a lone player into training on its own, shown in the room as if it were a person.
/// </summary>
public sealed class SinglePlayerManager : Behaviour, IMatchFlows
{
    public const string NoName = "noname";
    public const string DisguisedPing = "100";
    public const double SwitchPauseSeconds = 1;

    public BotNicknames? NicknameData;

    public static SinglePlayerManager? Instance => World.Current?.Singletons.Get<SinglePlayerManager>();

    /// <summary>Times the disguised bot took a room into training.</summary>
    public int DisguisedBotsStarted { get; private set; }

    protected override void Awake()
    {
        World.Singletons.Set(this);
        // The match reads its fight-kind hooks from one registration; another flow may own it.
        if (World.Singletons.Get<IMatchFlows>() is null) World.Singletons.Set<IMatchFlows>(this);
        if (NicknameData is null)
        {
            NicknameData = BotNicknames.LoadDefault(World.Singletons.Get<ContentPaths>(), out var problem);
            if (problem is not null) World.Log.Write(LogLevel.Warning, "bot nicknames: " + problem);
        }
    }

    bool IMatchFlows.BotLikePeopleEnabled => BotLikePeopleEnabled;
    void IMatchFlows.BotLikePeopleLogic() => BotLikePeopleLogic();

    /// <summary>The remote switch "bot_like_people_enabled" (off without remote configuration).</summary>
    public bool BotLikePeopleEnabled => RemoteConfigManager.Instance?.GetBoolValue(RemoteConfigManager.BotLikePeopleEnabled) ?? false;

    /// <summary>Leaves the current session and starts a training session; the room keeps what it shows.</summary>
    public void StartSinglePlayer() => StartRoutine(StartSinglePlayerRoutine());

    private IEnumerator StartSinglePlayerRoutine()
    {
        var sessions = GameLauncher.Instance?.Launcher ?? World.FindObjectOfType<SessionLauncher>();
        if (sessions is null)
        {
            World.Log.Write(LogLevel.Warning, "training: no session launcher, the room stays as it is");
            yield break;
        }
        // A failed shutdown is logged by the launcher; training starts all the same.
        yield return Wait.ForTask(sessions.ShutdownResult());
        yield return Wait.Seconds(SwitchPauseSeconds);
        if (GameLauncher.Instance is { } launcher) _ = launcher.StartSinglePlayerFight(false);
        Room()?.SetSlotStatus(0, RoomSlotStatus.Ready);
    }

    /// <summary>On the master of a fast fight: after 3 to 5 s alone, a made-up opponent and training.</summary>
    public void BotLikePeopleLogic() => StartRoutine(BotLikePeople());

    private IEnumerator BotLikePeople()
    {
        var match = MainGameManager.Instance;
        yield return Wait.Seconds(World.Random.Next(3, 6));
        if (PlayerManager.Instance?.AllPlayers.Count == 2) yield break;
        // The player may have left the room meanwhile; a bot must not pull him into training then.
        if (!match || !ReferenceEquals(match, MainGameManager.Instance) || match!.NetworkedPlayState != MainGameManager.PlayState.LOBBY)
        {
            World.Log.Write(LogLevel.Info, "disguised bot: the room is gone");
            yield break;
        }
        var room = Room();
        room?.SetSlotName(1, GetRandomNick());
        room?.HideBackButton();
        room?.HideAIWrapper();
        room?.HideWaiting();
        room?.HideTips();
        var (fights, wins) = BotLikeManStat();
        room?.SetSlotProfile(1, new PublicProfile.NetworkPublicProfile(0, fights, wins));
        DisguisedBotsStarted++;
        yield return StartSinglePlayerRoutine();
        room?.SetSlotStatus(1, RoomSlotStatus.Ready);
        room?.SetDataLine(DisguisedPing);
        AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.BotLikeManStart);
    }

    public string GetRandomNick()
    {
        var names = NicknameData?.Nicknames;
        if (names is not { Length: > 0 }) return NoName;
        return World.Random.Next(2) == 0 ? LordName() : names[World.Random.Next(names.Length)];
    }

    public string LordName()
    {
        var sb = new StringBuilder("Lord", 11);
        for (int i = 0; i < 7; i++) sb.Append(World.Random.Next(10).ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Made-up rating statistics: wins are drawn on their own and may exceed the fights.</summary>
    public (int fights, int wins) BotLikeManStat()
    {
        int fights = World.Random.Next(0, 4);
        int wins = World.Random.Next(0, fights + 1);
        return (fights, wins);
    }

    private IRoomScreen? Room() => World.Singletons.Get<IRoomScreen>();
}
