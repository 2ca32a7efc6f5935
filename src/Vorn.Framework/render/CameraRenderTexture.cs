using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// Makes the camera of its object draw into an off-screen texture (taken from the temporary pool when the
/// camera has none), shows it in a raw image, saves it as a PNG and plays an animation state on the
/// models under a mount point (character previews inside the UI).
/// </summary>
public sealed class CameraRenderTexture : Component
{
    /// <summary>The raw image the texture is shown in, or none.</summary>
    public RawImage _rawImage;
    /// <summary>The parent of the animated models, or none.</summary>
    public Transform _mount;
    /// <summary>Width of the texture made, in pixels.</summary>
    public int _width = 256;
    /// <summary>Height of the texture made, in pixels.</summary>
    public int _height = 256;
    /// <summary>Playback speed for the models under the mount.</summary>
    public float _speed = 1f;
    /// <summary>Whether Init ran.</summary>
    public bool _isInit;
    /// <summary>Whether the camera's texture came from the temporary pool through this component.</summary>
    public bool _isTemporary;
    /// <summary>The last speed applied.</summary>
    public float _speedOld = 1f;

    protected override void OnStarted() => Init();

    protected override void OnDestroyed() => Reset();

    /// <summary>Once: gives the camera a texture when it has none.</summary>
    public void Init()
    {
        if (_isInit) return;
        _isInit = true;
        var cam = GetComponent<Camera>();
        if (cam is not null && !IsAlive(cam.TargetTexture)) UpdateRenderTexture();
    }

    /// <summary>Gives the camera a pooled texture of _width × _height when it has none, and shows it in the raw image.</summary>
    public void UpdateRenderTexture()
    {
        var cam = GetComponent<Camera>();
        if (cam is null) return;
        if (!IsAlive(cam.TargetTexture))
        {
            RenderTexture rt;
            try { rt = RenderTexture.GetTemporary(_width, _height, 24, RenderTextureFormat.ARGB32); }
            catch (ArgumentOutOfRangeException e)
            {
                Log.Error(e.Message.Split(" (Parameter")[0]);
                return;
            }
            _isTemporary = true;
            rt.Name = "Texture" + _width + "*" + _height;
            cam.TargetTexture = rt;
        }
        if (IsAlive(_rawImage)) _rawImage.Texture = cam.TargetTexture.ColorTexture;
    }

    /// <summary>Shows the camera's texture in another raw image.</summary>
    public void SetRawImage(RawImage rawImage)
    {
        _rawImage = rawImage;
        UpdateRenderTexture();
    }

    /// <summary>Clears the camera's texture, giving it back to the pool when it came from there.</summary>
    public void Reset()
    {
        var cam = GetComponent<Camera>();
        if (cam is null || cam.TargetTexture is null) return;
        if (_isTemporary) RenderTexture.ReleaseTemporary(cam.TargetTexture);
        _isTemporary = false;
        cam.TargetTexture = null;
    }

    /// <summary>Writes what the camera's texture holds as a PNG file (replacing the file; nothing is left of a failed write).</summary>
    public void SavePng(string path)
    {
        var cam = GetComponent<Camera>();
        if (cam is null || !IsAlive(cam.TargetTexture)) return;
        var previous = RenderTexture.Active;
        RenderTexture.Active = cam.TargetTexture;
        Texture2D image;
        try { image = cam.TargetTexture.ReadPixels(); }
        finally { RenderTexture.Active = previous; }
        if (image is null) return;
        try
        {
            var png = image.EncodeToPNG();
            if (png is null) { Log.Error($"The camera's texture could not be encoded as PNG for '{path}'"); return; }
            AtomicFile.WriteAllBytes(Path.GetFullPath(path), png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The camera's texture could not be saved to '{path}': {e.Message}");
        }
        finally
        {
            DestroyImmediate(image);
        }
    }

    /// <summary>Plays an animation state on every animated model directly under the mount.</summary>
    public void Play(string name)
    {
        if (!IsAlive(_mount)) return;
        for (int i = 0; i < _mount.ChildCount; i++)
        {
            var animator = _mount.GetChild(i).SceneObject.GetComponent<Animator>();
            if (IsAlive(animator) && IsAlive(animator.Controller)) animator.Play(name);
        }
    }
}
