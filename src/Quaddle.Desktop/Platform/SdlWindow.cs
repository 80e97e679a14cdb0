using System.Runtime.InteropServices;

namespace Quaddle.Desktop.Platform;

/// <summary>The few window calls MonoGame does not offer, through the SDL2 library it already loaded.</summary>
internal static partial class SdlWindow
{
    private const string Library = "SDL2";

    /// <summary>Keeps the player from shrinking the window below what the screens can lay out in.</summary>
    public static void SetMinimumSize(IntPtr window, int width, int height)
    {
        SdlClipboard.EnsureResolver();
        try
        {
            SDL_SetWindowMinimumSize(window, width, height);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>The refresh rate of the display the window is on, or null where SDL does not know it.</summary>
    public static int? RefreshRate(IntPtr window)
    {
        SdlClipboard.EnsureResolver();
        try
        {
            var index = SDL_GetWindowDisplayIndex(window);
            if (index >= 0 && SDL_GetCurrentDisplayMode(index, out var mode) == 0 && mode.RefreshRate is >= 20 and <= 500)
            {
                return mode.RefreshRate;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }

        return null;
    }

    /// <summary>True while the window is minimised (it then draws nothing anyone sees).</summary>
    public static bool IsMinimised(IntPtr window)
    {
        const uint minimised = 0x00000040;
        SdlClipboard.EnsureResolver();
        try
        {
            return (SDL_GetWindowFlags(window) & minimised) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Brings the window to the front and gives it the focus, restored if it was minimised (the window manager may still decline).</summary>
    public static void Raise(IntPtr window)
    {
        SdlClipboard.EnsureResolver();
        try
        {
            SDL_RestoreWindow(window);
            SDL_RaiseWindow(window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [LibraryImport(Library)]
    private static partial void SDL_SetWindowMinimumSize(IntPtr window, int width, int height);

    [LibraryImport(Library)]
    private static partial int SDL_GetWindowDisplayIndex(IntPtr window);

    [LibraryImport(Library)]
    private static partial int SDL_GetCurrentDisplayMode(int displayIndex, out DisplayMode mode);

    [LibraryImport(Library)]
    private static partial uint SDL_GetWindowFlags(IntPtr window);

    [LibraryImport(Library)]
    private static partial void SDL_RestoreWindow(IntPtr window);

    [LibraryImport(Library)]
    private static partial void SDL_RaiseWindow(IntPtr window);
}
