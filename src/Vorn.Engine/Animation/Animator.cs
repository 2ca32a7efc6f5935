using Vorn.Engine.UI;

namespace Vorn.Engine;

/// <summary>
/// Plays the states of its <see cref="Controller"/> on its object and the children the clips name:
/// the default state when it starts (or is given another controller), another on <see cref="Play"/>.
/// Every frame the state's clock runs on by the frame's time times <see cref="Speed"/> and the state's
/// own speed, and the clip's pose at that time is applied. A clip that loops starts again at its end;
/// one that does not holds its last pose and the animator stops playing. No controller: it does nothing.
/// </summary>
public sealed class Animator : Component
{
    private struct Binding
    {
        public Transform transform;
        public SpriteRenderer spriteRenderer;
        public Image image;
    }

    /// <summary>The states this animator plays.</summary>
    public AnimatorController Controller;
    /// <summary>Playback speed of the animation (1 = normal).</summary>
    public float Speed = 1f;

    private AnimatorController _playingController;
    private AnimatorController.State _state;
    private Binding[] _bindings = [];
    private float _time;
    private bool _playing;

    /// <summary>The name of the state playing (or holding its last pose); "" before any.</summary>
    public string CurrentState => _state?.Name ?? "";

    /// <summary>Seconds into the current state's clip.</summary>
    public float StateTime => _time;

    /// <summary>True while a state plays; false once a clip that does not loop has reached its end.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Whether the controller has a state of that name.</summary>
    public bool HasState(string state) => Controller is not null && !Controller.IsDestroyed && Controller.HasState(state);

    /// <summary>Plays <paramref name="state"/> from its start; false (and an error line) when the controller has no such state.</summary>
    public bool Play(string state)
    {
        var found = Controller is null || Controller.IsDestroyed ? null : Controller.FindState(state);
        if (found is null)
        {
            Log.Error(Controller is null || Controller.IsDestroyed
                ? $"ANIMATION: '{SceneObject?.Name}' has no controller to play '{state}'"
                : $"ANIMATION: the controller of '{SceneObject?.Name}' has no state '{state}'");
            return false;
        }
        Begin(found);
        return true;
    }

    protected internal override void OnStarted()
    {
        if (_state is null) PlayDefault();
    }

    protected internal override void OnFrame()
    {
        if (!ReferenceEquals(Controller, _playingController)) PlayDefault();
        if (_state is null || !_playing) return;
        if (Controller is null || Controller.IsDestroyed || _state.Clip.IsDestroyed) { _state = null; _playing = false; return; }
        var clip = _state.Clip;
        _time += Time.DeltaTime * Speed * _state.Speed;
        float length = clip.Length;
        if (clip.Loop && length > 0)
        {
            if (_time >= length || _time < 0) _time -= MathF.Floor(_time / length) * length;
        }
        else if (_time >= length || _time <= 0 && Speed * _state.Speed < 0)
        {
            _time = Math.Clamp(_time, 0, length);
            _playing = false;
        }
        Apply(clip, _time);
    }

    private void PlayDefault()
    {
        _playingController = Controller;
        _state = null;
        _playing = false;
        if (Controller is null || Controller.IsDestroyed) return;
        var found = Controller.FindState(Controller.DefaultState);
        if (found is not null) Begin(found);
    }

    private void Begin(AnimatorController.State state)
    {
        _playingController = Controller;
        _state = state;
        _time = 0;
        _playing = true;
        Bind(state.Clip);
        Apply(state.Clip, 0);
    }

    /// <summary>Finds the object and component each track moves (once a state starts, never in a frame).</summary>
    private void Bind(AnimationClip clip)
    {
        if (_bindings.Length < clip.TrackCount) _bindings = new Binding[clip.TrackCount];
        for (int i = 0; i < clip.TrackCount; i++)
        {
            var track = clip.GetTrack(i);
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            _bindings[i] = default;
            if (target is null)
            {
                Log.Warning($"ANIMATION: clip '{clip.Name}' moves '{track.Path}', which '{SceneObject.Name}' does not have");
                continue;
            }
            _bindings[i].transform = target;
            if (track.Property != AnimatedProperty.Sprite) continue;
            _bindings[i].spriteRenderer = target.SceneObject.GetComponent<SpriteRenderer>();
            _bindings[i].image = _bindings[i].spriteRenderer is null ? target.SceneObject.GetComponent<Image>() : null;
            if (_bindings[i].spriteRenderer is null && _bindings[i].image is null)
                Log.Warning($"ANIMATION: clip '{clip.Name}' shows sprites on '{target.SceneObject.Name}', which has no sprite renderer or image");
        }
    }

    private void Apply(AnimationClip clip, float time)
    {
        for (int i = 0; i < clip.TrackCount; i++)
        {
            ref var b = ref _bindings[i];
            if (b.transform is null || b.transform.IsDestroyed) continue;
            var track = clip.GetTrack(i);
            switch (track.Property)
            {
                case AnimatedProperty.Position: b.transform.LocalPosition = track.ValueAt(time); break;
                case AnimatedProperty.Rotation: b.transform.LocalEulerAngles = track.ValueAt(time); break;
                case AnimatedProperty.Scale: b.transform.LocalScale = track.ValueAt(time); break;
                case AnimatedProperty.Orientation: b.transform.LocalRotation = track.RotationAt(time); break;
                case AnimatedProperty.Sprite:
                    var sprite = track.SpriteAt(time);
                    if (b.spriteRenderer is { IsDestroyed: false }) b.spriteRenderer.Sprite = sprite;
                    else if (b.image is { IsDestroyed: false } && !ReferenceEquals(b.image.Sprite, sprite)) b.image.Sprite = sprite;
                    break;
            }
        }
    }
}
