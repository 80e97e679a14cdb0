namespace Quaddle;

/// <summary>Values the game reads that a host or a player's settings may change. Defaults suit a local run.</summary>
public static class GameSettings
{
    /// <summary>Base address of the level server the online features use ("" when there is none).</summary>
    public static string serverAddress = "";

    /// <summary>Page fetched by the connectivity probe.</summary>
    public static string probeAddress = "http://127.0.0.1:0/probe";

    /// <summary>Text the probe page carries within its first 80 characters.</summary>
    public static string probeMarker = "quaddle-level-server";

    /// <summary>Longest the probe may hold a frame.</summary>
    public static TimeSpan probeTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Largest number of columns or rows a level may have to be built.</summary>
    public static int maxLevelSize = 64;

    /// <summary>Longest level title kept.</summary>
    public static int maxTitleLength = 40;

    /// <summary>Number of built-in levels.</summary>
    public static int totalLvls = 20;
}
