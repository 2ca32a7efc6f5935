namespace Vorn.Engine;

/// <summary>
/// Plays a clip on its scene object: play, stop, pause, volume, pitch, looping, and one-shots that play
/// over it. Its clock runs in unscaled time, <see cref="Pitch"/> times as fast, the same with or without a
/// sound device: a clip that does not loop stops by itself at its end, a looping one starts again.
/// Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private const float MinPitch = 0.01f, MaxPitch = 4f;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip Clip;
    /// <summary>Loudness from 0 to 1.</summary>
    public float Volume = 1f;
    /// <summary>Speed (and so pitch) of playback: 1 is as recorded, 0.01 to 4.</summary>
    public float Pitch = 1f;
    /// <summary>Starts the clip again when it ends.</summary>
    public bool Loop;
    /// <summary>Plays the clip when the source starts.</summary>
    public bool PlayOnAwake;
    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute;

    private AudioVoice _voice;
    private bool _playing;
    private bool _paused;
    private float _time;
    private readonly List<(AudioVoice Voice, float Left)> _oneShots = new(2);

    /// <summary>True from <see cref="Play"/> until the clip ends or is stopped (paused counts as playing).</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while playing is held by <see cref="Pause"/>.</summary>
    public bool IsPaused => _playing && _paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => _time;

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying => _oneShots.Count;

    /// <summary>Plays <see cref="Clip"/> from its start (again, if it was playing).</summary>
    public void Play()
    {
        if (Clip is null || Clip.IsDestroyed) { TellNoClip("Play", "its clip is none"); return; }
        if (!IsActiveAndEnabled) return;
        if (_voice is not null && !ReferenceEquals(_voice.Clip, Clip)) { _voice.Release(); _voice = null; }
        _voice ??= Clip.NewVoice();
        _voice?.Play(Loudness(1f), ClampedPitch);
        _time = 0;
        _playing = true;
        _paused = false;
    }

    /// <summary>Stops the clip and goes back to its start; one-shots play on.</summary>
    public void Stop()
    {
        _voice?.Stop();
        _playing = false;
        _paused = false;
        _time = 0;
    }

    /// <summary>Holds the clip where it is.</summary>
    public void Pause()
    {
        if (!_playing || _paused) return;
        _voice?.Pause();
        _paused = true;
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _voice?.Resume();
        _paused = false;
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source plays, at the source's volume.</summary>
    public void PlayOneShot(AudioClip oneShot) => PlayOneShot(oneShot, 1f);

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale)
    {
        if (oneShot is null || oneShot.IsDestroyed) { TellNoClip("PlayOneShot", "it was given no clip"); return; }
        if (!IsActiveAndEnabled || oneShot.Length <= 0) return;
        var v = oneShot.NewVoice();
        v?.Play(Loudness(volumeScale), ClampedPitch);
        _oneShots.Add((v, oneShot.Length));
    }

    private bool _toldNoClip;

    /// <summary>Once per source: a play without a clip (a sound that did not load is none) plays nothing.</summary>
    private void TellNoClip(string call, string why)
    {
        if (_toldNoClip) return;
        _toldNoClip = true;
        Log.Warning($"AUDIO: {call} on '{SceneObject?.Name}' plays nothing: {why} (a sound that did not load is none)");
    }

    protected internal override void OnStarted()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnFrame()
    {
        float step = Vorn.Engine.Time.UnscaledDeltaTime * ClampedPitch;
        if (_playing && !_paused)
        {
            _voice?.Set(Loudness(1f), ClampedPitch);
            _time += step;
            float length = Clip is null || Clip.IsDestroyed ? 0 : Clip.Length;
            if (_time >= length)
            {
                if (Loop && length > 0)
                {
                    _time %= length;
                    _voice?.Play(Loudness(1f), ClampedPitch);
                }
                else Stop();
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (v, left) = _oneShots[i];
            left -= step;
            if (left > 0) { _oneShots[i] = (v, left); continue; }
            v?.Release();
            _oneShots.RemoveAt(i);
        }
    }

    protected internal override void OnDisabled()
    {
        Stop();
        ReleaseOneShots();
    }

    protected internal override void OnDestroyed()
    {
        Stop();
        ReleaseOneShots();
        _voice?.Release();
        _voice = null;
    }

    private void ReleaseOneShots()
    {
        foreach (var (v, _) in _oneShots) v?.Release();
        _oneShots.Clear();
    }

    private float ClampedPitch => float.IsFinite(Pitch) ? Math.Clamp(Pitch, MinPitch, MaxPitch) : 1f;

    private float Loudness(float scale)
        => Mute || !float.IsFinite(Volume) || !float.IsFinite(scale) ? 0f : Math.Clamp(Volume * scale, 0f, 1f);
}
