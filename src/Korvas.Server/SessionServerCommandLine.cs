/*
 * Declares the session server's settings as command-line options and turns the parsed values into
 * checked SessionServerHostOptions. The constructor makes the options through ServerSettings,
 * AddTo attaches them to a command, and after parsing Read fetches each value by the same option
 * instance and checks it. If a configuration file is used, ServerSettings.LoadFile belongs between
 * construction and parsing: it accepts only names already registered, and the options look up
 * their defaults only when evaluated.
 */
using System.CommandLine;
using System.Net;

namespace Korvas.Server;

/// <summary>The session server's part of the server's settings.</summary>
public sealed class SessionServerCommandLine
{
    /// <summary>
    /// Making an option also registers its name in the settings, which is what lets the
    /// configuration file use it. Without a passed instance a private one is made, which reads the
    /// environment but has no file loaded.
    /// </summary>
    public SessionServerCommandLine(ServerSettings? settings = null)
    {
        var s = settings ?? new ServerSettings();
        UdpPort = s.Whole("--udp-port", "UDP port of the session server", 5055);
        UdpBind = s.Text("--udp-bind", "address the session server binds", "0.0.0.0");
        Regions = s.Text("--regions", "region codes served, separated by ','; the first is the default", "eu", "--region");
        MaxUsers = s.Whole("--max-users", "concurrent users allowed on the session server (more are refused)", 1000);
        // The null default comes out of Split as an empty list, which the host options take as
        // accepting any version.
        AppVersions = s.Text("--app-versions", "application versions accepted, separated by ','; none accepts any", null);
        JunkLogEvery = s.Whole("--junk-log-every", "least seconds between two lines about junk UDP datagrams, which are counted, not logged one by one", 10);
        ReconnectHold = s.Number("--reconnect-hold", "seconds a player whose link dropped mid-fight keeps his place and squads (0: he leaves at once)", 30);
        DrainTime = s.Number("--session-drain-time", "seconds a stopping session server lets running battles go on (new ones are refused) before it ends them", 120);
    }

    public Option<int> UdpPort { get; }
    public Option<string?> UdpBind { get; }
    public Option<string?> Regions { get; }
    public Option<int> MaxUsers { get; }
    public Option<string?> AppVersions { get; }
    public Option<double> DrainTime { get; }
    public Option<int> JunkLogEvery { get; }
    public Option<double> ReconnectHold { get; }

    public void AddTo(Command command)
    {
        command.Options.Add(UdpPort);
        command.Options.Add(UdpBind);
        command.Options.Add(Regions);
        command.Options.Add(MaxUsers);
        command.Options.Add(AppVersions);
        command.Options.Add(JunkLogEvery);
        command.Options.Add(DrainTime);
        command.Options.Add(ReconnectHold);
    }

    /// <summary>The options given; a bad value throws <see cref="ArgumentException"/> with a message for the operator.</summary>
    public SessionServerHostOptions Read(ParseResult parsed)
    {
        int port = parsed.GetValue(UdpPort);
        if (port is < 0 or > 65535) throw new ArgumentException($"--udp-port {port} is out of range 0..65535");
        string bindText = parsed.GetValue(UdpBind) ?? "0.0.0.0";
        if (!IPAddress.TryParse(bindText, out var bind)) throw new ArgumentException($"--udp-bind '{bindText}' is not an IP address");
        // Split trims entries and drops empty ones but keeps their order, so "eu, us," gives eu
        // and us with eu as the default, while "," gives none and is refused. Case is kept here;
        // ToServerOptions lowers it.
        var regions = Split(parsed.GetValue(Regions));
        if (regions.Length == 0) throw new ArgumentException("--regions needs at least one region code");
        foreach (var r in regions)
            if (r.Length > 32 || !r.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
                throw new ArgumentException($"--regions: '{r}' is not a region code (letters, digits and '-')");
        int maxUsers = parsed.GetValue(MaxUsers);
        if (maxUsers < 1) throw new ArgumentException("--max-users must be at least 1");
        int junkEvery = parsed.GetValue(JunkLogEvery);
        if (junkEvery is < 1 or > 86400) throw new ArgumentException($"--junk-log-every {junkEvery} is out of range 1..86400 seconds");
        var drain = parsed.GetValue(DrainTime);
        if (drain is < 0 or > 86400) throw new ArgumentException($"--session-drain-time {drain} is out of range 0..86400 seconds");
        var hold = parsed.GetValue(ReconnectHold);
        // Stated as a negated range because NaN fails both comparisons and so is refused as well.
        if (!(hold is >= 0 and <= 600)) throw new ArgumentException($"--reconnect-hold {hold} is out of range 0..600 seconds");
        var options = new SessionServerHostOptions
        {
            ReconnectHoldSeconds = hold,
            JunkLogIntervalSeconds = junkEvery,
            UdpPort = port,
            Bind = bind,
            Regions = regions,
            MaxUsers = maxUsers,
            AcceptedAppVersions = Split(parsed.GetValue(AppVersions)),
            DrainTime = TimeSpan.FromSeconds(drain),
        };
        // Called for its checks, the result being dropped: it runs SessionServerOptions.Validate
        // now, so options that fails are reported before SessionServerHost.Start converts them
        // again and binds the port.
        options.ToServerOptions();
        return options;
    }

    internal static string[] Split(string? text) =>
        (text ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
