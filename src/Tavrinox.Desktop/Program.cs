/*
 * Hands the arguments and console streams to CommandLineApp and returns its result as the exit
 * code.
 */
using Tavrinox.Desktop.Cli;

return CommandLineApp.Run(args, Console.Out, Console.Error);
