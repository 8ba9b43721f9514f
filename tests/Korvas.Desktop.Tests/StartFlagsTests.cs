/*
 * Passes argument lists to the command line parser and checks the options, exit code and error
 * text that come back. An accepted line gives options, exit code 0 and no error text; a refused
 * one gives no options, the usage exit code and a message with the reason.
 */
using Korvas.Desktop.Cli;

namespace Korvas.Desktop.Tests;

public sealed class StartFlagsTests
{
    private static (DesktopOptions? Options, int Exit, string Error) Parse(params string[] args)
    {
        var error = new StringWriter();
        var outcome = DesktopCommandLine.Parse(args, new StringWriter(), error);
        return (outcome.Options, outcome.ExitCode, error.ToString());
    }

    /// <summary>
    /// Case and spaces don't count in a map's name, and map 2 answers to two spellings.
    /// </summary>
    [Theory]
    [InlineData("Road", 0)]
    [InlineData("oldcastle", 1)]
    [InlineData("Old Castle", 1)]
    [InlineData("FERMOPYLE", 2)]
    [InlineData("Thermopylae", 2)]
    public void A_training_start_takes_a_map_by_its_name(string name, int id)
    {
        var (o, exit, error) = Parse("--start", "training", "--map", name, "--autopilot");
        Assert.Equal("", error);
        Assert.Equal(0, exit);
        Assert.Equal("training", o!.Start);
        Assert.Equal(id, o.MapId);
        Assert.True(o.Autopilot);
    }

    [Fact]
    public void Without_a_map_the_drawn_one_stays()
    {
        var (o, _, _) = Parse("--start", "training");
        // Null means that no map was asked for; 0 would not do, as that is Road.
        Assert.Null(o!.MapId);
        Assert.False(o.Autopilot);
    }

    [Theory]
    [InlineData("--start training --map Nowhere", "no such map; the maps are Road, OldCastle, Fermopyle")]
    [InlineData("--start rating", "the only fight that starts from the command line is 'training'")]
    [InlineData("--map Road", "--map needs --start training")]
    [InlineData("--autopilot", "--autopilot needs --start training or --fight KIND")]
    [InlineData("--start training --bench-render 100", "--start and --bench-render exclude each other")]
    public void Bad_start_flags_are_refused_with_the_reason(string args, string reason)
    {
        // Splitting at spaces works because no single argument in these cases contains one.
        var (o, exit, error) = Parse(args.Split(' '));
        Assert.Null(o);
        Assert.Equal(DesktopCommandLine.UsageExitCode, exit);
        Assert.Contains(reason, error);
    }
}
