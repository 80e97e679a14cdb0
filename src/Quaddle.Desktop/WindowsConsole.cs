using System.Runtime.InteropServices;

namespace Quaddle.Desktop;

/// <summary>
/// The Windows build is a GUI program, so a double-click opens no console window. Started from a terminal with
/// arguments (--version, solve, replay), it writes into that terminal instead.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent(string[] args)
    {
        if (!OperatingSystem.IsWindows() || args.Length == 0 || !AttachConsole(ParentProcess))
        {
            return;
        }

        Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
