using System.CommandLine;
using System.Net;

namespace Korvas.Server;

/// <summary>The session server's part of the server's command line.</summary>
public sealed class SessionServerCommandLine
{
    public Option<int> UdpPort { get; } = new("--udp-port")
    {
        Description = "UDP port of the session server (env KORVAS_UDP_PORT)",
        DefaultValueFactory = r => FromEnvironment(r, "KORVAS_UDP_PORT", 5055),
    };

    public Option<string> UdpBind { get; } = new("--udp-bind")
    {
        Description = "address the session server binds (env KORVAS_UDP_BIND)",
        DefaultValueFactory = _ => Environment.GetEnvironmentVariable("KORVAS_UDP_BIND") ?? "0.0.0.0",
    };

    public Option<string> Regions { get; } = new("--regions", "--region")
    {
        Description = "region codes served, separated by ',' ; the first is the default (env KORVAS_REGIONS)",
        DefaultValueFactory = _ => Environment.GetEnvironmentVariable("KORVAS_REGIONS") ?? "eu",
    };

    public Option<int> MaxUsers { get; } = new("--max-users")
    {
        Description = "concurrent users allowed on the session server (env KORVAS_MAX_USERS)",
        DefaultValueFactory = r => FromEnvironment(r, "KORVAS_MAX_USERS", 1000),
    };

    public Option<string?> AppVersions { get; } = new("--app-versions")
    {
        Description = "application versions accepted, separated by ','; none accepts any (env KORVAS_APP_VERSIONS)",
        DefaultValueFactory = _ => Environment.GetEnvironmentVariable("KORVAS_APP_VERSIONS"),
    };

    public Option<int> JunkLogEvery { get; } = new("--junk-log-every")
    {
        Description = "least seconds between two lines about junk UDP datagrams, which are counted, not logged one by one (env KORVAS_JUNK_LOG_EVERY)",
        DefaultValueFactory = r => FromEnvironment(r, "KORVAS_JUNK_LOG_EVERY", 10),
    };

    public void AddTo(Command command)
    {
        command.Options.Add(UdpPort);
        command.Options.Add(UdpBind);
        command.Options.Add(Regions);
        command.Options.Add(MaxUsers);
        command.Options.Add(AppVersions);
        command.Options.Add(JunkLogEvery);
    }

    /// <summary>The options given; a bad value throws <see cref="ArgumentException"/> with a message for the operator.</summary>
    public SessionServerHostOptions Read(ParseResult parsed)
    {
        int port = parsed.GetValue(UdpPort);
        if (port is < 0 or > 65535) throw new ArgumentException($"--udp-port {port} is out of range 0..65535");
        string bindText = parsed.GetValue(UdpBind) ?? "0.0.0.0";
        if (!IPAddress.TryParse(bindText, out var bind)) throw new ArgumentException($"--udp-bind '{bindText}' is not an IP address");
        var regions = Split(parsed.GetValue(Regions));
        if (regions.Length == 0) throw new ArgumentException("--regions needs at least one region code");
        foreach (var r in regions)
            if (r.Length > 32 || !r.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
                throw new ArgumentException($"--regions: '{r}' is not a region code (letters, digits and '-')");
        int maxUsers = parsed.GetValue(MaxUsers);
        if (maxUsers < 1) throw new ArgumentException("--max-users must be at least 1");
        int junkEvery = parsed.GetValue(JunkLogEvery);
        if (junkEvery is < 1 or > 86400) throw new ArgumentException($"--junk-log-every {junkEvery} is out of range 1..86400 seconds");
        var options = new SessionServerHostOptions
        {
            JunkLogIntervalSeconds = junkEvery,
            UdpPort = port,
            Bind = bind,
            Regions = regions,
            MaxUsers = maxUsers,
            AcceptedAppVersions = Split(parsed.GetValue(AppVersions)),
        };
        options.ToServerOptions();
        return options;
    }

    /// <summary>A whole number from the environment; one that is not a number is a usage error, not quietly the default.</summary>
    internal static int FromEnvironment(System.CommandLine.Parsing.ArgumentResult result, string variable, int fallback)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
        result.AddError($"{variable} '{text}' is not a whole number");
        return fallback;
    }

    private static string[] Split(string? text) =>
        (text ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
