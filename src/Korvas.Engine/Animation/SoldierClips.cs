/*
 * Builds the named animation clips for foot soldiers and riders, each a function that turns a time
 * into bone angles and a root offset. For takes a world's cached library, and a cache miss leads
 * to Create, which picks the Foot or Rider builder and hands its clip list to a ClipLibrary with
 * the model's skeleton. Both builders supply the same clip names, so a caller can ask by name
 * whatever the model. Looping motion comes from Wave, one-way motion from Ramp shaped by Smooth or
 * Fall. Where two helpers set the same bone, the more specific pose is set last.
 */
using System.Numerics;

namespace Korvas.Engine.Animation;

/// <summary>
/// The clips of our soldier models, as functions of time: "idle", "idle_shield", "walk",
/// "walk_shield", "run", "attack_close", "attack_distance" and "death_0" … "death_2".
/// Angles are degrees; a negative pitch swings a hanging limb forward (toward +Z).
/// </summary>
public static class SoldierClips
{
    /// <summary>
    /// Must match the number of death clips that Foot and Rider each list, since the names are this
    /// prefix plus an index from 0 to DeathClipCount - 1.
    /// </summary>
    public const int DeathClipCount = 3;
    public const string DeathPrefix = "death_";

    /// <summary>The world's shared library for the model; use this for soldiers (a library is immutable).</summary>
    public static ClipLibrary For(World world, SoldierModel model)
    {
        ArgumentNullException.ThrowIfNull(world);
        var cache = world.Singletons.Get<SoldierClipCache>();
        // The first call in a world registers the cache and later calls find it there, so a model
        // is baked at most once per world and two worlds share nothing.
        if (cache is null) world.Singletons.Set(cache = new SoldierClipCache());
        return cache.Get(model);
    }

    /// <summary>Builds a new library for the model; it bakes every clip (a few milliseconds), so prefer <see cref="For"/>.</summary>
    public static ClipLibrary Create(SoldierModel model)
    {
        var skeleton = Skeleton.ForModel(model);
        // The archer flag changes only arm poses. A call through For has had its model
        // range-checked by the cache before it gets here.
        return model == SoldierModel.Horseman ? Rider(skeleton) : Foot(skeleton, model == SoldierModel.Archer);
    }

    private const float Tau = MathF.PI * 2f;
    /// <summary>
    /// Sine with a period in seconds and a phase in fractions of a cycle: with period 3 it peaks at
    /// t = 0.75, and phase 0.25 moves that peak to t = 0. A looping clip closes without a jump only
    /// if its length is a whole number of periods.
    /// </summary>
    private static float Wave(float t, float period, float phase = 0) => MathF.Sin(Tau * (t / period + phase));
    /// <summary>
    /// Progress from 0 to 1 between two times, held at 0 before and at 1 after, so Ramp(0.2, 0,
    /// 0.4) is 0.5. The two times must differ, or the division has no usable result.
    /// </summary>
    private static float Ramp(float t, float from, float to) => Math.Clamp((t - from) / (to - from), 0f, 1f);
    /// <summary>
    /// Eases in and out with zero slope at both ends; it expects x in 0..1, which Ramp guarantees.
    /// Smooth(0.25) is about 0.16 and Smooth(0.5) is 0.5.
    /// </summary>
    private static float Smooth(float x) => x * x * (3 - 2 * x);
    private static float Fall(float x) => x * x; // falling bodies speed up

