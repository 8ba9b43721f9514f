using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Audio;
using Korvas.Engine.Input;
using Korvas.Game.Armies;
using Korvas.Game.Bot;
using Korvas.Game.Content;
using Korvas.Game.Match;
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
    public void The_click_cue_is_the_one_the_engine_buttons_play() =>
        Assert.Equal(Korvas.Engine.UI.Button.DefaultClickSound, SoundCues.Click);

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

    /// <summary>A training fight's phases as the player hears them: menu music, the battle piece in the plan, three drum beats, the start, the victory.</summary>
    [Fact]
    public void A_training_fight_is_heard_through_its_phases()
    {
        using var game = new Korvas.Game.Armies.TrainingWorld(seed: 11, throwOnError: true);
        var world = game.World;
        var sound = world.Run(() =>
        {
            var s = SoundSystem.Of(world);
            s.Bank = ContentBank(music: true);
            s.Output = new BufferSoundOutput();
            BattleSounds.Attach(world);
            return s;
        });
        Assert.Equal(SoundCues.MenuMusic, sound.Music.Current?.Name);
        world.Run(() => _ = game.Launcher.StartSinglePlayerFight(fromMainView: true));
        Assert.True(world.StepUntil(() => game.State == MainGameManager.PlayState.PLAN, 10));
        Assert.True(world.StepUntil(() => Korvas.Game.Bot.SinglePlayerAISpawn.Instance?.LastArmySize > 0, 1));
        Assert.Equal(SoundCues.BattleMusic, sound.Music.Current?.Name);
        Assert.Equal(0, sound.RaisedOf(SoundCues.Countdown));

        world.Run(() => game.Plan.PlayerReadyToBattle());
        Assert.True(world.StepUntil(() => game.State == MainGameManager.PlayState.BATTLE, 3.5));
        world.Step(0.1);
        Assert.Equal((3L, 1L), (sound.RaisedOf(SoundCues.Countdown), sound.RaisedOf(SoundCues.BattleStart)));

        var bot = game.Squads().Where(h => h.AISquad).ToList();
        world.Run(() =>
        {
            foreach (var h in bot)
                foreach (var s in h.Soldiers.ToArray()) s.DestroySoldier();
        });
        Assert.True(world.StepUntil(() => sound.RaisedOf(SoundCues.Victory) > 0, 3));
        Assert.Equal(0, sound.RaisedOf(SoundCues.Defeat));
        Assert.Equal(0f, sound.Music.Intensity);
    }

    public static TheoryData<string, string> Deeds => new()
    {
        { "shields up", SoundCues.ShieldsUp },
        { "surrender", SoundCues.Surrender },
        { "a soldier falls", SoundCues.DeathSwordsman },
        { "horsemen ride", SoundCues.Hooves },
        { "horsemen charge", SoundCues.Charge },
        { "archers loose a volley", SoundCues.Volley },
        { "arrows land", SoundCues.ArrowGround },
        { "a toast", SoundCues.Toast },
        { "a button", SoundCues.Click },
        { "a rematch offer", SoundCues.RematchOffer },
    };

    /// <summary>What a squad or the interface does is heard as its own sound, and only that.</summary>
    [Theory]
    [MemberData(nameof(Deeds))]
    public void A_deed_is_heard_as_its_sound(string deed, string cue)
    {
        using var f = new CombatField(9);
        var world = f.World;
        var sound = world.Run(() =>
        {
            var s = SoundSystem.Of(world);
            s.Bank = ContentBank();
            s.Output = new BufferSoundOutput();
            BattleSounds.Attach(world);
            return s;
        });
        bool horses = deed.StartsWith("horsemen", StringComparison.Ordinal);
        bool archers = deed.Contains("arrow") || deed.Contains("volley");
        var mine = f.Squad(horses ? 131 : archers ? 121 : 101, new Vector3(40, 0, 0));
        var theirs = f.Squad(101, new Vector3(-40, 0, 0), bot: true);
        f.Begin();
        f.Step(1);
        long before = sound.RaisedOf(cue);
        f.Peer.Run(() =>
        {
            switch (deed)
            {
                case "shields up": mine.Shields.IsShieldRaised = true; break;
                case "surrender": mine.Surrender.RpcSetSurrender(); break;
                case "a soldier falls": mine.Soldiers[0].SoldierCombat.Kill(KillCause.Melee); break;
                case "horsemen ride": Assert.True(SquadOrder.MoveTo(new Vector3(0, 0, 30)).Apply(mine)); break;
                case "horsemen charge": Assert.True(SquadOrder.AttackSquad(theirs.SceneObject).Apply(mine)); break;
                case "a toast": Korvas.Game.Services.InGameMessagesHelper.Of(world).ShowMessage("hello", 2); break;
                case "a rematch offer": world.CreateObject("rematch").AddComponent<Korvas.Game.Ui.Screens.RematchButton>().ShowOffer(); break;
                case "a button":
                    var b = world.CreateObject("button").AddComponent<Korvas.Engine.UI.Button>();
                    b.Press();
                    break;
                default: Assert.True(SquadOrder.AttackSquad(theirs.SceneObject).Apply(mine)); break;
            }
        });
        Assert.True(f.StepUntil(() => sound.RaisedOf(cue) > before, 20), $"{deed}: no {cue}");
        // Nothing else a squad does was heard: a deed is not mistaken for another.
        foreach (var other in new[] { SoundCues.ShieldsUp, SoundCues.Surrender, SoundCues.DeathSwordsman, SoundCues.Charge })
            if (other != cue && !(deed == "surrender" && other == SoundCues.ShieldsUp)) Assert.Equal(0, sound.RaisedOf(other));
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

        Assert.Equal(3, sound.RaisedOf(SoundCues.Countdown));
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
        int soldiers = mine.SoldiersNumber + theirs.SoldiersNumber;
        Assert.InRange(peakVoices, 1, Math.Min(12, soldiers / 2));
        Assert.Equal(0, world.ErrorCount);
    }
}
