using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Mergefront.Bench;

if (args is ["profile", ..]) BattleProfile.Run(args);
else
{
    // Without a job on the command line, every benchmark runs long enough for its error bar to be
    // well below its mean: at least 15 measured iterations, more (up to 100) until the error is
    // under 2 % of the mean. `--job short` (3 iterations) stays for a quick look; its error bars
    // can be as large as the means.
    var config = args.Contains("--job") || args.Any(a => a.StartsWith("--job=", StringComparison.Ordinal))
        ? DefaultConfig.Instance
        : DefaultConfig.Instance.AddJob(Job.Default
            .WithMinIterationCount(15)
            .WithMaxIterationCount(100)
            .WithMaxRelativeError(0.02)
            .AsDefault());
    var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
    ColdStartBench.ReportFightSpeed(summaries);
}
