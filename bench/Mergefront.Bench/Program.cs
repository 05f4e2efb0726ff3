using BenchmarkDotNet.Running;

if (args is ["profile", ..]) Mergefront.Bench.BattleProfile.Run();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
