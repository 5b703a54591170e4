/*
 * Runs this assembly's benchmarks; without arguments the filter selects all, avoiding the
 * interactive prompt.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Mirrix.Bench.Json.EnvelopeBenchmarks).Assembly).Run(args.Length == 0 ? ["--filter", "*"] : args);
