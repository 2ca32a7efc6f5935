using Raylib_cs;

namespace Vorn.Engine;

/// <summary>
/// A decoded sound: WAV or OGG (Vorbis) data, told apart by their first bytes. It decodes without a sound
/// device, so its length and format are known on any machine; its playable sound is made on the device the
/// first time a source plays it.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private Wave _wave;
    private Sound _sound;
    private bool _hasSound;
    private readonly List<AudioVoice> _voices = new(2);

    private AudioClip(Wave wave, string name)
    {
        _wave = wave;
        Name = name ?? "";
        Frequency = (int)wave.SampleRate;
        Channels = (int)wave.Channels;
        Samples = (int)wave.SampleCount;
        Length = Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;
    }

    /// <summary>Seconds of sound.</summary>
    public float Length { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Channels per sample frame: 1 mono, 2 stereo.</summary>
    public int Channels { get; }

    /// <summary>Sample frames (one per channel group).</summary>
    public int Samples { get; }

    /// <summary>"wav" or "ogg" for data of that kind, by its first bytes; null for anything else.</summary>
    public static string FormatOf(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8)) return "wav";
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return "ogg";
        return null;
    }

    /// <summary>Decodes WAV or OGG data; null when it is neither or does not decode, and (with an error) a WAV whose declared sizes do not fit the file.</summary>
    public static AudioClip Decode(byte[] data, string name)
    {
        if (data is null || FormatOf(data) is not string format) return null;
        if (format == "wav" && WavHeader.Fault(data) is string fault)
        {
            Log.Error($"AUDIO: sound '{name}' is refused: {fault}");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the decoder's chatter stays off the console
        var wave = Raylib.LoadWaveFromMemory("." + format, data);
        if (!Raylib.IsWaveValid(wave))
        {
            Raylib.UnloadWave(wave);
            return null;
        }
        return new AudioClip(wave, name);
    }

    /// <summary>A new voice of this clip on the sound device; none on a silent device.</summary>
    internal AudioVoice NewVoice()
    {
        if (IsDestroyed || !AudioDevice.EnsureOpen()) return null;
        if (!_hasSound)
        {
            _sound = Raylib.LoadSoundFromWave(_wave);
            if (!Raylib.IsSoundValid(_sound)) return null;
            _hasSound = true;
            AudioDevice.Track(this);
        }
        var v = new AudioVoice(this, Raylib.LoadSoundAlias(_sound));
        _voices.Add(v);
        return v;
    }

    internal void Forget(AudioVoice v) => _voices.Remove(v);

    /// <summary>Frees the device's sound, every voice of it first (they go quiet and stay so).</summary>
    internal void ReleaseSound()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Release();
        _voices.Clear();
        if (_hasSound) Raylib.UnloadSound(_sound);
        _hasSound = false;
        AudioDevice.Forget(this);
    }

    protected override void OnDestroying()
    {
        ReleaseSound();
        Raylib.UnloadWave(_wave);
        _wave = default;
    }
}
