using System.Collections;
using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Events;
using Korvas.Game.Match;

namespace Korvas.Game.Bot;

/// <summary>Builds the bot's army for a training fight when the plan phase begins.</summary>
public sealed class SinglePlayerAISpawn : Behaviour
{
    public const double SpawnDelaySeconds = 0.1;

    public static SinglePlayerAISpawn? Instance => World.Current?.Singletons.Get<SinglePlayerAISpawn>();

    /// <summary>Squads the last bot army asked for (-1 before any).</summary>
    public int LastArmySize { get; private set; } = -1;

    protected override void Awake() => World.Singletons.Set(this);

    protected override void Start() => EventManager.Of(World).RoomToPlanSwitched.Subscribe(this, SpawnAISquads);

    /// <summary>Only in a single-peer training fight; campaign missions place their own enemies.</summary>
    public void SpawnAISquads()
    {
        if (MainGameManager.Instance is not { IsSinglePeer: true } m || m.GameType != GameLauncher.GameType.Single) return;
        StartRoutine(StartSpawn());
    }

    public IEnumerator StartSpawn()
    {
        yield return Wait.Seconds(SpawnDelaySeconds);
        var m = MainGameManager.Instance;
        var maker = World.Singletons.Get<IArmyMaker>();
        var spawner = World.Singletons.Get<ISquadSpawner>();
        if (m is null || maker is null || spawner is null)
        {
            World.Log.Write(LogLevel.Error, "bot army: no match, army maker or squad spawner");
            yield break;
        }
        var army = maker.CreateArmy(m.BattleSize, m.Player1Fraction, m.Player1Side);
        LastArmySize = army.Count;
        foreach (var squad in army) spawner.CreateSquad(new Vector3(squad.Position.X, 0, squad.Position.Y), squad.SquadID, true);
    }
}
