/*
 * Declares the backend's command-line options and turns a parse result into checked
 * BackendOptions. AddTo has to register the options on the command before parsing, and Read then
 * looks values up by those same option objects, so both calls belong on one instance. A value
 * given on the command line wins over the environment variable, which wins over the built-in
 * default. Read throws an ArgumentException with a message for the operator when a value breaks a
 * rule.
 */
using System.CommandLine;
using Korvas.Backend;

namespace Korvas.Server;

/// <summary>The backend's part of the server's command line, and the host it starts.</summary>
public sealed class BackendCommandLine
{
    public Option<string> Database { get; } = new("--db")
    {
        Description = "database: sqlite:PATH or postgres:CONNECTION_STRING (env KORVAS_DB)",
        DefaultValueFactory = _ => Environment.GetEnvironmentVariable("KORVAS_DB") ?? "sqlite:korvas-backend.db",
    };

    public Option<string> Urls { get; } = new("--urls")
    {
        Description = "addresses the backend listens on, separated by ';' (env KORVAS_URLS)",
        DefaultValueFactory = _ => Environment.GetEnvironmentVariable("KORVAS_URLS") ?? "http://127.0.0.1:5080",
    };

    public Option<FileInfo?> OperatorKeyFile { get; } = new("--operator-key-file")
    {
        Description = "file holding the operator key for /v1/operator (or env KORVAS_OPERATOR_KEY); without one those endpoints are closed",
    };

    public Option<int> ClaimGrace { get; } = new("--claim-grace")
    {
        Description = "seconds a rating-fight player's claim to have won waits for the other player's report before it settles (env KORVAS_CLAIM_GRACE)",
        DefaultValueFactory = r => SessionServerCommandLine.FromEnvironment(r, "KORVAS_CLAIM_GRACE", 30),
    };

    public void AddTo(Command command)
    {
        command.Options.Add(Database);
        command.Options.Add(Urls);
        command.Options.Add(OperatorKeyFile);
        command.Options.Add(ClaimGrace);
    }

    public BackendOptions Read(ParseResult parsed)
    {
        var database = parsed.GetValue(Database) ?? "";
        // The prefix is case-sensitive and something must follow it: "sqlite:a.db" passes, while
        // "sqlite:" alone and "SQLite:a.db" are refused.
        if (!(database.StartsWith("sqlite:", StringComparison.Ordinal) && database.Length > "sqlite:".Length
              || database.StartsWith("postgres:", StringComparison.Ordinal) && database.Length > "postgres:".Length))
            throw new ArgumentException($"--db '{database}': use sqlite:PATH or postgres:CONNECTION_STRING");
        var urls = parsed.GetValue(Urls) ?? "";
        var list = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (list.Length == 0) throw new ArgumentException("--urls needs at least one address, for example http://127.0.0.1:5080");
        foreach (var url in list)
        {
            // Kestrel's wildcard hosts ("+", "*") are not URI hosts; check the rest of the address.
            var checkable = url.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0");
            if (!Uri.TryCreate(checkable, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.AbsolutePath != "/")
                throw new ArgumentException($"--urls: '{url}' is not an address like http://127.0.0.1:5080");
        }
        var keyFile = parsed.GetValue(OperatorKeyFile);
        // A key file takes precedence over the environment. Trimming removes the line break that
        // editors leave at the end, which would otherwise become part of the key; the environment
        // value is used untrimmed.
        var key = keyFile is not null ? File.ReadAllText(keyFile.FullName).Trim() : Environment.GetEnvironmentVariable("KORVAS_OPERATOR_KEY");
        // Null and empty do not match this pattern: they mean no key and become null below. A key
        // of 15 characters is refused, one of 16 accepted.
        if (key is { Length: > 0 and < 16 }) throw new ArgumentException("the operator key must be at least 16 characters long");
        var grace = parsed.GetValue(ClaimGrace);
        if (grace is < 1 or > 3600) throw new ArgumentException($"--claim-grace {grace} is out of range 1..3600 seconds");
        // Urls is passed on as the operator wrote it, wildcards included; the rewritten form
        // served only the check.
        return new BackendOptions
        {
            Database = parsed.GetValue(Database)!,
            Urls = parsed.GetValue(Urls)!,
            OperatorKey = string.IsNullOrEmpty(key) ? null : key,
            ClaimGraceTime = TimeSpan.FromSeconds(grace),
        };
    }
}
