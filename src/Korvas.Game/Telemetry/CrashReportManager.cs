using Korvas.Engine;

namespace Korvas.Game.Telemetry;

/// <summary>
/// Non-fatal error reports of one world under fixed names. Reports are kept in a bounded recent
/// list and handed to <see cref="Sink"/>; without a sink they are logged as warnings.
/// </summary>
public sealed class CrashReportManager
{
    public enum Error
    {
        BackendFailDependency,
        FailAuth, FailAuthCancelled, FailAuthFaulted, SuccessAuthButNoUser,
        RemoteSetDefaults,
        GetGeneralDataFailRegions,
        GetUserDataFailNewUser, GetUserDataFailNotNewUser, GetUserDataNoNewUser,
        NoLocalPlayer,
        NoInternetConnectionOnStart,
        RatingJoinFailGameID, RatingJoinFailFind, RatingJoinFailClientExist, RatingJoinFailClientError,
        RatingCreateFail,
        NetworkShutdownWithNullRunner, NetworkShutdownWithAlreadyShutdown,
        BattlePlanStateNoSpawnPlace, BattlePlanStateNoBattleCamera,
    }

    public const int RecentCapacity = 256;

    private readonly World world;
    private readonly RecentList recent = new(RecentCapacity);

    private CrashReportManager(World world) => this.world = world;

    /// <summary>The current world's reporter, created on first use.</summary>
    public static CrashReportManager Instance => Of(World.Require());

    public static CrashReportManager Of(World world) => PerWorld.Get(world, w => new CrashReportManager(w));

    public ICrashReportSink? Sink { get; set; }

    /// <summary>The latest report texts, oldest first.</summary>
    public IReadOnlyList<string> Recent => recent.Snapshot();

    public int FailedCount { get; private set; }

    /// <summary>The report text is the error's name, a comma and a space, and the extra text.</summary>
    public static string FormatReport(Error error, string? extra) => $"{error}, {extra}";

    public void SendError(Error error, string? extra = "")
    {
        string text = FormatReport(error, extra);
        recent.Add(text);
        var sink = Sink;
        if (sink is null)
        {
            world.Log.Write(LogLevel.Warning, $"error report: {text}");
            return;
        }
        try { sink.RecordError(text); }
        catch (Exception e)
        {
            FailedCount++;
            world.Log.Write(LogLevel.Warning, $"error report '{text}' was not sent: {e.Message}");
        }
    }
}
