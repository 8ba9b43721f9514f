/*
 * Pins the numbers of the shipped map files and checks that the loader rejects damaged ones with a
 * message naming the file and field. The shipped maps are loaded once and read by several tests.
 * The failure tests start from the real road.json, change it through a small edit and parse the
 * result, so everything else in the file stays valid. The last tests cover the catalogue as a
 * whole: ids that are missing, repeated or out of range, and its agreement with the server's map
 * count.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Korvas.Game.Content;

namespace Korvas.Game.Tests.Match;

public class MapLoaderTests
{
    /// <summary>
    /// Loaded once for the class and only read. If a shipped file does not load, every test that
    /// touches this class fails, not just the one about that map.
    /// </summary>
    private static readonly MapCatalogue Shipped = MapCatalogue.LoadDefault();

    [Theory]
    // id, placement scale X/Z, bottom centre, top centre, footprint X/Z
    [InlineData(0, "Road", "Road", 2.5f, 7f, 85f, 0f, -85f, 0f, 25f, 70f)]
    [InlineData(1, "OldCastle", "Old Castle", 2.5f, 7f, 85f, 0f, -87f, 0f, 25f, 70f)]
    [InlineData(2, "Fermopyle", "Thermopylae", 2f, 5f, 88f, -30f, -88f, -30f, 20f, 50f)]
    public void Shipped_maps_carry_their_placement_areas(int id, string map, string display, float sx, float sz,
        float bx, float bz, float tx, float tz, float fx, float fz)
    {
        var m = Shipped.Get(id);
        Assert.Equal(map, m.Map);
        Assert.Equal(display, m.DisplayName);
        Assert.Equal(new Vector3(sx, 1, sz), m.PlacementBottom.Scale);
        Assert.Equal(new Vector3(bx, 0.1f, bz), m.PlacementBottom.Center);
        Assert.Equal(new Vector3(tx, 0.1f, tz), m.PlacementTop.Center);
        // The footprint follows from the scale and the collider: 2.5 times 10 gives 25 in X and 7
        // times 10 gives 70 in Z.
        Assert.Equal(new Vector2(fx, fz), m.PlacementTop.Footprint);
        Assert.Equal(new Vector3(10, 0.1f, 10), m.PlacementTop.ColliderSize);
    }

    /// <summary>
    /// The top row of each map mirrors its bottom row in X: position and yaw change sign, and the X
    /// limits -60 to 130 become -130 to 60. The Z limits stay the same. Null means that the map
    /// sets no lower limit for Y.
    /// </summary>
    [Theory]
    [InlineData(0, false, 100, -90, -80, 80, -60, 130, 15)]
    [InlineData(0, true, -100, 90, -80, 80, -130, 60, 15)]
    [InlineData(1, false, 100, -90, -50, 80, -70, 125, null)]
    [InlineData(1, true, -100, 90, -50, 80, -125, 70, null)]
    [InlineData(2, false, 100, -90, -75, 20, -70, 125, null)]
    [InlineData(2, true, -100, 90, -75, 20, -125, 70, null)]
    public void Shipped_maps_frame_the_camera_behind_the_own_army(int id, bool top, float x, float yaw,
        int zmin, int zmax, int xmin, int xmax, int? ymin)
    {
        var c = Shipped.Get(id).Camera(top);
        Assert.Equal(new Vector3(x, 30, 0), c.Position);
        Assert.Equal(new Vector3(50, yaw, 0), c.EulerAngles);
        Assert.Equal((zmin, zmax, xmin, xmax, ymin), (c.LimitZmin, c.LimitZmax, c.LimitXmin, c.LimitXmax, c.LimitYmin));
    }

    [Theory]
    [InlineData(0, 75, 25, -75, -25)]
    [InlineData(1, 75, 25, -75, 25)]
    [InlineData(2, 83, -10, -83, -10)]
    public void Shipped_maps_give_the_automatic_army_base_points(int id, float bx, float bz, float tx, float tz)
    {
        var m = Shipped.Get(id);
        Assert.Equal(new Vector2(bx, bz), m.AutoArmyBaseBottom);
        Assert.Equal(new Vector2(tx, tz), m.AutoArmyBaseTop);
        // A map may leave one of the two lists empty, but not both.
        Assert.NotEmpty(m.Obstacles.Concat(m.ArrowBlockers));
    }

    /// <summary>
    /// Each row is a label, an edit to road.json and part of the message it must cause. The bottom
    /// area is centred on (85, 0) and measures 25 by 70, so it ends at Z 35. The log at Z 50 is 40
    /// by 2: turned by 90 degrees it covers Z 30 to 70 and reaches in, unturned it would stay
    /// outside. In the same way, the log at Z -20 covers the army point at Z -10 only because it is
    /// turned.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> BadFiles => new()
    {
        { "id mismatch", o => o["id"] = 2, "road.json: id:" },
        { "unknown map", o => o["map"] = "Moon", "road.json: map: unknown map 'Moon'" },
        { "missing ground", o => o.Remove("ground"), "road.json: ground: missing" },
        { "short vector", o => o["ground"]!["size"] = new JsonArray(10), "road.json: ground.size: expected an array of 2 numbers" },
        { "text for number", o => o["camera"]!["top"]!["position"] = new JsonArray(1, "x", 3), "road.json: camera.top.position[1]:" },
        { "area off ground", o => o["placement"]!["bottom"] = new JsonArray(125, 0.1, 0), "road.json: placement.bottom: the area reaches past the ground" },
        { "area on wrong side", o => o["placement"]!["top"] = new JsonArray(10, 0.1, 0), "road.json: placement.top: centre X 10 is on the wrong side" },
        { "area blocked", o => o["navigationObstacles"]!.AsArray().Add(Box("rock", 85, 0, 30, 4, 4)), "road.json: placement.bottom: the area overlaps the navigation obstacle 'rock'" },
        { "turned box reaches in", o => o["navigationObstacles"]!.AsArray().Add(Box("log", 85, 0, 50, 40, 2, 90)), "overlaps the navigation obstacle 'log'" },
        { "limits crossed", o => o["camera"]!["bottom"]!["limitX"] = new JsonArray(120, -60), "road.json: camera.bottom.limitX: minimum must be below maximum" },
        { "fractional limit", o => o["camera"]!["bottom"]!["limitZ"] = new JsonArray(-80.5, 80), "road.json: camera.bottom.limitZ: limits are whole world units" },
        { "camera outside limits", o => o["camera"]!["top"]!["position"] = new JsonArray(-140, 30, 0), "road.json: camera.top.position: the camera starts outside its own limits" },
        { "duplicate box name", o => o["obstacles"]!.AsArray().Add(Box("cart_wreck", 0, 0, 0, 1, 1)), "road.json: obstacles[4].name: duplicate name 'cart_wreck'" },
        { "zero size box", o => o["arrowBlockers"]!.AsArray().Add(Box("flat", 0, 0, 0, 0, 1)), "road.json: arrowBlockers[2].size: every size must be positive" },
        { "box off ground", o => o["obstacles"]!.AsArray().Add(Box("far", 500, 0, 0, 1, 1)), "road.json: obstacles[4].center: 'far' stands off the ground" },
        {
            "army point on a rock",
            o => { o["autoArmyBase"]!["bottom"] = new JsonArray(60, 20); o["navigationObstacles"]!.AsArray().Add(Box("rock", 60, 0, 0, 2, 2)); },
            "road.json: autoArmyBase.bottom: the army's point (60, 0) falls on the navigation obstacle 'rock'"
        },
        {
            "turned army point",
            o => { o["autoArmyBase"]!["top"] = new JsonArray(-60, 20); o["navigationObstacles"]!.AsArray().Add(Box("log", -60, 0, -20, 30, 1, 90)); },
            "road.json: autoArmyBase.top: the army's point (-60, -10) falls on the navigation obstacle 'log'"
        },
        { "army points off ground", o => o["autoArmyBase"]!["bottom"] = new JsonArray(75, -60), "road.json: autoArmyBase.bottom: the army's point (75, -110) is off the ground" },
        { "army base wrong side", o => o["autoArmyBase"]!["bottom"] = new JsonArray(-75, 25), "road.json: autoArmyBase.bottom: is on the wrong side" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_map_files_fail_naming_file_and_field(string _, Action<JsonObject> damage, string expected)
    {
        // Parsed anew for each row, so one row's damage cannot reach the next.
        var o = JsonNode.Parse(File.ReadAllText(Path.Combine(MapCatalogue.DefaultDirectory, "road.json")))!.AsObject();
        damage(o);
        // The file name is passed only as a label for messages; the content comes from the edited
        // text. A row must therefore expect "road.json" although no damaged file exists on disk.
        var e = Assert.Throws<MapContentException>(() => MapLoader.Parse(o.ToJsonString(), "road.json"));
        // Checks for a part of the message, so a row may leave out the file name or the end of the
        // sentence.
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Broken_json_and_incomplete_catalogues_are_refused()
    {
        Assert.StartsWith("x.json: not valid JSON", Assert.Throws<MapContentException>(() => MapLoader.Parse("{ \"id\": ", "x.json")).Message);
        // Leaves out ids 1 and 3. The message must name 1, the lowest missing id.
        var two = new[] { Shipped.Get(0), Shipped.Get(2) };
        Assert.Contains("no file defines map id 1", Assert.Throws<MapContentException>(() => new MapCatalogue(two)).Message);
        // All four ids are present and 1 comes twice, so the repeat is the only fault. The message
        // names the file that already uses the id.
        var twice = new[] { Shipped.Get(0), Shipped.Get(1), Shipped.Get(2), Shipped.Get(3), Shipped.Get(1) };
        Assert.Contains("id: 1 is also used by old_castle.json", Assert.Throws<MapContentException>(() => new MapCatalogue(twice)).Message);
        // The ids run from 0 to 3, so 4 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => Shipped.Get(4));
    }

    /// <summary>
    /// The client's map count and the server's are separate values. A map added on one side only
    /// fails here, before the server can turn away rating fights on it.
    /// </summary>
    [Fact]
    public void The_server_takes_rating_fights_on_every_map_of_the_catalogue() =>
        Assert.Equal(MapCatalogue.MapCount, Korvas.Backend.Contracts.RatingFightRules.MapCount);

    /// <summary>
    /// Builds a box entry for the damage rows. The sizes are for X and Z, with the height fixed at
    /// 2, and the yaw is in degrees.
    /// </summary>
    private static JsonObject Box(string name, double x, double y, double z, double sx, double sz, double yaw = 0) => new()
    {
        ["name"] = name,
        ["center"] = new JsonArray(x, y, z),
        ["size"] = new JsonArray(sx, 2, sz),
        ["yaw"] = yaw,
    };
}
