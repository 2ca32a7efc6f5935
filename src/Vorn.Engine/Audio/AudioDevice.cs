using Raylib_cs;

namespace Vorn.Engine;

/// <summary>
/// The sound output, raylib's audio device, opened the first time something plays. A machine without a
/// sound device (a server, CI) gets a silent device instead, with one information line: everything plays
/// as before (clips decode, sources keep their time), only nothing is heard.
/// </summary>
public static class AudioDevice
{
    private static bool _tried;
    private static bool _ready;
    private static readonly List<AudioClip> Clips = new();

    /// <summary>True once a sound device is open and sounds are heard.</summary>
    public static bool IsReady => _ready;

    /// <summary>True when the device was tried and none could be opened: audio plays silently.</summary>
    public static bool IsSilent => _tried && !_ready;

    /// <summary>Opens the device the first time it is called (per engine run); true when sounds are heard.</summary>
    public static bool EnsureOpen()
    {
        if (_tried) return _ready;
        _tried = true;
        var previous = TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(TraceLogLevel.None); // raylib's own lines about the device stay off the console
        try
        {
            AlsaMessages.Quietly(Raylib.InitAudioDevice);
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ready = false;
        }
        finally { Raylib.SetTraceLogLevel(previous); }
        if (!_ready) Log.Info("AUDIO: no sound device; audio plays on a silent device");
        return _ready;
    }

    internal static void Track(AudioClip clip) { if (!Clips.Contains(clip)) Clips.Add(clip); }
    internal static void Forget(AudioClip clip) => Clips.Remove(clip);

    /// <summary>Frees every sound and closes the device (the end of an engine run); the next play opens it again.</summary>
    public static void Close()
    {
        for (int i = Clips.Count - 1; i >= 0; i--) Clips[i].ReleaseSound();
        Clips.Clear();
        if (_ready) Raylib.CloseAudioDevice();
        _ready = false;
        _tried = false;
    }
}
