/*
 * Builds a headless campaign for tests on top of a TrainingWorld. The constructor installs mission
 * content and, if asked, stored progress, then puts the three campaign components on one scene
 * object. A test starts a mission with Play, acts on the armies through Squads and Wipe, and
 * returns to the menu with Leave before it plays again. State, Manager and Stored read through to
 * the wrapped world on each call, so they follow the match as it is stepped. Dispose ends that
 * world.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Armies;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Meta;
using Korvas.Game.Services;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Campaign;

/// <summary>A headless training world with the campaign's managers and a small campaign of its own.</summary>
internal sealed class CampaignWorld : IDisposable
{
    /// <summary>
    /// The leading number is the step's own id, not its place in a mission. Progress counts places:
    /// Place has id 6, yet as the sole step of the second mission it is expected at 0, and doing it
    /// moves the count to 1.
    /// </summary>
    public static readonly TutorialStepModel TapOwn = new(1, "select", TutorialManager.TutorialEventType.TapOwnSquad);
    public static readonly TutorialStepModel Move = new(2, "move", TutorialManager.TutorialEventType.TapGround);
    public static readonly TutorialStepModel Attack = new(3, "attack", TutorialManager.TutorialEventType.TapEnemySquad);
    public static readonly TutorialStepModel Place = new(6, "place", TutorialManager.TutorialEventType.SpawnOwnSquad);

    /// <summary>
    /// A stored value of 0 means that no progress is written at all. Any other value is a
    /// MissionID, such as 20, and not a list index.
    /// </summary>
    public CampaignWorld(int seed = 5, int stored = 0, IReadOnlyList<CampaignMissionParam>? missions = null)
    {
        Game = new TrainingWorld(seed, throwOnError: true);
        // Content and stored progress go in before the components are added, so both can be read
        // from the components' first moment.
        Game.World.Singletons.Set(new CampaignContent(missions ?? DefaultMissions(), new Dictionary<int, TutorialStepModel>()));
        if (stored != 0) Prefs.SetInt(PlayerPrefsManager.Keys.CampaignCurrentMission, stored);
        Game.World.Run(() =>
        {
            var o = Game.World.CreateObject("Campaign", Game.World.Scenes.ActiveScene);
            Controller = o.AddComponent<CampaignController>();
            Battle = o.AddComponent<CampaignBattleController>();
            Tutorial = o.AddComponent<TutorialManager>();
        });
        // Gives the new components a short run before a test touches them.
        Game.World.Step(0.05);
    }

    /// <summary>
    /// The ids 10, 20 and 60 differ from the list indexes 0, 1 and 2, so a mix-up of the two shows
    /// up in a test. Squads and positions pair up by index: in the first mission squad 121 stands
    /// at (75, 0, -12). The last mission names no tutorial steps and leaves AICanMove at its
    /// default, false.
    /// </summary>
    public static IReadOnlyList<CampaignMissionParam> DefaultMissions() => new[]
    {
        new CampaignMissionParam
        {
            MissionID = 10, Map = 0, MissionName = "First", Description = "hold the road", TutorialSteps = new[] { TapOwn, Move, Attack },
            PlayerCanSpawn = false, PlayerFraction = FightData.Fraction.Rome, PlayerSide = FightData.SpawnSide.Bottom, PlayerSpawnArmySize = 4,
            PlayerSquads = new[] { 101, 121 }, PlayerSquadsPosition = new[] { new Vector3(70, 0, 12), new Vector3(75, 0, -12) },
            AICanMove = false, AIFraction = FightData.Fraction.Barbarians, AISide = FightData.SpawnSide.Top,
            EnemySquads = new[] { 301 }, EnemySquadsPosition = new[] { new Vector3(-20, 0, 0) },
        },
        new CampaignMissionParam
        {
            MissionID = 20, Map = 1, MissionName = "Second", TutorialSteps = new[] { Place },
            PlayerCanSpawn = true, PlayerFraction = FightData.Fraction.Sparta, PlayerSide = FightData.SpawnSide.Top, PlayerSpawnArmySize = 7,
            AICanMove = true, AIFraction = FightData.Fraction.Rome, AISide = FightData.SpawnSide.Bottom,
            EnemySquads = new[] { 101, 101 }, EnemySquadsPosition = new[] { new Vector3(80, 0, 10), new Vector3(80, 0, -10) },
        },
        new CampaignMissionParam
        {
            MissionID = 60, Map = 0, MissionName = "Last", PlayerCanSpawn = true, PlayerFraction = FightData.Fraction.Rome,
            PlayerSide = FightData.SpawnSide.Bottom, PlayerSpawnArmySize = 5, AIFraction = FightData.Fraction.Barbarians,
            AISide = FightData.SpawnSide.Top, EnemySquads = new[] { 301 }, EnemySquadsPosition = new[] { new Vector3(-80, 0, 0) },
        },
    };

    public TrainingWorld Game { get; }
    public World World => Game.World;
    /// <summary>
    /// Assigned inside the constructor's Run callback, which the compiler can't follow, hence the
    /// null-forgiving start value. The same holds for the two properties below.
    /// </summary>
    public CampaignController Controller { get; private set; } = null!;
    public CampaignBattleController Battle { get; private set; } = null!;
    public TutorialManager Tutorial { get; private set; } = null!;
    public PlayerPrefsManager Prefs => PlayerPrefsManager.Of(Game.World);
    public int Stored => Prefs.GetInt(PlayerPrefsManager.Keys.CampaignCurrentMission);
    public MainGameManager.PlayState State => Game.State;
    /// <summary>
    /// Null while no match is open; Play and Leave both wait on this.
    /// </summary>
    public MainGameManager? Manager => Game.Manager;

    /// <summary>
    /// Same order as MissionsList, so an index here matches the one given to Play.
    /// </summary>
    public CampaignController.MissionState[] States => Controller.MissionsList.Select(m => m.State).ToArray();

    /// <summary>Starts mission <paramref name="index"/> of the list and steps until its plan phase is set up.</summary>
    public void Play(int index)
    {
        // The index is a place in the list: Play(1) starts the mission with id 20.
        World.Run(() => Controller.StartMission(Controller.MissionsList[index].MissionParam));
        // The null check comes first, so State is read only once a match exists. The comparison
        // uses the order of the enum and also accepts a phase later than PLAN, so a test that
        // needs PLAN itself must assert it.
        Assert.True(World.StepUntil(() => Manager is not null && State >= MainGameManager.PlayState.PLAN, 10), "the mission never reached its plan phase");
        // Reaching the phase isn't enough, because the battle controller sets up after a delay;
        // the extra 0.1 s steps past its end.
        World.Step(CampaignBattleController.SetupDelaySeconds + 0.1);
    }

    /// <summary>
    /// Returns a new list, so squads may fall while a caller loops over it.
    /// </summary>
    public List<MultiplayerSquadHolder> Squads(bool ai) => Game.Squads().Where(h => h.AISquad == ai).ToList();

    /// <summary>Every soldier of one side falls.</summary>
    public void Wipe(bool ai) => World.Run(() =>
    {
        // The soldiers are copied with ToArray because destroying one shrinks the squad's own list
        // during the loop.
        foreach (var h in Squads(ai))
            foreach (var s in h.Soldiers.ToArray()) s.DestroySoldier();
    });

    /// <summary>Back to the menu the way the end screen leaves a fight.</summary>
    public void Leave()
    {
        // Without a LevelManager no routine starts, and the wait below then passes only if no
        // match is open.
        World.Run(() => { if (LevelManager.Instance is { } l) l.StartRoutine(l.GoFromBattleToLobby()); });
        Assert.True(World.StepUntil(() => Manager is null, 10), "the match never closed");
        // Lets the lobby settle for half a second after the manager is gone, so that another Play
        // can follow.
        World.Step(0.5);
    }

    public void Dispose() => Game.Dispose();
}