    private static ClipLibrary Foot(Skeleton skeleton, bool archer)
    {
        void Breathe(float t, Pose p, float lean)
        {
            float b = Wave(t, 3);
            p.Set(SoldierBone.Torso, lean + 1.5f * b);
            // The head pitches against the torso to offset part of its sway, and its yaw runs a
            // quarter cycle ahead, so it starts at 6 degrees rather than 0.
            p.Set(SoldierBone.Head, -1f * b, 6f * Wave(t, 3, 0.25f));
        }
        void ShieldUp(Pose p)
        {
            // An archer raises only the left arm, so in walk_shield the right arm keeps the -10
            // that Stride gave it.
            if (archer) { p.Set(SoldierBone.ArmLeft, -45, 0, -10); return; }
            p.Set(SoldierBone.ArmLeft, -75, 20, -10);
            p.Set(SoldierBone.ArmRight, -35, 0, 10);
        }
        void Stride(float t, Pose p, float period, float legs, float arms, float bob)
        {
            float s = Wave(t, period);
            // Each arm swings against the leg on its own side: when s is 1 the left leg and right
            // arm are forward, the right leg and left arm back.
            p.Set(SoldierBone.LegLeft, -legs * s);
            p.Set(SoldierBone.LegRight, legs * s);
            p.Set(SoldierBone.ArmLeft, arms * s);
            p.Set(SoldierBone.ArmRight, -arms * s - 10);
            // Two dips per stride, from 0 down to -bob and never above 0. With the walk's values
            // the body is 0.04 lower at t = 0.25, when the legs are spread widest, and back at 0
            // when they pass at t = 0.5.
            p.RootOffset = new Vector3(0, -bob * 0.5f + bob * 0.5f * MathF.Cos(2 * Tau * t / period), 0);
        }

        var clips = new List<AnimationClip>
        {
            new("idle", 3f, true, (t, p) =>
            {
                Breathe(t, p, 0);
                p.Set(SoldierBone.ArmLeft, archer ? -20 : -15, 0, -6);
                p.Set(SoldierBone.ArmRight, -15, 0, 6);
            }),
            new("idle_shield", 3f, true, (t, p) =>
            {
                Breathe(t, p, 5);
                ShieldUp(p);
            }),
            new("walk", 1.0f, true, (t, p) =>
            {
                Stride(t, p, 1.0f, 25, 15, 0.04f);
                p.Set(SoldierBone.Torso, 2, 4 * Wave(t, 1.0f));
            }),
            new("walk_shield", 1.2f, true, (t, p) =>
            {
                Stride(t, p, 1.2f, 18, 0, 0.03f);
                p.Set(SoldierBone.Torso, 6);
                ShieldUp(p);
            }),
            new("run", 0.6f, true, (t, p) =>
            {
                Stride(t, p, 0.6f, 40, 35, 0.08f);
                p.Set(SoldierBone.Torso, 12, 6 * Wave(t, 0.6f));
            }),
            new("attack_close", 1.0f, true, (t, p) =>
            {
                // Wind up over the head, strike down and forward, recover.
                float up = Smooth(Ramp(t, 0f, 0.4f)), down = Smooth(Ramp(t, 0.4f, 0.55f)), back = Smooth(Ramp(t, 0.6f, 1f));
                // The arm goes from -20 to -150 at 0.4 s and to -40 at 0.55 s, holds until 0.6 s,
                // and then blends back to -20, the starting angle, so the loop closes.
                float arm = -20 - 130 * up + 110 * down + 0 * back;
                arm = MathUtil.Lerp(arm, -20, back);
                p.Set(SoldierBone.ArmRight, arm, 0, 8);
                // The yaw follows the same phases: 15 at the top of the wind-up, -20 after the
                // strike, and 0 at the end because the last term cancels the first.
                p.Set(SoldierBone.Torso, 4 + 10 * down * (1 - back), 15 * up - 35 * down * (1 - back) - 15 * up * back);
                p.Set(SoldierBone.ArmLeft, archer ? -20 : -60, 15, -10);
                p.Set(SoldierBone.LegLeft, -15);
                p.Set(SoldierBone.LegRight, 10);
            }),
            new("attack_distance", 1.5f, false, (t, p) =>
            {
                // Raise the bow, draw, release at 1 s and hold the follow-through.
                float raise = Smooth(Ramp(t, 0f, 0.3f)), draw = Smooth(Ramp(t, 0.3f, 0.9f)), release = Ramp(t, 1.0f, 1.08f);
                p.Set(SoldierBone.Torso, 0, -35 * raise);
                p.Set(SoldierBone.ArmLeft, -90 * raise, 35 * raise);
                // The draw takes the yaw to -20 by 0.9 s, where it holds until the release snaps
                // it to 15 within 0.08 s. The raise is never undone, so the clip ends still in the
                // aiming stance.
                p.Set(SoldierBone.ArmRight, -90 * raise, -20 * draw + 35 * release, 0);
                p.Set(SoldierBone.Head, 0, 30 * raise);
                p.Set(SoldierBone.LegLeft, -10 * raise);
                p.Set(SoldierBone.LegRight, 10 * raise);
            }),
            new(DeathPrefix + "0", 1.2f, false, (t, p) =>
            {
                // Backward: arms fly up, the body tips over its heels.
                float k = Fall(Ramp(t, 0.1f, 1.0f));
                p.Set(SoldierBone.Body, -85 * k);
                p.Set(SoldierBone.ArmLeft, -140 * Smooth(Ramp(t, 0, 0.5f)), 0, -20);
                p.Set(SoldierBone.ArmRight, -150 * Smooth(Ramp(t, 0, 0.5f)), 0, 20);
                p.Set(SoldierBone.Head, -20 * k);
                p.Set(SoldierBone.LegLeft, 15 * k);
                // The root sinks and shifts along with the tipping, here toward -Z for a backward
                // fall; death_1 shifts toward +Z instead.
                p.RootOffset = new Vector3(0, -0.78f * k, -0.35f * k);
            }),
            new(DeathPrefix + "1", 1.0f, false, (t, p) =>
            {
                // Forward onto the face.
                float k = Fall(Ramp(t, 0.05f, 0.9f));
                p.Set(SoldierBone.Body, 85 * k);
                p.Set(SoldierBone.ArmLeft, -110 * k, 0, -10);
                p.Set(SoldierBone.ArmRight, -100 * k, 0, 10);
                p.Set(SoldierBone.LegRight, -20 * k);
                p.RootOffset = new Vector3(0, -0.8f * k, 0.3f * k);
            }),
            new(DeathPrefix + "2", 1.4f, false, (t, p) =>
            {
                // Knees give way, then he rolls onto his side.
                float knees = Smooth(Ramp(t, 0f, 0.5f)), roll = Fall(Ramp(t, 0.5f, 1.3f));
                p.Set(SoldierBone.Body, 0, 0, 85 * roll);
                // The factor (1 - roll) straightens torso and legs again as the body goes over.
                // The root drops 0.35 with the knees and 0.45 with the roll, 0.8 in all.
                p.Set(SoldierBone.Torso, 30 * knees * (1 - roll));
                p.Set(SoldierBone.LegLeft, -60 * knees * (1 - roll));
                p.Set(SoldierBone.LegRight, -50 * knees * (1 - roll));
                p.Set(SoldierBone.ArmRight, -30 * knees, 0, 40 * roll);
                p.RootOffset = new Vector3(0.3f * roll, -0.35f * knees - 0.45f * roll, 0);
            }),
        };
        return new ClipLibrary(skeleton, clips);
    }

