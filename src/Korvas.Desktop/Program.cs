using Korvas.Desktop;
using Korvas.Game.Armies;

// The headless battle simulation needs no window and no display.
if (args.Length > 0 && args[0] == "simulate") return SimulationCommand.Run(args[1..], Console.Out, Console.Error);
return DesktopApp.Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
