namespace Quaddle.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent(args);
        // a frame must not stop for a full blocking collection (thumbnails fill the large-object heap)
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        return Cli.Run(args);
    }
}
