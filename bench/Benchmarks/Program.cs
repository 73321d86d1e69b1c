using BenchmarkDotNet.Running;

// "startup" runs the whole-process start-up and memory harness; anything else picks benchmarks
// (every benchmark class in this assembly; pick with --filter).
if (args.Length > 0 && args[0] == "startup") return Benchmarks.Startup.StartupHarness.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