    private static ClipLibrary Rider(Skeleton skeleton)
    {
        void Sit(Pose p)
        {
            p.Set(SoldierBone.LegLeft, -70, 0, -25);
            p.Set(SoldierBone.LegRight, -70, 0, 25);
        }
        void Reins(Pose p)
        {
            p.Set(SoldierBone.ArmLeft, -40, 0, -5);
            p.Set(SoldierBone.ArmRight, -30, 0, 5);
        }
        // Called after Reins, since both set the left arm; the right arm stays on the reins.
        void ShieldUp(Pose p) => p.Set(SoldierBone.ArmLeft, -70, 25, -10);
        // Legs of the horse by phase (fraction of the cycle): front left, front right, back left, back right.
        void Gait(float t, Pose p, float period, float swing, float fl, float fr, float bl, float br, float bob, float rock)
        {
            p.Set(SoldierBone.HorseLegFrontLeft, -swing * Wave(t, period, fl));
            p.Set(SoldierBone.HorseLegFrontRight, -swing * Wave(t, period, fr));
            p.Set(SoldierBone.HorseLegBackLeft, -swing * Wave(t, period, bl));
            p.Set(SoldierBone.HorseLegBackRight, -swing * Wave(t, period, br));
            p.Set(SoldierBone.Horse, rock * Wave(t, period, 0.1f));
            p.Set(SoldierBone.HorseHead, 20 + 8 * Wave(t, period, 0.3f));
            // The bob has half the gait's period, so the horse rises and sinks twice per cycle
            // around 0.
            p.RootOffset = new Vector3(0, bob * Wave(t, period / 2), 0);
        }
        // The phases are a quarter cycle apart. The legs reach furthest forward in the order back
        // right at 0 s, front left at 0.3 s, back left at 0.6 s and front right at 0.9 s.
        void Walk(float t, Pose p) => Gait(t, p, 1.2f, 20, 0f, 0.5f, 0.75f, 0.25f, 0.02f, 1.5f);
        // The front legs move almost together, 0.07 s apart, and the back pair follows the same
        // pattern half a cycle away.
        void Gallop(float t, Pose p) => Gait(t, p, 0.7f, 35, 0f, 0.1f, 0.5f, 0.6f, 0.08f, 5f);
        // The head's nod has the clip's own period, so loops of any length close.
        void Stand(float t, Pose p, float period = 3f) => p.Set(SoldierBone.HorseHead, 25 + 6 * Wave(t, period), 4 * Wave(t, period, 0.4f));
        AnimationClip Death(int i, float length, float roll, float pitch) => new(DeathPrefix + i, length, false, (t, p) =>
        {
            // The front legs give way first and the fall starts at 0.3 s, before they are fully
            // bent. It ends 0.1 s before the clip, so length must stay above 0.4 for the ramp to
            // run forward.
            float buckle = Smooth(Ramp(t, 0f, 0.4f)), k = Fall(Ramp(t, 0.3f, length - 0.1f));
            p.Set(SoldierBone.Horse, pitch * k, 0, roll * k);
            p.Set(SoldierBone.HorseHead, 25 - 60 * k);
            p.Set(SoldierBone.HorseLegFrontLeft, -50 * buckle * (1 - k));
            p.Set(SoldierBone.HorseLegFrontRight, -50 * buckle * (1 - k));
            // The rider's body takes the same angles as the horse, so both go over together.
            p.Set(SoldierBone.Body, pitch * k, 0, roll * k);
            p.Set(SoldierBone.ArmLeft, -120 * buckle, 0, -30);
            p.Set(SoldierBone.ArmRight, -130 * buckle, 0, 30);
            Sit(p);
            // The sign of roll picks the side: 80 moves the root 0.5 toward +X and -80 the same
            // distance toward -X.
            p.RootOffset = new Vector3(MathF.Sign(roll) * 0.5f * k, -0.3f * buckle - 0.6f * k, 0);
        });

        var clips = new List<AnimationClip>
        {
            new("idle", 3f, true, (t, p) => { Stand(t, p); Sit(p); Reins(p); p.Set(SoldierBone.Torso, 1.5f * Wave(t, 3)); }),
            new("idle_shield", 3f, true, (t, p) => { Stand(t, p); Sit(p); Reins(p); ShieldUp(p); }),
            new("walk", 1.2f, true, (t, p) => { Walk(t, p); Sit(p); Reins(p); p.Set(SoldierBone.Torso, 2 * Wave(t, 0.6f)); }),
            new("walk_shield", 1.2f, true, (t, p) => { Walk(t, p); Sit(p); Reins(p); ShieldUp(p); }),
            new("run", 0.7f, true, (t, p) => { Gallop(t, p); Sit(p); Reins(p); p.Set(SoldierBone.Torso, 15 + 4 * Wave(t, 0.7f)); }),
            new("attack_close", 1.0f, true, (t, p) =>
            {
                // The period matches this one-second loop; with the default of 3 the head would
                // jump about 5 degrees in pitch at each restart.
                Stand(t, p, 1.0f);
                Sit(p);
                float up = Smooth(Ramp(t, 0f, 0.4f)), down = Smooth(Ramp(t, 0.4f, 0.55f)), back = Smooth(Ramp(t, 0.6f, 1f));
                p.Set(SoldierBone.ArmRight, MathUtil.Lerp(-20 - 140 * up + 120 * down, -20, back), 0, 25 * down * (1 - back));
                p.Set(SoldierBone.Torso, 8 * down * (1 - back), 20 * up - 40 * down * (1 - back) - 20 * up * back);
                ShieldUp(p);
            }),
            new("attack_distance", 1.5f, false, (t, p) =>
            {
                Stand(t, p);
                Sit(p);
                float thrust = Smooth(Ramp(t, 0.2f, 0.5f)), back = Smooth(Ramp(t, 0.8f, 1.4f));
                // Thrusts from -20 to -90 by 0.5 s, holds until 0.8 s, and is back at -20 by 1.4
                // s.
                p.Set(SoldierBone.ArmRight, MathUtil.Lerp(-20 - 70 * thrust, -20, back));
                p.Set(SoldierBone.Torso, 10 * thrust * (1 - back));
            }),
            Death(0, 1.6f, 80, 0),
            Death(1, 1.5f, -80, 0),
            Death(2, 1.3f, 35, 80),
        };
        return new ClipLibrary(skeleton, clips);
    }
}
