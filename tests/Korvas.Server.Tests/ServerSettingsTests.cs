/*
 * Checks where a setting's value comes from when flags, environment and a config file all can give
 * it, and that an error names its source. Read builds the settings and the command line afresh for
 * each case and returns either the options or the error text, so the tests only compare results.
 */
using System.CommandLine;

namespace Korvas.Server.Tests;

public class ServerSettingsTests
{
    private static (SessionServerHostOptions? Options, string Errors) Read(string[] args, Dictionary<string, string> env, string? file)
    {
        // Looks names up in the dictionary and gives null for an absent one, so a case does not
        // depend on the variables of the machine.
        var settings = new ServerSettings(env.GetValueOrDefault);
        var sessions = new SessionServerCommandLine(settings);
        var root = new RootCommand();
        sessions.AddTo(root);
        // The file is loaded before the arguments are parsed. A load error ends the read there,
        // and the temporary file is deleted either way.
        if (file is not null)
        {
            var path = Path.Combine(Path.GetTempPath(), "korvas-settings-" + Guid.NewGuid().ToString("N") + ".conf");
            File.WriteAllText(path, file);
            try { settings.LoadFile(path); }
            catch (ArgumentException e) { return (null, e.Message); }
            finally { File.Delete(path); }
        }
        var parsed = root.Parse(args);
        // Read is reached only by a parse without errors; otherwise the messages are joined into
        // one text.
        if (parsed.Errors.Count > 0) return (null, string.Join("; ", parsed.Errors.Select(e => e.Message)));
        return (sessions.Read(parsed), "");
    }

    [Theory]
    // flag, environment, file: the flag wins, then the environment, then the file, then the default.
    [InlineData("--max-users 7", "KORVAS_MAX_USERS=8", "max-users = 9", 7)]
    [InlineData("", "KORVAS_MAX_USERS=8", "max-users = 9", 8)]
    [InlineData("", "", "# a comment\n\nmax-users = 9", 9)]
    [InlineData("", "", "max-users = \"9\"", 9)]
    [InlineData("", "", null, 1000)]
    public void A_setting_has_one_name_in_flags_environment_and_file(string flags, string env, string? file, int expected)
    {
        var environment = env.Length == 0 ? new Dictionary<string, string>() : new Dictionary<string, string> { [env.Split('=')[0]] = env.Split('=')[1] };
        // Dropping empty entries turns an empty flag string into no arguments, not into one empty
        // argument.
        var (options, errors) = Read(flags.Split(' ', StringSplitOptions.RemoveEmptyEntries), environment, file);
        Assert.Equal("", errors);
        Assert.Equal(expected, options!.MaxUsers);
    }

    [Theory]
    [InlineData("max-user = 9", "line 1: 'max-user' is not a setting")]
    [InlineData("\nmax-users 9", "line 2: expected name = value")]
    [InlineData("max-users = 1\nmax-users = 2", "line 2: 'max-users' is set twice")]
    [InlineData("max-users = many", "config file max-users 'many' is not a whole number")]
    public void A_bad_file_is_named_with_its_line(string file, string message)
    {
        var (options, errors) = Read([], new Dictionary<string, string>(), file);
        Assert.Null(options);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_bad_environment_value_names_its_variable()
    {
        var (options, errors) = Read([], new Dictionary<string, string> { ["KORVAS_UDP_PORT"] = "soon" }, null);
        Assert.Null(options);
        Assert.Contains("KORVAS_UDP_PORT 'soon' is not a whole number", errors);
    }
}
