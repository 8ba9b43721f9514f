using System.CommandLine;
using Korvas.Backend;
using Korvas.Server;

var backend = new BackendCommandLine();
var root = new RootCommand("Korvas server: the backend (sign-in, documents, functions, live listeners) and the session server.");
backend.AddTo(root);
// The session server adds its own options here and starts beside the backend in the action below.

root.SetAction(async (parsed, ct) =>
{
    BackendOptions options;
    try
    {
        options = backend.Read(parsed);
    }
    catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("korvas-server: " + e.Message);
        return 2;
    }
    BackendHost host;
    try
    {
        host = await BackendHost.StartAsync(options, ct);
    }
    catch (Exception e) when (e is ArgumentException or IOException or System.Data.Common.DbException)
    {
        Console.Error.WriteLine("korvas-server: the backend could not start: " + e.Message);
        return 1;
    }
    Console.WriteLine($"backend on {string.Join(", ", host.Addresses)} ({host.Store.Kind})");
    await host.WaitForShutdownAsync(ct);
    return 0;
});

return await root.Parse(args).InvokeAsync();
