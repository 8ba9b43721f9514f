using System.Numerics;

namespace Korvas.Engine.Physics;

/// <summary>
/// The physics of one world. Each tick, after the behaviours' FixedUpdate, it reads every live
/// collider's transform into flat arrays, bins them into a uniform spatial hash on the ground
/// plane (X, Z), finds trigger contacts and tells the listeners on both objects which contacts
/// began and ended. Queries use the state of the last step (or of <see cref="SyncTransforms"/>).
/// </summary>
public sealed class PhysicsWorld : WorldSystem
{
    public const int DefaultOrder = 100;

    // Colliders by stable slot; a slot is freed only after the step that reported its exits.
    private Collider?[] slots = new Collider?[64];
    // Each slot's object and transform, fixed for the collider's life: the step reads them straight
    // from here, so the three objects behind a collider are fetched side by side rather than one
    // through the other (the step is bound by those memory loads).
    private SceneObject?[] slotOwner = new SceneObject?[64];
    private Transform?[] slotTransform = new Transform?[64];
    // What the step needs of a collider itself, copied here whenever it changes, so a sphere's
    // collider object is not touched at all in a step (shapes other than spheres are asked).
    private bool[] slotSphere = new bool[64];
    private Vector3[] slotCenter = new Vector3[64];
    private float[] slotRadius = new float[64];
    private bool[] slotTrigger = new bool[64];
    private bool[] slotSweeps = new bool[64];
    // Slots whose collider is enabled on an active object, one bit each.
    private ulong[] liveBits = new ulong[1];
    private int slotCount;
    private readonly Stack<int> freeSlots = new();
    private readonly List<int> removedSinceStep = new();
    private readonly List<int> releaseAfterStep = new();

    // Live colliders of the last build, densely packed.
    private int dense;
    private int[] denseSlot = new int[64];
    private ColliderShape[] shapes = new ColliderShape[64];
    private int[] layerOf = new int[64];
    private bool[] triggerOf = new bool[64];
    private SceneObject?[] ownerOf = new SceneObject?[64];
    private int[] cx0 = new int[64], cz0 = new int[64], cx1 = new int[64], cz1 = new int[64];
    private bool[] oversized = new bool[64];
    private int[] stamp = new int[64];
    private int stampValue;
    private int[] oversizedList = new int[16];
    private int oversizedCount;
    private int[] sweepers = new int[16];
    private int sweeperCount;

    // Spatial hash: entries of bucket b are cellEntries[bucketStart[b] .. bucketStart[b + 1]).
    private int bucketMask;
    private bool denseCells;
    private int gx0, gz0, gw, gh, emptyBucket;
    private int[] bucketStart = new int[17];
    private int[] bucketFill = new int[16];
    // The layers present in each bucket: a collider skips a bucket holding nothing it can meet
    // (soldiers packed together, who ignore one another, are most of them).
    private uint[] bucketLayers = new uint[17];
    private int[] cellEntries = new int[64];
    // Dense buckets holding two entries or more, one bit each: the only ones where a pair can lie.
    private ulong[] multiBuckets = new ulong[1];
    private float inverseCell;
    private Vector2 gridMin, gridMax;
    private bool gridEmpty = true;
    private uint layersPresent;

    private readonly uint[] collides = new uint[LayerTable.Count];

    // Contacts as (low slot << 32 | high slot), kept in order of discovery so events are deterministic.
    private List<long> contacts = new();
    private HashSet<long> contactSet = new();
    private List<long> nextContacts = new();
    private HashSet<long> nextContactSet = new();
    private readonly List<long> enterEvents = new();
    private readonly List<long> exitEvents = new();
    private readonly List<ITriggerListener> listenerBuffer = new();

    private float cellSize = 2f;
    private bool dirty = true;

    public PhysicsWorld()
    {
        Array.Fill(collides, uint.MaxValue);
    }

    /// <summary>The world's physics, created on first use.</summary>
    public static PhysicsWorld Of(World world) => world.GetSystem<PhysicsWorld>() ?? world.AddSystem(new PhysicsWorld());

