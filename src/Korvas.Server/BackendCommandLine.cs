/*
 * Declares the backend's command-line settings and turns a parsed command line into checked
 * options for the host. The constructor registers each setting with a ServerSettings, AddTo hangs
 * the resulting options on a command, and after parsing, Read and ReadMetricsUrls pull the values
 * out and check them. A bad value ends in an ArgumentException whose message names the setting,
 * which ServerCommand prints with the usage text. ServerCommand parses a second time when a config
 * file is given, so values must be read from the last ParseResult.
 */
using System.CommandLine;
using System.Net;
using Korvas.Backend;
using Microsoft.Extensions.Logging;

namespace Korvas.Server;

/// <summary>The backend's part of the server's settings, and the options of the host it starts.</summary>
public sealed class BackendCommandLine
{
    /// <summary>
    /// Used for the operator key alone, which may come from a variable that is not tied to a flag's
    /// value.
    /// </summary>
    private readonly Func<string, string?> environment;

    /// <summary>
    /// Pass the same ServerSettings that later loads the config file: ServerCommand calls LoadFile
    /// on it and parses again, and these options have to see those values. When settings is given,
    /// the environment argument reaches only the operator key lookup, so hand both the same source.
    /// </summary>
    public BackendCommandLine(ServerSettings? settings = null, Func<string, string?>? environment = null)
    {
        var s = settings ?? new ServerSettings(environment);
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        Database = s.Text("--db", "database: sqlite:PATH or postgres:CONNECTION_STRING", "sqlite:korvas-backend.db");
        Urls = s.Text("--urls", "addresses the backend listens on, separated by ';'", "http://127.0.0.1:5080");
        OperatorKeyFile = s.Path("--operator-key-file", "file holding the operator key for /v1/operator (or the key itself in env KORVAS_OPERATOR_KEY); without one those endpoints are closed");
        ClaimGrace = s.Whole("--claim-grace", "seconds a rating-fight player's claim to have won waits for the other player's report before it settles", 30);
        MetricsUrls = s.Text("--metrics-urls", "addresses of the Prometheus metrics port (GET /metrics), separated by ';'; 'off' serves none", "http://127.0.0.1:9464");
        LogLevel = s.Text("--log-level", "lowest log level (trace, debug, info, warning, error), then category=level pairs, separated by ','; e.g. info,Korvas.Backend.Live=debug", "info");
        LogFormat = s.Text("--log-format", "text (one line for a person), json (one JSON object a line) or auto (text in a terminal, json otherwise)", "auto");
        TrustedProxies = s.Text("--trusted-proxies", "addresses (or networks, as 10.0.0.0/8) of load balancers whose X-Forwarded-For names the caller, separated by ','", null);
        RatePerAddress = s.Whole("--rate-per-address", "requests per second one address may make, bursts of twice that; 0 is no limit", 200);
        RatePerUser = s.Whole("--rate-per-user", "requests per second one signed-in user may make, bursts of twice that; 0 is no limit", 20);
        SignInsPerMinute = s.Whole("--sign-ins-per-minute", "new users one address may make per minute (loopback is free); 0 is no limit", 30);
        LivePerUser = s.Whole("--live-per-user", "live WebSocket connections one user may hold; 0 is no limit", 8);
        LivePerAddress = s.Whole("--live-per-address", "live WebSocket connections one address may hold (loopback is free); 0 is no limit", 64);
        MaxLive = s.Whole("--max-live", "live WebSocket connections this node holds at most", 20_000);
        MaxBodyBytes = s.Whole("--max-body-bytes", "largest request body accepted, in bytes", 256 * 1024);
        // Together with the shutdown timeout this also sets how long ServerCommand waits before it
        // gives up on a hanging stop: with the defaults 5 + 20 + 10 = 35 seconds, or longer if the
        // session server's own drain time exceeds 25.
        DrainTime = s.Number("--drain-time", "seconds a stopping node keeps serving with its health check failing, so the load balancer moves off it", 5);
        ShutdownTimeout = s.Number("--shutdown-timeout", "seconds a stopping node then waits for calls in flight", 20);
        SessionServers = s.Text("--session-servers", "session servers clients are sent to, region=host:port separated by ',' (default: this server's own, on the host the client used)", null);
    }

    public Option<string?> Database { get; }
    public Option<string?> Urls { get; }
    public Option<FileInfo?> OperatorKeyFile { get; }
    public Option<int> ClaimGrace { get; }
    public Option<string?> MetricsUrls { get; }
    public Option<string?> LogLevel { get; }
    public Option<string?> LogFormat { get; }
    public Option<string?> TrustedProxies { get; }
    public Option<int> RatePerAddress { get; }
    public Option<int> RatePerUser { get; }
    public Option<int> SignInsPerMinute { get; }
    public Option<int> LivePerUser { get; }
    public Option<int> LivePerAddress { get; }
    public Option<int> MaxLive { get; }
    public Option<int> MaxBodyBytes { get; }
    public Option<double> DrainTime { get; }
    public Option<double> ShutdownTimeout { get; }
    public Option<string?> SessionServers { get; }

