// --showcase <png>: opens the window check scene and saves a screenshot; --levels [LvN ...]: each
// level's busiest moment through our renderer and a bare Raylib loop; anything else runs the benchmarks.
if (args.Length >= 2 && args[0] == "--showcase") return KiloDash.Bench.Showcase.Run(args[1]);
if (args.Length >= 1 && args[0] == "--levels") return KiloDash.Bench.LevelFrameBench.Run(args[1..]);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(KiloDash.Bench.Showcase).Assembly).Run(args);
return 0;