    public override int Order => DefaultOrder;

    public LayerTable Layers { get; } = new();

    /// <summary>Edge of a hash cell in metres; about twice a typical collider's size works best.</summary>
    public float CellSize
    {
        get => cellSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(CellSize), value, "must be a positive number");
            cellSize = value;
            dirty = true;
        }
    }

    /// <summary>Colliders covering more cells than this are tested against everything instead of being binned.</summary>
    public int MaxCellsPerCollider { get; set; } = 256;

    /// <summary>Colliders registered (enabled or not).</summary>
    public int ColliderCount => slotCount - freeSlots.Count - releaseAfterStep.Count - removedSinceStep.Count;

    /// <summary>Colliders that took part in the last build.</summary>
    public int ActiveColliderCount => dense;

    /// <summary>Colliders left out of the last build because their transform, size or layer was not usable.</summary>
    public int SkippedColliders { get; private set; }

    /// <summary>Trigger contacts that hold after the last step.</summary>
    public int ContactCount => contacts.Count;

    public long Steps { get; private set; }

    // ---- layer collision matrix ----

    /// <summary>Whether contacts between the two layers are ignored (both directions).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        LayerTable.CheckLayer(layerA);
        LayerTable.CheckLayer(layerB);
        if (ignore)
        {
            collides[layerA] &= ~(1u << layerB);
            collides[layerB] &= ~(1u << layerA);
        }
        else
        {
            collides[layerA] |= 1u << layerB;
            collides[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        LayerTable.CheckLayer(layerA);
        LayerTable.CheckLayer(layerB);
        return (collides[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The layers a collider on this layer can touch, as a mask.</summary>
    public int GetCollisionMask(int layer)
    {
        LayerTable.CheckLayer(layer);
        return (int)collides[layer];
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.slot >= 0) return;
        int s;
        if (freeSlots.Count > 0) s = freeSlots.Pop();
        else
        {
            if (slotCount == slots.Length)
            {
                Array.Resize(ref slots, slots.Length * 2);
                Array.Resize(ref slotOwner, slots.Length);
                Array.Resize(ref slotTransform, slots.Length);
                Array.Resize(ref slotSphere, slots.Length);
                Array.Resize(ref slotCenter, slots.Length);
                Array.Resize(ref slotRadius, slots.Length);
                Array.Resize(ref slotTrigger, slots.Length);
                Array.Resize(ref slotSweeps, slots.Length);
            }
            s = slotCount++;
            if ((s >> 6) >= liveBits.Length) Array.Resize(ref liveBits, liveBits.Length * 2);
        }
        slots[s] = c;
        slotOwner[s] = c.SceneObject;
        slotTransform[s] = c.SceneObject.Transform;
        c.slot = s;
        c.removed = false;
        Refresh(c);
        SetLive(c, c.IsActiveAndEnabled);
        dirty = true;
    }

    /// <summary>Copies what the step reads of a collider (kind, centre, radius, trigger, sweeping) after it changed.</summary>
    internal void Refresh(Collider c)
    {
        dirty = true;
        int s = c.slot;
        if (s < 0 || !ReferenceEquals(slots[s], c)) return;
        slotTrigger[s] = c.IsTrigger;
        slotSweeps[s] = c.Sweeps;
        if (c is SphereCollider sphere)
        {
            slotSphere[s] = true;
            slotCenter[s] = sphere.Center;
            slotRadius[s] = sphere.Radius;
        }
        else slotSphere[s] = false;
    }

    internal void SetLive(Collider c, bool live)
    {
        int s = c.slot;
        if (s < 0) return;
        if (live && !c.removed) liveBits[s >> 6] |= 1UL << s;
        else liveBits[s >> 6] &= ~(1UL << s);
        dirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.slot < 0 || c.removed) return;
        c.removed = true;
        SetLive(c, false);
        removedSinceStep.Add(c.slot);
        dirty = true;
    }

    internal void MarkDirty() => dirty = true;

    // ---- the step ----

    protected internal override void Tick(double dt) => Simulate();

    /// <summary>One physics step: refresh positions, find trigger contacts, report what began and ended.</summary>
    public void Simulate()
    {
        releaseAfterStep.AddRange(removedSinceStep);
        removedSinceStep.Clear();
        Build();
        FindContacts();
        for (int i = 0; i < sweeperCount; i++)
        {
            var c = slots[denseSlot[sweepers[i]]]!;
            c.sweepFrom = shapes[sweepers[i]].Center;
            c.sweepValid = true;
        }

        enterEvents.Clear();
        exitEvents.Clear();
        foreach (var key in contacts)
            if (!nextContactSet.Contains(key)) exitEvents.Add(key);
        foreach (var key in nextContacts)
            if (!contactSet.Contains(key)) enterEvents.Add(key);
        (contacts, nextContacts) = (nextContacts, contacts);
        (contactSet, nextContactSet) = (nextContactSet, contactSet);
        Steps++;

        // Events go out after the contact lists are final, so listeners may move, disable or destroy freely.
        foreach (var key in exitEvents) Deliver(key, enter: false);
        foreach (var key in enterEvents) Deliver(key, enter: true);

        foreach (int s in releaseAfterStep)
        {
            slots[s] = null;
            slotOwner[s] = null;
            slotTransform[s] = null;
            freeSlots.Push(s);
        }
        releaseAfterStep.Clear();
    }

    /// <summary>Refreshes positions and the hash now, so queries see transforms moved since the last step.</summary>
    public void SyncTransforms() => Build();

    private void EnsureBuilt()
    {
        if (dirty) Build();
    }

    private void Build()
    {
        dirty = false;
        inverseCell = 1f / cellSize;
        dense = 0;
        oversizedCount = 0;
        sweeperCount = 0;
        int skipped = 0;
        if (shapes.Length < slotCount) GrowDense(slotCount);

        long totalCells = 0;
        uint present = 0;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        // Only live slots are visited: a pool's switched-off colliders (arrows) cost nothing here.
        int words = (slotCount + 63) >> 6;
        for (int w = 0; w < words; w++)
        {
            ulong bits = liveBits[w];
            while (bits != 0)
            {
                int s = (w << 6) | System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                // A live bit is set only for a registered collider enabled on an active object.
                var owner = slotOwner[s]!;
                var transform = slotTransform[s]!;
                int layer = transform.layer;
                bool shaped = layer is >= 0 and < LayerTable.Count
                    && (slotSphere[s]
                        ? SphereCollider.Shape(ref shapes[dense], transform, slotCenter[s], slotRadius[s])
                        : slots[s]!.ComputeShape(ref shapes[dense], transform));
                if (!shaped) { skipped++; continue; }
                int d = dense++;
                denseSlot[d] = s;
                layerOf[d] = layer;
                present |= 1u << layer;
                triggerOf[d] = slotTrigger[s];
                // Mostly the same object as last step: skipping the store skips its GC write barrier.
                if (!ReferenceEquals(ownerOf[d], owner)) ownerOf[d] = owner;
                ref var sh = ref shapes[d];
                sh.Swept = false;
                if (slotSweeps[s])
                {
                    var c = slots[s]!;
                    if (sweeperCount == sweepers.Length) Array.Resize(ref sweepers, sweepers.Length * 2);
                    sweepers[sweeperCount++] = d;
                    if (c.sweepValid && Collider.Finite(c.sweepFrom))
                    {
                        sh.Swept = true;
                        sh.SweepFrom = c.sweepFrom;
                        var e = new Vector3(sh.Radius);
                        sh.Min = Vector3.Min(sh.Min, c.sweepFrom - e);
                        sh.Max = Vector3.Max(sh.Max, c.sweepFrom + e);
                    }
                }
                bool finiteXZ = float.IsFinite(sh.Min.X) && float.IsFinite(sh.Min.Z) && float.IsFinite(sh.Max.X) && float.IsFinite(sh.Max.Z);
                long cells = 0;
                if (finiteXZ)
                {
                    cx0[d] = Cell(sh.Min.X); cz0[d] = Cell(sh.Min.Z);
                    cx1[d] = Cell(sh.Max.X); cz1[d] = Cell(sh.Max.Z);
                    cells = (long)(cx1[d] - cx0[d] + 1) * (cz1[d] - cz0[d] + 1);
                }
                if (!finiteXZ || cells > MaxCellsPerCollider)
                {
                    oversized[d] = true;
                    if (oversizedCount == oversizedList.Length) Array.Resize(ref oversizedList, oversizedList.Length * 2);
                    oversizedList[oversizedCount++] = d;
                    continue;
                }
                oversized[d] = false;
                totalCells += cells;
                // Finite here, so plain comparisons do (MathF.Min/Max pay for NaN handling).
                if (sh.Min.X < minX) minX = sh.Min.X;
                if (sh.Min.Z < minZ) minZ = sh.Min.Z;
                if (sh.Max.X > maxX) maxX = sh.Max.X;
                if (sh.Max.Z > maxZ) maxZ = sh.Max.Z;
            }
        }
        SkippedColliders = skipped;
        layersPresent = present;
        gridEmpty = totalCells == 0;
        gridMin = new Vector2(minX, minZ);
        gridMax = new Vector2(maxX, maxZ);

        // Where the occupied cells form a modest rectangle (a battle map), cells are indexed
        // directly, which keeps neighbours together in memory; sparse layouts fall back to hashing.
        long span = 0;
        if (!gridEmpty)
        {
            gx0 = Cell(minX); gz0 = Cell(minZ);
            gw = Cell(maxX) - gx0 + 1; gh = Cell(maxZ) - gz0 + 1;
            span = (long)gw * gh;
        }
        denseCells = !gridEmpty && span <= Math.Max(4096L, 4L * dense) && span <= 1 << 22;
        int buckets = 16;
        if (denseCells) buckets = (int)span;
        else while (buckets < dense * 2) buckets <<= 1;
        emptyBucket = buckets;
        if (bucketFill.Length < buckets || bucketStart.Length < buckets + 2)
        {
            // Sized once for the largest table this many colliders can ask for (a dense rectangle of up
            // to four cells per collider, or a hash of up to twice as many buckets): armies spreading
            // over the map widen the rectangle a little at a time, and each growth would allocate.
            int size = Math.Max(buckets, (int)Math.Min(1 << 22, Math.Max(4096L, 4L * dense)));
            bucketFill = new int[size];
            bucketStart = new int[size + 2];
            bucketLayers = new uint[size + 2];
        }
        bucketMask = buckets - 1;
        Array.Clear(bucketFill, 0, buckets);
        Array.Clear(bucketLayers, 0, buckets + 2);
        // With half again as much room as asked for: colliders drifting over cell edges change the count a little every step.
        if (cellEntries.Length < totalCells) cellEntries = new int[Math.Max(totalCells + totalCells / 2, cellEntries.Length * 2)];

        if (denseCells) CountDense();
        else
        {
            for (int d = 0; d < dense; d++)
            {
                if (oversized[d]) continue;
                for (int z = cz0[d]; z <= cz1[d]; z++)
                    for (int x = cx0[d]; x <= cx1[d]; x++)
                        bucketFill[Bucket(x, z)]++;
            }
        }
        int sum = 0;
        var counts = bucketFill.AsSpan(0, buckets);
        var starts = bucketStart.AsSpan(0, buckets);
        for (int b = 0; b < counts.Length; b++)
        {
            int n = counts[b];
            starts[b] = sum;
            counts[b] = sum;
            sum += n;
        }
        bucketStart[buckets] = sum;
        bucketStart[buckets + 1] = sum; // the empty bucket that cells outside the dense rectangle map to
        if (denseCells) FillDense();
        else
        {
            for (int d = 0; d < dense; d++)
            {
                if (oversized[d]) continue;
                uint bit = 1u << layerOf[d];
                for (int z = cz0[d]; z <= cz1[d]; z++)
                    for (int x = cx0[d]; x <= cx1[d]; x++)
                    {
                        int b = Bucket(x, z);
                        cellEntries[bucketFill[b]++] = d;
                        bucketLayers[b] |= bit;
                    }
            }
        }
    }

    // Every binned collider lies inside the dense rectangle (it was made from their bounds), so its
    // cells index the table directly, row by row.
    private void CountDense()
    {
        var fill = bucketFill;
        int words = (emptyBucket + 63) >> 6;
        if (multiBuckets.Length < words) multiBuckets = new ulong[(bucketFill.Length + 63) >> 6];
        var multi = multiBuckets;
        Array.Clear(multi, 0, words);
        for (int d = 0; d < dense; d++)
        {
            if (oversized[d]) continue;
            int x0 = cx0[d] - gx0, x1 = cx1[d] - gx0;
            for (int row = (cz0[d] - gz0) * gw, end = (cz1[d] - gz0) * gw; row <= end; row += gw)
                for (int x = x0; x <= x1; x++)
                {
                    int b = row + x;
                    if (++fill[b] == 2) multi[b >> 6] |= 1UL << b;
                }
        }
    }

    private void FillDense()
    {
        var fill = bucketFill;
        var entries = cellEntries;
        var layers = bucketLayers;
        for (int d = 0; d < dense; d++)
        {
            if (oversized[d]) continue;
            uint bit = 1u << layerOf[d];
            int x0 = cx0[d] - gx0, x1 = cx1[d] - gx0;
            for (int row = (cz0[d] - gz0) * gw, end = (cz1[d] - gz0) * gw; row <= end; row += gw)
                for (int x = x0; x <= x1; x++)
                {
                    int b = row + x;
                    entries[fill[b]++] = d;
                    layers[b] |= bit;
                }
        }
    }

    private void GrowDense(int atLeast)
    {
        int n = shapes.Length;
        while (n < atLeast) n *= 2;
        Array.Resize(ref denseSlot, n);
        Array.Resize(ref shapes, n);
        Array.Resize(ref layerOf, n);
        Array.Resize(ref triggerOf, n);
        Array.Resize(ref ownerOf, n);
        Array.Resize(ref cx0, n); Array.Resize(ref cz0, n); Array.Resize(ref cx1, n); Array.Resize(ref cz1, n);
        Array.Resize(ref oversized, n);
        Array.Resize(ref stamp, n);
    }

    private const int CellLimit = 1 << 28;

    private int Cell(float v)
    {
        float c = MathF.Floor(v * inverseCell);
        return c < -CellLimit ? -CellLimit : c > CellLimit ? CellLimit : (int)c;
    }

    private int Bucket(int x, int z)
    {
        if (denseCells)
        {
            int dx = x - gx0, dz = z - gz0;
            return (uint)dx < (uint)gw && (uint)dz < (uint)gh ? dz * gw + dx : emptyBucket;
        }
        return (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & bucketMask;
    }

    private bool CanPair(int a, int b) =>
        (triggerOf[a] || triggerOf[b])
        && (collides[layerOf[a]] & (1u << layerOf[b])) != 0
        && !ReferenceEquals(ownerOf[a], ownerOf[b]);

    private static bool BoundsOverlap(in ColliderShape a, in ColliderShape b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X
        && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y
        && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private void FindContacts()
    {
        nextContacts.Clear();
        nextContactSet.Clear();
        if (denseCells) FindContactsByCell();
        else FindContactsByCollider();
        // Shapes too big to bin: a bounded one looks at the cells under it, an endless one at everything.
        for (int i = 0; i < oversizedCount; i++)
        {
            int o = oversizedList[i];
            for (int k = i + 1; k < oversizedCount; k++) TryPair(o, oversizedList[k]);
            if (gridEmpty || (collides[layerOf[o]] & layersPresent) == 0) continue;
            ref var so = ref shapes[o];
            bool bounded = float.IsFinite(so.Min.X) && float.IsFinite(so.Max.X) && float.IsFinite(so.Min.Z) && float.IsFinite(so.Max.Z);
            long cells = bounded ? ((long)Cell(so.Max.X) - Cell(so.Min.X) + 1) * ((long)Cell(so.Max.Z) - Cell(so.Min.Z) + 1) : long.MaxValue;
            if (cells > dense)
            {
                // The ground meets few layers (arrows): most colliders are passed over on their layer alone.
                uint meets = collides[layerOf[o]];
                for (int j = 0; j < dense; j++)
                    if ((meets & (1u << layerOf[j])) != 0 && !oversized[j]) TryPair(o, j);
                continue;
            }
            NextStamp();
            int x0 = Cell(MathF.Max(so.Min.X, gridMin.X)), x1 = Cell(MathF.Min(so.Max.X, gridMax.X));
            int z0 = Cell(MathF.Max(so.Min.Z, gridMin.Y)), z1 = Cell(MathF.Min(so.Max.Z, gridMax.Y));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int b = Bucket(x, z);
                    for (int e = bucketStart[b], end = bucketStart[b + 1]; e < end; e++)
                    {
                        int j = cellEntries[e];
                        if (stamp[j] == stampValue) continue;
                        stamp[j] = stampValue;
                        TryPair(o, j);
                    }
                }
        }
    }

    // Cell by cell: every pair sharing a cell is looked at there, and kept only in its owning cell.
    private void FindContactsByCell()
    {
        // Only buckets holding two entries or more can hold a pair; the count marked them.
        var multi = multiBuckets;
        for (int w = 0, words = (emptyBucket + 63) >> 6; w < words; w++)
        {
            ulong bits = multi[w];
            while (bits != 0)
            {
                int b = (w << 6) | System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                uint here = bucketLayers[b];
                // Soldiers packed together meet nothing here unless something else shares the cell.
                uint meets = 0;
                for (uint l = here; l != 0; l &= l - 1) meets |= collides[System.Numerics.BitOperations.TrailingZeroCount(l)];
                if ((meets & here) == 0) continue;
                int start = bucketStart[b], end = bucketStart[b + 1];
                int x = gx0 + b % gw, z = gz0 + b / gw;
                for (int e1 = start; e1 < end - 1; e1++)
                {
                    int a = cellEntries[e1];
                    if ((collides[layerOf[a]] & here) == 0) continue;
                    for (int e2 = e1 + 1; e2 < end; e2++)
                    {
                        int j = cellEntries[e2];
                        if (!CanPair(a, j)) continue;
                        ref var sa = ref shapes[a];
                        ref var sj = ref shapes[j];
                        if (Cell(MathF.Max(sa.Min.X, sj.Min.X)) != x || Cell(MathF.Max(sa.Min.Z, sj.Min.Z)) != z) continue;
                        TryPair(a, j);
                    }
                }
            }
        }
    }

    private void FindContactsByCollider()
    {
        for (int a = 0; a < dense; a++)
        {
            // Most soldiers meet no layer that is present at all; skip their cells outright.
            if (oversized[a] || (collides[layerOf[a]] & layersPresent) == 0) continue;
            ref var sa = ref shapes[a];
            uint meets = collides[layerOf[a]];
            for (int z = cz0[a]; z <= cz1[a]; z++)
                for (int x = cx0[a]; x <= cx1[a]; x++)
                {
                    int b = Bucket(x, z);
                    if ((meets & bucketLayers[b]) == 0) continue;
                    for (int e = bucketStart[b], end = bucketStart[b + 1]; e < end; e++)
                    {
                        int j = cellEntries[e];
                        if (j <= a || !CanPair(a, j)) continue;
                        ref var sj = ref shapes[j];
                        // Report a pair only in the cell holding the low corner of the two boxes' overlap.
                        if (Cell(MathF.Max(sa.Min.X, sj.Min.X)) != x || Cell(MathF.Max(sa.Min.Z, sj.Min.Z)) != z) continue;
                        TryPair(a, j);
                    }
                }
        }
    }

    private void TryPair(int a, int b)
    {
        if (!CanPair(a, b) || !BoundsOverlap(shapes[a], shapes[b]) || !ShapeTests.Overlap(shapes[a], shapes[b])) return;
        int sa = denseSlot[a], sb = denseSlot[b];
        long key = sa < sb ? ((long)sa << 32) | (uint)sb : ((long)sb << 32) | (uint)sa;
        if (nextContactSet.Add(key)) nextContacts.Add(key);
    }

    private void Deliver(long key, bool enter)
    {
        var a = slots[(int)(key >> 32)];
        var b = slots[(int)(key & 0xFFFFFFFF)];
        if (a is null || b is null) return;
        Notify(a, b, enter);
        Notify(b, a, enter);
    }

    private void Notify(Collider self, Collider other, bool enter)
    {
        var owner = self.SceneObject;
        if (owner.IsDestroyed) return;
        listenerBuffer.Clear();
        owner.GetComponents(listenerBuffer);
        for (int i = 0; i < listenerBuffer.Count; i++)
        {
            var l = listenerBuffer[i];
            if (l is Behaviour beh && !beh.IsActiveAndEnabled) continue;
            try
            {
                if (enter) l.OnTriggerEnter(other);
                else l.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                World.Report(l, e, $"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {l}");
            }
        }
    }

    // ---- queries ----

    /// <summary>
    /// Colliders on the mask's layers that touch the sphere, written into <paramref name="results"/>;
    /// returns how many were written (at most its length). Allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, Collider[] results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = 0;
        OverlapSphere(center, radius, layerMask, includeTriggers, results, null, ref n);
        return n;
    }

    /// <summary>Clears the list and fills it with the colliders touching the sphere; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        int n = 0;
        OverlapSphere(center, radius, layerMask, includeTriggers, null, results, ref n);
        return n;
    }

    private void OverlapSphere(Vector3 center, float radius, int layerMask, bool includeTriggers, Collider[]? array, List<Collider>? list, ref int n)
    {
        if (!(radius >= 0) || !float.IsFinite(radius) || !Collider.Finite(center) || layerMask == 0) return;
        EnsureBuilt();
        int limit = array?.Length ?? int.MaxValue;
        NextStamp();
        var min = center - new Vector3(radius);
        var max = center + new Vector3(radius);
        int x0 = Cell(min.X), z0 = Cell(min.Z), x1 = Cell(max.X), z1 = Cell(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > dense)
        {
            for (int d = 0; d < dense && n < limit; d++) TestSphere(d, center, radius, min, max, layerMask, includeTriggers, array, list, ref n);
            return;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int b = Bucket(x, z);
                if (((uint)layerMask & bucketLayers[b]) == 0) continue;
                for (int e = bucketStart[b], end = bucketStart[b + 1]; e < end && n < limit; e++)
                    TestSphere(cellEntries[e], center, radius, min, max, layerMask, includeTriggers, array, list, ref n);
            }
        for (int i = 0; i < oversizedCount && n < limit; i++)
            TestSphere(oversizedList[i], center, radius, min, max, layerMask, includeTriggers, array, list, ref n);
    }

    private void TestSphere(int d, Vector3 c, float r, Vector3 min, Vector3 max, int mask, bool includeTriggers, Collider[]? array, List<Collider>? list, ref int n)
    {
        if (stamp[d] == stampValue) return;
        stamp[d] = stampValue;
        if ((mask & (1 << layerOf[d])) == 0 || (!includeTriggers && triggerOf[d])) return;
        ref var s = ref shapes[d];
        if (s.Min.X > max.X || s.Max.X < min.X || s.Min.Y > max.Y || s.Max.Y < min.Y || s.Min.Z > max.Z || s.Max.Z < min.Z) return;
        if (!ShapeTests.SphereOverlaps(c, r, s)) return;
        var col = slots[denseSlot[d]]!;
        if (array is not null) array[n] = col;
        else list!.Add(col);
        n++;
    }

    private void NextStamp()
    {
        if (++stampValue == int.MaxValue)
        {
            Array.Clear(stamp);
            stampValue = 1;
        }
    }

    /// <summary>The nearest collider on the mask's layers that the ray enters within the distance (infinity for no limit).</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = true)
    {
        hit = default;
        if (!ray.IsValid || !(maxDistance >= 0) || layerMask == 0) return false;
        EnsureBuilt();
        NextStamp();
        var o = ray.Origin;
        var dir = ray.Direction;
        float best = maxDistance;
        int bestD = -1;
        Vector3 bestNormal = default;

        for (int i = 0; i < oversizedCount; i++)
            RayTest(oversizedList[i], o, dir, layerMask, includeTriggers, ref best, ref bestD, ref bestNormal);

        if (!gridEmpty && ClipToGrid(o, dir, best, out float t0, out float t1))
        {
            // Walk the cells under the ray (2D DDA on X, Z) and stop once the best hit lies before the next cell.
            var p = o + dir * t0;
            int x = Cell(p.X), z = Cell(p.Z);
            int rx0 = Cell(gridMin.X), rz0 = Cell(gridMin.Y), rx1 = Cell(gridMax.X), rz1 = Cell(gridMax.Y);
            x = Math.Clamp(x, rx0, rx1);
            z = Math.Clamp(z, rz0, rz1);
            int stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
            int stepZ = dir.Z > 0 ? 1 : dir.Z < 0 ? -1 : 0;
            float tMaxX = stepX == 0 ? float.PositiveInfinity : ((x + (stepX > 0 ? 1 : 0)) * cellSize - o.X) / dir.X;
            float tMaxZ = stepZ == 0 ? float.PositiveInfinity : ((z + (stepZ > 0 ? 1 : 0)) * cellSize - o.Z) / dir.Z;
            float tDeltaX = stepX == 0 ? float.PositiveInfinity : cellSize / MathF.Abs(dir.X);
            float tDeltaZ = stepZ == 0 ? float.PositiveInfinity : cellSize / MathF.Abs(dir.Z);
            int guard = (rx1 - rx0 + 2) + (rz1 - rz0 + 2) + 4;
            while (guard-- > 0)
            {
                int b = Bucket(x, z);
                for (int e = bucketStart[b], end = bucketStart[b + 1]; e < end; e++)
                    RayTest(cellEntries[e], o, dir, layerMask, includeTriggers, ref best, ref bestD, ref bestNormal);
                float exit = MathF.Min(tMaxX, tMaxZ);
                if (best <= exit || exit > t1) break;
                if (tMaxX < tMaxZ) { x += stepX; tMaxX += tDeltaX; }
                else { z += stepZ; tMaxZ += tDeltaZ; }
                if (x < rx0 || x > rx1 || z < rz0 || z > rz1) break;
            }
        }

        if (bestD < 0) return false;
        hit = new RaycastHit
        {
            Collider = slots[denseSlot[bestD]]!,
            Distance = best,
            Point = o + dir * best,
            Normal = bestNormal,
        };
        return true;
    }

    private void RayTest(int d, Vector3 o, Vector3 dir, int mask, bool includeTriggers, ref float best, ref int bestD, ref Vector3 bestNormal)
    {
        if (stamp[d] == stampValue) return;
        stamp[d] = stampValue;
        if ((mask & (1 << layerOf[d])) == 0 || (!includeTriggers && triggerOf[d])) return;
        if (ShapeTests.Ray(shapes[d], o, dir, best, out float t, out var normal) && (bestD < 0 || t < best))
        {
            best = t;
            bestD = d;
            bestNormal = normal;
        }
    }

    private bool ClipToGrid(Vector3 o, Vector3 d, float maxT, out float t0, out float t1)
    {
        t0 = 0;
        t1 = maxT;
        return Slab(o.X, d.X, gridMin.X, gridMax.X, ref t0, ref t1) && Slab(o.Z, d.Z, gridMin.Y, gridMax.Y, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    protected internal override void Shutdown()
    {
        contacts.Clear();
        contactSet.Clear();
    }
}