    /// <summary>
    /// Call this before the command parses. A new setting must be added to this list as well as to
    /// the constructor, or its flag is refused as unknown.
    /// </summary>
    public void AddTo(Command command)
    {
        foreach (var o in new Option[] { Database, Urls, OperatorKeyFile, ClaimGrace, MetricsUrls, LogLevel, LogFormat, TrustedProxies, RatePerAddress, RatePerUser,
                     SignInsPerMinute, LivePerUser, LivePerAddress, MaxLive, MaxBodyBytes, DrainTime, ShutdownTimeout, SessionServers })
            command.Options.Add(o);
    }

    /// <summary>The metrics addresses, or null when the operator turned the port off.</summary>
    public string? ReadMetricsUrls(ParseResult parsed)
    {
        // Blank text counts as off, and "off" is matched in lower case only: "OFF" goes on to the
        // address check and is refused there.
        var text = parsed.GetValue(MetricsUrls)?.Trim() ?? "";
        if (text.Length == 0 || text == "off") return null;
        foreach (var url in Split(text, ';')) CheckUrl("--metrics-urls", url);
        return text;
    }

    /// <summary>
    /// Checks run from top to bottom and stop at the first problem, so the user sees one message at
    /// a time. Reading the key file can also throw IOException or UnauthorizedAccessException,
    /// which ServerCommand reports the same way as a bad value.
    /// </summary>
    public BackendOptions Read(ParseResult parsed)
    {
        // The prefix is case-sensitive and something must follow it: "sqlite:a.db" passes,
        // "sqlite:" alone does not.
        var database = parsed.GetValue(Database) ?? "";
        if (!(database.StartsWith("sqlite:", StringComparison.Ordinal) && database.Length > "sqlite:".Length
              || database.StartsWith("postgres:", StringComparison.Ordinal) && database.Length > "postgres:".Length))
            throw new ArgumentException($"--db '{database}': use sqlite:PATH or postgres:CONNECTION_STRING");
        var urls = parsed.GetValue(Urls) ?? "";
        // The split list serves only the checks; the host gets the text as it was given. Text such
        // as " ; " is not empty yet holds no address, hence the test on the count.
        var list = Split(urls, ';');
        if (list.Length == 0) throw new ArgumentException("--urls needs at least one address, for example http://127.0.0.1:5080");
        foreach (var url in list) CheckUrl("--urls", url);
        var keyFile = parsed.GetValue(OperatorKeyFile);
        // A key file wins over the environment variable. Its text is trimmed, so a newline at its
        // end does not become part of the key; the variable's value is taken as it is.
        var key = keyFile is not null ? File.ReadAllText(keyFile.FullName).Trim() : environment("KORVAS_OPERATOR_KEY");
        // An empty key passes here and becomes null in the options below; only lengths 1 to 15 are
        // refused.
        if (key is { Length: > 0 and < 16 }) throw new ArgumentException("the operator key must be at least 16 characters long");
        var grace = parsed.GetValue(ClaimGrace);
        if (grace is < 1 or > 3600) throw new ArgumentException($"--claim-grace {grace} is out of range 1..3600 seconds");
        var (level, levels) = ReadLogLevels(parsed.GetValue(LogLevel) ?? "info");
        var format = parsed.GetValue(LogFormat) ?? "auto";
        var json = format switch
        {
            "json" => true,
            "text" => false,
            "auto" => Console.IsOutputRedirected,
            _ => throw new ArgumentException($"--log-format '{format}': use text, json or auto"),
        };
        var proxies = new List<IPAddress>();
        var networks = new List<IPNetwork>();
        foreach (var p in Split(parsed.GetValue(TrustedProxies), ','))
        {
            if (p.Contains('/') && IPNetwork.TryParse(p, out var n)) networks.Add(n);
            else if (IPAddress.TryParse(p, out var a)) proxies.Add(a);
            else throw new ArgumentException($"--trusted-proxies: '{p}' is not an IP address or network");
        }
        // An empty list is valid: ServerCommand then fills it with one entry per region of its own
        // session server.
        var servers = Split(parsed.GetValue(SessionServers), ',').Select(SessionServerAddress.Parse).ToList();
        // The remaining limits are checked while the object is filled, so a bad one throws before
        // any options are returned. HandleStopSignals is false because ServerCommand registers the
        // stop signals itself and drains the backend and session server together.
        return new BackendOptions
        {
            Database = database,
            Urls = urls,
            OperatorKey = string.IsNullOrEmpty(key) ? null : key,
            ClaimGraceTime = TimeSpan.FromSeconds(grace),
            LogLevel = level,
            LogLevels = levels,
            JsonLogs = json,
            TrustedProxies = proxies,
            TrustedNetworks = networks,
            RequestsPerSecondPerAddress = AtLeast(parsed.GetValue(RatePerAddress), 0, "--rate-per-address"),
            RequestsPerSecondPerUser = AtLeast(parsed.GetValue(RatePerUser), 0, "--rate-per-user"),
            SignInsPerMinutePerAddress = AtLeast(parsed.GetValue(SignInsPerMinute), 0, "--sign-ins-per-minute"),
            LiveConnectionsPerUser = AtLeast(parsed.GetValue(LivePerUser), 0, "--live-per-user"),
            LiveConnectionsPerAddress = AtLeast(parsed.GetValue(LivePerAddress), 0, "--live-per-address"),
            MaxLiveConnections = AtLeast(parsed.GetValue(MaxLive), 1, "--max-live"),
            MaxRequestBytes = AtLeast(parsed.GetValue(MaxBodyBytes), 1024, "--max-body-bytes"),
            DrainTime = Seconds(parsed.GetValue(DrainTime), "--drain-time"),
            ShutdownTimeout = Seconds(parsed.GetValue(ShutdownTimeout), "--shutdown-timeout"),
            HandleStopSignals = false,
            SessionServers = servers,
        };
    }

