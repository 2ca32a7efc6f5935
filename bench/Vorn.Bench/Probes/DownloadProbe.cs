/*
 * Times bundle downloads through the asset manager against curl, then measures how much of an
 * interrupted download is sent again. Run writes the bundles and a signed version list into a
 * served folder, starts the engine and nginx, and has WithVorn and WithCurl fetch each set in
 * turn. The asset manager is driven through static state that these steps share: the version table
 * is set first, then BeginDownload, then AddDownload, and Frames steps the engine until the
 * counters show the end. Clear empties the store before a timed round and before the resume case.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using LibVorn;
using LibVornNoLua;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Security;
using Vorn.Engine;
using Vorn.Testing;

namespace Vorn.Bench.Probes;

/// <summary>
/// Bundle downloads from nginx on loopback (the example content rules), side by side with
/// <c>curl --parallel</c> doing the same downloads with the same verification: 200 files of 256 KiB
/// and 4 of 50 MB, each file's bundle hash (MD5 past its lead-in and header) and signed SHA-256 checked.
/// Vorn downloads through the asset manager with signatures on (10 requests in flight, one pooled
/// client); curl gets the same 10 (--parallel-max 10) and the files are checked after it, 10 at a time.
/// Then the resume case: a 50 MB download cut at 40 MB and started again, and the bytes the server
/// sent after the cut. Rounds alternate; medians are shown.
/// </summary>
internal static class DownloadProbe
{
    /// <summary>
    /// Odd, so Median finds a true middle: of 5 sorted values it takes index 2.
    /// </summary>
    private const int Rounds = 5;
    /// <summary>
    /// Feeds curl's --parallel-max and the checks after it. The asset manager is not configured
    /// from here, so changing this alone makes the comparison uneven.
    /// </summary>
    private const int InFlight = 10;

    /// <summary>
    /// Hash is taken from the bundle before its lead-in is added, while Size and Sha256 cover the
    /// whole stored file. Key indexes the version table; RealName is the path on the server and on
    /// disk.
    /// </summary>
    private sealed record Bundle(string Key, string RealName, string Hash, int Size, string Sha256);

    public static void Run(string work)
    {
        if (NginxServer.Binary is null || !File.Exists("/usr/bin/curl"))
        {
            Console.WriteLine("downloads probe: needs nginx and curl (apt-get install -y nginx curl)");
            return;
        }
        string serverRoot = Path.Combine(work, "server");
        string served = Path.Combine(serverRoot, "StreamingAssets");
        // The seeds (0 to 199, 1000 to 1003, 2000) do not overlap, so each payload has its own
        // random sequence, the same from run to run.
        var small = Enumerable.Range(0, 200).Select(i => Write(served, $"assets/small/b{i:000}.ab", 256 << 10, i)).ToList();
        var big = Enumerable.Range(0, 4).Select(i => Write(served, $"assets/big/b{i}.ab", 50 << 20, 1000 + i)).ToList();
        var cutOne = Write(served, "assets/cut/b.ab", 50 << 20, 2000);
        var signer = new Ed25519PrivateKeyParameters(new SecureRandom());
        var publicKey = ContentKey.FromBytes(signer.GeneratePublicKey().GetEncoded());
        string list = Path.Combine(served, AssetLoaderApp.VersionFile);
        WriteSignedList(list, small.Concat(big).Append(cutOne).ToList(), signer, publicKey);

        string game = Path.Combine(work, "game");
        Directory.CreateDirectory(Path.Combine(game, "StreamingAssets"));
        // The game's own package says version 1 and lists nothing, while the served list says
        // version 2 and names the bundles.
        var package = new AssetBundleWriter(AssetLoaderApp.VersionFile);
        package.Add("version.txt", AssetKind.Text, Encoding.UTF8.GetBytes("1\n"));
        package.Add("list.txt", AssetKind.Text, []);
        File.WriteAllBytes(Path.Combine(game, "StreamingAssets", AssetLoaderApp.VersionFile), [0, 0, 0, .. package.ToBytes()]);
        Engine.Engine.Start(new EngineOptions { GameRoot = game, Development = true, FixedFrameTime = 1 / 60.0 }, null);
        AssetMgr.developmentModelOverride = AssetMgr.AssetModelAssetBundle;
        AssetMgr.GetAssetModel();
        AssetMgr.isUpdate = true;
        // The key pair is made anew for each run, so its public half must be set before the list
        // is checked. The check reads the list straight from the served folder, before nginx
        // starts.
        ContentTrust.SetKeys([publicKey]);
        if (!ContentTrust.CheckVersionFile(list, int.MinValue, out _, out string why)) throw new InvalidOperationException(why);

        using var nginx = new NginxServer(serverRoot);
        AssetMgr.SetUpdateUrl(nginx.Url);
        Console.WriteLine($"nginx {nginx.Url} (docs/nginx/vorn-content.conf), {Environment.ProcessorCount} cores; {Rounds} rounds, alternating; wall time to every file stored and verified");
        Console.WriteLine("| case | Vorn (asset manager) | curl --parallel + same checks | Vorn / curl | curl alone (no checks) |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (name, set) in new[] { ("200 × 256 KiB", small), ("4 × 50 MB", big) })
        {
            var vorn = new List<double>();
            var curl = new List<double>();
            var curlAlone = new List<double>();
            // Both sides run within each round, so a slow spell of the machine tends to touch both
            // rather than one.
            for (int round = 0; round < Rounds; round++)
            {
                vorn.Add(WithVorn(set));
                var (whole, fetch) = WithCurl(set, nginx.Url, Path.Combine(work, "curl"));
                curl.Add(whole);
                curlAlone.Add(fetch);
            }
            double v = Median(vorn), c = Median(curl), a = Median(curlAlone);
            Console.WriteLine($"| {name} | {v * 1000:0} ms ({Rate(set, v)}) | {c * 1000:0} ms ({Rate(set, c)}) | {v / c:0.00} | {a * 1000:0} ms |");
        }

        // Resume: cut at 40 of 50 MB, then a new request for the same file.
        using var slow = new NginxServer(serverRoot, "limit_rate 100m;");
        // The slower server keeps the download running long enough to be cut: at 100 MiB/s the
        // last 10 MiB take about 0.1 s, which leaves several frames to notice the 40 MiB mark.
        AssetMgr.SetUpdateUrl(slow.Url);
        Clear();
        AssetMgr.Instance.bundleVersions = new() { [cutOne.Key] = new AssetMgr.VersionInfo { hash = cutOne.Hash, size = cutOne.Size } };
        AssetMgr.BeginDownload();
        AssetMgr.AddDownload(cutOne.Key, false);
        Frames(() => AssetMgr.downloadingSize >= 40 << 20);
        AssetMgr.UnloadAll(); // stops the download's routine: the request is aborted, its part file stays
        // Lets the abort settle before the part file is measured and the requests are counted; a
        // record arriving later would count as sent after the cut.
        Thread.Sleep(500);
        // Reading the length of a missing file throws, so this also proves that the part file
        // outlived the abort.
        string part = Path.Combine(PathMgr.GetOutsidePath(), cutOne.RealName) + AssetLoaderApp.TempSuffix + ".part";
        long cut = new FileInfo(part).Length;
        int before = slow.Requests().Count;
        AssetMgr.BeginDownload();
        AssetMgr.AddDownload(cutOne.Key, false);
        // Failures count too, so a failed download ends the wait at once instead of running into
        // the time limit; the next line tells the two apart.
        Frames(() => AssetMgr.downloadedNum + AssetMgr.downloadFailNum >= 1);
        if (AssetMgr.downloadedNum != 1) throw new InvalidOperationException("the resumed download failed");
        var after = slow.Requests().Skip(before).Where(r => r.Path.EndsWith(cutOne.RealName)).ToList();
        // A resumed download sends about the missing range (some 10 MiB), one begun afresh about
        // 50 MiB. The figure is printed for the reader to compare, not asserted.
        long sent = after.Sum(r => r.BytesSent);
        Console.WriteLine($"resume: cut at {Mb(cut)} of {Mb(cutOne.Size)}; after the cut the server sent {sent:N0} bytes ({Mb(sent)}) in {after.Count} request(s) {string.Join(", ", after.Select(r => $"{r.Status} {r.Range}"))}; the missing range was {cutOne.Size - cut:N0} bytes");
        AssetMgr.UnloadAll();
        Engine.Engine.Shutdown();
    }

    /// <summary>A bundle file of about <paramref name="size"/> bytes (one text asset of random bytes), named "key_hash".</summary>
    private static Bundle Write(string folder, string key, int size, int seed)
    {
        var data = new byte[size];
        new System.Random(seed).NextBytes(data);
        var w = new AssetBundleWriter(key);
        w.Add("Assets/data.bytes", AssetKind.Text, data);
        byte[] bytes = w.ToBytes();
        // The order matters: the hash is part of the real name, and the lead-in's length is
        // computed from that name, so the hash has to be known before the lead-in is added.
        string hash = MD5Num(bytes, AssetBundleFormat.HashSkip);
        string realName = key + "_" + hash;
        int leadIn = (int)AssetLoaderApp.GetOffset(realName);
        byte[] file = new byte[leadIn + bytes.Length];
        bytes.CopyTo(file, leadIn);
        string path = Path.Combine(folder, realName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, file);
        return new Bundle(key, realName, hash, file.Length, Convert.ToHexStringLower(SHA256.HashData(file)));
    }

    /// <summary>
    /// Keeps the first four of the 16 MD5 bytes as one number, padded to eight digits: on a
    /// little-endian machine 01 02 03 04 gives "04030201". Input no longer than the skipped part
    /// hashes as empty.
    /// </summary>
    private static string MD5Num(ReadOnlySpan<byte> bytes, int from)
    {
        var d = System.Security.Cryptography.MD5.HashData(bytes.Length > from ? bytes[from..] : []);
        return BitConverter.ToUInt32(d).ToString("x8");
    }

    private static void WriteSignedList(string path, List<Bundle> bundles, Ed25519PrivateKeyParameters key, ContentKey publicKey)
    {
        var listText = new StringBuilder();
        // One line per bundle, key#hash#size, with the size of the whole file.
        foreach (var b in bundles) listText.Append(b.Key).Append('#').Append(b.Hash).Append('#').Append(b.Size).Append('\n');
        var w = new AssetBundleWriter(AssetLoaderApp.VersionFile);
        w.Add("version.txt", AssetKind.Text, "2\n"u8.ToArray());
        w.Add("list.txt", AssetKind.Text, Encoding.UTF8.GetBytes(listText.ToString()));
        File.WriteAllBytes(path, [0, 0, 0, .. w.ToBytes()]);
        // Hashes the list as stored, its three leading zero bytes included, so the file must be
        // written first. The 2 here repeats the number in version.txt; change them together.
        string body = SignedVersionList.Body(publicKey.Id, 2, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))),
            bundles.Select(b => KeyValuePair.Create(b.RealName, b.Sha256)));
        var signer = new Ed25519Signer();
        signer.Init(true, key);
        var msg = Encoding.UTF8.GetBytes(body);
        signer.BlockUpdate(msg, 0, msg.Length);
        // The signature covers exactly the UTF-8 bytes of the body. WriteAllText adds no byte
        // order mark, so the file begins with those same bytes and the signature line follows.
        File.WriteAllText(path + SignedVersionList.Extension, body + SignedVersionList.SignatureLine(signer.GenerateSignature()));
    }

    /// <summary>
    /// Unloads first, so that downloads are stopped before their files go. Bundle keys start with
    /// "assets/", so deleting that folder removes part files as well, and no round can resume an
    /// earlier one.
    /// </summary>
    private static void Clear()
    {
        AssetMgr.UnloadAll();
        string assets = Path.Combine(PathMgr.GetOutsidePath(), "assets");
        if (Directory.Exists(assets)) Directory.Delete(assets, true);
    }

    private static double WithVorn(List<Bundle> set)
    {
        Clear();
        AssetMgr.Instance.bundleVersions = set.ToDictionary(b => b.Key, b => new AssetMgr.VersionInfo { hash = b.Hash, size = b.Size });
        // Clearing the store and building the version table stay outside the measured time;
        // queueing the downloads is inside it.
        var sw = Stopwatch.StartNew();
        AssetMgr.BeginDownload();
        foreach (var b in set) AssetMgr.AddDownload(b.Key, false);
        Frames(() => AssetMgr.downloadedNum + AssetMgr.downloadFailNum >= set.Count);
        sw.Stop();
        if (AssetMgr.downloadedNum != set.Count) throw new InvalidOperationException($"{AssetMgr.downloadFailNum} downloads failed");
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>Frames back to back; between two the loop gives the processor away, as a paced game loop does.</summary>
    private static void Frames(Func<bool> done)
    {
        var until = Stopwatch.StartNew();
        while (!done())
        {
            // The limit covers the whole wait, not a single file, and turns a stalled download
            // into an error instead of an endless loop.
            if (until.Elapsed.TotalSeconds > 300) throw new TimeoutException("downloads did not end");
            Engine.Engine.Frame();
            Thread.Yield();
        }
    }

    /// <summary>curl's downloads, then the checks; (time to all checked, time to all downloaded).</summary>
    private static (double Whole, double Fetch) WithCurl(List<Bundle> set, string url, string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        string config = Path.Combine(folder, "..", "curl.conf");
        var sb = new StringBuilder();
        foreach (var b in set)
        {
            // Joined without a slash, so url must end in one.
            sb.Append("url = \"").Append(url).Append("StreamingAssets/").Append(b.RealName).Append("\"\n");
            sb.Append("output = \"").Append(Path.Combine(folder, b.RealName)).Append("\"\n");
        }
        File.WriteAllText(config, sb.ToString());
        var sw = Stopwatch.StartNew();
        // --fail makes an HTTP error end in a non-zero exit instead of a stored error page, and
        // --create-dirs is needed because the real names contain folders. The clock already runs,
        // so curl's start-up counts.
        using (var p = Process.Start(new ProcessStartInfo("/usr/bin/curl", $"--parallel --parallel-max {InFlight} --no-progress-meter --silent --show-error --fail --create-dirs -K \"{config}\"") { UseShellExecute = false })!)
        {
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.ExitCode);
        }
        double fetched = sw.Elapsed.TotalSeconds;
        // The same checks: the bundle hash past the lead-in and header, and the signed SHA-256.
        Parallel.ForEach(set, new ParallelOptions { MaxDegreeOfParallelism = InFlight }, b =>
        {
            string path = Path.Combine(folder, b.RealName);
            using var f = File.OpenRead(path);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var buffer = new byte[81920];
            // The stored file still has its lead-in, so the MD5 starts that much later than in
            // Write, which hashes the bundle before adding it.
            long skip = (long)AssetLoaderApp.GetOffset(b.RealName) + AssetBundleFormat.HashSkip, at = 0;
            int n;
            while ((n = f.Read(buffer)) > 0)
            {
                sha.AppendData(buffer, 0, n);
                // Finds where hashing starts within this block. If skip were 100, a first read of
                // 60 bytes would give the MD5 nothing (from = n = 60), the next would start at 40,
                // and later ones at 0. The SHA-256 takes every block whole.
                int from = at >= skip ? 0 : (int)Math.Min(n, skip - at);
                if (from < n) md5.AppendData(buffer, from, n - from);
                at += n;
            }
            if (BitConverter.ToUInt32(md5.GetHashAndReset()).ToString("x8") != b.Hash || Convert.ToHexStringLower(sha.GetHashAndReset()) != b.Sha256)
                throw new InvalidOperationException(b.RealName + " does not verify");
        });
        sw.Stop();
        return (sw.Elapsed.TotalSeconds, fetched);
    }

    /// <summary>
    /// An even count would give the upper of the two middle values, not their average; an empty
    /// list throws.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>
    /// Sums as long, so a set beyond 2 GiB does not overflow. For example, 200 MiB in 0.5 s shows
    /// as 400 MiB/s.
    /// </summary>
    private static string Rate(List<Bundle> set, double seconds) => $"{set.Sum(b => (long)b.Size) / seconds / (1 << 20):0} MiB/s";

    private static string Mb(long bytes) => $"{bytes / (double)(1 << 20):0.0} MiB";
}
