using System.Numerics;
using Korvas.Engine.Audio;
using Korvas.Game.Content;
using Korvas.Game.Sound;
using Korvas.Game.Squads;
using Korvas.Game.Tests.Squads;

namespace Korvas.Game.Tests.Sound;

public class TwoPeerSoundsTests
{
    private static SoundSystem Hear(BattlePeer peer)
    {
        var paths = new ContentPaths();
        var bank = SoundBankLoader.Load(paths.Resolve("sounds/sounds.json"), null, new List<string>());
        return peer.Run(() =>
        {
            var s = SoundSystem.Of(peer.World);
            s.Bank = bank;
            s.Output = new BufferSoundOutput();
            BattleSounds.Attach(peer.World);
            return s;
        });
    }

    private static MultiplayerSquadHolder Copy(BattlePeer peer, MultiplayerSquadHolder original) =>
        peer.Run(() => peer.Runner.TryFindObject(original.Object.Id, out var o) ? o.GetComponent<MultiplayerSquadHolder>()! : null!);

    /// <summary>
    /// A squad of each player's meets in melee: both peers hear the clash (each through its own
    /// soldiers' opponents), and the joiner hears the master's shields and losses, which the master
    /// decided, as the master's kind of soldier (the joiner's copies were never set up from their data).
    /// </summary>
    [Fact]
    public void Both_peers_hear_the_melee_and_what_the_other_player_decided()
    {
        using var battle = new TwoPeerBattle();
        var master = Hear(battle.Master);
        var joiner = Hear(battle.Joiner);
        var mine = battle.Master.CreateSquad(131, new Vector3(8, 0, 0)); // 8 horsemen
        var theirs = battle.Joiner.CreateSquad(101, new Vector3(-6, 0, 0));
        var shieldBearers = battle.Master.CreateSquad(101, new Vector3(40, 0, 40));
        battle.Step(1.0);
        battle.BeginBattle();
        battle.Step(0.5);
        var theirsOnMaster = Copy(battle.Master, theirs);
        var mineOnJoiner = Copy(battle.Joiner, mine);
        battle.Master.Run(() => Assert.True(SquadOrder.AttackSquad(theirsOnMaster.SceneObject).Apply(mine)));
        battle.Joiner.Run(() => Assert.True(SquadOrder.AttackSquad(mineOnJoiner.SceneObject).Apply(theirs)));
        // Each peer hears the clash of its own squad in it.
        Assert.True(battle.StepUntil(() => master.RaisedOf(SoundCues.MeleeHorseman) > 0 && joiner.RaisedOf(SoundCues.MeleeSwordsman) > 0, 30),
            $"melee heard: master {master.RaisedOf(SoundCues.MeleeHorseman)}, joiner {joiner.RaisedOf(SoundCues.MeleeSwordsman)}");

        long deathsBefore = joiner.RaisedOf(SoundCues.DeathHorseman);
        battle.Master.Run(() =>
        {
            shieldBearers.Shields.IsShieldRaised = true;
            mine.Soldiers[0].DestroySoldier();
        });
        Assert.True(battle.StepUntil(() => joiner.RaisedOf(SoundCues.ShieldsUp) > 0 && joiner.RaisedOf(SoundCues.DeathHorseman) > deathsBefore, 3),
            $"the joiner heard shields {joiner.RaisedOf(SoundCues.ShieldsUp)}, horsemen falling {joiner.RaisedOf(SoundCues.DeathHorseman) - deathsBefore}");
    }
}
