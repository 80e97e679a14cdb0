using System.Globalization;
using System.Numerics;

namespace Quaddle;

/// <summary>
/// State that lives for the whole run: set once at start-up, kept across scene switches, touched only on
/// the main thread. Values that must also outlive the run go through the settings store under <see cref="Keys"/>.
/// </summary>
public partial class Globals
{
    /// <summary>The signed-in user, or null.</summary>
    public static Quaddle.Engine.Cloud.CloudUser? user;

    public static bool loggedIn;

    /// <summary>The block stands on its 1 × 1 end.</summary>
    public static bool isUp = true;

    /// <summary>Level JSON handed from the editor to its test play.</summary>
    public static string jsCreate = "";

    /// <summary>The block's velocity when the level started, given back to it after every rebuild.</summary>
    public static Vector3 velocity = Vector3.Zero;

    public static int moves;

    /// <summary>The player's cloud profile as last received, or null.</summary>
    public static Profile? myProfile;

    /// <summary>Author name of a level made in the editor until it is published.</summary>
    public static string userName = "Anonymous";

    public static bool canEdit = true;

    public static int power = 10;

    /// <summary>Built-in level progress from the cloud profile.</summary>
    public static int ach = 1;

    /// <summary>Minutes clock value when the last interstitial advert was shown.</summary>
    public static float lastTime = 1f;

    /// <summary>Key of the player's cloud record: the user's id, or the device id when nobody is signed in.</summary>
    public static string shareID = "";

    /// <summary>Settings-store key names.</summary>
    public static class Keys
    {
        public const string mute = "mute";
        public const string firstTimeOpen = "firstTimeOpen";
        public const string achievement = "achievement";
        public const string lvlToLoad = "lvlToLoad";
        public const string jslvl = "jslvl";
        public const string gameJs = "gameJs";
        public const string localGameIndex = "localGameIndex";
        public const string localGames = "localGames";
        public const string lastTime = "lastTime";
        public const string L = "L";
        public const string W = "W";
        public const string createMode = "createMode";
    }

    /// <summary>
    /// What each key reads as when it was never written. "mute" has none (the current sound state
    /// is the fallback) and "createMode" is never read.
    /// </summary>
    public static class Absent
    {
        public const int firstTimeOpen = -1;
        public const int achievement = 1;
        public const int lvlToLoad = 1;
        public const string jslvl = "";
        public const string gameJs = "";
        public const int localGameIndex = -1;
        public const string localGames = "";
        public const float lastTime = 1f;
        public const int L = 15;
        public const int W = 15;
    }

    /// <summary>Counter text: 999, 1.5K, 2.5M, 2.1B. Negative numbers are written in full.</summary>
    public static string numFormater(int num)
    {
        var inv = CultureInfo.InvariantCulture;
        if (num < 1000)
        {
            return num.ToString(inv);
        }

        if (num <= 999_999)
        {
            return (num / 1_000.0).ToString("F1", inv) + "K";
        }

        if (num <= 999_999_999)
        {
            return (num / 1_000_000.0).ToString("F1", inv) + "M";
        }

        return (num / 1_000_000_000.0).ToString("F1", inv) + "B";
    }

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Minutes since 1970-01-01 00:00 on the given local clock, as the advert pacing keeps them.</summary>
    public static float minutesNow(DateTime localNow) => (float)(localNow - Epoch).TotalMinutes;

    /// <summary>Minutes since 1970-01-01 00:00 on this device's local clock.</summary>
    public static float minutesNow() => minutesNow(DateTime.Now);

    /// <summary>Puts every static back to its start-of-run value (a new run in tests).</summary>
    internal static void resetStatics()
    {
        user = null;
        loggedIn = false;
        isUp = true;
        PlayContext.Current = PlayContext.BuiltIn(Absent.lvlToLoad);
        jsCreate = "";
        velocity = Vector3.Zero;
        moves = 0;
        myProfile = null;
        userName = "Anonymous";
        canEdit = true;
        power = 10;
        ach = 1;
        lastTime = 1f;
        shareID = "";
        Online.OnlineServices.resetRun();
        Play.PlayKeys.Forget();
    }
}
