using Quaddle.Engine.Scene;
using Quaddle.Engine.Services;

namespace Quaddle.Desktop;

/// <summary>
/// The window size the player gave each orientation, and whether they chose fullscreen, kept in the settings store.
/// A scene of the other orientation opens at that orientation's remembered size, or its default the first time.
/// </summary>
public sealed class WindowSizes
{
    public const string FullscreenKey = "windowFullscreen";
    public const int MinSide = 480;
    public const int MaxWidth = 3840;
    public const int MaxHeight = 2160;

    private readonly ISettingsStore _settings;

    public WindowSizes(ISettingsStore settings) => this._settings = settings;

    public static (int Width, int Height) Default(ScreenOrientation o) => o == ScreenOrientation.Portrait ? (540, 960) : (1280, 720);

    public bool Fullscreen
    {
        get => _settings.GetInt(FullscreenKey) == 1;
        set => _settings.SetInt(FullscreenKey, value ? 1 : 0);
    }

    /// <summary>The size to open an orientation at, within what every screen lays out in and what the display holds.</summary>
    public (int Width, int Height) For(ScreenOrientation o, (int Width, int Height)? display = null)
    {
        var (dw, dh) = Default(o);
        var w = _settings.GetInt(WidthKey(o), dw);
        var h = _settings.GetInt(HeightKey(o), dh);
        var maxW = Math.Max(MinSide, Math.Min(MaxWidth, display?.Width ?? MaxWidth));
        var maxH = Math.Max(MinSide, Math.Min(MaxHeight, display?.Height ?? MaxHeight));
        return (Math.Clamp(w, MinSide, maxW), Math.Clamp(h, MinSide, maxH));
    }

    /// <summary>The player resized the window while a scene of <paramref name="o"/> was shown.</summary>
    public void Remember(ScreenOrientation o, int width, int height)
    {
        if (width < MinSide || height < MinSide)
        {
            // a minimised or half-made window is no size to come back to
            return;
        }

        if (_settings.GetInt(WidthKey(o)) != width)
        {
            _settings.SetInt(WidthKey(o), width);
        }

        if (_settings.GetInt(HeightKey(o)) != height)
        {
            _settings.SetInt(HeightKey(o), height);
        }
    }

    private static string WidthKey(ScreenOrientation o) => o == ScreenOrientation.Portrait ? "windowPortraitWidth" : "windowLandscapeWidth";

    private static string HeightKey(ScreenOrientation o) => o == ScreenOrientation.Portrait ? "windowPortraitHeight" : "windowLandscapeHeight";
}
