/*
 * Checks sound clips and the sources that play them through the public API, with sample bytes from
 * TestSounds. Decoding is tested alone first, then through resource and bundle loading. The
 * playback tests add an AudioSource to a scene object and step the engine with Frames, where 60
 * frames make one second, so play positions are exact and nobody waits for real sound. The Engine
 * collection stops these classes running in parallel, which matters because mounted resources, the
 * log and the audio device are shared.
 */
namespace Vorn.Engine.Tests;

/// <summary>Clips decode on any machine; sources keep their clocks with a sound device or a silent one.</summary>
[Collection("Engine")]
public sealed class AudioTests : EngineTest
{
    [Theory]
    [InlineData(0.5, 8000, 1)]
    [InlineData(1.25, 44100, 2)]
    [InlineData(0.01, 22050, 1)]
    public void A_wav_clip_knows_its_length_and_format(double seconds, int rate, int channels)
    {
        var clip = AudioClip.Decode(TestSounds.Wav(seconds, rate, channels), "beep");
        Assert.NotNull(clip);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        // Samples counts per channel: 1.25 s at 44100 Hz gives 55125 in stereo too, not 110250.
        // The shortest case is 220.5 samples, which Math.Round takes to the even 220; that still
        // reads as 0.010 s at three decimals.
        Assert.Equal((int)Math.Round(seconds * rate), clip.Samples);
    }

    [Fact]
    public void An_ogg_clip_decodes_and_other_bytes_do_not()
    {
        var ogg = AudioClip.Decode(TestSounds.Ogg, "tone");
        Assert.Equal(0.5, ogg.Length, 3);
        Assert.Equal(8000, ogg.Frequency);
        Assert.Null(AudioClip.Decode("not a sound at all"u8.ToArray(), "x"));
        Assert.Null(AudioClip.Decode([], "x"));
        var cut = TestSounds.Ogg[..40]; // an OGG's first page only: no sound in it
        Assert.Null(AudioClip.Decode(cut, "x"));
    }

    [Fact]
    public void Clips_come_from_resources_by_either_extension_and_from_bundles()
    {
        Directory.CreateDirectory(Path.Combine(ResourcesRoot, "sfx"));
        File.WriteAllBytes(Path.Combine(ResourcesRoot, "sfx/a.wav"), TestSounds.Wav(0.2));
        File.WriteAllBytes(Path.Combine(ResourcesRoot, "sfx/b.ogg"), TestSounds.Ogg);
        BuiltinResources.Mount(ResourcesRoot);
        // The path has no extension, so the loader must find a.wav here and b.ogg below by itself.
        Assert.Equal(0.2, BuiltinResources.Load<AudioClip>("sfx/a").Length, 3);
        Assert.Equal(0.5, BuiltinResources.Load<AudioClip>("sfx/b").Length, 3);

        var w = new AssetBundleWriter("sounds");
        w.Add("Assets/sfx/b.ogg", AssetKind.Audio, TestSounds.Ogg);
        // The bytes begin with the RIFF and WAVE marks but hold no valid chunks, so checking the
        // marks alone would not reject them.
        w.Add("Assets/sfx/bad.wav", AssetKind.Audio, "RIFF....WAVEbroken"u8.ToArray());
        var bundle = AssetBundle.LoadFromMemory(w.ToBytes());
        try
        {
            Assert.Equal(0.5, bundle.LoadAsset<AudioClip>("Assets/sfx/b.ogg").Length, 3);
            Assert.Null(bundle.LoadAsset<AudioClip>("Assets/sfx/bad.wav"));
            // A bad sound in a bundle loads as null without throwing; the log line naming the
            // asset is the only sign of the cause.
            Assert.Contains(Logged, l => l.Text.Contains("bad.wav") && l.Text.Contains("not a WAV or OGG sound"));
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void A_source_plays_to_the_end_loops_pauses_and_stops_on_the_engine_clock()
    {
        var clip = AudioClip.Decode(TestSounds.Wav(0.5), "half");
        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Play();
        Frames(15);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.25, src.Time, 3);
        src.Pause();
        Frames(30);
        Assert.True(src.IsPaused);
        Assert.Equal(0.25, src.Time, 3);
        src.UnPause();
        // 16 more frames bring the position to 31/60 s, just past the 0.5 s end, so the source
        // stops and its time returns to 0.
        Frames(16);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.Time);

        src.Loop = true;
        src.Pitch = 0.5f;
        src.Play();
        Frames(66); // 1.1 s at half speed: 0.55 s into a 0.5 s clip
        Assert.True(src.IsPlaying);
        Assert.Equal(0.05, src.Time, 3);

        src.SceneObject.SetActive(false); // a disabled source is stopped
        Assert.False(src.IsPlaying);
        src.Play(); // and cannot play
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_end_by_themselves_and_bad_values_are_tamed()
    {
        var clip = AudioClip.Decode(TestSounds.Wav(0.1), "tick");
        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        src.Volume = float.NaN;
        src.Pitch = -3;
        src.PlayOneShot(clip);
        src.PlayOneShot(clip, 2f);
        src.PlayOneShot(null);
        // The null clip adds nothing, and one-shots are counted apart from IsPlaying, which
        // follows the main clip.
        Assert.Equal(2, src.OneShotsPlaying);
        Assert.False(src.IsPlaying);
        Frames(1);
        Assert.Equal(2, src.OneShotsPlaying); // a pitch below the floor plays very slowly, not backwards
        src.Pitch = 1;
        // Seven frames are about 0.117 s, enough to finish a 0.1 s clip at normal pitch.
        Frames(7);
        Assert.Equal(0, src.OneShotsPlaying);
    }

    [Fact]
    public void A_destroyed_clip_silences_its_sources_and_the_device_opens_once()
    {
        var clip = AudioClip.Decode(TestSounds.Wav(1), "long");
        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        src.PlayOnAwake = true;
        Frames(1); // the source starts and plays
        Assert.True(src.IsPlaying);
        src.PlayOneShot(clip);
        EngineObject.DestroyImmediate(clip);
        Frames(2);
        Assert.False(src.IsPlaying); // its clip is gone: nothing to play
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.True(AudioDevice.IsReady || AudioDevice.IsSilent);
        // Sources start several times above, yet a silent device may be reported in one line only.
        int silentLines = Logged.Count(l => l.Text.StartsWith("AUDIO: no sound device"));
        Assert.Equal(AudioDevice.IsSilent ? 1 : 0, silentLines);
    }
}
