using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;

namespace Vorn.Bench;

public static class Program
{
    // Results go to the temporary folder, not the working tree; --artifacts <dir> chooses another place.
    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly)
            .Run(args, DefaultConfig.Instance.WithArtifactsPath(Path.Combine(Path.GetTempPath(), "Vorn.Bench")));
}
