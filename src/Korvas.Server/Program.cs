/*
 * Starts the session server and the backend in one process from one command line. Both option
 * groups go onto the root command before it is parsed, because their Read methods look the values
 * up in that parse result. The exit code is 2 when Read refuses a value, 1 when either server
 * fails to start, and 0 after a normal shutdown.
 */
using System.CommandLine;
using Korvas.Backend;
using Korvas.Server;

var backend = new BackendCommandLine();
var sessions = new SessionServerCommandLine();
var root = new RootCommand("Korvas server: the backend (sign-in, documents, functions, live listeners) and the session server.");
backend.AddTo(root);
sessions.AddTo(root);

root.SetAction(async (parsed, ct) =>
{
    BackendOptions options;
    SessionServerHostOptions sessionOptions;
    try
    {
        options = backend.Read(parsed);
        sessionOptions = sessions.Read(parsed);
    }
    catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("korvas-server: " + e.Message);
        return 2;
    }
    // The session server binds first: a taken port is found before the backend comes up.
    SessionServerHost sessionHost;
    try
    {
        sessionHost = SessionServerHost.Start(sessionOptions);
    }
    catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
    {
        Console.Error.WriteLine("korvas-server: the session server could not start: " + e.Message);
        return 1;
    }
    // The block covers the backend's start too, so returning 1 from inside it still disposes the
    // session host, whose Dispose calls Stop.
    using (sessionHost)
    {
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
        // The port comes from the host rather than the options, because --udp-port 0 asks for a
        // free port that is known only after binding.
        Console.WriteLine($"session server on udp {sessionOptions.Bind}:{sessionHost.Port}, regions {string.Join(",", sessionOptions.Regions)}, max {sessionOptions.MaxUsers} users");
        await host.WaitForShutdownAsync(ct);
        // Clients hear "server shut down" rather than a time-out.
        sessionHost.Stop();
    }
    return 0;
});

return await root.Parse(args).InvokeAsync();
