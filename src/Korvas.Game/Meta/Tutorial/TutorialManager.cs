using Korvas.Engine;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Meta;

/// <summary>
/// Follows the tutorial steps of the mission being played: the step panel shows the expected
/// step's hint until the player does what it asks, then the next one.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    public enum TutorialEventType { SpawnOwnSquad = 0, TapGround = 1, TapOwnSquad = 2, TapEnemySquad = 3, FormationTight = 4, AttackedNotFront = 5 }

    /// <summary>Stored as the campaign's progress once the last tutorial mission is won.</summary>
    public const int CompletedMission = 70;

    private TutorialStepModel[] currentSteps = Array.Empty<TutorialStepModel>();

    public static TutorialManager? Instance => World.Current?.Singletons.Get<TutorialManager>();

    public IReadOnlyList<TutorialStepModel> CurrentSteps => currentSteps;

    /// <summary>Index of the step expected next; equal to the number of steps once all are done.</summary>
    public int ExpectedEventID { get; private set; }

    /// <summary>The hint of the expected step, or null when none is expected.</summary>
    public string? ExpectedStepText => ExpectedEventID < currentSteps.Length ? currentSteps[ExpectedEventID].Description : null;

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy() => World.Singletons.Remove(this);

    public void SetupAtStart(IReadOnlyList<TutorialStepModel>? steps)
    {
        currentSteps = steps?.ToArray() ?? Array.Empty<TutorialStepModel>();
        ExpectedEventID = 0;
    }

    public void TutorialEvent(TutorialEventType eventType)
    {
        var view = World.Current?.Singletons.Get<ICampaignBattleView>();
        // The player's first action ends the mission's introduction.
        if (ExpectedEventID == 0) view?.HideMissionDesc();
        if (currentSteps.Length == 0 || ExpectedEventID >= currentSteps.Length) return;
        if (currentSteps[ExpectedEventID].Type != eventType) return;
        ExpectedEventID++;
        if (ExpectedEventID == currentSteps.Length) view?.HideSteps();
        else view?.SetStepText(currentSteps[ExpectedEventID].Description);
    }

    /// <summary>The tutorial has been started on this device.</summary>
    public bool TutorialShown() => PlayerPrefsManager.Of(World).GetPlayerPrefsAsBool(PlayerPrefsManager.Keys.isTutorialStartShown);

    public void SetTutorialCompleted() => StoreCompleted(World);

    internal static void StoreCompleted(World world)
    {
        var prefs = PlayerPrefsManager.Of(world);
        prefs.SetInt(PlayerPrefsManager.Keys.CampaignCurrentMission, CompletedMission);
        // Progress must survive the game being closed right after the win.
        world.Platform.DeviceStore.Save();
        AnalyticsWrapper.Of(world).CustomEvent(AnalyticsWrapper.Events.TutorialCompleted);
        SecondAnalytics.Of(world).TutorialStep(-2);
    }
}
