namespace Quaddle.Desktop;

/// <summary>What the command line asked of one run of the window.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }

    public string? Scene { get; init; }

    public int? Level { get; init; }

    public string? Screenshot { get; init; }

    public int Frames { get; init; } = 60;

    public string? Server { get; init; }

    /// <summary>"on", "off" (no advert ever loads) or "failing" (every load fails).</summary>
    public string Adverts { get; init; } = "on";

    /// <summary>A main-menu panel to open at start: "online" or "find".</summary>
    public string? Panel { get; init; }

    /// <summary>A level link (quaddle://level/ID) the game was started with, as the system passed it.</summary>
    public string? Link { get; init; }

    /// <summary>A built-in diagnostic scene (hidden option, for tests and measurements).</summary>
    public string? TestScene { get; init; }

    /// <summary>Write frame-time and memory figures to stdout when the run ends (hidden option).</summary>
    public bool Measure { get; init; }

    /// <summary>Buttons to press by object name, one every few frames from the start, as a click on their centre would (hidden option).</summary>
    public IReadOnlyList<string> Press { get; init; } = [];

    /// <summary>With a screenshot, also write the layout of what is on screen to stdout (hidden option).</summary>
    public bool DumpLayout { get; init; }

    /// <summary>A file kept up to date, a few times a second, with the controls and texts on screen (hidden option, for window tests).</summary>
    public string? Report { get; init; }

    /// <summary>Window size to ask for instead of the orientation's default (hidden option).</summary>
    public (int Width, int Height)? Size { get; init; }
}
