namespace Quaddle.Engine.Rendering;

/// <summary>Draws a camera into a picture. The desktop supplies a real one; headless a placeholder is returned.</summary>
public interface IOffscreenRenderer
{
    Picture Render(Camera camera, int width, int height);
}

public sealed class PlaceholderRenderer : IOffscreenRenderer
{
    public Picture Render(Camera camera, int width, int height) => Picture.Placeholder(width, height);
}

public sealed class RenderSettings
{
    public IOffscreenRenderer Offscreen { get; set; } = new PlaceholderRenderer();

    /// <summary>Top and bottom colours of the background gradient.</summary>
    public Color skyTop { get; set; } = new(0.16f, 0.2f, 0.36f);

    public Color skyBottom { get; set; } = new(0.04f, 0.05f, 0.1f);
}
