using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Squads;
using Korvas.Game.Ui.Battle;

namespace Korvas.Desktop.Rendering.Battle;

/// <summary>
/// Watching a fight that plays itself: the battle camera drifts toward where the two sides meet,
/// the own front while the armies close in and the middle of the fight once they do, rising to the
/// highest view allowed to see both fronts. Which squads are one's own is the caller's to say (the
/// bot's squads in training, the other player's in a networked fight).
/// </summary>
public sealed class FrontFollower(World world, Func<MultiplayerSquadHolder, bool> isOwn)
{
    private readonly List<MultiplayerSquadHolder> squads = new();

    /// <summary>The height to keep; none rises to the highest allowed.</summary>
    public float? Height { get; set; }

    /// <summary>The pinch that brings the camera toward <see cref="Height"/> (or the highest allowed), 1 once there.</summary>
    public static float PinchToward(float height, float target) => height < target - 0.3f ? 0.995f : height > target + 0.3f ? 1.005f : 1f;

    /// <summary>Call once a frame during the battle, inside the world.</summary>
    public void Step(float deltaTime)
    {
        var cameras = Korvas.Game.Ui.Battle.CamerasManager.Instance;
        var camera = cameras?.BattleCamera;
        var controller = cameras?.BattleController;
        if (camera is null || controller is null || controller.IsFrozen) return;
        squads.Clear();
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].ActiveInHierarchy) objects[i].GetComponents(squads);
        // The nearest pair of opposing squads is where the fight is, or soon will be.
        float bestDistance = float.MaxValue;
        var middle = Vector3.Zero;
        foreach (var a in squads)
        {
            if (!isOwn(a) || a.Soldiers.Count == 0 || a.Surrender.IsSurrendered) continue;
            foreach (var b in squads)
            {
                if (isOwn(b) || b.Soldiers.Count == 0 || b.Surrender.IsSurrendered) continue;
                float d = Vector3.DistanceSquared(a.Transform.Position, b.Transform.Position);
                if (d >= bestDistance) continue;
                bestDistance = d;
                var to = b.Transform.Position - a.Transform.Position;
                float len = MathF.Sqrt(d);
                middle = a.Transform.Position + (len > 40f ? to / len * 20f : to / 2);
            }
        }
        if (bestDistance == float.MaxValue) return;
        var size = camera.PixelSize;
        if (!camera.ScreenToPlanePoint(size / 2, 0f, out var seen)) return;
        var shift = middle - seen;
        shift.Y = 0;
        float k = Math.Clamp(deltaTime * 0.8f, 0f, 1f);
        controller.Move(-shift * k, PinchToward(camera.Transform.Position.Y, Height ?? controller.LimitYmax), false, deltaTime);
    }
}
