using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Audio;
using Korvas.Engine.Input;
using Korvas.Game.Content;
using Korvas.Game.Sound;
using Korvas.Game.Squads;
using Korvas.Game.Tests.Combat;

namespace Korvas.Game.Tests.Sound;

public class BattleSoundsTests
{
    private static SoundBank ContentBank(bool music = false)
    {
        var paths = new ContentPaths();
        var problems = new List<string>();
        var bank = SoundBankLoader.Load(paths.Resolve("sounds/sounds.json"), music ? paths.Resolve("music/music.json") : null, problems);
        Assert.Empty(problems);
        return bank;
    }

    [Fact]
    public void The_bank_in_content_has_every_sound_the_game_raises_and_both_pieces()
    {
        var bank = ContentBank(music: true);
        Assert.All(SoundCues.Effects, name => Assert.NotNull(bank.Cue(name)));
        Assert.NotNull(bank.Piece(SoundCues.MenuMusic));
        Assert.Equal(2, bank.Piece(SoundCues.BattleMusic)!.Layers.Count);
        // Made by us, not silence: every variant has sound in it.
        Assert.All(bank.Cues, c => Assert.All(c.Variants, v => Assert.True(v.Samples.Max(MathF.Abs) > 0.5f, c.Name)));
    }

    /// <summary>
    /// Two squads of swordsmen march at each other across the field, heard through the offline
    /// mixer from a camera standing off to one side: silence while they march, the clash once the
    /// lines meet, never a clipped sample, and the fight in the ear on its side of the screen. Half
    /// way through the fight the camera crosses to the other side and the fight crosses ears.
    /// </summary>
    [Fact]
    public void A_fight_is_heard_when_the_lines_meet_unclipped_and_on_its_side_of_the_screen()
    {
        using var f = new CombatField(5);
        var world = f.World;
        var output = new BufferSoundOutput();
        var sound = world.Run(() =>
        {
            var s = SoundSystem.Of(world);
            s.Bank = ContentBank();
            s.Output = output;
            BattleSounds.Attach(world);
            return s;
        });
        var camera = world.Run(() => world.CreateObject("camera").AddComponent<Camera>());
        void LookFrom(float x) => world.Run(() =>
        {
            // 30 m up and 45 m back from the field's centre line, looking straight down the front at 40° down.
            camera.Transform.Position = new Vector3(x, 30f, 45f);
            camera.Transform.Rotation = Facing.LookRotation(new Vector3(0f, -30f, -45f));
            sound.Listener.Set(camera.Transform.Position, camera.Transform.Right);
        });
        LookFrom(30f);

        var mine = f.Squad(101, new Vector3(35, 0, 0));
        var theirs = f.Squad(101, new Vector3(-35, 0, 0), bot: true);
        f.Begin();
        f.Peer.Run(() =>
        {
            Assert.True(SquadOrder.AttackSquad(theirs.SceneObject).Apply(mine));
            Assert.True(SquadOrder.AttackSquad(mine.SceneObject).Apply(theirs));
        });
        var battles = BattleSounds.Find(world)!;
        // The battle timer's three drum beats come first; the march is heard after them.
        double marchFrom = output.Seconds + 3.2;
        Assert.True(f.StepUntil(() => battles.Fighting > 0, 60), "the lines never met");
        double contact = output.Seconds;
        Assert.True(contact - marchFrom > 3, $"contact after only {contact - marchFrom:0.0} s of marching");
        int peakVoices = 0;
        void Fight(double seconds) => f.StepUntil(() => { peakVoices = Math.Max(peakVoices, sound.Mixer.ActiveVoices); return false; }, seconds);
        Fight(3);
        double crossAt = output.Seconds;
        var fightAt = world.Run(() => (mine.Transform.Position + theirs.Transform.Position) / 2);
        var screenAt = world.Run(() => camera.WorldToScreenPoint(fightAt));
        LookFrom(-30f);
        Fight(2);
        var crossedScreenAt = world.Run(() => camera.WorldToScreenPoint(fightAt));

        var march = output.Measure(marchFrom, contact - 0.3);
        var fight = output.Measure(contact + 0.3, crossAt);
        var crossed = output.Measure(crossAt + 0.3, output.Seconds);
        Assert.True(march.Rms < 0.002f, $"marching: rms {march.Rms}");
        Assert.True(fight.Rms > 0.02f && crossed.Rms > 0.02f, $"fighting: rms {fight.Rms}, then {crossed.Rms}");
        Assert.True(output.Measure(0, output.Seconds).Peak < 1f, "clipped");

        // Which ear should have it is read off the screen, as the player sees it.
        float half = world.Run(() => camera.PixelSize.X / 2);
        Assert.True((screenAt.X - half) * (crossedScreenAt.X - half) < 0, "the camera should have crossed the fight");
        Assert.True(fight.Balance * MathF.Sign(screenAt.X - half) > 0.2f, $"fight at screen x {screenAt.X:0}, balance {fight.Balance}");
        Assert.True(crossed.Balance * MathF.Sign(crossedScreenAt.X - half) > 0.2f, $"fight at screen x {crossedScreenAt.X:0}, balance {crossed.Balance}");
        // Two squads at grips are a handful of voices, not one a soldier.
        int soldiers = mine.soldiersNumber + theirs.soldiersNumber;
        Assert.InRange(peakVoices, 1, Math.Min(12, soldiers / 2));
        Assert.Equal(0, world.ErrorCount);
    }
}
