/*
 * Runs the server and returns its result as the exit code.
 */
using Korvas.Server;

return await ServerCommand.RunAsync(args, Console.Out, Console.Error);
