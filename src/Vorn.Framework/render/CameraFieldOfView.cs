using Vorn.Engine;

namespace GameNoLua;

/// <summary>Widens the camera's vertical view, once when it wakes, for screens taller than the reference shape (up to <see cref="maxRate"/>).</summary>
public sealed class CameraFieldOfView : Component
{
    public float referenceWidth = 1024f;
    public float referenceHeight = 1820f;
    public float maxRate = 2f;

    protected override void OnCreated()
    {
        var cam = GetComponent<Camera>();
        var safe = Game.GameMain.safeRect;
        if (cam is null || safe.Width <= 0 || referenceHeight == 0) return;
        float r = referenceWidth / referenceHeight * safe.Height / safe.Width;
        cam.FieldOfView *= r > maxRate ? maxRate : r;
    }
}
