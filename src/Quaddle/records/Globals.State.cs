using System.Globalization;

namespace Quaddle;

/// <summary>
/// The settings keys of what outlives a run, what they read as when never written, and the counter text. What lives for
/// one run is in <see cref="GameRun"/>.
/// </summary>
public partial class Globals
{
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

        /// <summary>What the player earned that the level server has not taken yet (see the online outbox).</summary>
        public const string outbox = "outbox";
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
    public static string shortNumber(int num)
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

    /// <summary>
    /// Minutes since 1970-01-01 00:00 on the given local clock, as the advert pacing keeps them. In double precision:
    /// a float holds today's count only in steps of two minutes, which would turn the pauses of 2.5 and 5 minutes
    /// into anything from 2 to 6. The settings store keeps the last advert's time as a float, as before.
    /// </summary>
    public static double minutesNow(DateTime localNow) => (localNow - Epoch).TotalMinutes;
}
