using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Bot;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Squads;
using Korvas.Net;

namespace Korvas.Game.Armies;

/// <summary>
/// Creates squads and their soldiers on the network for the local player: from the army panel,
/// the automatic army, the bot's army and campaign missions alike.
/// </summary>
public sealed class SquadSpawner : Behaviour, ISquadSpawner
{
    /// <summary>Template of the squad object (a squad with its controller).</summary>
    public string SquadTemplate = SquadTemplates.SquadTemplate;

    public static SquadSpawner? Instance => World.Current?.Singletons.Get<SquadSpawner>();

    /// <summary>Squads refused because their kind is not in the catalogue or no session runs.</summary>
    public int RefusedSquads { get; private set; }

    protected override void Awake()
    {
        World.Singletons.Set(this);
        World.Singletons.Set<ISquadSpawner>(this);
    }

    protected override void OnDestroy()
    {
        World.Singletons.Remove(this);
        World.Singletons.Remove<ISquadSpawner>(this);
    }

    void ISquadSpawner.CreateSquad(Vector3 squadSpawnPosition, int squadID, bool isAI) => CreateSquad(squadSpawnPosition, squadID, isAI);

    /// <summary>One squad of kind <paramref name="squadID"/> with all its soldiers, facing the centre line; null when refused.</summary>
    public MultiplayerSquadHolder? CreateSquad(Vector3 squadSpawnPosition, int squadID, bool isAI)
    {
        var fight = FightData.Instance;
        var runner = Runner();
        if (fight is null || runner is not { IsRunning: true })
        {
            Refuse($"squad {squadID}: no {(fight is null ? "squad catalogue" : "session")}");
            return null;
        }
        if (!fight.Contains(squadID))
        {
            Refuse($"squad {squadID} is not in the squad catalogue");
            return null;
        }
        var squadData = fight.SquadMaker(squadID);
        var facing = Facing.Yaw(squadSpawnPosition.X > 0 ? -90f : 90f);
        MultiplayerSquadHolder? squadHolder = null;
        runner.Spawn(SquadTemplate, squadSpawnPosition, facing, runner.LocalPlayer, (_, o) =>
        {
            o.SceneObject.Name = "squad_" + squadData.SquadName + "_player" + runner.LocalPlayer.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            squadHolder = o.GetComponent<MultiplayerSquadHolder>()!;
            squadHolder.Setup(squadData, facing);
            var squad = o.GetComponent<Squad>()!;
            if (isAI)
            {
                squad.AISquad = true;
                squadHolder.AISquad = true;
                o.SceneObject.AddComponent<SinglePlayerAILogic>().SquadHolder = squadHolder;
            }
            squad.NetworkedSquadType = squadID;
        });
        if (squadHolder is null) return null;
        CreateSoldiers(squadHolder, squadSpawnPosition, squadData.SoldierTemplate, squadData);
        Korvas.Game.Armies.SoldiersExperienceManager.Instance?.AddSquad(squadHolder);
        return squadHolder;
    }

    /// <summary>The soldiers of a squad just created, in index order, each set up before it goes live.</summary>
    public void CreateSoldiers(MultiplayerSquadHolder squadHolder, Vector3 squadSpawnPosition, string soldierTemplate, SquadData squadData)
    {
        var runner = Runner()!;
        var match = MatchBattleState.Of(World);
        bool single = match.IsSinglePeer;
        bool ai = squadHolder.AISquad;
        var color = ai ? match.AIcolor : match.LocalPlayerColor;
        var facing = squadHolder.TargetRotation;
        float gamma = SquadFormation.Gamma(Facing.Forward(facing));
        int columns = Math.Max(1, squadHolder.Columns);
        int count = squadHolder.SoldiersNumber;
        for (int i = 0; i < count; i++)
        {
            int column = i % columns;
            int row = CalculateRowPosition(i, count, columns);
            var point = SoldierPositionAtCreate(columns, (column, row), gamma, squadSpawnPosition);
            int index = i;
            runner.Spawn(soldierTemplate, point, facing, runner.LocalPlayer, (_, o) =>
            {
                var soldier = o.GetComponent<Soldier>()!;
                if (single) soldier.SetArmy(ai, color);
                soldier.Setup(squadHolder, index, squadData);
            });
        }
    }

    /// <summary>Row of soldier <paramref name="index"/> in the spawn formation, numbered outward from the middle.</summary>
    public static int CalculateRowPosition(int index, int soldiersNumber, int columns)
    {
        if (columns < 1) columns = 1;
        int half = soldiersNumber / 2;
        int rem = half % columns;
        if (rem == 0)
            return index < half ? (half - index - 1) / columns + 1 : -((index - half) / columns) - 1;
        int split = half - rem;
        if (index < split) return (soldiersNumber - index) / columns / 2;
        if (index == split) return 0;
        return -(index / columns / 2);
    }

    /// <summary>Where a soldier is created: 1 m spacing both ways around the spawn point, turned by the heading.</summary>
    public static Vector3 SoldierPositionAtCreate(int columns, (int Column, int Row) soldierPosition, float gamma, Vector3 spawnPosition)
    {
        float dx = Math.Abs(soldierPosition.Column) - columns / 2 + 0.5f;
        int row = soldierPosition.Row;
        float dz = row >= 1 ? row - 0.5f : row <= -1 ? row + 0.5f : 0f;
        float g = gamma * (MathF.PI / 180f);
        float c = MathF.Cos(g), s = MathF.Sin(g);
        return new Vector3(spawnPosition.X + dx * c + dz * s, spawnPosition.Y, spawnPosition.Z + dz * c - dx * s);
    }

    private NetworkRunner? Runner() => MainGameManager.Instance?.Runner ?? World.GetSystem<NetworkRunner>();

    private void Refuse(string why)
    {
        RefusedSquads++;
        World.Log.Write(LogLevel.Error, "create squad refused: " + why);
    }
}
