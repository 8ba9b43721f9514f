/*
 * Turns a map definition into JSON text by hand, so that key order, indentation and one box per
 * line stay under this code's control instead of a serializer's. Save calls Write for the whole
 * text and then puts it on disk. Write appends the fields in a fixed order, leaving the three box
 * lists to Boxes and the two camera framings to Camera. Strings pass through Text for escaping,
 * and numbers through Num or Int in the invariant culture, so the machine's locale can't alter the
 * output.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Korvas.Game.Content;

/// <summary>
/// Writes a map in the layout of the shipped map files (one box a line), so a map saved by the
/// editor reads like one written by hand and loads through <see cref="MapLoader"/> unchanged.
/// </summary>
public static class MapWriter
{
    /// <summary>
    /// Commas and line breaks are part of the literals, so a field added or moved needs its comma
    /// checked; only the last entry of an object goes without one. The placement block takes its
    /// collider size and scale from the bottom area, and the top area contributes just its centre.
    /// </summary>
    public static string Write(MapDefinition m)
    {
        var s = new StringBuilder();
        s.Append("{\n");
        s.Append("  \"id\": ").Append(m.Id.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        s.Append("  \"map\": ").Append(Text(m.Map)).Append(",\n");
        s.Append("  \"displayName\": ").Append(Text(m.DisplayName)).Append(",\n");
        s.Append("  \"sceneName\": ").Append(Text(m.SceneName)).Append(",\n");
        s.Append("  \"ground\": { \"center\": ").Append(Vec(m.GroundCenter)).Append(", \"size\": ").Append(Vec(m.GroundSize)).Append(" },\n");
        s.Append("  \"placement\": {\n");
        s.Append("    \"colliderSize\": ").Append(Vec(m.PlacementBottom.ColliderSize)).Append(",\n");
        s.Append("    \"scale\": ").Append(Vec(m.PlacementBottom.Scale)).Append(",\n");
        s.Append("    \"bottom\": ").Append(Vec(m.PlacementBottom.Center)).Append(",\n");
        s.Append("    \"top\": ").Append(Vec(m.PlacementTop.Center)).Append('\n');
        s.Append("  },\n");
        s.Append("  \"autoArmyBase\": { \"bottom\": ").Append(Vec(m.AutoArmyBaseBottom)).Append(", \"top\": ").Append(Vec(m.AutoArmyBaseTop)).Append(" },\n");
        s.Append("  \"camera\": {\n");
        s.Append("    \"bottom\": ").Append(Camera(m.CameraBottom)).Append(",\n");
        s.Append("    \"top\": ").Append(Camera(m.CameraTop)).Append('\n');
        s.Append("  },\n");
        Boxes(s, "obstacles", m.Obstacles, last: false);
        Boxes(s, "arrowBlockers", m.ArrowBlockers, last: false);
        Boxes(s, "navigationObstacles", m.NavigationObstacles, last: true);
        s.Append("}\n");
        return s.ToString();
    }

    /// <summary>Writes the file whole or not at all: a crash mid-save never leaves half a map.</summary>
    public static void Save(MapDefinition map, string path)
    {
        // The temporary file sits beside the target, so the move is a rename within one directory,
        // not a copy between volumes.
        string full = Path.GetFullPath(path);
        string temp = full + ".saving";
        // The text is complete before the file is opened, so an exception in Write leaves the disk
        // untouched. The encoding omits the byte order mark.
        File.WriteAllText(temp, Write(map), new UTF8Encoding(false));
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>
    /// An empty list stays on one line as []. Pass last as true just for the closing field of the
    /// object, since JSON allows no trailing comma.
    /// </summary>
    private static void Boxes(StringBuilder s, string field, IReadOnlyList<MapBox> boxes, bool last)
    {
        s.Append("  ").Append(Text(field)).Append(": [");
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            // The separator goes before each box, so two boxes get a line break, then a comma and
            // a line break.
            s.Append(i == 0 ? "\n" : ",\n");
            s.Append("    { \"name\": ").Append(Text(b.Name)).Append(", \"center\": ").Append(Vec(b.Center))
                .Append(", \"size\": ").Append(Vec(b.Size)).Append(", \"yaw\": ").Append(Num(b.Yaw)).Append(" }");
        }
        s.Append(boxes.Count > 0 ? "\n  ]" : "]").Append(last ? "\n" : ",\n");
    }

    private static string Camera(MapCameraFraming c)
    {
        var s = new StringBuilder();
        s.Append("{ \"position\": ").Append(Vec(c.Position)).Append(", \"rotation\": ").Append(Vec(c.EulerAngles))
            .Append(", \"limitZ\": [").Append(Int(c.LimitZmin)).Append(", ").Append(Int(c.LimitZmax)).Append(']')
            .Append(", \"limitX\": [").Append(Int(c.LimitXmin)).Append(", ").Append(Int(c.LimitXmax)).Append(']');
        // The lower Y limit is optional: when null, the key is left out rather than written as
        // null.
        if (c.LimitYmin is int y) s.Append(", \"limitYmin\": ").Append(Int(y));
        return s.Append(" }").ToString();
    }

    /// <summary>
    /// Returns the value with its surrounding quotes, escaping quotes, backslashes and control
    /// characters.
    /// </summary>
    private static string Text(string value) => JsonSerializer.Serialize(value);

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    // The shortest text that reads back as the same float: 0.1 stays "0.1", not 0.100000001.
    private static string Num(float value) => value == 0 ? "0" : value.ToString("R", CultureInfo.InvariantCulture);

    private static string Vec(Vector2 v) => $"[{Num(v.X)}, {Num(v.Y)}]";

    private static string Vec(Vector3 v) => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]";
}
