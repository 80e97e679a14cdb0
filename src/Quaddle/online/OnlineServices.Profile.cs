namespace Quaddle.Online;

/// <summary>The player's record as this scene shows it: the power counter follows the session's listener.</summary>
public sealed partial class OnlineServices
{
    public const string Players = "players";

    private bool _profileShown;

    /// <summary>Shows every change of the player's record the session takes in, while this scene lasts.</summary>
    private void showProfile()
    {
        if (!_profileShown)
        {
            Cloud.ProfileChanged += showPower;
            _profileShown = true;
        }
    }

    private void showPower()
    {
        if (gameObject.Exists && powerNumb is not null)
        {
            // a counter the server cannot confirm now is not shown: it may be out of date
            powerNumb.text = Cloud.connected && World.Run.Player.myProfile is not null ? Globals.shortNumber(World.Run.Player.power) : "–";
        }
    }

    private void stopShowingProfile()
    {
        if (_profileShown && gameObject.World?.HostState is GameRun run)
        {
            run.Cloud.ProfileChanged -= showPower;
        }

        _profileShown = false;
    }
}
