using System.Numerics;

namespace Korvas.Engine.Navigation;

/// <summary>
/// The walkable ground of one map as a fine grid on X, Z. Obstacles (oriented boxes and circles)
/// are carved out grown by the agent radius, so a path kept on walkable cells keeps an agent's
/// body clear of them. Paths are found with A* over the cells (8 directions, no cutting of
/// blocked corners) and pulled tight by line of sight into few corners. All search state is
/// allocated with the grid, so a path query allocates nothing once the caller's
/// <see cref="NavPath"/> has grown.
/// </summary>
public sealed class NavGrid
{
    public const int MaxCells = 4_000_000;

    private readonly ushort[] blocked;
    // Per cell, which of the 8 steps (stepX/stepZ order) lead onto open ground without cutting a corner.
    private readonly byte[] steps;
    private readonly int[] stepOffset = new int[8];
    // Straight steps first, then diagonals (k >= 4).
    private readonly int[] stepX = { 1, -1, 0, 0, 1, -1, 1, -1 };
    private readonly int[] stepZ = { 0, 0, 1, -1, 1, 1, -1, -1 };
    private readonly int[] component;
    private bool componentsDirty = true;

    // A* state; a cell's entries are valid only when its stamp equals the current search.
    private readonly float[] g;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly int[] closed;
    private readonly int[] heap;
    private readonly int[] heapIndex;
    private readonly float[] f;
    private int heapCount;
    private int search;
    private readonly int[] cellPath;

    private readonly List<Obstacle?> obstacles = new();
    private readonly Stack<int> freeIds = new();

    private readonly record struct Obstacle(NavObstacleShape Shape, Vector2 Center, Vector2 HalfSize, float Radius, float Yaw);

