using System.Numerics;

namespace Korvas.Engine.Navigation;

/// <summary>
/// Walks its object along paths on the world's <see cref="NavGrid"/>: toward the next corner
/// (<see cref="SteeringTarget"/>) at <see cref="Speed"/>, turning at <see cref="AngularSpeed"/>,
/// until it is within <see cref="StoppingDistance"/> of the end. With <see cref="UpdatePosition"/>
/// off it only keeps its own <see cref="NextPosition"/>, which the owner may set; setting it onto
/// the steering target moves the agent on to the following corner.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private readonly NavPath path = new();
    private int corner;
    private Vector3 nextPosition;
    private bool placed;

    public float Speed { get; set; } = 3.5f;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    public float StoppingDistance { get; set; }

    /// <summary>Within this distance a corner counts as reached.</summary>
    public float CornerTolerance { get; set; } = 0.05f;

    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Keeps the path but does not move along it.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Destination { get; private set; }
    public Vector3 Velocity { get; private set; }

    /// <summary>The current path; empty when there is none.</summary>
    public NavPath Path => path;

    public bool HasPath => path.CornerCount > 0;
    public NavPathStatus PathStatus => path.Status;

    /// <summary>The corner the agent heads for; the zero vector while it has no path.</summary>
    public Vector3 SteeringTarget => HasPath ? path.Corners[Math.Min(corner, path.CornerCount - 1)] : Vector3.Zero;

    /// <summary>True once the agent is within the stopping distance of its path's end (or has no path).</summary>
    public bool HasArrived => !HasPath || RemainingDistance <= StoppingDistance + 1e-4f;

    /// <summary>The agent's simulated position; with automatic updates it is the object's position.</summary>
    public Vector3 NextPosition
    {
        get => placed ? nextPosition : Transform.Position;
        set
        {
            if (!Finite(value)) return;
            nextPosition = value;
            placed = true;
            AdvanceCorners();
        }
    }

    /// <summary>Distance left along the path from <see cref="NextPosition"/>; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0;
            var p = Flat(NextPosition);
            float sum = 0;
            for (int i = Math.Min(corner, path.CornerCount - 1); i < path.CornerCount; i++)
            {
                var c = Flat(path.Corners[i]);
                sum += Vector3.Distance(p, c);
                p = c;
            }
            return sum;
        }
    }

    protected override void OnEnable()
    {
        placed = false;
        NavigationSystem.Of(World).Add(this);
    }

    protected override void OnDisable() => NavigationSystem.Of(World).Remove(this);

    /// <summary>Finds a path from the agent to the point and follows it; false when there is no grid or no walkable ground.</summary>
    public bool SetDestination(Vector3 target)
    {
        var grid = NavigationSystem.Of(World).Grid;
        if (grid is null || !Finite(target)) return false;
        Destination = target;
        if (!grid.CalculatePath(NextPosition, target, path)) { ResetPath(); return false; }
        // From the first corner: it differs from where the agent stands when that was off the walkable ground.
        corner = 0;
        AdvanceCorners();
        return true;
    }

    /// <summary>Fills the given path from the agent to the point without following it.</summary>
    public bool CalculatePath(Vector3 target, NavPath result)
    {
        var grid = NavigationSystem.Of(World).Grid;
        if (grid is null) { result.Clear(); return false; }
        return grid.CalculatePath(NextPosition, target, result);
    }

    /// <summary>Follows a path found earlier (copied; the caller keeps its own).</summary>
    public bool SetPath(NavPath newPath)
    {
        ArgumentNullException.ThrowIfNull(newPath);
        if (newPath.CornerCount == 0 || newPath.Status == NavPathStatus.Invalid) return false;
        path.CopyFrom(newPath);
        Destination = path.End;
        corner = 0;
        AdvanceCorners();
        return true;
    }

    public void ResetPath()
    {
        path.Clear();
        corner = 0;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at a point at once, keeping no path.</summary>
    public void Warp(Vector3 position)
    {
        if (!Finite(position)) return;
        ResetPath();
        nextPosition = position;
        placed = true;
        if (UpdatePosition) Transform.Position = position;
    }

    private void AdvanceCorners()
    {
        var p = Flat(NextPosition);
        while (corner < path.CornerCount - 1 && Vector3.DistanceSquared(p, Flat(path.Corners[corner])) <= CornerTolerance * CornerTolerance)
            corner++;
    }

    internal void Step(float dt)
    {
        if (UpdatePosition || !placed)
        {
            nextPosition = Transform.Position;
            placed = true;
        }
        Velocity = Vector3.Zero;
        if (!HasPath || IsStopped || !(Speed > 0) || !(dt > 0)) return;
        AdvanceCorners();
        float left = RemainingDistance - StoppingDistance;
        if (left <= 1e-5f) return;
        float budget = MathF.Min(Speed * dt, left);
        var start = nextPosition;
        var p = nextPosition;
        while (budget > 1e-6f && corner < path.CornerCount)
        {
            var target = path.Corners[corner];
            var d = Flat(target) - Flat(p);
            float len = d.Length();
            if (len <= budget)
            {
                p = new Vector3(target.X, p.Y, target.Z);
                budget -= len;
                if (corner == path.CornerCount - 1) break;
                corner++;
            }
            else
            {
                p += d / len * budget;
                budget = 0;
            }
        }
        nextPosition = p;
        Velocity = (p - start) / dt;
        if (UpdatePosition) Transform.Position = p;
        if (UpdateRotation && UpdatePosition && Velocity.LengthSquared() > 1e-8f)
        {
            var t = Transform;
            float want = MathUtil.YawOf(Velocity);
            float have = t.EulerAngles.Y;
            float turn = MathUtil.DeltaAngle(have, want);
            float max = AngularSpeed * dt;
            t.Rotation = MathUtil.Yaw(MathF.Abs(turn) <= max ? want : have + MathF.Sign(turn) * max);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
