using Korvas.Desktop.Rendering.Battle;
using Korvas.Engine;
using Korvas.Game.Bot;
using Korvas.Game.Match;
using Korvas.Game.Squads;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Desktop.Startup;

/// <summary>
/// A bot plays this game's side of a networked fight: it taps ready in the plan phase (the automatic
/// army then stands) and gives every squad this game owns a bot commander aimed at the other
/// player's squads; during the battle the camera follows the front. Each new match (a rematch) is
/// played again.
/// </summary>
public sealed class NetworkAutopilot(World world)
{
    private readonly FrontFollower follower = new(world, static squad => squad.Object is { HasStateAuthority: true });
    private MainGameManager? readied;
    private MainGameManager? commanded;

    /// <summary>Call once a frame on the world's thread.</summary>
    public void Step()
    {
        var m = MainGameManager.Instance;
        if (m is null) return;
        var state = CurrentPlayState;
        // Only once the plan phase offers the ready button: a campaign mission sets itself up first.
        if (state == PlayState.PLAN && !ReferenceEquals(readied, m) && PlanStateController.Instance is { } plan && plan.IsShown(PlanPanel.ReadyButton))
        {
            plan.PlayerReadyToBattle();
            readied = m;
        }
        if (state is PlayState.BattleTimer or PlayState.BATTLE && !ReferenceEquals(commanded, m) && Command(state == PlayState.BATTLE) > 0)
            commanded = m;
        if (state == PlayState.BATTLE) follower.Step(world.Time.DeltaTime);
    }

    private int Command(bool battleBegun)
    {
        int n = 0;
        foreach (var holder in world.FindObjectsOfType<MultiplayerSquadHolder>())
        {
            if (holder.Object is not { HasStateAuthority: true } || holder.GetComponent<SinglePlayerAILogic>() is not null) continue;
            var logic = holder.SceneObject.AddComponent<SinglePlayerAILogic>();
            logic.SquadHolder = holder;
            logic.CommandsPlayerSide = true;
            logic.IsEnemy = other => other.Object is { HasStateAuthority: false };
            // The commander learns the enemy when the battle begins; one that comes later looks now.
            if (battleBegun) logic.SetupAtStart();
            n++;
        }
        return n;
    }
}