    public NavGrid(Vector2 min, Vector2 max, float cellSize = 0.5f, float agentRadius = 0.5f, float groundHeight = 0f)
    {
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y) || !(max.X > min.X) || !(max.Y > min.Y))
            throw new ArgumentException($"the ground rectangle {min}..{max} is empty or not a number");
        if (!(cellSize > 0) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "must be positive");
        if (!(agentRadius >= 0) || !float.IsFinite(agentRadius)) throw new ArgumentOutOfRangeException(nameof(agentRadius), agentRadius, "must be zero or more");
        if (!float.IsFinite(groundHeight)) throw new ArgumentOutOfRangeException(nameof(groundHeight));
        long w = (long)MathF.Ceiling((max.X - min.X) / cellSize), h = (long)MathF.Ceiling((max.Y - min.Y) / cellSize);
        if (w * h > MaxCells) throw new ArgumentException($"{w}×{h} cells is more than {MaxCells}; use larger cells");
        Min = min;
        CellSize = cellSize;
        AgentRadius = agentRadius;
        GroundHeight = groundHeight;
        Width = (int)w;
        Height = (int)h;
        Max = new Vector2(min.X + Width * cellSize, min.Y + Height * cellSize);
        int n = Width * Height;
        blocked = new ushort[n];
        component = new int[n];
        g = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
        heap = new int[n];
        heapIndex = new int[n];
        f = new float[n];
        cellPath = new int[n];
        steps = new byte[n];
        for (int k = 0; k < 8; k++) stepOffset[k] = stepZ[k] * Width + stepX[k];

        // The agent's body must stay on the ground too.
        for (int z = 0; z < Height; z++)
            for (int x = 0; x < Width; x++)
            {
                var c = CellCenter(x, z);
                if (c.X - Min.X < agentRadius || Max.X - c.X < agentRadius || c.Y - Min.Y < agentRadius || Max.Y - c.Y < agentRadius)
                    blocked[z * Width + x]++;
            }
        UpdateSteps(0, 0, Width - 1, Height - 1);
    }

    public Vector2 Min { get; }
    public Vector2 Max { get; }
    public float CellSize { get; }
    public float AgentRadius { get; }
    public float GroundHeight { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Cells expanded by the last path query (for tests and benchmarks).</summary>
    public int LastExpanded { get; private set; }

    public int ObstacleCount => obstacles.Count - freeIds.Count;

    // ---- obstacles ----

    /// <summary>Carves a box of the given size on X, Z turned by the yaw; returns its id.</summary>
    public int AddBox(Vector3 center, Vector2 size, float yawDegrees = 0)
    {
        if (!Finite(center) || !(size.X >= 0) || !(size.Y >= 0) || !float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(yawDegrees))
            throw new ArgumentException($"bad box obstacle at {center} size {size} yaw {yawDegrees}");
        return Add(new Obstacle(NavObstacleShape.Box, new Vector2(center.X, center.Z), size * 0.5f, 0, yawDegrees * MathUtil.Deg2Rad));
    }

    /// <summary>Carves a circle; returns its id.</summary>
    public int AddCircle(Vector3 center, float radius)
    {
        if (!Finite(center) || !(radius >= 0) || !float.IsFinite(radius))
            throw new ArgumentException($"bad circle obstacle at {center} radius {radius}");
        return Add(new Obstacle(NavObstacleShape.Circle, new Vector2(center.X, center.Z), Vector2.Zero, radius, 0));
    }

    /// <summary>Uncarves an obstacle; unknown ids are ignored and reported as false.</summary>
    public bool RemoveObstacle(int id)
    {
        if (id < 0 || id >= obstacles.Count || obstacles[id] is not Obstacle o) return false;
        Rasterize(o, -1);
        obstacles[id] = null;
        freeIds.Push(id);
        return true;
    }

    private int Add(Obstacle o)
    {
        int id;
        if (freeIds.Count > 0) { id = freeIds.Pop(); obstacles[id] = o; }
        else { id = obstacles.Count; obstacles.Add(o); }
        Rasterize(o, +1);
        return id;
    }

    private void Rasterize(in Obstacle o, int delta)
    {
        float grow = AgentRadius;
        float reach = o.Shape == NavObstacleShape.Circle ? o.Radius + grow : o.HalfSize.Length() + grow;
        int x0 = Math.Max(0, CellX(o.Center.X - reach)), x1 = Math.Min(Width - 1, CellX(o.Center.X + reach));
        int z0 = Math.Max(0, CellZ(o.Center.Y - reach)), z1 = Math.Min(Height - 1, CellZ(o.Center.Y + reach));
        float cos = MathF.Cos(o.Yaw), sin = MathF.Sin(o.Yaw);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var d = CellCenter(x, z) - o.Center;
                float dist;
                if (o.Shape == NavObstacleShape.Circle) dist = d.Length() - o.Radius;
                else
                {
                    // Into the box's frame: yaw turns +Z toward +X, so local x = d·right, z = d·forward.
                    float lx = d.X * cos - d.Y * sin, lz = d.X * sin + d.Y * cos;
                    float ox = MathF.Max(MathF.Abs(lx) - o.HalfSize.X, 0), oz = MathF.Max(MathF.Abs(lz) - o.HalfSize.Y, 0);
                    dist = MathF.Sqrt(ox * ox + oz * oz);
                }
                if (dist > grow) continue;
                int i = z * Width + x;
                blocked[i] = (ushort)(blocked[i] + delta);
            }
        UpdateSteps(x0 - 1, z0 - 1, x1 + 1, z1 + 1);
        componentsDirty = true;
    }

    // ---- cells ----

    private int CellX(float x) => (int)MathF.Floor((x - Min.X) / CellSize);
    private int CellZ(float z) => (int)MathF.Floor((z - Min.Y) / CellSize);
    private Vector2 CellCenter(int x, int z) => new(Min.X + (x + 0.5f) * CellSize, Min.Y + (z + 0.5f) * CellSize);
    private Vector3 CellPoint(int cell) { var c = CellCenter(cell % Width, cell / Width); return new Vector3(c.X, GroundHeight, c.Y); }
    private bool Inside(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Height;
    private bool Open(int x, int z) => Inside(x, z) && blocked[z * Width + x] == 0;

    private int CellOf(Vector3 p)
    {
        int x = CellX(p.X), z = CellZ(p.Z);
        return Inside(x, z) ? z * Width + x : -1;
    }

    /// <summary>Whether an agent's centre may stand at the point.</summary>
    public bool IsWalkable(Vector3 point)
    {
        if (!Finite(point)) return false;
        int c = CellOf(point);
        return c >= 0 && blocked[c] == 0;
    }

    /// <summary>The walkable point nearest to the given one within the distance (the point itself when walkable).</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        nearest = default;
        if (!Finite(point) || !(maxDistance >= 0)) return false;
        if (IsWalkable(point)) { nearest = new Vector3(point.X, GroundHeight, point.Z); return true; }
        int cell = Nearest(point, -1, maxDistance);
        if (cell < 0) return false;
        nearest = CellPoint(cell);
        return true;
    }

    // Ring search around the point's (clamped) cell for the nearest open cell, optionally of one component.
    private int Nearest(Vector3 p, int inComponent, float maxDistance)
    {
        int px = Math.Clamp(CellX(p.X), 0, Width - 1), pz = Math.Clamp(CellZ(p.Z), 0, Height - 1);
        var target = new Vector2(p.X, p.Z);
        float maxSq = maxDistance * maxDistance;
        int maxRing = Math.Max(Width, Height);
        if (float.IsFinite(maxDistance)) maxRing = Math.Min(maxRing, (int)MathF.Ceiling(maxDistance / CellSize) + 1);
        int best = -1;
        float bestD = float.PositiveInfinity;

        void Consider(int x, int z)
        {
            if (!Open(x, z)) return;
            int c = z * Width + x;
            if (inComponent >= 0 && component[c] != inComponent) return;
            float d = Vector2.DistanceSquared(CellCenter(x, z), target);
            if (d < bestD && d <= maxSq) { bestD = d; best = c; }
        }

        Consider(px, pz);
        for (int ring = 1; ring <= maxRing; ring++)
        {
            // Cells of this ring lie at least (ring - 1) cells from the point (or from its projection
            // onto the grid, which is nearer to every cell); stop once that is beyond the best found.
            if (best >= 0 && (ring - 1) * CellSize > MathF.Sqrt(bestD)) break;
            for (int x = px - ring; x <= px + ring; x++)
            {
                Consider(x, pz - ring);
                Consider(x, pz + ring);
            }
            for (int z = pz - ring + 1; z <= pz + ring - 1; z++)
            {
                Consider(px - ring, z);
                Consider(px + ring, z);
            }
        }
        return best;
    }

    private void UpdateComponents()
    {
        if (!componentsDirty) return;
        componentsDirty = false;
        Array.Fill(component, -1);
        int label = 0;
        // cellPath doubles as the flood queue; it is free outside a path query.
        var queue = cellPath;
        for (int start = 0; start < component.Length; start++)
        {
            if (blocked[start] != 0 || component[start] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = start;
            component[start] = label;
            while (head < tail)
            {
                int c = queue[head++];
                for (int m = steps[c]; m != 0; m &= m - 1)
                {
                    int nc = c + stepOffset[System.Numerics.BitOperations.TrailingZeroCount(m)];
                    if (component[nc] >= 0) continue;
                    component[nc] = label;
                    queue[tail++] = nc;
                }
            }
            label++;
        }
    }

    private void UpdateSteps(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0);
        x1 = Math.Min(Width - 1, x1); z1 = Math.Min(Height - 1, z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int m = 0;
                if (blocked[z * Width + x] == 0)
                    for (int k = 0; k < 8; k++)
                        if (CanStep(x, z, stepX[k], stepZ[k])) m |= 1 << k;
                steps[z * Width + x] = (byte)m;
            }
    }

    private bool CanStep(int x, int z, int dx, int dz)
    {
        if (!Open(x + dx, z + dz)) return false;
        // A diagonal step may not squeeze between two blocked cells.
        return dx == 0 || dz == 0 || (Open(x + dx, z) && Open(x, z + dz));
    }

    // ---- paths ----

    /// <summary>
    /// Fills <paramref name="path"/> with corners from <paramref name="from"/> toward <paramref name="to"/>.
    /// A start off the walkable ground is moved to the nearest walkable point; a goal that cannot be
    /// reached gives a <see cref="NavPathStatus.Partial"/> path to the nearest reachable point.
    /// Returns false (and an Invalid, empty path) only when no walkable ground can be found.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!Finite(from) || !Finite(to)) return false;
        UpdateComponents();

        var start = new Vector3(from.X, GroundHeight, from.Z);
        int sc = CellOf(from);
        if (sc < 0 || blocked[sc] != 0)
        {
            sc = Nearest(from, -1, float.PositiveInfinity);
            if (sc < 0) return false;
            start = CellPoint(sc);
        }
        var goal = new Vector3(to.X, GroundHeight, to.Z);
        var status = NavPathStatus.Complete;
        int gc = CellOf(to);
        if (gc < 0 || blocked[gc] != 0 || component[gc] != component[sc])
        {
            gc = Nearest(to, component[sc], float.PositiveInfinity);
            if (gc < 0) return false;
            goal = CellPoint(gc);
            status = NavPathStatus.Partial;
        }

        // Open ground all the way: the straight line is the shortest path, and no search is needed
        // (squads following a moving target ask for a path again every metre it goes).
        if (LineOpen(start, goal))
        {
            path.Status = status;
            path.Add(start);
            path.Add(goal);
            return true;
        }

        int cells = FindCells(sc, gc);
        if (cells == 0) return false; // cannot happen within one component; kept as a guard
        cells = KeepTurns(cells);
        path.Status = status;
        path.Add(start);
        // Pull the cell chain tight: keep a corner only where the straight line would leave the walkable cells.
        var anchor = start;
        for (int i = 1; i < cells; i++)
        {
            if (!LineOpen(anchor, CellPoint(cellPath[i])))
            {
                anchor = CellPoint(cellPath[i - 1]);
                path.Add(anchor);
            }
        }
        if (!LineOpen(anchor, goal) && cells > 1) path.Add(CellPoint(cellPath[cells - 1]));
        if (Vector3.DistanceSquared(path.Corners[^1], goal) > 1e-8f || path.CornerCount == 1) path.Add(goal);
        return true;
    }

    // Drops the cells inside straight runs of the chain, so pulling tests lines only between turns.
    private int KeepTurns(int n)
    {
        if (n <= 2) return n;
        int w = 1;
        for (int i = 1; i < n - 1; i++)
        {
            int a = cellPath[i - 1], b = cellPath[i], c = cellPath[i + 1];
            if (b - a != c - b) cellPath[w++] = b;
        }
        cellPath[w++] = cellPath[n - 1];
        return w;
    }

    /// <summary>Whether the straight line between two points stays on walkable cells.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to) => Finite(from) && Finite(to) && LineOpen(from, to);

    // Walks every cell the segment passes through (2D DDA); the segment must not touch a blocked one.
    private bool LineOpen(Vector3 a, Vector3 b)
    {
        float ax = (a.X - Min.X) / CellSize, az = (a.Z - Min.Y) / CellSize;
        float bx = (b.X - Min.X) / CellSize, bz = (b.Z - Min.Y) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tMaxX = sx == 0 ? float.PositiveInfinity : ((x + (sx > 0 ? 1 : 0)) - ax) / dx;
        float tMaxZ = sz == 0 ? float.PositiveInfinity : ((z + (sz > 0 ? 1 : 0)) - az) / dz;
        float tdX = sx == 0 ? float.PositiveInfinity : MathF.Abs(1 / dx), tdZ = sz == 0 ? float.PositiveInfinity : MathF.Abs(1 / dz);
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while (true)
        {
            if (!Open(x, z)) return false;
            if ((x == ex && z == ez) || guard-- <= 0) return true;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a cell corner: both side cells must be open, as for a diagonal step.
                if (!Open(x + sx, z) || !Open(x, z + sz)) return false;
                x += sx; z += sz; tMaxX += tdX; tMaxZ += tdZ;
            }
            else if (tMaxX < tMaxZ) { x += sx; tMaxX += tdX; }
            else { z += sz; tMaxZ += tdZ; }
        }
    }

    // A* from cell s to cell t; writes the chain into cellPath (start first) and returns its length.
    private int FindCells(int s, int t)
    {
        if (++search == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            search = 1;
        }
        heapCount = 0;
        int tx = t % Width, tz = t / Width;
        g[s] = 0;
        parent[s] = -1;
        seen[s] = search;
        Push(s, Heuristic(s % Width, s / Width, tx, tz));
        int expanded = 0;
        const float diagonal = 1.41421356f;
        while (heapCount > 0)
        {
            int c = Pop();
            if (c == t) break;
            closed[c] = search;
            expanded++;
            int cx = c % Width, cz = c / Width;
            for (int m = steps[c]; m != 0; m &= m - 1)
            {
                int k = System.Numerics.BitOperations.TrailingZeroCount(m);
                int nc = c + stepOffset[k];
                if (closed[nc] == search) continue;
                float ng = g[c] + (k >= 4 ? diagonal : 1f);
                if (seen[nc] == search && ng >= g[nc]) continue;
                g[nc] = ng;
                parent[nc] = c;
                float nf = ng + Heuristic(cx + stepX[k], cz + stepZ[k], tx, tz);
                if (seen[nc] == search && heapIndex[nc] >= 0) Decrease(nc, nf);
                else { seen[nc] = search; Push(nc, nf); }
            }
        }
        LastExpanded = expanded;
        if (seen[t] != search) return 0;
        int n = 0;
        for (int c = t; c >= 0; c = parent[c]) cellPath[n++] = c;
        Array.Reverse(cellPath, 0, n);
        return n;
    }

    // Octile distance, nudged up a hair so ties favour cells nearer the goal.
    private static float Heuristic(int x, int z, int tx, int tz)
    {
        int dx = Math.Abs(x - tx), dz = Math.Abs(z - tz);
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * 1.001f;
    }

    private void Push(int cell, float fv)
    {
        f[cell] = fv;
        int i = heapCount++;
        heap[i] = cell;
        heapIndex[cell] = i;
        SiftUp(i);
    }

    private void Decrease(int cell, float fv)
    {
        f[cell] = fv;
        SiftUp(heapIndex[cell]);
    }

    private int Pop()
    {
        int top = heap[0];
        heapIndex[top] = -1;
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapIndex[heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        int c = heap[i];
        float fv = f[c];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (f[heap[p]] <= fv) break;
            heap[i] = heap[p];
            heapIndex[heap[i]] = i;
            i = p;
        }
        heap[i] = c;
        heapIndex[c] = i;
    }

    private void SiftDown(int i)
    {
        int c = heap[i];
        float fv = f[c];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int m = r < heapCount && f[heap[r]] < f[heap[l]] ? r : l;
            if (f[heap[m]] >= fv) break;
            heap[i] = heap[m];
            heapIndex[heap[i]] = i;
            i = m;
        }
        heap[i] = c;
        heapIndex[c] = i;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
