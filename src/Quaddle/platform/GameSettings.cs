namespace Quaddle;

/// <summary>Values the game reads that a host may choose for its run. Defaults suit a local run.</summary>
public sealed class GameSettings
{
    /// <summary>Base address of the level server the online features use ("" when there is none).</summary>
    public string serverAddress = "";

    /// <summary>Page fetched by the connectivity probe.</summary>
    public string probeAddress = "http://127.0.0.1:0/probe";

    /// <summary>Text the probe page carries within its first 80 characters.</summary>
    public string probeMarker = "quaddle-level-server";

    /// <summary>Longest the probe may hold a frame.</summary>
    public TimeSpan probeTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Largest number of columns or rows a level may have to be built.</summary>
    public const int maxLevelSize = LevelCheck.MaxSide;

    /// <summary>Longest level title kept.</summary>
    public const int maxTitleLength = 40;

    /// <summary>Longest the start-up check waits for the level server before the game plays offline.</summary>
    public TimeSpan serverCheckTimeout = TimeSpan.FromSeconds(3);

    /// <summary>The house adverts that stand in for an advertising network.</summary>
    public AdvertSettings adverts = new();

    /// <summary>The game's web page, named at the end of every shared text: the desktop makes it the level server's front page.</summary>
    public string webPage = "https://quaddle.example/";

    private string _levelPages = "";

    /// <summary>
    /// The level server's public address, under which each level has its page (ADDRESS + "l/" + id); "" while it is
    /// not known, and then links name <see cref="serverAddress"/>. The desktop learns it off the main thread.
    /// </summary>
    public string levelPages
    {
        get => Volatile.Read(ref _levelPages);
        set => Volatile.Write(ref _levelPages, value);
    }

    /// <summary>The page of a published level, or null when there is no level server to name.</summary>
    public string? levelPage(string id)
    {
        var at = levelPages.Length > 0 ? levelPages : serverAddress;
        return at.Length == 0 ? null : Online.LevelLink.PageFor(at, id);
    }
}

/// <summary>How the house adverts behave. A new instance has the defaults.</summary>
public sealed record AdvertSettings
{
    /// <summary>False: no advert ever loads, so nothing is shown and the game goes on at once.</summary>
    public bool enabled { get; init; } = true;

    /// <summary>Every load fails (to try the game without adverts while the kit runs).</summary>
    public bool loadsFail { get; init; }

    /// <summary>How long a load takes, as a network would.</summary>
    public TimeSpan loadDelay { get; init; } = TimeSpan.FromSeconds(2);

    public string rewardedUnit { get; init; } = "house-rewarded";

    public string interstitialUnit { get; init; } = "house-interstitial";

    /// <summary>What the rewarded video pays, as the network reports it; the game credits its whole part.</summary>
    public double videoReward { get; init; } = 3;

    /// <summary>Seconds the rewarded video runs before it pays and can be closed.</summary>
    public float videoSeconds { get; init; } = 10;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float interstitialSeconds { get; init; } = 5;
}
