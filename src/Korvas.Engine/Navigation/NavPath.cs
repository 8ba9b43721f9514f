using System.Numerics;

namespace Korvas.Engine.Navigation;

/// <summary>
/// A path as a list of corners on the ground, the first at the start. Reuse one instance per
/// caller: filling it again reuses its storage.
/// </summary>
public sealed class NavPath
{
    private readonly List<Vector3> corners = new();

    public IReadOnlyList<Vector3> Corners => corners;
    public int CornerCount => corners.Count;
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Where the path ends (the last corner), or zero for an empty path.</summary>
    public Vector3 End => corners.Count > 0 ? corners[^1] : Vector3.Zero;

    /// <summary>Length along the corners in metres.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    public void CopyFrom(NavPath other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        corners.Clear();
        corners.AddRange(other.corners);
        Status = other.Status;
    }

    internal void Add(Vector3 corner) => corners.Add(corner);
}
