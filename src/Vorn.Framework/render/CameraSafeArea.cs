using Vorn.Engine;

namespace LibVorn;

/// <summary>Stops the camera at the top edge of the safe area, once when it wakes: its pixel height becomes the safe area's top, scaled to the camera.</summary>
public sealed class CameraSafeArea : Component
{
    protected override void OnCreated()
    {
        var cam = GetComponent<Camera>();
        var safe = Game.GameMain.safeRect;
        if (cam is null || safe.width <= 0) return;
        var r = cam.PixelRect;
        r.height = (safe.y + safe.height) * (r.width / safe.width);
        cam.PixelRect = r;
    }
}
