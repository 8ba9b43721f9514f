/*
 * Turns a map's JSON text into a MapDefinition in two passes. Parse first pulls out every field
 * through Reader, which checks kinds and names the field path in its errors, and then Validate
 * checks how the finished values fit together on the ground. Placement, Camera and Boxes read the
 * nested parts, while Inside and Overlaps supply the geometry for turned boxes. The first fault
 * found is thrown, so a caller gets either a definition that passed every check or one error.
 */
using System.Numerics;
using System.Text.Json;

namespace Korvas.Game.Content;

/// <summary>
/// Reads and validates battle map files. Every fault is a <see cref="MapContentException"/> whose
/// message starts with the file name and the field path, e.g. "road.json: camera.top.limitX: ...".
/// </summary>
public static class MapLoader
{
    /// <summary>The code names by map id: a map file must be one of these, with its id.</summary>
    public static IReadOnlyList<string> MapNames { get; } = Array.AsReadOnly(["Road", "OldCastle", "Fermopyle", "Hillfort"]);

    /// <summary>
    /// Only the file name, not the folder, is kept for messages and for SourceFile. A missing or
    /// locked file is reported as a content fault with the cause attached.
    /// </summary>
    public static MapDefinition Load(string path)
    {
        string file = Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MapContentException($"{file}: cannot be read: {e.Message}", e);
        }
        return Parse(text, file);
    }

    /// <summary>
    /// Takes the text directly, so a definition can be checked without a file on disk; the second
    /// argument only labels errors and SourceFile.
    /// </summary>
    public static MapDefinition Parse(string json, string file)
    {
        JsonDocument doc;
        // Authors may leave trailing commas and comments in a map file; other syntax faults are
        // rethrown with the file name.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new MapContentException($"{file}: not valid JSON: {e.Message}", e); }
        // Elements are views into the document and must not be used after it is disposed. The
        // definition holds only strings, numbers and vectors taken from them, so it can outlive
        // this block.
        using (doc)
        {
            var r = new Reader(file);
            var root = doc.RootElement;
            r.Expect(root, JsonValueKind.Object, "");

            int id = r.Int(root, "id");
            string map = r.Text(root, "map");
            if (MapIndex(map) < 0)
                throw r.Fail("map", $"unknown map '{map}' (expected one of {string.Join(", ", MapNames)})");
            // The name decides the id: "Fermopyle" sits at index 2, so a file pairing it with id 1
            // fails with "map 'Fermopyle' has id 2, not 1".
            if (MapIndex(map) != id)
                throw r.Fail("id", $"map '{map}' has id {MapIndex(map)}, not {id}");

            var ground = r.Obj(root, "ground");
            var def = new MapDefinition
            {
                Id = id,
                Map = map,
                DisplayName = r.Text(root, "displayName"),
                SceneName = r.Text(root, "sceneName"),
                SourceFile = file,
                GroundCenter = r.Vec2(ground, "ground.center"),
                GroundSize = r.Vec2(ground, "ground.size"),
                PlacementBottom = Placement(r, root, "bottom"),
                PlacementTop = Placement(r, root, "top"),
                AutoArmyBaseBottom = r.Vec2(r.Obj(root, "autoArmyBase"), "autoArmyBase.bottom"),
                AutoArmyBaseTop = r.Vec2(r.Obj(root, "autoArmyBase"), "autoArmyBase.top"),
                CameraBottom = Camera(r, r.Obj(root, "camera"), "camera.bottom"),
                CameraTop = Camera(r, r.Obj(root, "camera"), "camera.top"),
                Obstacles = Boxes(r, root, "obstacles"),
                ArrowBlockers = Boxes(r, root, "arrowBlockers"),
                NavigationObstacles = Boxes(r, root, "navigationObstacles"),
            };
            // Runs last because its checks compare fields with each other and need all of them
            // read.
            Validate(def, r);
            return def;
        }
    }

    /// <summary>
    /// The position in MapNames is the map's id, so reordering that list renumbers the maps. The
    /// match is case-sensitive; -1 means unknown.
    /// </summary>
    private static int MapIndex(string map)
    {
        for (int i = 0; i < MapNames.Count; i++) if (MapNames[i] == map) return i;
        return -1;
    }

    /// <summary>
    /// Collider size and scale are shared by both sides; only the centre is read per side.
    /// </summary>
    private static MapPlacementArea Placement(Reader r, JsonElement root, string side)
    {
        var p = r.Obj(root, "placement");
        return new MapPlacementArea(r.Vec3(p, "placement.colliderSize"), r.Vec3(p, "placement.scale"), r.Vec3(p, "placement." + side));
    }

    private static MapCameraFraming Camera(Reader r, JsonElement camera, string path)
    {
        var c = r.Obj(camera, path);
        var (zmin, zmax) = r.IntPair(c, path + ".limitZ");
        var (xmin, xmax) = r.IntPair(c, path + ".limitX");
        // Absent gives null, which leaves the controller's own minimum height in force. A property
        // present with a JSON null is still an error, because Int expects a number.
        int? ymin = c.TryGetProperty("limitYmin", out _) ? r.Int(c, "limitYmin", path + ".limitYmin") : null;
        return new MapCameraFraming(r.Vec3(c, path + ".position"), r.Vec3(c, path + ".rotation"), zmin, zmax, xmin, xmax, ymin);
    }

    private static List<MapBox> Boxes(Reader r, JsonElement root, string field)
    {
        var list = new List<MapBox>();
        // A missing list means no boxes, but a present one must be an array.
        if (!root.TryGetProperty(field, out var arr)) return list;
        r.Expect(arr, JsonValueKind.Array, field);
        int i = 0;
        // Names must be unique within one list only; the same name may appear in both obstacles
        // and arrowBlockers.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in arr.EnumerateArray())
        {
            string path = $"{field}[{i++}]";
            r.Expect(e, JsonValueKind.Object, path);
            string name = r.Text(e, "name", path + ".name");
            if (!names.Add(name)) throw r.Fail(path + ".name", $"duplicate name '{name}'");
            var box = new MapBox(name, r.Vec3(e, path + ".center"), r.Vec3(e, path + ".size"), (float)r.Number(e, "yaw", path + ".yaw"));
            // Half sizes are later compared with absolute distances, so a negative size could
            // never contain a point.
            if (box.Size.X <= 0 || box.Size.Y <= 0 || box.Size.Z <= 0) throw r.Fail(path + ".size", "every size must be positive");
            list.Add(box);
        }
        return list;
    }

    /// <summary>
    /// Ground size is checked first because the later checks measure against the ground. Each side
    /// is then checked in turn, and the boxes last.
    /// </summary>
    private static void Validate(MapDefinition m, Reader r)
    {
        if (m.GroundSize.X <= 0 || m.GroundSize.Y <= 0) throw r.Fail("ground.size", "must be positive");

        foreach (var (side, top) in new[] { ("bottom", false), ("top", true) })
        {
            var area = m.Placement(top);
            if (area.ColliderSize.X <= 0 || area.ColliderSize.Z <= 0) throw r.Fail("placement.colliderSize", "must be positive along X and Z");
            if (area.Scale.X <= 0 || area.Scale.Z <= 0) throw r.Fail("placement.scale", "must be positive along X and Z");
            // An army stands on its own half: Bottom at positive X, Top at negative X.
            if (top ? area.Center.X >= 0 : area.Center.X <= 0) throw r.Fail("placement." + side, $"centre X {area.Center.X} is on the wrong side of the centre line");
            var fp = area.Footprint;
            // The sign pairs walk the four corners. A centre X of 30 with a footprint 40 wide
            // gives corners at X 10 and 50; a corner exactly on the ground's edge passes.
            foreach (var (cx, cz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                if (!m.GroundContains(area.Center.X + cx * fp.X / 2, area.Center.Z + cz * fp.Y / 2))
                    throw r.Fail("placement." + side, "the area reaches past the ground");
            foreach (var nav in m.NavigationObstacles)
                if (Overlaps(area, nav))
                    throw r.Fail("placement." + side, $"the area overlaps the navigation obstacle '{nav.Name}', squads could not stand there");

            var baseAt = m.AutoArmyBase(top);
            if (top ? baseAt.X >= 0 : baseAt.X <= 0) throw r.Fail("autoArmyBase." + side, "is on the wrong side of the centre line");
            if (!m.GroundContains(baseAt.X, baseAt.Y)) throw r.Fail("autoArmyBase." + side, "is off the ground");
            // Every point an automatic army may use: up to four lines 5 m apart, six squads 10 m apart.
            for (int line = 0; line < AutoArmyLines; line++)
                for (int slot = 0; slot < AutoArmySlots; slot++)
                {
                    float x = baseAt.X + (top ? -5 : 5) * line, z = baseAt.Y - 10 * slot;
                    if (!m.GroundContains(x, z)) throw r.Fail("autoArmyBase." + side, $"the army's point ({x}, {z}) is off the ground");
                    foreach (var nav in m.NavigationObstacles)
                        if (Inside(nav, x, z)) throw r.Fail("autoArmyBase." + side, $"the army's point ({x}, {z}) falls on the navigation obstacle '{nav.Name}'");
                }

            var cam = m.Camera(top);
            string cp = "camera." + side;
            if (cam.LimitXmin >= cam.LimitXmax) throw r.Fail(cp + ".limitX", "minimum must be below maximum");
            if (cam.LimitZmin >= cam.LimitZmax) throw r.Fail(cp + ".limitZ", "minimum must be below maximum");
            // The bounds are inclusive, so a camera may start exactly on a limit.
            if (cam.Position.X < cam.LimitXmin || cam.Position.X > cam.LimitXmax || cam.Position.Z < cam.LimitZmin || cam.Position.Z > cam.LimitZmax)
                throw r.Fail(cp + ".position", "the camera starts outside its own limits");
            if (cam.LimitYmin is int y && (y <= 0 || y > cam.Position.Y)) throw r.Fail(cp + ".limitYmin", "must be positive and not above the start height");
            // The camera starts behind its own army, on the army's half.
            if (top ? cam.Position.X >= 0 : cam.Position.X <= 0) throw r.Fail(cp + ".position", "is not behind its own army");
        }

        // Only centres are tested here; a box may reach past the ground's edge. The index in the
        // message is the box's place in its JSON array.
        foreach (var (field, list) in new[] { ("obstacles", m.Obstacles), ("arrowBlockers", m.ArrowBlockers), ("navigationObstacles", m.NavigationObstacles) })
            for (int i = 0; i < list.Count; i++)
                if (!m.GroundContains(list[i].Center.X, list[i].Center.Z))
                    throw r.Fail($"{field}[{i}].center", $"'{list[i].Name}' stands off the ground");
    }

    private const int AutoArmyLines = 4;
    private const int AutoArmySlots = 6;

    /// <summary>
    /// Rotates the offset by the inverse of the turn in MapBox.FootprintCorners, so the two must
    /// change together. A 10 by 2 box at yaw 90 contains the offset (0, 4), which becomes lx -4
    /// within 5, but not (4, 0), where lz is 4 and beyond 1. Points on the edge count as inside.
    /// </summary>
    private static bool Inside(MapBox box, float x, float z)
    {
        // Into the box's own frame: undo its yaw.
        float r = box.Yaw * MathF.PI / 180f;
        float dx = x - box.Center.X, dz = z - box.Center.Z;
        float lx = dx * MathF.Cos(r) - dz * MathF.Sin(r);
        float lz = dx * MathF.Sin(r) + dz * MathF.Cos(r);
        return MathF.Abs(lx) <= box.Size.X / 2 && MathF.Abs(lz) <= box.Size.Z / 2;
    }

    /// <summary>Separating-axis test of the area's rectangle against a box's turned footprint.</summary>
    private static bool Overlaps(MapPlacementArea area, MapBox box)
    {
        // The footprint's Y is its extent along the world's Z.
        var fp = area.Footprint;
        var a = new[]
        {
            new Vector2(area.Center.X - fp.X / 2, area.Center.Z - fp.Y / 2), new Vector2(area.Center.X + fp.X / 2, area.Center.Z - fp.Y / 2),
            new Vector2(area.Center.X + fp.X / 2, area.Center.Z + fp.Y / 2), new Vector2(area.Center.X - fp.X / 2, area.Center.Z + fp.Y / 2),
        };
        var b = box.FootprintCorners();
        // Two convex shapes are apart exactly when some edge normal of either one separates them,
        // so both sets of edges must be tried. The area's own axes alone would report false
        // overlaps near the corners of a turned box.
        foreach (var poly in new[] { a, b })
            for (int i = 0; i < 4; i++)
            {
                var edge = poly[(i + 1) % 4] - poly[i];
                // The normal is left unnormalised: both shapes are projected on the same axis, so
                // its length does not affect the comparison.
                var axis = new Vector2(-edge.Y, edge.X);
                var (amin, amax) = Project(a, axis);
                var (bmin, bmax) = Project(b, axis);
                // Equality counts as separate, so an area may touch an obstacle along an edge.
                if (amax <= bmin || bmax <= amin) return false;
            }
        return true;
    }

    private static (float, float) Project(Vector2[] pts, Vector2 axis)
    {
        // The extreme starting values are replaced by the first point's projection.
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in pts)
        {
            float d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        return (min, max);
    }

    private sealed class Reader(string file)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so call sites write throw and the compiler
        /// sees that the path ends there.
        /// </summary>
        public MapContentException Fail(string path, string problem) => new($"{file}: {path}: {problem}");

        public void Expect(JsonElement e, JsonValueKind kind, string path)
        {
            // The document root has an empty path and is shown as "(root)" in the message.
            if (e.ValueKind != kind) throw Fail(path.Length == 0 ? "(root)" : path, $"expected {kind.ToString().ToLowerInvariant()}, found {e.ValueKind.ToString().ToLowerInvariant()}");
        }

        private JsonElement Prop(JsonElement o, string path)
        {
            // The property looked up is the path's last segment: "camera.top.limitX" reads
            // "limitX" from the given element, and a path without a dot is used whole. The caller
            // must therefore pass the direct parent, already descended to.
            string name = path[(path.LastIndexOf('.') + 1)..];
            // The kind is tested first because TryGetProperty throws its own exception on anything
            // but an object.
            if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v)) throw Fail(path, "missing");
            return v;
        }

        public JsonElement Obj(JsonElement o, string path)
        {
            var v = Prop(o, path);
            Expect(v, JsonValueKind.Object, path);
            return v;
        }

        /// <summary>
        /// When a path is given, it alone selects the property and name is not consulted, so the
        /// path must end in the property's name. Blank text is refused as well as a missing value.
        /// </summary>
        public string Text(JsonElement o, string name, string? path = null)
        {
            var v = Prop(o, path ?? name);
            Expect(v, JsonValueKind.String, path ?? name);
            var s = v.GetString()!;
            if (string.IsNullOrWhiteSpace(s)) throw Fail(path ?? name, "must not be empty");
            return s;
        }

        public double Number(JsonElement o, string name, string? path = null)
        {
            var v = Prop(o, path ?? name);
            return Num(v, path ?? name);
        }

        private double Num(JsonElement v, string path)
        {
            Expect(v, JsonValueKind.Number, path);
            double d = v.GetDouble();
            // A literal too large for a double, such as 1e999, can parse as infinity and is
            // stopped here.
            if (!double.IsFinite(d)) throw Fail(path, "must be a finite number");
            return d;
        }

        public int Int(JsonElement o, string name, string? path = null)
        {
            var v = Prop(o, path ?? name);
            Expect(v, JsonValueKind.Number, path ?? name);
            // Fails for fractions and for values outside the 32-bit range; even 2.0 is refused,
            // because the literal must be written as an integer.
            if (!v.TryGetInt32(out int i)) throw Fail(path ?? name, "must be a whole number");
            return i;
        }

        private double[] Numbers(JsonElement o, string path, int count)
        {
            var v = Prop(o, path);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Fail(path, $"expected an array of {count} numbers");
            var result = new double[count];
            int i = 0;
            // The index on the left is evaluated before i++ on the right, so the slot and the
            // number in the error path agree: the first element fills result[0] and is reported as
            // "[0]".
            foreach (var e in v.EnumerateArray()) result[i] = Num(e, $"{path}[{i++}]");
            return result;
        }

        public Vector2 Vec2(JsonElement o, string path)
        {
            var n = Numbers(o, path, 2);
            return new Vector2((float)n[0], (float)n[1]);
        }

        public Vector3 Vec3(JsonElement o, string path)
        {
            var n = Numbers(o, path, 3);
            return new Vector3((float)n[0], (float)n[1], (float)n[2]);
        }

        /// <summary>
        /// Goes through doubles, so unlike Int it accepts 60.0, while 60.5 is refused. The order of
        /// the two values is left to Validate.
        /// </summary>
        public (int, int) IntPair(JsonElement o, string path)
        {
            var n = Numbers(o, path, 2);
            if (n[0] != Math.Floor(n[0]) || n[1] != Math.Floor(n[1])) throw Fail(path, "limits are whole world units");
            return ((int)n[0], (int)n[1]);
        }
    }
}