    /// <summary>"info,Korvas.Backend.Live=debug": the first bare level is the default, each pair sets a category (and those under it).</summary>
    public static (LogLevel Default, IReadOnlyDictionary<string, LogLevel> Categories) ReadLogLevels(string text)
    {
        // The full name is needed in expressions because the LogLevel property hides the enum of
        // that name inside this class.
        var level = Microsoft.Extensions.Logging.LogLevel.Information;
        var categories = new Dictionary<string, LogLevel>(StringComparer.Ordinal);
        foreach (var part in Split(text, ','))
        {
            var eq = part.IndexOf('=');
            // A part without '=' sets the default, and a later one replaces an earlier:
            // "info,debug" gives Debug.
            if (eq < 0) level = Level(part);
            else
            {
                // For "Korvas.Backend.Live=debug" the '=' is at index 19, so the category is the
                // 19 characters before it and the level is "debug". Only the first '=' splits; a
                // second one would land in the level name and be refused.
                var category = part[..eq].Trim();
                if (category.Length == 0 || !category.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_'))
                    throw new ArgumentException($"--log-level: '{category}' is not a log category");
                // Assigning through the indexer lets a repeated category take its last level,
                // where Add would throw.
                categories[category] = Level(part[(eq + 1)..].Trim());
            }
        }
        return (level, categories);
    }

    /// <summary>
    /// Case does not matter, and lowering by the invariant culture keeps "INFO" working on machines
    /// set to Turkish.
    /// </summary>
    private static LogLevel Level(string name) => name.ToLowerInvariant() switch
    {
        "trace" => Microsoft.Extensions.Logging.LogLevel.Trace,
        "debug" => Microsoft.Extensions.Logging.LogLevel.Debug,
        "info" or "information" => Microsoft.Extensions.Logging.LogLevel.Information,
        "warn" or "warning" => Microsoft.Extensions.Logging.LogLevel.Warning,
        "error" => Microsoft.Extensions.Logging.LogLevel.Error,
        "critical" => Microsoft.Extensions.Logging.LogLevel.Critical,
        "none" => Microsoft.Extensions.Logging.LogLevel.None,
        _ => throw new ArgumentException($"--log-level: '{name}' is not a level (trace, debug, info, warning, error, critical, none)"),
    };

    private static void CheckUrl(string flag, string url)
    {
        // Kestrel's wildcard hosts ("+", "*") are not URI hosts; check the rest of the address.
        var checkable = url.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0");
        if (!Uri.TryCreate(checkable, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.AbsolutePath != "/")
            throw new ArgumentException($"{flag}: '{url}' is not an address like http://127.0.0.1:5080");
    }

    /// <summary>
    /// Hands the value back so that it can be checked in the middle of an object initializer; the
    /// bound itself is allowed.
    /// </summary>
    private static int AtLeast(int value, int least, string flag) =>
        value >= least ? value : throw new ArgumentException($"{flag} {value} must be at least {least}");

    /// <summary>
    /// The range pattern also refuses NaN, which fails both comparisons, so TimeSpan.FromSeconds
    /// gets only finite numbers.
    /// </summary>
    private static TimeSpan Seconds(double value, string flag) =>
        value is >= 0 and <= 3600 ? TimeSpan.FromSeconds(value) : throw new ArgumentException($"{flag} {value} is out of range 0..3600 seconds");

    /// <summary>
    /// Null, blank text and stray separators yield no entries: "a;;b; " gives "a" and "b". The
    /// callers decide whether an empty result is an error.
    /// </summary>
    private static string[] Split(string? text, char by) =>
        (text ?? string.Empty).Split(by, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
