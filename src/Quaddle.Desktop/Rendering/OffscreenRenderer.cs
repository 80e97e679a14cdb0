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

    private readonly GraphicsDevice device;
    private readonly SceneRenderer scene;
    private readonly ILogger log;
    private RenderTarget2D? target;
    private XnaColor[] pixels = Array.Empty<XnaColor>();

    public OffscreenRenderer(GraphicsDevice device, ILogger log)
    {
        this.device = device;
        this.log = log;
        scene = new SceneRenderer(device);
    }

    public Picture Render(Camera camera, int width, int height)
    {
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        var world = camera.gameObject?.World;
        if (world is null)
        {
            return Picture.Placeholder(width, height);
        }

        var previous = device.GetRenderTargets();
        var viewport = device.Viewport;
        try
        {
            if (target is null || target.Width != width || target.Height != height)
            {
                target?.Dispose();
                target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24);
            }

            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            device.SetRenderTarget(target);
            scene.Draw(world, camera, width, height, gradient: false);
            DrawMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            log.LogError(e, "Off-screen render failed");
            return Picture.Placeholder(width, height);
        }
        finally
        {
            device.SetRenderTargets(previous);
            device.Viewport = viewport;
        }

        if (pixels.Length != width * height)
        {
            pixels = new XnaColor[width * height];
        }

        var g0 = System.Diagnostics.Stopwatch.GetTimestamp();
        target.GetData(pixels);
        ReadMs += System.Diagnostics.Stopwatch.GetElapsedTime(g0).TotalMilliseconds;
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            rgba[i * 4] = c.R;
            rgba[(i * 4) + 1] = c.G;
            rgba[(i * 4) + 2] = c.B;
            rgba[(i * 4) + 3] = 255;
        }

        return new Picture(width, height, rgba);
    }

    public void Dispose()
    {
        target?.Dispose();
        scene.Dispose();
    }
}
