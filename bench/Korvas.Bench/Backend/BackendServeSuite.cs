using Korvas.Backend;

namespace Korvas.Bench.Backend;

/// <summary>
/// Runs a backend alone in this process until its standard input closes; other suites start it
/// so that the server's threads and collections are not those of the clients measuring it.
/// </summary>
public sealed class BackendServeSuite : IBenchSuite
{
    public string Name => "backend-serve";

    public string Description => "a backend alone in this process, for other suites (--database sqlite:PATH|postgres:CONN)";

    public void Run(BenchReport report, string[] args) => RunAsync(new BenchArgs(args)).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchArgs args)
    {
        await using var host = await BackendHost.StartAsync(new BackendOptions
        {
            Database = args.Get("database", "sqlite:" + Path.Combine(Path.GetTempPath(), "korvas-bench-serve.db")),
            Urls = "http://127.0.0.1:0",
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        Console.WriteLine("listening " + host.BaseAddress);
        await Console.In.ReadToEndAsync();
    }
}
