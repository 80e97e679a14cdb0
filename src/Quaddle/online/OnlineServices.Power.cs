using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.UI;
using Quaddle.Scenes;

namespace Quaddle.Online;

/// <summary>Earning power: progress through the built-in levels, the rewarded video and promotional codes.</summary>
public sealed partial class OnlineServices
{
    /// <summary>
    /// The database node that holds the codes: each child's key is a code and its value is the
    /// power the code pays.
    /// </summary>
    public const string CodePromos = "codePromos";

    // ---- rewarded video ---------------------------------------------------------------------

    /// <summary>The first rewarded advert of a scene, with all six handlers.</summary>
    private void createRewardedAd()
    {
        rewardedAd = Cloud.adverts.CreateRewarded(adUnitId);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.FailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.Opening += HandleRewardedAdOpening;
        rewardedAd.FailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.EarnedReward += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.Load();
    }

    /// <summary>A fresh advert after a close: it reports loads, rewards and closes only.</summary>
    public void CreateAndLoadRewardedAd()
    {
        rewardedAd = Cloud.adverts.CreateRewarded(adUnitId);
        rewardedAd.Loaded += HandleRewardedAdLoaded;
        rewardedAd.EarnedReward += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.Load();
        userChoose = false;
    }

    /// <summary>Bound to the watch-video control.</summary>
    public void UserChoseToWatchAd()
    {
        userChoose = true;
        if (rewardedAd is { IsLoaded: true })
        {
            rewardedAd.Show(World);
        }
        else
        {
            noVideo?.SetActive(true);
            userChoose = false;
        }
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs e)
    {
        // on the kit's worker thread: the object may be gone by now
        if (gameObject.World?.HostState is GameRun run)
        {
            run.Log.LogInformation("Rewarded advert loaded");
        }
    }

    public void HandleRewardedAdFailedToLoad(object? sender, AdvertError e) => OnMain(() =>
    {
        World.Run.Log.LogInformation("Rewarded advert did not load: {Message}", e.Message);
        if (userChoose)
        {
            noVideo?.SetActive(true);
        }

        userChoose = false;
    });

    public void HandleRewardedAdOpening(object? sender, EventArgs e) => OnMain(() =>
    {
        World.Run.Log.LogInformation("Rewarded advert opening");
        userChoose = false;
    });

    public void HandleRewardedAdFailedToShow(object? sender, AdvertError e) => OnMain(() =>
    {
        World.Run.Log.LogInformation("Rewarded advert did not show: {Message}", e.Message);
        if (userChoose)
        {
            noVideo?.SetActive(true);
        }

        userChoose = false;
    });

    public void HandleUserEarnedReward(object? sender, Reward e) => OnMain(() =>
    {
        // the network's amount may have a fraction; power is whole
        var amount = (int)Math.Truncate(e.Amount);
        userChoose = false;
        if (amount <= 0)
        {
            return;
        }

        // kept first: a reward earned with no server is paid when the server answers again
        var waited = false;
        Cloud.outbox.Add(new OutboxEntry(OutboxEntry.Reward, playerKey(), Amount: amount), outcome =>
        {
            // a reward kept while offline: its panel loses the "Saved" line when it is paid, unless it was closed
            if (!gameObject.Exists || (waited && sucVideo is { activeSelf: false }))
            {
                return;
            }

            waited |= outcome.End == OutboxOutcome.Ending.Waiting;

            if (outcome.End == OutboxOutcome.Ending.Refused)
            {
                showMessage(outcome.Message, false);
                return;
            }

            sucVideo?.SetActive(true);
            if (sucVideoTxt is not null)
            {
                sucVideoTxt.text = amount.ToString(CultureInfo.InvariantCulture)
                    + (outcome.End == OutboxOutcome.Ending.Waiting ? "\n" + outcome.Message : "");
            }
        });
    });

    public void HandleRewardedAdClosed(object? sender, EventArgs e) => OnMain(CreateAndLoadRewardedAd);

    // ---- promotional codes ------------------------------------------------------------------

    /// <summary>Bound to the code panel's apply control.</summary>
    public void applyCode()
    {
        var shown = codeTxt?.text ?? "";
        // the input widget's text ends with one invisible end character
        var code = shown.Length > 0 ? shown[..^1] : "";
        if (code.Length < 2 || !IsKey(code))
        {
            World.Run.Log.LogInformation("applyCode: not a code");
            showMessage("invalid code", false);
            return;
        }

        // the server reads the code's value and takes it once per player, now or when it answers again
        var waited = false;
        Cloud.outbox.Add(new OutboxEntry(OutboxEntry.UseCode, playerKey(), Code: code), outcome =>
        {
            // a code kept while offline: its "Saved" notice becomes the answer when it comes, unless the player closed it
            if (!gameObject.Exists || (waited && msg is { activeSelf: false }))
            {
                return;
            }

            waited |= outcome.End == OutboxOutcome.Ending.Waiting;
            showMessage(outcome.IsSent ? "code applied" : outcome.Message, outcome.End != OutboxOutcome.Ending.Refused);
        });
    }

    /// <summary>The key of the player in force, the device's when nobody is signed in.</summary>
    private string playerKey()
    {
        if (World.Run.Player.shareID.Length == 0)
        {
            World.Run.setShareIDAnonym();
        }

        return World.Run.Player.shareID;
    }

    /// <summary>A key the database takes: at most 768 bytes, none of . $ # [ ] / and no control characters.</summary>
    internal static bool IsKey(string key) =>
        key.Length > 0
        && Encoding.UTF8.GetByteCount(key) <= 768
        && !key.Any(c => c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c));

    private void showMessage(string text, bool success)
    {
        if (msgTxt is not null)
        {
            // opaque: the panel is dark, and a faint message is not read
            msgTxt.color = (success ? UiKit.Success : UiKit.Refusal) with { a = 1 };
            msgTxt.text = text;
        }

        msg?.SetActive(true);
    }

    // ---- main thread ------------------------------------------------------------------------

    /// <summary>Runs on the main thread, unless this object is gone by then.</summary>
    private void OnMain(Action a)
    {
        // adverts report on worker threads: the run is reached through the object, which may be gone by then
        if (gameObject.World?.HostState is not GameRun { MainThread: { } queue })
        {
            return;
        }

        queue.Post(() =>
        {
            if (gameObject.Exists)
            {
                a();
            }
        });
    }
}
