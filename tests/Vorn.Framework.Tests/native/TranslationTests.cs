/*
 * Checks the translation client in PlatAdapter, from the JSON body and the request signature to
 * the choice of a target language and the loading of its settings. The constructor starts a
 * loopback web server and points the static settings of PlatAdapter at it. Tests that call
 * TextTrans run engine frames until the callback has set a local variable, then inspect what the
 * server stored in _requests. The language tests call the lookups directly and send nothing.
 * Because the settings are static, they outlive a test unless Dispose clears them.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Game;
using LibVorn;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vorn.Engine;
using Vorn.Testing;

namespace Vorn.Framework.Tests.Native;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the PlatAdapter settings and the environment variables changed below belong to the whole
/// process.
/// </summary>
[Collection("Engine")]
public sealed class TranslationTests : IDisposable
{
    private const string Host = "translate.test";
    private const string AppId = "20240501";
    // A key made for this run, shaped like the service's (44 Base64 characters).
    private readonly string _key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    private readonly EngineFixture _engine = new();
    private readonly LoopbackServer _server;
    /// <summary>
    /// Filled on the server's threads, so the handler adds under a lock. It adds before it answers,
    /// so a request is already here when its success callback runs.
    /// </summary>
    private readonly List<(Dictionary<string, string> Headers, byte[] Body)> _requests = new();

    public TranslationTests()
    {
        _ = Scheduler.Instance;
        _server = LoopbackServer.Start(app =>
        {
            app.MapPost(PlatAdapter.transUri, async (HttpContext c) =>
            {
                var ms = new MemoryStream();
                await c.Request.Body.CopyToAsync(ms);
                // Header names are case-insensitive in HTTP, so the copy must be too; a lookup
                // then works whatever casing the client sent.
                var headers = c.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
                lock (_requests) _requests.Add((headers, ms.ToArray()));
                string q = JsonDocument.Parse(ms.ToArray()).RootElement.GetProperty("q").GetString();
                // The source text selects the answer: one text gets a 401, one is held for 20
                // seconds or until the client drops the connection, and the rest get a fixed
                // translation.
                if (q == "refuse me") return Results.Text("{\"error\":\"bad signature\"}", "application/json", statusCode: 401);
                if (q == "take your time") await Task.Delay(20_000, c.RequestAborted);
                return Results.Text("{\"translation\":\"bonjour\"}", "application/json");
            });
        });
        // The host to sign and the URL to call are given separately: requests go to the loopback
        // server, yet the signature must still cover translate.test.
        PlatAdapter.SetTranslationSettings(Host, AppId, _key, _server.Url(PlatAdapter.transUri));
    }

    public void Dispose()
    {
        PlatAdapter.SetTranslationSettings("", "", "");
        _server.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void The_body_is_compact_json_with_q_then_target_and_escapes_what_json_requires()
    {
        var hello = PlatAdapter.TranslationBody("hello", "fr");
        Assert.Equal("{\"q\":\"hello\",\"target\":\"fr\"}", Encoding.UTF8.GetString(hello));
        // The length rules out a byte order mark or stray spaces: 11 bytes for the q pair, 13 for
        // the target pair, plus two braces and a comma make 27.
        Assert.Equal(27, hello.Length);

        var tricky = Encoding.UTF8.GetString(PlatAdapter.TranslationBody("say \"hi\"\\\n\tnow – 你好", "zh-CN"));
        Assert.Equal("{\"q\":\"say \\\"hi\\\"\\\\\\n\\tnow – 你好\",\"target\":\"zh-CN\"}", tricky);
        Assert.Equal("say \"hi\"\\\n\tnow – 你好", JsonDocument.Parse(tricky).RootElement.GetProperty("q").GetString());
    }

    /// <summary>The signature as the service computes it, written here from its rules, not from the client's code.</summary>
    private string ExpectedSignature(byte[] body, string stamp)
    {
        string bodyHash = string.Concat(SHA256.HashData(body).Select(b => b.ToString("x2")));
        // Six lines joined by single newlines with none at the end; the body enters only as its
        // lowercase hex SHA-256. The path is spelled out here so that the check does not lean on
        // the client's constant.
        string toSign = "POST\n" + Host + "\n/api/v3/translate\n" + bodyHash + "\nX-AppId:" + AppId + "\nX-TimeStamp:" + stamp;
        // The HMAC key is the UTF-8 text of the Base64 string, 44 bytes, not the 32 bytes it
        // decodes to.
        using var hmac = new HMACSHA256(Encoding.UTF8.GetBytes(_key));
        return Convert.ToBase64String(hmac.ComputeHash(Encoding.UTF8.GetBytes(toSign)));
    }

    [Theory]
    [InlineData("hello", "fr")]
    [InlineData("a \"quoted\" word", "de")]
    public void A_translation_is_posted_with_the_signed_headers_and_the_answer_is_handed_over(string text, string lang)
    {
        string result = null;
        PlatAdapter.TextTrans(text, lang, (ok, answer) => result = $"{ok} {answer}");
        _engine.RunUntil(() => result is not null);
        Assert.Equal("True {\"translation\":\"bonjour\"}", result);

        // Single also proves that one call makes exactly one post, with no retry.
        var (headers, body) = Assert.Single(_requests);
        Assert.Equal(PlatAdapter.TranslationBody(text, lang), body);
        Assert.Equal("application/json;charset=UTF-8", headers["Content-Type"]);
        Assert.Equal("application/json;charset=UTF-8", headers["Accept"]);
        Assert.Equal(AppId, headers["X-AppId"]);
        string stamp = headers["X-TimeStamp"];
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", stamp);
        // Parse turns the Z time into local time, hence the conversion back to UTC. The stamp has
        // no fraction of a second, so it may look up to a second older than it is; the small
        // negative bound allows for clock steps.
        Assert.InRange((DateTime.UtcNow - DateTime.Parse(stamp).ToUniversalTime()).TotalSeconds, -5, 60);
        // Recomputed from the bytes and the stamp that arrived, so a signature made over a
        // different body or a second reading of the clock would not match.
        Assert.Equal(ExpectedSignature(body, stamp), headers["Authorization"]);

        // Index 3 is the body hash, after the method, host and path lines.
        string line4 = PlatAdapter.StringToSign(body, stamp).Split('\n')[3];
        Assert.Equal(Convert.ToHexString(SHA256.HashData(body)).ToLowerInvariant(), line4);
        Assert.DoesNotContain(_engine.Lines, l => l.Text.Contains(_key));
    }

    [Fact]
    public void A_refusal_gives_false_with_the_answer_body_and_a_time_out_gives_false_after_that_many_seconds()
    {
        var results = new List<string>();
        // On a 401 the callback gets the server's answer body, not a status line, so the caller
        // can read the service's own error.
        PlatAdapter.TextTrans("refuse me", "fr", (ok, answer) => results.Add($"{ok} {answer}"));
        _engine.RunUntil(() => results.Count == 1);
        Assert.Equal("False {\"error\":\"bad signature\"}", results[0]);

        var sw = Stopwatch.StartNew();
        PlatAdapter.TextTrans("take your time", "fr", (ok, answer) => results.Add($"{ok} [{answer}]"), 3);
        // The 15 second limit lies between the 3 second time-out under test and the server's 20
        // second delay, so a time-out that is ignored fails here instead of passing late.
        _engine.RunUntil(() => results.Count == 2, 15);
        Assert.Equal("False []", results[1]);
        Assert.InRange(sw.Elapsed.TotalSeconds, 2.9, 8);
        Assert.Empty(_engine.Texts(LogLevel.Error)); // transfer failures are not logged
    }

    /// <summary>
    /// Names go through SystemLanguageNumber and then DefaultTargetLang. A real language without a
    /// translation target, such as Catalan, and a made-up name both end at en.
    /// </summary>
    [Theory]
    [InlineData("German", "de")]
    [InlineData("Catalan", "en")]
    [InlineData("ChineseTraditional", "zh-TW")]
    [InlineData("Unknown", "en")]
    [InlineData("Klingon", "en")]
    public void Without_a_target_the_system_language_picks_one(string systemLanguage, string code)
    {
        Assert.Equal(code, PlatAdapter.DefaultTargetLang(PlatAdapter.SystemLanguageNumber(systemLanguage)));
    }

    /// <summary>
    /// For Chinese a script tag outranks the region: zh-HK gives zh-TW, but zh-Hans-HK gives zh-CN,
    /// and a bare zh counts as simplified. Underscore and hyphen forms are both accepted, and so is
    /// a trailing codeset. Older or narrower codes fold into the table's own, as iw into he and nb
    /// into no.
    /// </summary>
    [Theory]
    [InlineData("pl_PL.UTF-8", "pl")]
    [InlineData("pl-PL", "pl")]
    [InlineData("zh_TW.UTF-8", "zh-TW")]
    [InlineData("zh-Hant", "zh-TW")]
    [InlineData("zh-HK", "zh-TW")]
    [InlineData("zh_Hant_TW", "zh-TW")]
    [InlineData("zh-Hans-HK", "zh-CN")]
    [InlineData("zh_CN.UTF-8", "zh-CN")]
    [InlineData("zh", "zh-CN")]
    [InlineData("nb_NO.UTF-8", "no")]
    [InlineData("sr_RS@latin", "hr")]
    [InlineData("hr-HR", "hr")]
    [InlineData("he_IL", "he")]
    [InlineData("iw_IL", "he")]
    [InlineData("pt_BR.UTF-8", "pt")]
    [InlineData("uk-UA", "uk")]
    [InlineData("vi_VN", "vi")]
    [InlineData("ca_ES.UTF-8", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("tlh", "en")]
    [InlineData("", "en")]
    public void The_system_locale_names_every_language_of_the_table(string locale, string code)
    {
        Assert.Equal(code, PlatAdapter.DefaultTargetLang(PlatAdapter.SystemLanguageNumber(SystemLanguageNames.FromLocale(locale))));
    }

    [Fact]
    public void The_ui_culture_names_the_language_and_the_locale_variables_do_when_it_is_the_invariant_one()
    {
        var env = new Dictionary<string, string> { ["LC_MESSAGES"] = "pl_PL.UTF-8", ["LANG"] = "fr_FR.UTF-8" };
        // Reads the dictionary at call time, so the changes to env below take effect, and gives
        // null for a variable that is not set.
        string Variable(string name) => env.GetValueOrDefault(name);

        // A real culture wins even though the variables name Polish and French. With the invariant
        // culture LC_MESSAGES beats LANG, LC_ALL beats both, and with none set the answer is
        // English.
        Assert.Equal("ChineseTraditional", SystemLanguageNames.Of(new System.Globalization.CultureInfo("zh-TW"), Variable));
        Assert.Equal("Polish", SystemLanguageNames.Of(System.Globalization.CultureInfo.InvariantCulture, Variable));
        env["LC_ALL"] = "de_DE.UTF-8";
        Assert.Equal("German", SystemLanguageNames.Of(System.Globalization.CultureInfo.InvariantCulture, Variable));
        env.Clear();
        Assert.Equal("English", SystemLanguageNames.Of(System.Globalization.CultureInfo.InvariantCulture, Variable));
    }

    [Fact]
    public void An_empty_target_uses_the_machines_language_and_no_signing_key_logs_an_error_and_calls_nothing()
    {
        string result = null;
        PlatAdapter.TextTrans("hello", "", (ok, _) => result = ok.ToString());
        _engine.RunUntil(() => result is not null);
        // Computed by the same lookups from the machine's own language, so the test holds on any
        // machine.
        string expected = PlatAdapter.DefaultTargetLang(PlatAdapter.SystemLanguageNumber(SystemInfo.SystemLanguage));
        Assert.Equal(expected, JsonDocument.Parse(_requests[0].Body).RootElement.GetProperty("target").GetString());

        PlatAdapter.SetTranslationSettings(Host, AppId, "", _server.Url(PlatAdapter.transUri));
        bool called = false;
        PlatAdapter.TextTrans("hello", "fr", (_, _) => called = true);
        // Nothing signals that a call was not made, so frames run for a while to give a wrong
        // callback or request time to show up.
        _engine.RunFor(0.2);
        Assert.False(called);
        Assert.Contains(_engine.Texts(LogLevel.Error), e => e.Contains(PlatAdapter.TransSecretKeyVariable));
        Assert.Single(_requests);
    }

    [Fact]
    public void The_settings_come_from_game_json_and_the_environment_and_the_key_only_from_the_environment()
    {
        string root = Path.Combine(_engine.Root, "game");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "game.json"), """{ "transHost": "tr.example", "transAppId": "11112222", "transSecretKey": "from-the-file" }""");
        string secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        try
        {
            // A key already set on the machine would make Sign succeed below, so the variable is
            // removed before the first load.
            Environment.SetEnvironmentVariable(PlatAdapter.TransSecretKeyVariable, null);
            GameSettings.Load(root).Apply();
            Assert.Equal(("tr.example", "11112222", "https://tr.example/api/v3/translate"), (PlatAdapter.transHost, PlatAdapter.transAppId, PlatAdapter.transUrl));
            Assert.Throws<InvalidOperationException>(() => PlatAdapter.Sign("x")); // the file's key is never used

            Environment.SetEnvironmentVariable(PlatAdapter.TransSecretKeyVariable, secret);
            // The file still says 11112222; the environment value must replace it.
            Environment.SetEnvironmentVariable(GameSettings.TransAppIdVariable, "33334444");
            GameSettings.Load(root).Apply();
            Assert.Equal("33334444", PlatAdapter.transAppId);
            using var hmac = new HMACSHA256(Encoding.UTF8.GetBytes(secret));
            Assert.Equal(Convert.ToBase64String(hmac.ComputeHash(Encoding.UTF8.GetBytes("x"))), PlatAdapter.Sign("x"));

            File.WriteAllText(Path.Combine(root, "game.json"), """{ "transHost": "evil.example/steal?x=" }""");
            // A host that carries a path and query is rejected with an exception. The lambda
            // covers both calls, so it does not matter which of them throws.
            Assert.Throws<InvalidDataException>(() => GameSettings.Load(root).Apply());
        }
        finally
        {
            // Environment variables last as long as the process, so they are removed even when an
            // assertion fails.
            Environment.SetEnvironmentVariable(PlatAdapter.TransSecretKeyVariable, null);
            Environment.SetEnvironmentVariable(GameSettings.TransAppIdVariable, null);
        }
    }
}
