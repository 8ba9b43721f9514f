using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Audio;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Squads;

namespace Korvas.Game.Sound;

/// <summary>
/// Turns the battle and the interface into sound events for the engine's <see cref="SoundSystem"/>.
/// Most of the battle is heard by looking at each squad five times a second (its fighting
/// soldiers, deaths, shields, surrender, horses riding or charging), so a squad of forty is one sound, not
/// forty; the arrows, which have no squad state to look at, call in directly. Phase changes,
/// toasts and gold come from their hubs. The music follows the share of soldiers fighting.
/// </summary>
public sealed class BattleSounds : BattleSoundEvents
{
    /// <summary>How often the squads are looked at.</summary>
    public const double LookSeconds = 0.2;

    /// <summary>Horses slower than this (m/s) are standing.</summary>
    public const float HorsesMoving = 0.8f;

    private readonly Dictionary<MultiplayerSquadHolder, SquadSound> squads = new(ReferenceEqualityComparer.Instance);
    private List<MultiplayerSquadHolder> found = new();
    private readonly List<MultiplayerSquadHolder> gone = new();
    private readonly (double At, string Cue)[] scheduled = new (double, string)[8];
    private int scheduledCount;
    private double nextLook, nextFind, endAsked = double.NaN;
    private int lastGold = int.MinValue;

    private BattleSounds() { }

    /// <summary>The world's battle sounds, if the game was given sound.</summary>
    public static new BattleSounds? Find(World world) => world.GetSystem<BattleSounds>();

