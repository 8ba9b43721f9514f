using Korvas.Game.Content;

namespace Korvas.Game.Match;

/// <summary>
/// What squads and soldiers need from the match they fight in. By default it is read from the
/// world's match manager (<see cref="MatchBattleState"/>); a world may register its own in its singletons.
/// </summary>
public interface IBattleMatch
{
    /// <summary>The play state is the battle itself (not the plan phase or the battle timer).</summary>
    bool IsBattlePhase { get; }

    /// <summary>The plan phase has handed over to the battle timer (or later): squads made now join at once.</summary>
    bool IsPlanOver { get; }

    /// <summary>One peer runs both armies (training and campaign fights; the bot is player 1).</summary>
    bool IsSinglePeer { get; }

    SoldierColorList.SoldierColor Player0Color { get; }
    SoldierColorList.SoldierColor Player1Color { get; }
    SoldierColorList.SoldierColor AIcolor { get; }

    /// <summary>The local player's own army colour (used for his squads in single-peer fights).</summary>
    SoldierColorList.SoldierColor LocalPlayerColor { get; }

    /// <summary>Changes the live squad count of player 0 or 1 by <paramref name="delta"/>.</summary>
    void ChangeSquadsCount(int player, int delta);

    /// <summary>The winner is decided: nobody may fall any more, so the result stays what the end screen shows.</summary>
    bool IsMatchOver => false;
}
