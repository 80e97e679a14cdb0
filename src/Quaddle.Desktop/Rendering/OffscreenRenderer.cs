/*
 * Turns one camera's view of its world into an opaque RGBA picture. Render binds a private target,
 * lets SceneRenderer draw into it, puts the device's earlier targets and viewport back, and only
 * then copies the pixels out. The target and the pixel buffer are kept between calls and replaced
 * when the size changes, so repeated pictures of one size reuse them.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Graphics;
using Quaddle.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Quaddle.Desktop.Rendering;

/// <summary>Draws a camera into a render target and reads the pixels back (level thumbnails).</summary>
internal sealed class OffscreenRenderer : IOffscreenRenderer, IDisposable
{
    public const int MaxSide = 4096;

    /// <summary>Milliseconds spent drawing and reading back, over this renderer's life (figures).</summary>
    public double DrawMs { get; private set; }

    public double ReadMs { get; private set; }

    private readonly GraphicsDevice _device;
    private readonly SceneRenderer _scene;
    private readonly ILogger _log;
    private RenderTarget2D? _target;
    private XnaColor[] _pixels = Array.Empty<XnaColor>();

    public OffscreenRenderer(GraphicsDevice device, ILogger log)
    {
        this._device = device;
        this._log = log;
        _scene = new SceneRenderer(device);
    }

    public Picture Render(Camera camera, int width, int height)
    {
        // The picture can differ in size from the request: a width of 0 gives 1 and 5000 gives
        // 4096.
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        var world = camera.gameObject?.World;
        if (world is null)
        {
            return Picture.Placeholder(width, height);
        }

        var previous = _device.GetRenderTargets();
        var viewport = _device.Viewport;
        try
        {
            if (_target is null || _target.Width != width || _target.Height != height)
            {
                _target?.Dispose();
                _target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24);
            }

            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            _device.SetRenderTarget(_target);
            _scene.Draw(world, camera, width, height, gradient: false);
            DrawMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            _log.LogError(e, "Off-screen render failed");
            return Picture.Placeholder(width, height);
        }
        finally
        {
            _device.SetRenderTargets(previous);
            // Binding targets resets the viewport to cover them, so the saved viewport has to go
            // back after the targets.
            _device.Viewport = viewport;
        }

        // The length must match exactly, because the copy loop below runs over the whole buffer
        // and writes four bytes for each pixel.
        if (_pixels.Length != width * height)
        {
            _pixels = new XnaColor[width * height];
        }

        var g0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _target.GetData(_pixels);
        ReadMs += System.Diagnostics.Stopwatch.GetElapsedTime(g0).TotalMilliseconds;
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var c = _pixels[i];
            rgba[i * 4] = c.R;
            rgba[(i * 4) + 1] = c.G;
            rgba[(i * 4) + 2] = c.B;
            // Alpha is forced to opaque, so a see-through background colour or blended mesh leaves
            // no holes in the picture. Pixel 2, for example, fills bytes 8 to 11.
            rgba[(i * 4) + 3] = 255;
        }

        return new Picture(width, height, rgba);
    }

    public void Dispose()
    {
        _target?.Dispose();
        _scene.Dispose();
    }
}
