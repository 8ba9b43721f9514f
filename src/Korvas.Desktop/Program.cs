using Korvas.Desktop;

return DesktopApp.Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
