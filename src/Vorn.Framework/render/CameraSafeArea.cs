using Vorn.Engine;

namespace LibVorn;

/// <summary>Stops the camera at the top edge of the safe area, once when it wakes: its pixel height becomes the safe area's top, scaled to the camera.</summary>
public sealed class CameraSafeArea : Component
{
    protected override void OnCreated()
    {
        var cam = GetComponent<Camera>();
        var safe = Game.GameMain.safeRect;
        if (cam is null || safe.Width <= 0) return;
        var r = cam.PixelRect;
        r.Height = (safe.Y + safe.Height) * (r.Width / safe.Width);
        cam.PixelRect = r;
    }
}
