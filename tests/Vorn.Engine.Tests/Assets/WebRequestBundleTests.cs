/*
 * Sends web requests to a server on this machine and checks what they leave behind: a bundle, a
 * cache file, a digest or an error. Each request is built, sent and then waited for with Wait
 * before its results are read. The bundle cache folder is a static setting, so the tests that set
 * it put it back to null in a finally block. Counting the server's hits shows whether an answer
 * came from the cache.
 */
using Microsoft.AspNetCore.Http;
using System.Collections.Concurrent;
using Vorn.Testing;

namespace Vorn.Engine.Tests;

[Collection("Engine")]
public sealed class WebRequestBundleTests : EngineTest
{
    /// <summary>
    /// Blocks the calling thread for up to ten seconds and runs no frames meanwhile, so the request
    /// has to finish without the frame loop. It returns its argument so that calls can be chained.
    /// </summary>
    private static WebRequest Wait(WebRequest r)
    {
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, 10000), "the request did not end");
        return r;
    }

    [Fact]
    public void A_bundle_download_opens_past_its_lead_in_and_a_versioned_one_is_served_from_the_cache_next_time()
    {
        var data = BundleFiles.Everything().ToBytes();
        byte[] file = [9, 9, 9, .. data]; // a file whose name gives a lead-in of 3
        // The handler runs on the server's threads, so the count goes through Interlocked and the
        // headers into a concurrent queue.
        int hits = 0;
        var headers = new ConcurrentQueue<string>();
        using var server = LoopbackServer.Answering(async ctx =>
        {
            Interlocked.Increment(ref hits);
            headers.Enqueue(ctx.Request.Headers.CacheControl.ToString());
            await ctx.Response.Body.WriteAsync(file);
        });
        WebRequest.BundleCacheFolder = Path.Combine(GameRoot, "cache");
        try
        {
            string url = server.Url("/StreamingAssets/assets/all.ab_0a1b2c3d");
            var first = WebRequest.GetAssetBundle(url, Hash128.Parse("0a1b2c3d"));
            first.SetRequestHeader("Cache-Control", "max-age=31536000");
            Wait(first.Send());
            Assert.True(first.IsSuccess, first.Error);
            Assert.False(first.FromCache);
            Assert.Equal(file.Length, first.DownloadedBytes);
            Assert.Equal("hello bundle", first.AssetBundle.LoadAsset<TextAsset>("readme").Text);
            // Reading the property twice gives one object, so the download isn't opened again on
            // each read.
            Assert.Same(first.AssetBundle, first.AssetBundle);
            Assert.Equal("max-age=31536000", Assert.Single(headers));
            // Closed before the second request opens the same content again. That request has to
            // reopen it from the cache file.
            first.AssetBundle.Unload(true);

            var second = Wait(WebRequest.GetAssetBundle(url, Hash128.Parse("0a1b2c3d")).Send());
            Assert.True(second.FromCache);
            Assert.Equal(1, hits);
            Assert.Equal("hello bundle", second.AssetBundle.LoadAsset<TextAsset>("readme").Text);
            second.AssetBundle.Unload(true);

            // Another version of the same address, or no version at all, goes to the server.
            var other = Wait(WebRequest.GetAssetBundle(url, Hash128.Parse("99999999")).Send());
            var plain = Wait(WebRequest.GetAssetBundle(url).Send());
            // One hit from the first request, none from the second, and one each from the other
            // version and the one without a version: 1 + 0 + 1 + 1 = 3.
            Assert.Equal(3, hits);
            Assert.False(other.FromCache || plain.FromCache);
            Assert.NotNull(plain.AssetBundle); // kept in memory
            Assert.Equal("memory", plain.AssetBundle.Source);
            other.AssetBundle.Unload(true);
            plain.AssetBundle.Unload(true);
        }
        finally { WebRequest.BundleCacheFolder = null; }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(100_000)]   // past the first pieces of the body
    [InlineData(10_000_000)] // past its end: the digest of nothing
    public void A_download_can_digest_its_body_past_an_offset_as_it_arrives(int offset)
    {
        var body = new byte[300_000];
        // The fixed seed gives the same body on each run, so a failure can be repeated.
        new System.Random(1).NextBytes(body);
        using var server = LoopbackServer.Answering(async ctx => await ctx.Response.Body.WriteAsync(body));
        var r = WebRequest.Get(server.Url("/file"));
        r.DownloadPath = Path.Combine(GameRoot, "dl", "file");
        r.DigestBodyFrom(offset);
        // There is no digest before the request has run, even though it has been asked for.
        Assert.Null(r.BodyDigest);
        Wait(r.Send());
        Assert.True(r.IsSuccess, r.Error);
        // An offset of 10,000,000 is cut to the body's 300,000, which leaves an empty span.
        // Without the Min, AsSpan would throw.
        var expected = System.Security.Cryptography.MD5.HashData(body.AsSpan(Math.Min(offset, body.Length)));
        Assert.Equal(expected, r.BodyDigest);
        // The offset affects the digest alone. The saved file still holds the whole body.
        Assert.Equal(body, File.ReadAllBytes(r.DownloadPath));
    }

    [Fact]
    public void A_body_that_is_not_a_bundle_gives_no_bundle_and_leaves_no_cache_file_and_errors_are_not_cached()
    {
        using var server = LoopbackServer.Answering(async ctx =>
        {
            if (ctx.Request.Path.Value!.EndsWith("missing")) { ctx.Response.StatusCode = 404; return; }
            await ctx.Response.WriteAsync("<html>not a bundle</html>");
        });
        WebRequest.BundleCacheFolder = Path.Combine(GameRoot, "cache");
        try
        {
            var hash = Hash128.Parse("12345678");
            var r = Wait(WebRequest.GetAssetBundle(server.Url("/junk"), hash).Send());
            // Success here is about the HTTP answer. A 200 with a useless body succeeds and still
            // gives a null bundle.
            Assert.True(r.IsSuccess);
            Assert.Null(r.AssetBundle);
            Assert.Contains(Errors(), e => e.Contains("is not bundle data"));
            Assert.False(File.Exists(WebRequest.CachePathOf(server.Url("/junk"), hash)));

            var missing = Wait(WebRequest.GetAssetBundle(server.Url("/missing"), hash).Send());
            Assert.False(missing.IsSuccess);
            Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
            Assert.Null(missing.AssetBundle);
            Assert.False(File.Exists(WebRequest.CachePathOf(server.Url("/missing"), hash)));
            // Looks at the whole folder, so a partial file under another name would fail too.
            // GetFiles throws if the folder doesn't exist, so it must have been created by now.
            Assert.Empty(Directory.GetFiles(Path.Combine(GameRoot, "cache")));
        }
        finally { WebRequest.BundleCacheFolder = null; }
    }
}
