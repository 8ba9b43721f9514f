/*
 * Checks the edit command, which opens a map file, and the --scene flag. The constructor builds a
 * small imitation of a source checkout with a single map in it, and Dispose deletes it. EditTarget
 * is tested directly with a chosen working folder, because the same map name leads to different
 * files inside and outside a checkout. The other tests go through Parse and look at the options,
 * the exit code and the error text.
 */
using Korvas.Desktop.Cli;

namespace Korvas.Desktop.Tests;

public sealed class EditAndSceneFlagsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string checkout = Directory.CreateTempSubdirectory("korvas-checkout-").FullName;

    public EditAndSceneFlagsTests()
    {
        // Only road.json exists here, so hillfort.json and fermopyle.json count as new files in an
        // existing folder.
        Directory.CreateDirectory(Path.Combine(checkout, "content", "maps"));
        File.WriteAllText(Path.Combine(checkout, "content", "maps", "road.json"), "{}");
    }

    public void Dispose() => Directory.Delete(checkout, recursive: true);

    private static (DesktopOptions? Options, int Code, string Error) Parse(params string[] args)
    {
        var error = new StringWriter();
        var outcome = DesktopCommandLine.Parse(args, new StringWriter(), error);
        return (outcome.Options, outcome.ExitCode, error.ToString());
    }

    [Theory]
    // a name: the checkout's file when run from one, else the one beside the executable
    [InlineData("Road", true, "content/maps/road.json", null)]
    [InlineData("road", false, "@shipped/road.json", null)]
    [InlineData("Old Castle", false, "@shipped/old_castle.json", null)]
    // a file: as given; a new one named after a map starts blank with its id
    [InlineData("content/maps/road.json", true, "content/maps/road.json", null)]
    [InlineData("content/maps/hillfort.json", true, "content/maps/hillfort.json", 3)]
    [InlineData("content/maps/fermopyle.json", true, "content/maps/fermopyle.json", 2)]
    [InlineData("content/maps/moon.json", true, null, null)]
    [InlineData("nowhere/road.json", true, null, null)]
    [InlineData("Moon", true, null, null)]
    public void Edit_finds_the_map_file(string map, bool fromCheckout, string? file, int? blankId)
    {
        // The temp folder holds no content/maps, so a name tried from there must lead to the
        // shipped file.
        string cwd = fromCheckout ? checkout : Path.GetTempPath();
        var found = DesktopCommandLine.EditTarget(map, cwd, out var blank);
        string? expected = file is null ? null
            : file.StartsWith('@') ? Path.Combine(Korvas.Game.Content.MapCatalogue.DefaultDirectory, file[(file.IndexOf('/') + 1)..])
            : Path.Combine(checkout, file);
        Assert.Equal(expected, found);
        // The id is set only for a new file named after a known map, such as 3 for hillfort.json.
        // It is null for an existing file, and for moon.json, which is refused because no map has
        // that name.
        Assert.Equal(blankId, blank);
    }

    /// <summary>
    /// "edit --frames 3" shows that a flag after edit is not taken for the map's name. The row with
    /// "--frames x" names a valid map, so the bad number is what gets reported.
    /// </summary>
    [Theory]
    [InlineData(new[] { "edit" }, "edit needs a map")]
    [InlineData(new[] { "edit", "--frames", "3" }, "edit needs a map")]
    [InlineData(new[] { "edit", "Moon" }, "no such map or map file")]
    [InlineData(new[] { "edit", "Road", "--start", "training" }, "edit takes only the window's flags")]
    [InlineData(new[] { "edit", "Road", "--frames", "x" }, "--frames needs a whole number")]
    [InlineData(new[] { "--scene", "birds" }, "--scene needs one of arrows, animations, formations")]
    [InlineData(new[] { "--scene", "arrows", "--start", "training" }, "--scene excludes")]
    public void Bad_edit_and_scene_flags_are_usage_errors(string[] args, string message)
    {
        var (options, code, error) = Parse(args);
        Assert.Null(options);
        Assert.Equal(DesktopCommandLine.UsageExitCode, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Edit_and_scene_become_options()
    {
        // --frames is among the window flags that edit accepts, while --start is refused in the
        // table above.
        var (o, _, error) = Parse("edit", "Fermopyle", "--frames", "10");
        Assert.Equal("", error);
        Assert.Equal(Path.Combine(Korvas.Game.Content.MapCatalogue.DefaultDirectory, "fermopyle.json"), o!.EditFile);
        Assert.Equal(10, o.Frames);
        Assert.Equal("formations", Parse("--scene", "formations").Options!.Scene);
        // A server to publish the castle layout to.
        Assert.Equal(new Uri("https://korvas.example.com"), Parse("edit", "Road", "--server", "https://korvas.example.com").Options!.Server);
    }
}
