/*
 * Runs the curve-value check for its lone verb, otherwise the benchmarks.
 */
using BenchmarkDotNet.Running;
using Tavrinox.Benchmarks.Analysis;

if (args is [CurveValueCheck.Verb])
{
    return CurveValueCheck.Run(Console.Out);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
