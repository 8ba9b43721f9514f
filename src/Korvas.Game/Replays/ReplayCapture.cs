using Korvas.Engine;
using Korvas.Game.Match;
using Korvas.Game.Services;

namespace Korvas.Game.Replays;

/// <summary>
/// Records every fight of the world's match to the replay folder, from the plan phase to the end:
/// it opens a file when the plan phase begins, marks the battle's start, samples every frame it is
/// due and writes the result when the match ends (a fight left half-way is written as abandoned;
/// a game that stops without either leaves an unfinished replay, readable to its last second).
/// </summary>
public sealed class ReplayCapture : Behaviour
{
    private ReplayRecorder? recorder;
    private FileStream? file;
    private MainGameManager? recorded;
    private bool battleMarked;

    /// <summary>Where the replays go; nothing is recorded without it.</summary>
    public ReplayFolder? Folder { get; set; }

    /// <summary>The recording under way, if any.</summary>
    public ReplayRecorder? Recorder => recorder;

    /// <summary>The file of the fight recorded now or last.</summary>
    public string? LastPath { get; private set; }

    /// <summary>The last fight's recording was written to its end (its report can be read).</summary>
    public bool LastFinished { get; private set; }

    /// <summary>The report of the fight recorded last, read from its file; null without one or when it cannot be read.</summary>
    public BattleReport? LastReport()
    {
        if (!LastFinished || LastPath is null) return null;
        try { return BattleReport.From(ReplayReader.ReadFile(LastPath)); }
        catch (ReplayException e)
        {
            World.Log.Write(LogLevel.Warning, $"replay: no report from {LastPath}: {e.Message}");
            return null;
        }
    }

    /// <summary>A recording that could not be made, for the log.</summary>
    public string? LastError { get; private set; }

    public const string BotName = "Bot";

    public static ReplayCapture? Of(World world) => world.Singletons.Get<ReplayCapture>();

    /// <summary>Records every fight of <paramref name="world"/> into <paramref name="folder"/>, on an object kept across scene loads.</summary>
    public static ReplayCapture Build(World world, ReplayFolder folder)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var _ = world.Enter();
        var o = world.CreateObject("Replay Capture");
        world.DontDestroyOnLoad(o);
        var capture = o.AddComponent<ReplayCapture>();
        capture.Folder = folder;
        return capture;
    }

    protected override void Awake() => World.Singletons.Set(this);

    protected override void LateUpdate()
    {
        var m = World.Singletons.Get<MainGameManager>();
        var state = m is null ? MainGameManager.PlayState.LOBBY : m.NetworkedPlayState;
        if (recorder is null)
        {
            if (m is not null && Folder is not null && state is MainGameManager.PlayState.PLAN or MainGameManager.PlayState.BattleTimer or MainGameManager.PlayState.BATTLE)
                Begin(m);
            return;
        }
        if (!ReferenceEquals(m, recorded) || state < MainGameManager.PlayState.PLAN)
        {
            End(ReplayResult.Abandoned);
            return;
        }
        if (!battleMarked && state >= MainGameManager.PlayState.BATTLE)
        {
            battleMarked = true;
            recorder.Mark(ReplayEventKind.BattleStart);
        }
        Guard(recorder.Update);
        if (state == MainGameManager.PlayState.END)
            End(m!.EndResult == EndGameResult.VictoryEnemyLeave ? ReplayResult.Abandoned : m.WinnerPlayerID == 1 ? ReplayResult.Side1Won : ReplayResult.Side0Won);
    }

    private void Begin(MainGameManager m)
    {
        var header = new ReplayHeader
        {
            GameVersion = World.Platform.AppInfo.Version,
            FightKind = KindText(m.GameType),
            MapId = m.MapID,
            MapName = LevelManager.MapNameByID(m.MapID),
            BattleSize = m.BattleSize,
            Fraction0 = (int)m.Player0Fraction,
            Fraction1 = (int)m.Player1Fraction,
            // A fight on one peer has no names in the match: the player's own, and the bot.
            Player0Name = m.Player0Name.Length > 0 || !m.IsSinglePeer ? m.Player0Name : World.Singletons.Get<Services.PlayerData>()?.PlayerName ?? "",
            Player1Name = m.Player1Name.Length > 0 || !m.IsSinglePeer ? m.Player1Name : BotName,
            Color0 = (int)(m.IsSinglePeer ? Korvas.Game.Match.MatchBattleState.Of(World).LocalPlayerColor : m.Player0Color),
            Color1 = (int)(m.IsSinglePeer ? m.AIcolor : m.Player1Color),
            RecordedBy = m.IsSinglePeer ? 0 : m.PlayerID == 1 ? 1 : 0,
            Date = DateTimeOffset.UtcNow,
        };
        try
        {
            file = Folder!.Create(header, out var path);
            recorder = new ReplayRecorder(World, file, header);
            LastPath = path;
            LastFinished = false;
            recorded = m;
            battleMarked = false;
            LastError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The fight goes on unrecorded; one failure per fight, not per frame.
            LastError = e.Message;
            World.Log.Write(LogLevel.Warning, $"replay: cannot record this fight: {e.Message}");
            recorded = m;
            Close();
        }
    }

    /// <summary>Ends the recording under way with <paramref name="result"/> (a simulation called a draw).</summary>
    public void Stop(ReplayResult result)
    {
        if (recorder is not null) End(result);
    }

    private void End(ReplayResult result)
    {
        if (recorder is not null) Guard(() => recorder.Finish(result));
        LastFinished = recorder is { IsFinished: true };
        Close();
        if (Folder is not null)
        {
            try { Folder.Prune(spare: LastPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { World.Log.Write(LogLevel.Warning, $"replay: pruning failed: {e.Message}"); }
        }
    }

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk ends the recording, not the fight: what was written stays readable.
            LastError = e.Message;
            World.Log.Write(LogLevel.Warning, $"replay: recording stopped: {e.Message}");
            Close();
        }
    }

    private void Close()
    {
        recorder?.Dispose();
        recorder = null;
        file?.Dispose();
        file = null;
    }

    protected override void OnDestroy()
    {
        Close();
        World.Singletons.Remove(this);
    }

    /// <summary>The fight kind as the header and file names spell it.</summary>
    public static string KindText(GameLauncher.GameType type) => type switch
    {
        GameLauncher.GameType.Fast => "fast",
        GameLauncher.GameType.FastRematch => "rematch",
        GameLauncher.GameType.Rating => "rating",
        GameLauncher.GameType.Friend => "friend",
        GameLauncher.GameType.Single => "training",
        GameLauncher.GameType.Campaign => "campaign",
        GameLauncher.GameType.Castle => "castle",
        _ => "fight",
    };
}
