namespace Vorn.Engine;

/// <summary>Plays animation clips; only its playback speed is kept here.</summary>
public sealed class Animator : Component
{
    public float speed = 1f;
}
