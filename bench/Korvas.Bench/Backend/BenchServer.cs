/*
 * Gives a suite one running backend and the means to sign players in to it. StartAsync either
 * wraps the tests' fixture in this process or creates a database, launches this same assembly with
 * the backend-serve suite and reads the address from the child's first line of output. Exactly one
 * of inProcess and child is set, and DisposeAsync uses that to stop the right one before it
 * removes a database made here.
 */
using System.Diagnostics;
using System.Reflection;


namespace Korvas.Bench.Backend;

/// <summary>A backend for a benchmark: in this process (the tests' fixture) or alone in a child process.</summary>
public sealed class BenchServer : IAsyncDisposable
{
    private readonly TestBackend? inProcess;
    private readonly Process? child;
    /// <summary>
    /// Connection string of the database created for the child, without the "postgres:" prefix,
    /// kept so it can be dropped at the end. It is null for SQLite and for the in-process fixture.
    /// </summary>
    private readonly string? postgres;
    private readonly string? tempDir;
    private readonly HttpClient http;

    private BenchServer(Uri baseAddress, TestBackend? inProcess, Process? child, string? postgres, string? tempDir)
    {
        BaseAddress = baseAddress;
        this.inProcess = inProcess;
        this.child = child;
        this.postgres = postgres;
        this.tempDir = tempDir;
        http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public Uri BaseAddress { get; }

    public static async Task<BenchServer> StartAsync(string db, bool separate)
    {
        if (!separate)
        {
            var b = await TestBackend.StartAsync(db);
            return new BenchServer(b.BaseAddress, b, null, null, null);
        }
        string? pg = null, dir = null;
        string database;
        if (db == "postgres")
        {
            pg = await Databases.CreatePostgresAsync();
            database = WithServerPool("postgres:" + pg);
        }
        else
        {
            dir = Directory.CreateTempSubdirectory("korvas-bench-").FullName;
            database = "sqlite:" + Path.Combine(dir, "backend.db");
        }
        // Both streams are part of the protocol with the child: its output carries the address,
        // and closing its input tells it to stop.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        start.ArgumentList.Add("backend-serve");
        start.ArgumentList.Add("--database");
        start.ArgumentList.Add(database);
        var p = Process.Start(start)!;
        // The child listens on a port picked at start, so its address is known only from this
        // line. Null means its output closed first.
        var line = await p.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("the server process ended before it listened");
        if (!line.StartsWith("listening ", StringComparison.Ordinal)) throw new InvalidOperationException("the server process said: " + line);
        return new BenchServer(new Uri(line["listening ".Length..]), null, p, pg, dir);
    }

    /// <summary>
    /// The tests' databases come with small pools (many test servers share one PostgreSQL); a
    /// benchmark measures the server as deployed, with the pool it sizes itself.
    /// </summary>
    public static string WithServerPool(string database)
    {
        if (!database.StartsWith("postgres:", StringComparison.Ordinal)) return database;
        var b = new Npgsql.NpgsqlConnectionStringBuilder(database["postgres:".Length..]);
        // Drops the key instead of setting a number: "postgres:Host=db;Maximum Pool Size=5"
        // becomes "postgres:Host=db". SQLite strings have already been returned unchanged.
        b.Remove("Maximum Pool Size");
        return "postgres:" + b;
    }

    /// <summary>A new user, without waiting for his documents.</summary>
    public async Task<TestPlayer> SignInAsync()
    {
        var a = await TestBackend.SendAsync(http, HttpMethod.Post, "v1/auth/anonymous", null, null);
        return new TestPlayer(http, a.Body.GetProperty("uid").GetString()!, a.Body.GetProperty("token").GetString()!);
    }

    /// <summary>A new player whose documents exist.</summary>
    public async Task<TestPlayer> NewPlayerAsync()
    {
        if (inProcess is not null) return await inProcess.NewPlayerAsync();
        // A sign-in can be answered before the user's document exists, so the document is read
        // every 5 ms until it has a uid.
        var p = await SignInAsync();
        while ((await p.GetAsync($"users/{p.Uid}")).Get("uid") is null) await Task.Delay(5);
        return p;
    }

    public async ValueTask DisposeAsync()
    {
        if (inProcess is not null) await inProcess.DisposeAsync();
        if (child is not null)
        {
            // End of input is what backend-serve waits for, so the child can shut its host down in
            // order. It gets 10 seconds before it is killed.
            child.StandardInput.Close();
            if (!child.WaitForExit(10_000)) child.Kill();
            child.Dispose();
        }
        // Comes after the child has been stopped, so its connections do not stand in the way of
        // the drop.
        if (postgres is not null) await Databases.DropPostgresAsync(postgres);
        // A file still in use leaves the temporary directory behind instead of failing the
        // benchmark.
        if (tempDir is not null) try { Directory.Delete(tempDir, true); } catch (IOException) { }
        http.Dispose();
    }
}
