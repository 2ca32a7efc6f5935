using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Vorn.Bench.Probes;

namespace Vorn.Bench;

public static class Program
{
    // Results go to the temporary folder, not the working tree; --artifacts <dir> chooses another place.
    // "--probe start", "--probe pacing", "--probe camera", "--probe showcase" and "--probe downloads" run the probes instead of the benchmarks.
    public static int Main(string[] args)
    {
        if (args is ["--probe", var probe])
        {
            string work = Directory.CreateTempSubdirectory("vorn-probe-").FullName;
            try
            {
                switch (probe)
                {
                    case "start": StartProbe.Run(work); return 0;
                    case "pacing": PacingProbe.Run(work); return 0;
                    case "camera": CameraProbe.Run(work); return 0;
                    case "showcase": ShowcaseProbe.Run(work); return 0;
                    case "downloads": DownloadProbe.Run(work); return 0;
                    default: Console.Error.WriteLine("probes: start, pacing, camera, showcase, downloads"); return 2;
                }
            }
            finally { Directory.Delete(work, true); }
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly)
            .Run(args, DefaultConfig.Instance.WithArtifactsPath(Path.Combine(Path.GetTempPath(), "Vorn.Bench")));
        return 0;
    }
}
