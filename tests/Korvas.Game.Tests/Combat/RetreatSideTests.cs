using System.Numerics;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Combat;

public class RetreatSideTests
{
    [Theory]
    [InlineData(true, FightData.SpawnSide.Top, 0, false, FightData.SpawnSide.Top)]      // training: the human's side
    [InlineData(true, FightData.SpawnSide.Top, 0, true, FightData.SpawnSide.Bottom)]    // training: the bot takes the other
    [InlineData(false, FightData.SpawnSide.Top, 1, false, FightData.SpawnSide.Bottom)]  // network: the local player's (player 1 on Bottom)
    [InlineData(false, FightData.SpawnSide.Bottom, 0, false, FightData.SpawnSide.Bottom)]
    public void A_surrendered_squad_retreats_to_its_armys_side_as_the_match_tells(bool training, FightData.SpawnSide player0Side, int playerID, bool bot, FightData.SpawnSide expected)
    {
        using var field = new CombatField(5);
        // Standing on the wrong half on purpose: the match, not the position, decides.
        var squad = field.Squad(101, new Vector3(expected == FightData.SpawnSide.Bottom ? -30 : 30, 0, 0), bot);
        field.Peer.Run(() =>
        {
            var m = field.World.CreateObject("MainGameManager").AddComponent<Korvas.Game.Match.MainGameManager>();
            m.GameMode = training ? Korvas.Net.GameMode.Single : Korvas.Net.GameMode.Shared;
            m.Player0Side = player0Side;
            m.Player1Side = player0Side == FightData.SpawnSide.Bottom ? FightData.SpawnSide.Top : FightData.SpawnSide.Bottom;
            m.PlayerID = playerID;
        });
        Assert.Equal(expected, field.Peer.Run(() => squad.Surrender.RetreatSide()));
    }
}
