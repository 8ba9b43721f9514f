using System.Globalization;
using Korvas.Engine;

namespace Korvas.Game.Services;

/// <summary>
/// The second analytics service, which takes tutorial progress markers. It is not started on the
/// desktop; the markers are kept here and logged, so the tutorial's progress can still be followed.
/// </summary>
public sealed class SecondAnalytics
{
    public const string LogLevelSetting = "error";

    private readonly World world;
    private readonly List<int> steps = new();

    private SecondAnalytics(World world) => this.world = world;

    public static SecondAnalytics Instance => Of(World.Require());

    public static SecondAnalytics Of(World world) => PerWorld.Get(world, w => new SecondAnalytics(w));

    public string UserId { get; private set; } = "";

    public IReadOnlyList<int> Steps => steps;

    public void Setup() => UserId = world.Singletons.Get<AuthManager>()?.Uid ?? "";

    /// <summary>-1 when the tutorial starts, -2 when it is completed, mission markers in between.</summary>
    public void TutorialStep(int step)
    {
        if (steps.Count == 256) steps.RemoveAt(0);
        steps.Add(step);
        world.Log.Write(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, "tutorial step {0}", step));
    }

    public void CustomEvent(string eventName) { }
}
