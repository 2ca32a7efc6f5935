using System.Diagnostics;
using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using LibVorn;
using LibVornNoLua;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Vorn.Engine;

namespace Vorn.Bench;

/// <summary>
/// 200 bundles of 256 KiB from a loopback content server: through <see cref="AssetMgr.AddDownload"/>
/// (at most 10 in flight, each stored through a temporary file and checked against its bundle hash),
/// against the same files fetched by a plain HttpClient with 10 requests at once, into memory (the
/// baseline) and into files checked against the same hash (the same job as the downloads, without the
/// framework). All three run in one job, each iteration after the same setup: no bundle loaded, no
/// downloaded file and an empty folder for the plain files.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class AssetDownloadBenchmarks
{
    private const int Count = 200;
    private const int Size = 256 * 1024;

    private string _root;
    private WebApplication _server;
    private string _url;
    private readonly List<string> _keys = new();
    private HttpClient _plain;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vorn-bench-dl-").FullName;
        string served = Path.Combine(_root, "server", "StreamingAssets");
        var versions = new Dictionary<string, AssetMgr.VersionInfo>();
        var random = new System.Random(7);
        for (int i = 0; i < Count; i++)
        {
            var payload = new byte[Size - 1024];
            random.NextBytes(payload);
            var w = new AssetBundleWriter($"assets/bench/b{i:000}.ab");
            w.Add("Assets/Bench/payload.bin", AssetKind.Text, payload);
            var data = w.ToBytes();
            string hash = BundleHashOf(data);
            string realName = w.BundleName + "_" + hash;
            var file = new byte[(int)AssetLoaderApp.GetOffset(realName) + data.Length];
            data.CopyTo(file, file.Length - data.Length);
            Directory.CreateDirectory(Path.Combine(served, "assets", "bench"));
            File.WriteAllBytes(Path.Combine(served, realName), file);
            versions[w.BundleName] = new AssetMgr.VersionInfo { hash = hash, size = file.Length };
            _keys.Add(realName);
        }

        // The package ships a version list of its own (without these bundles).
        Directory.CreateDirectory(Path.Combine(_root, "StreamingAssets"));
        var package = new AssetBundleWriter(AssetLoaderApp.VersionFile);
        package.Add("version.txt", AssetKind.Text, Encoding.UTF8.GetBytes("1\n"));
        package.Add("list.txt", AssetKind.Text, []);
        File.WriteAllBytes(Path.Combine(_root, "StreamingAssets", AssetLoaderApp.VersionFile), [0, 0, 0, .. package.ToBytes()]);

        // The server answers from memory, so that both sides measure the client.
        var files = Directory.GetFiles(served, "*", SearchOption.AllDirectories)
            .ToDictionary(f => "/StreamingAssets/" + Path.GetRelativePath(served, f).Replace('\\', '/'), File.ReadAllBytes);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _server = builder.Build();
        _server.Run(async ctx =>
        {
            var bytes = files[ctx.Request.Path.Value!];
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes);
        });
        _server.StartAsync().GetAwaiter().GetResult();
        _url = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/";
        _plain = new HttpClient();

        Vorn.Engine.Engine.Start(new EngineOptions { GameRoot = _root, Development = true, FixedFrameTime = 1 / 60.0 }, null);
        AssetMgr.developmentModelOverride = AssetMgr.AssetModelAssetBundle;
        AssetMgr.GetAssetModel();
        AssetMgr.Instance.bundleVersions = versions;
        AssetMgr.SetUpdateUrl(_url);
    }

    [IterationSetup]
    public void ClearDownloads()
    {
        AssetMgr.UnloadAll();
        var downloaded = Path.Combine(PathMgr.GetOutsidePath(), "assets");
        if (Directory.Exists(downloaded)) Directory.Delete(downloaded, true);
        AssetMgr.BeginDownload();
        if (Directory.Exists(PlainFolder)) Directory.Delete(PlainFolder, true);
        Directory.CreateDirectory(PlainFolder);
    }

    [Benchmark]
    public int AddDownload()
    {
        foreach (var key in AssetMgr.Instance.bundleVersions.Keys) AssetMgr.AddDownload(key, false);
        // Frames back to back; between two the loop gives the processor away, as a paced game loop does.
        while (AssetMgr.downloadedNum + AssetMgr.downloadFailNum < Count)
        {
            Vorn.Engine.Engine.Frame();
            Thread.Yield();
        }
        if (AssetMgr.downloadedNum != Count) throw new InvalidOperationException($"{AssetMgr.downloadFailNum} downloads failed");
        return AssetMgr.downloadedNum;
    }

    [Benchmark(Baseline = true)]
    public long PlainHttpClient()
    {
        using var gate = new SemaphoreSlim(10);
        long total = 0;
        var tasks = _keys.Select(async name =>
        {
            await gate.WaitAsync();
            try { Interlocked.Add(ref total, (await _plain.GetByteArrayAsync(_url + "StreamingAssets/" + name)).Length); }
            finally { gate.Release(); }
        }).ToArray();
        Task.WaitAll(tasks);
        return total;
    }

    private string PlainFolder => Path.Combine(_root, "plain");

    /// <summary>
    /// The same job without the framework: each body streamed into a file beside its final name, its bundle
    /// hash (MD5 of the file past the lead-in and the unhashed header) checked, then moved into place.
    /// </summary>
    [Benchmark]
    public int PlainHttpClientToFiles()
    {
        using var gate = new SemaphoreSlim(10);
        var tasks = _keys.Select(async (name, i) =>
        {
            await gate.WaitAsync();
            try
            {
                string path = Path.Combine(PlainFolder, "f" + i);
                using (var response = await _plain.GetAsync(_url + "StreamingAssets/" + name, HttpCompletionOption.ResponseHeadersRead))
                await using (var file = new FileStream(path + ".part", FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
                    await response.EnsureSuccessStatusCode().Content.CopyToAsync(file);
                string hash;
                await using (var written = new FileStream(path + ".part", FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true))
                {
                    written.Position = (long)AssetLoaderApp.GetOffset(name) + AssetBundleFormat.HashSkip;
                    hash = AssetLoaderApp.HashText(await System.Security.Cryptography.MD5.HashDataAsync(written));
                }
                if (!name.EndsWith("_" + hash, StringComparison.Ordinal)) throw new InvalidDataException($"{name}: hash {hash}");
                File.Move(path + ".part", path, overwrite: true);
            }
            finally { gate.Release(); }
        }).ToArray();
        Task.WaitAll(tasks);
        return tasks.Length;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetMgr.UnloadAll();
        Vorn.Engine.Engine.Shutdown();
        _server.StopAsync().GetAwaiter().GetResult();
        _plain.Dispose();
        Directory.Delete(_root, true);
    }

    private static string BundleHashOf(byte[] data)
        => MD5.ReturnMD5Num(System.Security.Cryptography.MD5.HashData(data.AsSpan(AssetBundleFormat.HashSkip))).ToString("x8");
}

/// <summary>The bundle hash of a 100 MiB file against <c>md5sum</c> of the same file.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
public class AssetHashBenchmarks
{
    private string _file;

    [GlobalSetup]
    public void Setup()
    {
        _file = Path.Combine(Path.GetTempPath(), "vorn-bench-hash-" + Environment.ProcessId + ".ab");
        var chunk = new byte[1 << 20];
        new System.Random(3).NextBytes(chunk);
        using var f = File.Create(_file);
        for (int i = 0; i < 100; i++) f.Write(chunk);
    }

    [Benchmark]
    public string BundleHash() => AssetLoaderApp.BundleHash(_file, "assets/big.ab_00000000");

    [Benchmark(Baseline = true)]
    public string Md5sum()
    {
        using var p = Process.Start(new ProcessStartInfo("md5sum", $"\"{_file}\"") { RedirectStandardOutput = true })!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);
}

/// <summary>Loading 1,000 small text assets (1 KiB each) from an open bundle: time and bytes allocated.</summary>
[MemoryDiagnoser]
public class AssetLoadBenchmarks
{
    private const int Count = 1000;
    private const int AssetSize = 1024;
    private string _file;
    private string[] _names;
    private AssetBundle _bundle;

    [GlobalSetup]
    public void Setup()
    {
        var w = new AssetBundleWriter("assets/bench/small.ab");
        var random = new System.Random(5);
        _names = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            var bytes = new byte[AssetSize];
            random.NextBytes(bytes);
            _names[i] = $"Assets/Bench/Small/item{i:0000}.txt";
            w.Add(_names[i], AssetKind.Text, bytes);
        }
        _file = Path.Combine(Path.GetTempPath(), "vorn-bench-small-" + Environment.ProcessId + ".ab");
        File.WriteAllBytes(_file, [0, .. w.ToBytes()]);
    }

    // Each run loads from a freshly opened bundle, so every load reads its asset.
    [IterationSetup]
    public void Open() => _bundle = AssetBundle.LoadFromFile(_file, 1);

    [IterationCleanup]
    public void Close() => _bundle.Unload(true);

    [Benchmark(OperationsPerInvoke = Count)]
    public int LoadOneAsset()
    {
        int total = 0;
        foreach (var name in _names) total += _bundle.LoadAsset<TextAsset>(name).Bytes.Length;
        return total;
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_file);
}
