using Quaddle.Engine.Cloud;

namespace Quaddle;

/// <summary>
/// The player's side of a run: who is signed in, the cloud profile as last received, and what is played next. Kept
/// across scene switches, touched only on the main thread.
/// </summary>
public sealed class PlayerSession
{
    /// <summary>The signed-in user, or null.</summary>
    public CloudUser? user;

    public bool loggedIn => user is not null;

    /// <summary>The player's cloud profile as last received, or null.</summary>
    public Profile? myProfile;

    public int power = 10;

    /// <summary>Built-in level progress from the cloud profile.</summary>
    public int ach = 1;

    /// <summary>Minutes clock value when the last interstitial advert was shown.</summary>
    public double lastTime = 1;

    /// <summary>Key of the player's cloud record: the user's id, or the device id when nobody is signed in.</summary>
    public string shareID = "";

    /// <summary>The level the play scene plays next; built-in level 1 until a control says otherwise.</summary>
    public PlayContext play = PlayContext.BuiltIn(Globals.Absent.lvlToLoad);

    /// <summary>Level JSON handed from the editor to its test play.</summary>
    public string jsCreate = "";

    /// <summary>The editor takes taps on its grid (false while its level is test played).</summary>
    public bool canEdit = true;

    /// <summary>Author of a level made in the editor: the signed-in player's name, else "Anonymous".</summary>
    public string userName => user?.DisplayName is { Length: > 0 } name ? name : "Anonymous";
}