    /// <summary>Hooks the world's game up to its sound system (once) and starts the menu music.</summary>
    public static BattleSounds Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Find(world) is { } existing) return existing;
        var s = world.AddSystem(new BattleSounds());
        var events = EventManager.Of(world);
        events.RoomToPlanSwitched.Subscribe(null, () => s.Sound.PlayMusic(SoundCues.BattleMusic));
        events.PlanToBattleTimerSwitched.Subscribe(null, s.OnCountdown);
        events.BattleTimerToBattleSwitch.Subscribe(null, () => s.Sound.PlayInterface(SoundCues.BattleStart));
        events.PlayStateEnd.Subscribe(null, () => s.endAsked = world.Time.Time);
        events.PlanToMenuSwitch.Subscribe(null, s.ToMenu);
        events.BattleToEntry.Subscribe(null, s.ToMenu);
        events.ExitFromBattle.Subscribe(null, s.ToMenu);
        events.GoldChanged.Subscribe(null, s.OnGold);
        var toasts = InGameMessagesHelper.Of(world);
        toasts.Changed.Subscribe(null, () =>
        {
            if (toasts.Current is { } t) s.Sound.PlayInterface(t.Kind == InGameMessagesHelper.ToastKind.Error ? SoundCues.ToastError : SoundCues.Toast);
        });
        s.Sound.PlayMusic(SoundCues.MenuMusic);
        return s;
    }

    private SoundSystem Sound => SoundSystem.Of(World);

    /// <summary>Soldiers fighting hand to hand at the last look, of both armies.</summary>
    public int Fighting { get; private set; }

    /// <summary>Time the last frame's look at the squads took (the sounds it raised included).</summary>
    public double LastFrameMilliseconds { get; private set; }

    // ---- direct calls from the battle ----

    /// <summary>A volley leaves a squad of archers.</summary>
    public override void Volley(MultiplayerSquadHolder squad, int arrows)
    {
        if (arrows <= 0 || squad.IsDestroyed) return;
        var at = squads.TryGetValue(squad, out var s) && s.Alive > 0 ? s.Centre : squad.Transform.Position;
        Sound.Play(SoundCues.Volley, at, Group(squad), MathF.Min(2f, 0.5f + arrows / 20f));
    }

    /// <summary>An arrow strikes something; the engine merges the arrows of a volley landing together.</summary>
    public override void ArrowStruck(Vector3 at, ArrowSurface surface)
    {
        string cue = surface switch
        {
            ArrowSurface.Shield => SoundCues.ArrowShield,
            ArrowSurface.Body => SoundCues.ArrowBody,
            ArrowSurface.Blocker => SoundCues.ArrowBlocked,
            _ => SoundCues.ArrowGround,
        };
        Sound.Play(cue, at, 0, 0.6f);
    }

    /// <summary>The other player offers a rematch.</summary>
    public void RematchOffered() => Sound.PlayInterface(SoundCues.RematchOffer);

    // ---- the frame ----

    protected override void LateFrame()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Frame();
        LastFrameMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private void Frame()
    {
        var time = World.Time.Time;
        var sound = Sound;
        if (World.Singletons.Get<IBattleCameras>()?.BattleCamera is { Enabled: true } camera)
            sound.Listener.Set(camera.Transform.Position, camera.Transform.Right);
        for (int i = 0; i < scheduledCount;)
        {
            if (scheduled[i].At > time) { i++; continue; }
            sound.PlayInterface(scheduled[i].Cue);
            scheduled[i] = scheduled[--scheduledCount];
        }
        if (!double.IsNaN(endAsked)) PlayEnd(time);
        if (time < nextLook) return;
        nextLook = time + LookSeconds;
        var battle = MatchBattleState.Of(World);
        if (!battle.IsBattlePhase || battle.IsMatchOver)
        {
            sound.Music.Intensity = 0f;
            if (squads.Count > 0) squads.Clear();
            return;
        }
        if (time >= nextFind)
        {
            nextFind = time + 1.0;
            found = World.FindObjectsOfType<MultiplayerSquadHolder>();
        }
        int fighting = 0, alive = 0;
        foreach (var squad in found)
        {
            if (squad.IsDestroyed) continue;
            if (!squads.TryGetValue(squad, out var s)) squads[squad] = s = new SquadSound(squad);
            if (!s.TypeKnown) (s.Type, s.TypeKnown) = TypeOf(squad);
            Look(squad, s, sound);
            fighting += s.Fighting;
            alive += s.Alive;
        }
        foreach (var (squad, _) in squads) if (squad.IsDestroyed) gone.Add(squad);
        foreach (var squad in gone) squads.Remove(squad);
        gone.Clear();
        Fighting = fighting;
        // A third of the soldiers at grips is a full battle.
        sound.Music.Intensity = alive == 0 ? 0f : Math.Clamp(3f * fighting / alive, 0f, 1f);
    }

    private static void Look(MultiplayerSquadHolder squad, SquadSound s, SoundSystem sound)
    {
        int fighting = 0, alive = 0;
        Vector3 sum = default, fightSum = default;
        var soldiers = squad.Soldiers;
        for (int i = 0; i < soldiers.Count; i++)
        {
            var soldier = soldiers[i];
            if (soldier == null || soldier.IsDestroyed) continue;
            var p = soldier.Transform.Position;
            alive++;
            sum += p;
            if (soldier.SoldierCombat is { } c && c.Enemies.Count > 0)
            {
                fighting++;
                fightSum += p;
            }
        }
        int group = Group(squad);
        var type = s.Type;
        var centre = alive > 0 ? sum / alive : s.Centre;
        if (fighting > 0)
            sound.Play(SoundCues.Melee(type), fightSum / fighting, group, MathF.Min(2.2f, 0.4f + MathF.Sqrt(fighting) / 3f));
        if (s.Seen)
        {
            // Fewer soldiers standing than at the last look: they fell (on every peer, whoever decided it).
            int died = s.Alive - alive;
            if (died > 0) sound.Play(SoundCues.Death(type), centre, group, MathF.Min(2f, MathF.Sqrt(died)));
            bool shields = squad.Shields.IsShieldRaised;
            if (shields != s.Shields) sound.Play(shields ? SoundCues.ShieldsUp : SoundCues.ShieldsDown, centre, group, MathF.Min(2f, 0.5f + alive / 30f));
            if (squad.Surrender.IsSurrendered && !s.Surrendered) sound.Play(SoundCues.Surrender, centre, group);
            if (type == FightData.SoldierType.Horseman && alive > 0 && fighting == 0)
            {
                float speed = Vector3.Distance(new Vector3(centre.X, 0, centre.Z), new Vector3(s.Centre.X, 0, s.Centre.Z)) / (float)LookSeconds;
                // Riding at an enemy squad is a charge; its owner knows the target, the other peer hears hooves.
                if (speed > HorsesMoving && squad.CurrentEnemyHolder is { IsDestroyed: false })
                    sound.Play(SoundCues.Charge, centre, group, MathF.Min(2f, 0.6f + alive / 25f));
                else if (speed > HorsesMoving) sound.Play(SoundCues.Hooves, centre, group, MathF.Min(1.5f, 0.3f + alive / 40f));
            }
        }
        s.Seen = true;
        s.Shields = squad.Shields.IsShieldRaised;
        s.Surrendered = squad.Surrender.IsSurrendered;
        s.Centre = centre;
        s.Fighting = fighting;
        s.Alive = alive;
    }

    // The other player's squads on this peer were never set up from their data: their kind comes over the network.
    private (FightData.SoldierType Type, bool Known) TypeOf(MultiplayerSquadHolder squad)
    {
        if (!squad.IsSpawned || squad.HasStateAuthority) return (squad.SoldierType, true);
        int id = squad.Squad?.NetworkedSquadType ?? 0;
        if (id <= 0 || World.Singletons.Get<FightData>() is not { } data || !data.Contains(id)) return (squad.SoldierType, false);
        return (data.SquadMaker(id).SoldierType, true);
    }

    private static int Group(MultiplayerSquadHolder squad) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(squad);

    private void OnCountdown()
    {
        // The battle timer's three seconds, one drum beat each.
        double t = World.Time.Time;
        for (int i = 0; i < 3; i++) Schedule(t + i, SoundCues.Countdown);
    }

    private void Schedule(double at, string cue)
    {
        if (scheduledCount < scheduled.Length) scheduled[scheduledCount++] = (at, cue);
    }

    private void PlayEnd(double time)
    {
        // The result is set as the end screen opens, which may come a moment after the phase change.
        if (MainGameManager.Instance is { EndResult: { } result })
        {
            endAsked = double.NaN;
            Sound.PlayInterface(result == EndGameResult.Fail ? SoundCues.Defeat : SoundCues.Victory);
            Sound.Music.Intensity = 0f;
        }
        else if (time - endAsked > 3.0) endAsked = double.NaN;
    }

    private void ToMenu()
    {
        scheduledCount = 0;
        squads.Clear();
        Sound.PlayMusic(SoundCues.MenuMusic);
    }

    private void OnGold()
    {
        if (World.Singletons.Get<PlayerGold>() is not { } gold) return;
        int now = gold.CurrentGold;
        // The first value is the stored one arriving at start-up, not gold won.
        if (lastGold != int.MinValue && now > lastGold) Sound.PlayInterface(SoundCues.Gold);
        lastGold = now;
    }

    private sealed class SquadSound(MultiplayerSquadHolder squad)
    {
        public bool Seen;
        public bool Shields, Surrendered, TypeKnown;
        public FightData.SoldierType Type;
        public Vector3 Centre = squad.Transform.Position;
        public int Fighting, Alive;
    }
}
