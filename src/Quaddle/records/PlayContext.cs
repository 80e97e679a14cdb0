namespace Quaddle;

/// <summary>Where the level being played comes from.</summary>
public enum PlaySource
{
    /// <summary>A packaged level, numbered from 1.</summary>
    BuiltIn,

    /// <summary>An entry of the player's own library.</summary>
    Library,

    /// <summary>A level from the online store.</summary>
    Online,

    /// <summary>The editor playing the level it is making.</summary>
    TestPlay,
}

/// <summary>
/// What is being played, decided by the control that opens the level (level select, a library entry, an online
/// entry, the editor, Next) and read by the play scene: which panel a win opens, whether progress counts, what
/// the title says. The settings keys stay where a level's text and record are handed over.
/// </summary>
public sealed record PlayContext(PlaySource Source, int Level = 0, int LibraryIndex = -1, string OnlineId = "")
{
    public static PlayContext BuiltIn(int level) => new(PlaySource.BuiltIn, Level: level);

    public static PlayContext Library(int index) => new(PlaySource.Library, LibraryIndex: index);

    public static PlayContext Online(string id) => new(PlaySource.Online, OnlineId: id);

    public static PlayContext TestPlay { get; } = new(PlaySource.TestPlay);

    public bool IsBuiltIn => Source == PlaySource.BuiltIn;

    public bool IsLibrary => Source == PlaySource.Library;

    public bool IsOnline => Source == PlaySource.Online;

    public bool IsTestPlay => Source == PlaySource.TestPlay;

    /// <summary>The canvas panel a win opens.</summary>
    public string CompletePanelName => Source switch
    {
        PlaySource.TestPlay => "validatePanel",
        PlaySource.Library => "localPanel",
        PlaySource.Online => "onlinePanel",
        _ => "lvlCompleted",
    };
}
