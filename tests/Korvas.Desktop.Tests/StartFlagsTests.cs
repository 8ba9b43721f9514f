/*
 * Checks how the command line's start flags become DesktopOptions, without opening a window or
 * starting a game. Each test passes arguments through the Parse helper and looks at the options,
 * the exit code and the error text together. Accepted flags leave the error text empty and exit
 * with 0; refused ones give no options, the usage exit code and a message naming the reason.
 */
using Korvas.Desktop.Cli;

namespace Korvas.Desktop.Tests;

public sealed class StartFlagsTests
{
    /// <summary>
    /// The error text is captured for the tests to read, while normal output goes to a writer
    /// nobody looks at. Options is null when the arguments are refused.
    /// </summary>
    private static (DesktopOptions? Options, int Exit, string Error) Parse(params string[] args)
    {
        var error = new StringWriter();
        var outcome = DesktopCommandLine.Parse(args, new StringWriter(), error);
        return (outcome.Options, outcome.ExitCode, error.ToString());
    }

    /// <summary>
    /// Letter case and spaces in a map name do not matter: "oldcastle" and "Old Castle" both give
    /// 1. Map 2 answers to two names, Fermopyle and Thermopylae.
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
    public void A_skirmish_start_takes_its_map_size_fractions_and_bot_and_defaults_the_rest()
    {
        // Case is mixed on purpose in the fraction and bot names, and 100 is the largest size
        // allowed. Hillfort comes out as map 3.
        var (o, exit, error) = Parse("--start", "skirmish", "--map", "Hillfort", "--size", "100", "--fraction", "Sparta", "--enemy", "rome", "--bot", "HARD", "--autopilot");
        Assert.Equal("", error);
        Assert.Equal(0, exit);
        Assert.Equal(new Korvas.Game.Match.SkirmishSetup(3, 100, Korvas.Game.Content.FightData.Fraction.Sparta, Korvas.Game.Content.FightData.Fraction.Rome, Korvas.Game.Match.BotStrength.Hard), o!.Skirmish);
        Assert.True(o.Autopilot);
        // With no further flags a skirmish gets the full default setup, while a training start has
        // no skirmish setup at all, so null tells the two apart.
        Assert.Equal(Korvas.Game.Match.SkirmishSetup.Default, Parse("--start", "skirmish").Options!.Skirmish);
        Assert.Null(Parse("--start", "training").Options!.Skirmish);
    }

    [Fact]
    public void Without_a_map_the_drawn_one_stays()
    {
        var (o, _, _) = Parse("--start", "training");
        // Null, not 0, means no map was asked for, because 0 is the id of Road.
        Assert.Null(o!.MapId);
        Assert.False(o.Autopilot);
    }

    /// <summary>
    /// Sizes 101 and 2 lie just outside the two ends of the range 3 to 100. Several rows use a flag
    /// that is valid by itself but lacks the start it depends on.
    /// </summary>
    [Theory]
    [InlineData("--start training --map Nowhere", "no such map; the maps are Road, OldCastle, Fermopyle")]
    [InlineData("--start rating", "the fights that start from the command line are 'training' and 'skirmish'")]
    [InlineData("--map Road", "--map needs --start training or --start skirmish")]
    [InlineData("--start skirmish --size 101", "--size needs a whole number from 3 to 100")]
    [InlineData("--start skirmish --size 2", "--size needs a whole number from 3 to 100")]
    [InlineData("--start skirmish --fraction gauls", "--fraction needs rome, sparta or barbarians, not 'gauls'")]
    [InlineData("--start skirmish --enemy x", "--enemy needs rome, sparta or barbarians, not 'x'")]
    [InlineData("--start skirmish --bot brutal", "--bot needs easy, normal or hard, not 'brutal'")]
    [InlineData("--start training --size 50", "--size needs --start skirmish")]
    [InlineData("--bot hard", "--bot needs --start skirmish")]
    [InlineData("--autopilot", "--autopilot needs --start training or --fight KIND")]
    [InlineData("--start training --bench-render 100", "--start and --bench-render exclude each other")]
    public void Bad_start_flags_are_refused_with_the_reason(string args, string reason)
    {
        // The row is split at each space, so no value in these rows may contain one.
        var (o, exit, error) = Parse(args.Split(' '));
        Assert.Null(o);
        Assert.Equal(DesktopCommandLine.UsageExitCode, exit);
        // Only part of the message is compared, so it may say more than the row does.
        Assert.Contains(reason, error);
    }
}
