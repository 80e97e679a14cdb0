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

        whenDone(Cloud.changeProfile(p =>
        {
            p.power += amount;
            return true;
        }), written =>
        {
            if (written is null)
            {
                return;
            }

            sucVideo?.SetActive(true);
            if (sucVideoTxt is not null)
            {
                sucVideoTxt.text = amount.ToString(CultureInfo.InvariantCulture);
            }
        }, "video reward", () => showMessage("error try later", false));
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

        if (Cloud is not { db: { } db, myRecord: { } record })
        {
            showMessage("error try later", false);
            return;
        }

        var queue = World.Run.MainThread!;
        db.GetReference(CodePromos).Child(code).GetValueAsync().ContinueOnMainThread(queue, read =>
        {
            if (!gameObject.Exists)
            {
                return;
            }

            if (!read.IsCompletedSuccessfully)
            {
                World.Run.Log.LogWarning("applyCode: code read failed: {Error}", read.Exception?.GetBaseException().Message);
                showMessage("error try later", false);
                return;
            }

            if (!read.Result.Exists)
            {
                showMessage("invalid code", false);
                return;
            }

            var valueText = read.Result.GetRawJsonValue();
            record.GetValueAsync().ContinueOnMainThread(queue, player =>
            {
                if (!gameObject.Exists)
                {
                    return;
                }

                if (!player.IsCompletedSuccessfully)
                {
                    World.Run.Log.LogWarning("applyCode: profile read failed: {Error}", player.Exception?.GetBaseException().Message);
                    showMessage("error try later", false);
                    return;
                }

                if (!player.Result.Exists)
                {
                    return;
                }

                var p = Profile.FromJson(player.Result.GetRawJsonValue());
                if (p is not null && p.usedCodes.Contains(code))
                {
                    showMessage("you've already used this code!", false);
                    return;
                }

                if (!int.TryParse(valueText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                {
                    World.Run.Log.LogWarning("applyCode: the code's value is not a whole number");
                    return;
                }

                var used = false;
                whenDone(ProfileTransactions.ChangeAsync(record, fresh =>
                {
                    used = fresh.usedCodes.Contains(code);
                    if (used)
                    {
                        return false;
                    }

                    fresh.power += value;
                    fresh.usedCodes.Add(code);
                    return true;
                }), written =>
                {
                    if (written is not null)
                    {
                        showMessage("code applied", true);
                    }
                    else if (used)
                    {
                        showMessage("you've already used this code!", false);
                    }
                }, "applyCode", () => showMessage("error try later", false));
            });
        });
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
            msgTxt.color = success ? UiKit.Success : UiKit.Refusal;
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

    /// <summary>The result of a profile change on the main thread; a failure is logged (and shown when asked).</summary>
    private void whenDone(Task<Profile?> change, Action<Profile?> then, string what, Action? failed = null)
    {
        if (World.Run.MainThread is not { } queue)
        {
            return;
        }

        change.ContinueOnMainThread(queue, t =>
        {
            if (!gameObject.Exists)
            {
                return;
            }

            if (t.IsCompletedSuccessfully)
            {
                then(t.Result);
                return;
            }

            World.Run.Log.LogWarning("{What}: the profile change failed: {Error}", what, t.Exception?.GetBaseException().Message);
            failed?.Invoke();
        });
    }
}
