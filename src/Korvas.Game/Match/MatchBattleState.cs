using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Services;

namespace Korvas.Game.Match;

/// <summary>
/// The battle as the world's match manager and player data describe it. Used whenever no other
/// <see cref="IBattleMatch"/> is registered; reads the current manager each time, so it follows
/// rematches and new sessions.
/// </summary>
public sealed class MatchBattleState : IBattleMatch
{
    private readonly World world;

    private MatchBattleState(World world) => this.world = world;

    /// <summary>The registered battle state of the world, or the match manager's.</summary>
    public static IBattleMatch Of(World world)
    {
        var registered = world.Singletons.Get<IBattleMatch>();
        if (registered is not null) return registered;
        var own = world.Singletons.Get<MatchBattleState>();
        if (own is null) world.Singletons.Set(own = new MatchBattleState(world));
        return own;
    }

    private MainGameManager? Manager => world.Singletons.Get<MainGameManager>();

    public bool IsBattlePhase => Manager?.NetworkedPlayState == MainGameManager.PlayState.BATTLE;
    public bool IsPlanOver => Manager?.NetworkedPlayState is MainGameManager.PlayState.BattleTimer or MainGameManager.PlayState.BATTLE or MainGameManager.PlayState.END;
    public bool IsSinglePeer => Manager?.IsSinglePeer ?? false;
    public bool IsMatchOver => Manager?.NetworkedPlayState == MainGameManager.PlayState.END;
    public SoldierColorList.SoldierColor Player0Color => Manager?.Player0Color ?? SoldierColorList.SoldierColor.Red;
    public SoldierColorList.SoldierColor Player1Color => Manager?.Player1Color ?? SoldierColorList.SoldierColor.Lightblue;
    public SoldierColorList.SoldierColor AIcolor => Manager?.AIcolor ?? SoldierColorList.SoldierColor.Gray;
    public SoldierColorList.SoldierColor LocalPlayerColor => world.Singletons.Get<PlayerData>()?.SoldierColor ?? SoldierColorList.SoldierColor.Red;

    public void ChangeSquadsCount(int player, int delta)
    {
        if (Manager is not { } m) return;
        if (player == 0) m.Player0SquadsCount += delta;
        else if (player == 1) m.Player1SquadsCount += delta;
    }
}
