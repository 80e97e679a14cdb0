/*
 * Reads and writes clipboard text through native SDL2 calls, turning a missing library or entry
 * point into a logged warning instead of an exception. The constructor installs an assembly-wide
 * resolver that maps the import name to a real library file, which must happen before the first
 * SDL call. SdlWindow imports the same name and calls EnsureResolver itself, so neither class
 * depends on the other being used first.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Services;

namespace Quaddle.Desktop.Platform;

/// <summary>The system clipboard through the SDL2 library MonoGame already loaded.</summary>
internal sealed partial class SdlClipboard : IClipboard
{
    private const string Library = "SDL2";
    private static int _resolverSet;
    private readonly ILogger _log;

    public SdlClipboard(ILogger log)
    {
        this._log = log;
        EnsureResolver();
    }

    /// <summary>Finds MonoGame's SDL2 for every SDL import of this assembly (set once per assembly).</summary>
    internal static void EnsureResolver()
    {
        // The runtime throws if a second resolver is set for an assembly, so the atomic swap lets
        // only the caller that sees 0 register one.
        if (Interlocked.Exchange(ref _resolverSet, 1) == 0)
        {
            NativeLibrary.SetDllImportResolver(typeof(SdlClipboard).Assembly, Resolve);
        }
    }

    public string GetText()
    {
        try
        {
            var p = SDL_GetClipboardText();
            if (p == IntPtr.Zero)
            {
                return "";
            }

            try
            {
                return Marshal.PtrToStringUTF8(p) ?? "";
            }
            finally
            {
                // SDL allocated this text, so SDL must free it, even when the conversion throws.
                SDL_free(p);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _log.LogWarning("Clipboard unavailable: {Reason}", e.Message);
            return "";
        }
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            if (SDL_SetClipboardText(text) != 0)
            {
                _log.LogWarning("Clipboard refused the text");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _log.LogWarning("Clipboard unavailable: {Reason}", e.Message);
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // Zero hands other library names back to the runtime's default search.
        if (name != Library)
        {
            return IntPtr.Zero;
        }

        string[] candidates = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        var rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        // On x64 Linux this tries libSDL2-2.0.so.0 beside the game, then in
        // runtimes/linux-x64/native, then by bare name, and only then repeats all three for
        // libSDL2.so.
        foreach (var file in candidates)
        {
            foreach (var folder in new[] { AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native") })
            {
                if (NativeLibrary.TryLoad(Path.Combine(folder, file), out var handle))
                {
                    return handle;
                }
            }

            if (NativeLibrary.TryLoad(file, out var h))
            {
                return h;
            }
        }

        // The runtime now searches by itself; if that fails too, the import throws the
        // DllNotFoundException that callers catch.
        return IntPtr.Zero;
    }

    [LibraryImport(Library)]
    private static partial IntPtr SDL_GetClipboardText();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_SetClipboardText(string text);

    [LibraryImport(Library)]
    private static partial void SDL_free(IntPtr memory);
}
