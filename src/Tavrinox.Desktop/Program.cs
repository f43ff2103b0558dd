using Tavrinox.Desktop.Cli;

return CommandLineApp.Create().Parse(args).Invoke();
