using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Scene;
using Quaddle.Scenes;

namespace Quaddle.Play;

/// <summary>
/// Places the camera over the field for the window's shape. Landscape keeps the field's usual view (from beyond its
/// bottom edge, 45° down, the rim framed with it). A portrait window is narrow for a field that is wider than deep, so
/// there the camera stands farther back and looks down more steeply, and frames the cells alone, so the field takes
/// the window's width and its far rows are not squeezed.
/// </summary>
public sealed class FieldCamera : Behaviour
{
    /// <summary>Degrees the camera looks down in a portrait window.</summary>
    public const float TallPitch = 62;

    /// <summary>Share of a portrait window's width the cells take (the window tests keep a twentieth free at each side).</summary>
    public const float TallFill = 0.89f;

    private (int L, int W, bool Rim, float TallPitch)? _field;
    private bool? _tall;

    /// <summary>
    /// Frames an L × W field (with its rim in landscape when <paramref name="rim"/>) from now on, looking down
    /// <paramref name="tallPitch"/> degrees in a portrait window.
    /// </summary>
    public void Place(int l, int w, bool rim, float tallPitch = TallPitch)
    {
        _field = (l, w, rim, tallPitch);
        _tall = null;
        Apply();
    }

    public override void Update() => Apply();

    private void Apply()
    {
        var size = World.Ui.ScreenSize;
        var tall = size.Y > size.X;
        if (_field is not { } f || _tall == tall || gameObject.GetComponent<Camera>() is not { } cam)
        {
            return;
        }

        _tall = tall;
        if (tall)
        {
            (transform.position, transform.rotation) = TallPose(f.L, f.W, f.TallPitch);
            cam.framedField = ParseMap.FieldBox(f.L, f.W, rim: false);
            cam.framedFill = TallFill;
        }
        else
        {
            transform.position = ParseMap.CameraPosition(f.L, f.W);
            transform.rotation = ParseMap.CameraRotation;
            cam.framedField = ParseMap.FieldBox(f.L, f.W, f.Rim);
            cam.framedFill = FieldFraming.Fill;
        }
    }

    /// <summary>The portrait pose: the field's middle seen from behind its bottom edge at a pitch (degrees), far enough for a mild perspective.</summary>
    public static (Vector3 Position, Quaternion Rotation) TallPose(int l, int w, float pitchDegrees = TallPitch)
    {
        var pitch = pitchDegrees * MathF.PI / 180f;
        var forward = new Vector3(-MathF.Cos(pitch), -MathF.Sin(pitch), 0);
        var up = new Vector3(-MathF.Sin(pitch), MathF.Cos(pitch), 0);
        var middle = new Vector3((l - 1) / 2f, 0, (w - 1) / 2f);
        var distance = 8 + (1.2f * Math.Max(l, w));
        return (middle - (forward * distance), Look.Rotation(forward, up));
    }
}
