using System.Numerics;

namespace Korvas.Engine.Navigation;

/// <summary>
/// A box or circle carved out of the world's navigation grid while enabled; carved again when its
/// object moves or turns more than the thresholds.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    private NavGrid? carvedIn;
    private int carvedId = -1;
    private Vector3 carvedPosition;
    private float carvedYaw;
    private NavObstacleShape shape;
    private Vector3 size = Vector3.One;
    private float radius = 0.5f;
    private Vector3 center;

    public NavObstacleShape Shape { get => shape; set { shape = value; Changed(); } }

    /// <summary>Box size; X and Z count.</summary>
    public Vector3 Size { get => size; set { size = value; Changed(); } }

    public float Radius { get => radius; set { radius = value; Changed(); } }

    public Vector3 Center { get => center; set { center = value; Changed(); } }

    public float MoveThreshold { get; set; } = 0.1f;
    public float TurnThreshold { get; set; } = 1f;

    /// <summary>Shapes that could not be carved (not numbers, negative sizes); they are left out.</summary>
    public int Rejected { get; private set; }

    public bool IsCarved => carvedId >= 0;

    protected override void OnEnable() => NavigationSystem.Of(World).Add(this);
    protected override void OnDisable() => NavigationSystem.Of(World).Remove(this);

    private void Changed()
    {
        if (carvedIn is null) return;
        var g = carvedIn;
        Uncarve();
        Carve(g);
    }

    internal void Carve(NavGrid? grid)
    {
        if (grid is null || IsDestroyed) return;
        var t = Transform;
        carvedPosition = t.Position;
        carvedYaw = t.EulerAngles.Y;
        var c = t.TransformPoint(center);
        try
        {
            carvedId = shape == NavObstacleShape.Circle
                ? grid.AddCircle(c, radius * MathF.Max(MathF.Abs(t.LocalScale.X), MathF.Abs(t.LocalScale.Z)))
                : grid.AddBox(c, new Vector2(size.X * MathF.Abs(t.LocalScale.X), size.Z * MathF.Abs(t.LocalScale.Z)), carvedYaw);
            carvedIn = grid;
        }
        catch (ArgumentException)
        {
            Rejected++;
            carvedId = -1;
            carvedIn = grid; // remembered so a later fix of the shape carves it
        }
    }

    internal void Uncarve()
    {
        if (carvedIn is not null && carvedId >= 0) carvedIn.RemoveObstacle(carvedId);
        carvedIn = null;
        carvedId = -1;
    }

    internal void RecarveIfMoved(NavGrid? grid)
    {
        if (grid is null) return;
        var t = Transform;
        if (Vector3.DistanceSquared(t.Position, carvedPosition) <= MoveThreshold * MoveThreshold
            && MathF.Abs(MathUtil.DeltaAngle(carvedYaw, t.EulerAngles.Y)) <= TurnThreshold
            && ReferenceEquals(carvedIn, grid)) return;
        Uncarve();
        Carve(grid);
    }
}
