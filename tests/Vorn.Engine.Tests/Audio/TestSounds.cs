/*
 * Supplies sound bytes without needing files on disk. Wav builds a complete file in memory from a
 * length, a rate and a channel count: a 44-byte header followed by the samples. Ogg decodes a
 * constant text on each read, so callers get an array of their own and may cut or change it.
 */
using System.Text;

namespace Vorn.Engine.Tests;

/// <summary>Small sounds for the audio tests: WAV files made here, and one OGG (Vorbis) file.</summary>
public static class TestSounds
{
    /// <summary>A 16-bit PCM WAV file of a 440 Hz tone.</summary>
    public static byte[] Wav(double seconds, int rate = 8000, int channels = 1)
    {
        // Rounds to whole frames, with halves going to the even number. The audio test repeats the
        // same formula for its expected count, so the two must change together.
        int frames = (int)Math.Round(seconds * rate);
        // Two bytes for each 16-bit sample in each channel. Half a second at 8000 Hz in mono is
        // 4000 frames and 8000 bytes.
        int dataBytes = frames * channels * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes, so it is the 44-byte header less 8, plus
        // the samples. For 8000 sample bytes that is 8036 in a file of 8044. BinaryWriter writes
        // numbers low byte first, as WAV needs.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + dataBytes); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        // The format chunk is 16 bytes long, and format 1 means plain PCM. The casts to short
        // matter: an int would write four bytes and shift the fields after it.
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)channels);
        // In order: frames per second, bytes per second, bytes per frame and bits per sample. At
        // 8000 Hz in mono these are 8000, 16000, 2 and 16, and they must agree with the two-byte
        // samples written below.
        w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        // This length must equal what the loop writes, or a reader would stop early or run past
        // the end.
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(dataBytes);
        // Channels are the inner loop because WAV stores the samples of one frame side by side.
        // Each channel gets the same value. The product starts with a double, so i / rate is not a
        // whole-number division. The peak of 8000 stays well inside a short's 32767, and the cast
        // drops the fraction: at 8000 Hz, frame 1 is 2709.9 and is stored as 2709.
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                w.Write((short)(8000 * Math.Sin(2 * Math.PI * 440 * i / rate)));
        return ms.ToArray();
    }

    /// <summary>An OGG (Vorbis) file: 0.5 s of a 440 Hz tone, mono, 8000 Hz (4000 frames).</summary>
    public static byte[] Ogg => Convert.FromBase64String(OggBase64);

    /// <summary>
    /// Broken over many lines for reading only: Convert.FromBase64String skips white space, so the
    /// line breaks do no harm. Any other stray character would make it throw a FormatException.
    /// </summary>
    private const string OggBase64 = """
        T2dnUwACAAAAAAAAAABBWqN5AAAAANeV7AwBHgF2b3JiaXMAAAAAAUAfAAAAAAAAsDYAAAAAAACZAU9nZ1MAAAAAAAAAAAAAQVqj
        eQEAAAB8NAeeC0T///////////+1A3ZvcmJpczQAAABYaXBoLk9yZyBsaWJWb3JiaXMgSSAyMDIwMDcwNCAoUmVkdWNpbmcgRW52
        aXJvbm1lbnQpAAAAAAEFdm9yYmlzEkJDVgEAAAEADFIUISUZU0pjCJVSUikFHWNQW0cdY9Q5RiFkEFOISRmle08qlVhKyBFSWClF
        HVNMU0mVUpYpRR1jFFNIIVPWMWWhcxRLhkkJJWxNrnQWS+iZY5YxRh1jzlpKnWPWMUUdY1JSSaFzGDpmJWQUOkbF6GJ8MDqVokIo
        vsfeUukthYpbir3XGlPrLYQYS2nBCGFz7bXV3EpqxRhjjDHGxeJTKILQkFUAAAEAAEAEAUJDVgEACgAAwlAMRVGA0JBVAEAGAIAA
        FEVxFMdxHEeSJMsCQkNWAQBAAAACAAAojuEokiNJkmRZlmVZlqZ5lqi5qi/7ri7rru3qug6EhqwEAMgAABiGIYfeScyQU5BJJilV
        zDkIofUOOeUUZNJSxphijFHOkFMMMQUxhtAphRDUTjmlDCIIQ0idZM4gSz3o4GLnOBAasiIAiAIAAIxBjCHGkHMMSgYhco5JyCBE
        zjkpnZRMSiittJZJCS2V1iLnnJROSialtBZSy6SU1kIrBQAABDgAAARYCIWGrAgAogAAEIOQUkgpxJRiTjGHlFKOKceQUsw5xZhy
        jDHoIFTMMcgchEgpxRhzTjnmIGQMKuYchAwyAQAAAQ4AAAEWQqEhKwKAOAEAgyRpmqVpomhpmih6pqiqoiiqquV5pumZpqp6oqmq
        pqq6rqmqrmx5nml6pqiqnimqqqmqrmuqquuKqmrLpqvatumqtuzKsm67sqzbnqrKtqm6sm6qrm27smzrrizbuuR5quqZput6pum6
        quvasuq6su2ZpuuKqivbpuvKsuvKtq3Ksq5rpum6oqvarqm6su3Krm27sqz7puvqturKuq7Ksu7btq77sq0Lu+i6tq7Krq6rsqzr
        si3rtmzbQsnzVNUzTdf1TNN1Vde1bdV1bVszTdc1XVeWRdV1ZdWVdV11ZVv3TNN1TVeVZdNVZVmVZd12ZVeXRde1bVWWfV11ZV+X
        bd33ZVnXfdN1dVuVZdtXZVn3ZV33hVm3fd1TVVs3XVfXTdfVfVvXfWG2bd8XXVfXVdnWhVWWdd/WfWWYdZ0wuq6uq7bs66os676u
        68Yw67owrLpt/K6tC8Or68ax676u3L6Patu+8Oq2Mby6bhy7sBu/7fvGsamqbZuuq+umK+u6bOu+b+u6cYyuq+uqLPu66sq+b+u6
        8Ou+Lwyj6+q6Ksu6sNqyr8u6Lgy7rhvDatvC7tq6cMyyLgy37yvHrwtD1baF4dV1o6vbxm8Lw9I3dr4AAIABBwCAABPKQKEhKwKA
        OAEABiEIFWMQKsYghBBSCiGkVDEGIWMOSsYclBBKSSGU0irGIGSOScgckxBKaKmU0EoopaVQSkuhlNZSai2m1FoMobQUSmmtlNJa
        aim21FJsFWMQMuekZI5JKKW0VkppKXNMSsagpA5CKqWk0kpJrWXOScmgo9I5SKmk0lJJqbVQSmuhlNZKSrGl0kptrcUaSmktpNJa
        Sam11FJtrbVaI8YgZIxByZyTUkpJqZTSWuaclA46KpmDkkopqZWSUqyYk9JBKCWDjEpJpbWSSiuhlNZKSrGFUlprrdWYUks1lJJa
        SanFUEprrbUaUys1hVBSC6W0FkpprbVWa2ottlBCa6GkFksqMbUWY22txRhKaa2kElspqcUWW42ttVhTSzWWkmJsrdXYSi051lpr
        Si3W0lKMrbWYW0y5xVhrDSW0FkpprZTSWkqtxdZaraGU1koqsZWSWmyt1dhajDWU0mIpKbWQSmyttVhbbDWmlmJssdVYUosxxlhz
        S7XVlFqLrbVYSys1xhhrbjXlUgAAwIADAECACWWg0JCVAEAUAABgDGOMQWgUcsw5KY1SzjknJXMOQggpZc5BCCGlzjkIpbTUOQeh
        lJRCKSmlFFsoJaXWWiwAAKDAAQAgwAZNicUBCg1ZCQBEAQAgxijFGITGIKUYg9AYoxRjECqlGHMOQqUUY85ByBhzzkEpGWPOQScl
        hBBCKaWEEEIopZQCAAAKHAAAAmzQlFgcoNCQFQFAFAAAYAxiDDGGIHRSOikRhExKJ6WREloLKWWWSoolxsxaia3E2EgJrYXWMmsl
        xtJiRq3EWGIqAADswAEA7MBCKDRkJQCQBwBAGKMUY845ZxBizDkIITQIMeYchBAqxpxzDkIIFWPOOQchhM455yCEEELnnHMQQgih
        gxBCCKWU0kEIIYRSSukghBBCKaV0EEIIoZRSCgAAKnAAAAiwUWRzgpGgQkNWAgB5AACAMUo5JyWlRinGIKQUW6MUYxBSaq1iDEJK
        rcVYMQYhpdZi7CCk1FqMtXYQUmotxlpDSq3FWGvOIaXWYqw119RajLXm3HtqLcZac865AADcBQcAsAMbRTYnGAkqNGQlAJAHAEAg
        pBRjjDmHlGKMMeecQ0oxxphzzinGGHPOOecUY4w555xzjDHnnHPOOcaYc84555xzzjnnoIOQOeecc9BB6JxzzjkIIXTOOecchBAK
        AAAqcAAACLBRZHOCkaBCQ1YCAOEAAIAxlFJKKaWUUkqoo5RSSimllFICIaWUUkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKaWU
        UkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKaWUUkoppZRSSimllFJKKZVS
        SimllFJKKaWUUkoppQAg3woHAP8HG2dYSTorHA0uNGQlABAOAAAYwxiEjDknJaWGMQildE5KSSU1jEEopXMSUkopg9BaaqWk0lJK
        GYSUYgshlZRaCqW0VmspqbWUUigpxRpLSqml1jLnJKSSWkuttpg5B6Wk1lpqrcUQQkqxtdZSa7F1UlJJrbXWWm0tpJRaay3G1mJs
        JaWWWmupxdZaTKm1FltLLcbWYkutxdhiizHGGgsA4G5wAIBIsHGGlaSzwtHgQkNWAgAhAQAEMko555yDEEIIIVKKMeeggxBCCCFE
        SjHmnIMQQgghhIwx5yCEEEIIoZSQMeYchBBCCCGEUjrnIIRQSgmllFJK5xyEEEIIpZRSSgkhhBBCKKWUUkopIYQQSimllFJKKSWE
        EEIopZRSSimlhBBCKKWUUkoppZQQQiillFJKKaWUEkIIoZRSSimllFJCCKWUUkoppZRSSighhFJKKaWUUkoJJZRSSimllFJKKSGU
        UkoppZRSSimlAACAAwcAgAAj6CSjyiJsNOHCAxAAAAACAAJMAIEBgoJRCAKEEQgAAAAAAAgA+AAASAqAiIho5gwOEBIUFhgaHB4g
        IiQAAAAAAAAAAAAAAAAET2dnUwAEoA8AAAAAAABBWqN5AgAAAO30ff8REhEQEREQEREQEREQEREQExSmm5n15A3sKwAAAKKGhiYb
        vwGynJlzJ68AYAsAAAAAEFmXAK6cmW3lFQAoAAAAAICwUgCynJlzJ68AoAsAAAAAkLWdArKcmXMnrwDgCgAAAADQr2cCrpyZs5NX
        AHABAAAAAH1mALKcmXMnrwDgSgAAAADQD3MJspyZcyevAKBLAAAAAFDIuySunJlt5RUAKAEAAACAzIUEspyZcyevAGBLAAAAABBb
        owSynJlzJ68A4EkAAAAAUPdLEq6cmbOTVwDwAAAAAAAzxgGunJmzk1cA8AQAAAAAmNlJALKcmXMnrwBgCwAAAADQOFULrpyZbeUV
        ACgAAAAAQHRyCa6cmXMnrwCgCwAAAIQ4xprvsQCe0FBYyRsQAAgAyDkTJ8dH/xqAKw==
        """;
}
