using Raylib_cs;

namespace Vorn.Engine;

/// <summary>
/// One playing copy of a clip's sound on the device (a raylib sound alias). Once released (by its owner,
/// or because its clip or the device went away) every call does nothing.
/// </summary>
internal sealed class AudioVoice
{
    private readonly AudioClip _clip;
    private Sound _alias;
    private bool _alive = true;

    internal AudioVoice(AudioClip clip, Sound alias) { _clip = clip; _alias = alias; }

    public AudioClip Clip => _clip;

    public void Play(float volume, float pitch)
    {
        if (!_alive) return;
        Raylib.SetSoundVolume(_alias, volume);
        Raylib.SetSoundPitch(_alias, pitch);
        Raylib.PlaySound(_alias);
    }

    public void Set(float volume, float pitch)
    {
        if (!_alive) return;
        Raylib.SetSoundVolume(_alias, volume);
        Raylib.SetSoundPitch(_alias, pitch);
    }

    public void Stop() { if (_alive) Raylib.StopSound(_alias); }
    public void Pause() { if (_alive) Raylib.PauseSound(_alias); }
    public void Resume() { if (_alive) Raylib.ResumeSound(_alias); }

    public void Release()
    {
        if (!_alive) return;
        _alive = false;
        Raylib.StopSound(_alias);
        Raylib.UnloadSoundAlias(_alias);
        _alias = default;
        _clip.Forget(this);
    }
}
