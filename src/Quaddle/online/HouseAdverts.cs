using Microsoft.Extensions.Logging;
using Quaddle.Engine.Scene;

namespace Quaddle.Online;

/// <summary>What a rewarded advert pays, as the network reports it.</summary>
public sealed class Reward : EventArgs
{
    public required string Type { get; init; }

    public required double Amount { get; init; }
}

/// <summary>Why an advert did not load or show.</summary>
public sealed class AdvertError : EventArgs
{
    public required string Message { get; init; }
}

/// <summary>
/// The advertising kit of this game: house adverts for its own features instead of an advertising network. A load
/// completes after a short delay (or fails, by a setting); showing puts a full-screen card over the current scene.
/// Like a network's kit it reports on a worker thread, so whoever listens brings the news to the main thread itself.
/// Loads asked for before <see cref="Initialize"/> wait for it.
/// </summary>
public sealed class HouseAdvertKit
{
    private readonly List<HouseAdvert> _waiting = new();
    private readonly ILogger _log;

    public HouseAdvertKit(AdvertSettings settings, ILogger log)
    {
        Settings = settings;
        this._log = log;
    }

    /// <summary>How the adverts of this run behave.</summary>
    public AdvertSettings Settings { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Main thread only.</summary>
    public void Initialize(Action? done = null)
    {
        if (!IsInitialized)
        {
            IsInitialized = true;
            _log.LogInformation("House adverts ready");
            foreach (var ad in _waiting)
            {
                StartLoad(ad);
            }

            _waiting.Clear();
        }

        if (done is not null)
        {
            OnWorker(done);
        }
    }

    public RewardedAdvert CreateRewarded(string unit) => new(this, unit);

    public InterstitialAdvert CreateInterstitial(string unit) => new(this, unit);

    internal void Load(HouseAdvert ad)
    {
        if (!IsInitialized)
        {
            _waiting.Add(ad);
            return;
        }

        StartLoad(ad);
    }

    private void StartLoad(HouseAdvert ad)
    {
        var settings = Settings;
        if (!settings.enabled)
        {
            return; // adverts are off: nothing ever loads, so nothing is ever shown
        }

        _ = Task.Run(async () =>
        {
            if (settings.loadDelay > TimeSpan.Zero)
            {
                await Task.Delay(settings.loadDelay).ConfigureAwait(false);
            }

            if (settings.loadsFail)
            {
                ad.LoadFailed(new AdvertError { Message = "no advert to show (loads fail by setting)" });
            }
            else
            {
                ad.LoadSucceeded();
            }
        });
    }

    internal static void OnWorker(Action a) => _ = Task.Run(a);
}

/// <summary>One house advert: loads once, shows once.</summary>
public abstract class HouseAdvert
{
    private readonly HouseAdvertKit _kit;
    private volatile bool _loaded;

    protected AdvertSettings Settings => _kit.Settings;

    protected HouseAdvert(HouseAdvertKit kit, string unit)
    {
        this._kit = kit;
        Unit = unit;
    }

    public string Unit { get; }

    public bool IsLoaded => _loaded;

    public event EventHandler? Loaded;

    public event EventHandler<AdvertError>? FailedToLoad;

    public event EventHandler? Opening;

    public event EventHandler<AdvertError>? FailedToShow;

    public event EventHandler? Closed;

    /// <summary>Starts loading (main thread).</summary>
    public void Load() => _kit.Load(this);

    /// <summary>Puts the card over the scene of <paramref name="world"/> (main thread); an advert that has not loaded fails to show.</summary>
    public void Show(World world)
    {
        if (!_loaded)
        {
            HouseAdvertKit.OnWorker(() => FailedToShow?.Invoke(this, new AdvertError { Message = "the advert is not loaded" }));
            return;
        }

        _loaded = false;
        AdvertCard.Show(world, this);
        HouseAdvertKit.OnWorker(() => Opening?.Invoke(this, EventArgs.Empty));
    }

    internal abstract string Title { get; }

    internal abstract string Body { get; }

    internal abstract float Seconds { get; }

    /// <summary>The countdown ran out (main thread): the close control shows.</summary>
    internal virtual void CountdownDone()
    {
    }

    /// <summary>The card closes by itself when its countdown runs out, rather than waiting for Close.</summary>
    internal virtual bool EndsWithCountdown => false;

    internal void CardClosed() => HouseAdvertKit.OnWorker(() => Closed?.Invoke(this, EventArgs.Empty));

    internal void LoadSucceeded()
    {
        _loaded = true;
        Loaded?.Invoke(this, EventArgs.Empty);
    }

    internal void LoadFailed(AdvertError error) => FailedToLoad?.Invoke(this, error);
}

/// <summary>A video that pays power once it has run to its end.</summary>
public sealed class RewardedAdvert : HouseAdvert
{
    private readonly double _amount;

    internal RewardedAdvert(HouseAdvertKit kit, string unit)
        : base(kit, unit)
    {
        _amount = kit.Settings.videoReward;
    }

    public event EventHandler<Reward>? EarnedReward;

    internal override string Title => "Power for your levels";

    internal override string Body =>
        "Publishing a level costs 10 power.\n\nWin built-in levels, win other players' levels the first time, "
        + "or enter a code to earn more.\n\nStay to the end of this card to earn power now.";

    internal override float Seconds => Settings.videoSeconds;

    internal override void CountdownDone() =>
        HouseAdvertKit.OnWorker(() => EarnedReward?.Invoke(this, new Reward { Type = "power", Amount = _amount }));

    // paid, the card has nothing more to say ("stay to the end"): the reward's own panel follows
    internal override bool EndsWithCountdown => true;
}

/// <summary>A full-screen card between levels.</summary>
public sealed class InterstitialAdvert : HouseAdvert
{
    internal InterstitialAdvert(HouseAdvertKit kit, string unit)
        : base(kit, unit)
    {
    }

    internal override string Title => "Make your own levels";

    internal override string Body =>
        "Open the editor from the main menu: size a grid, paint tiles, place switches, and test-play it.\n\n"
        + "Publish it and every player can find it by its id.";

    internal override float Seconds => Settings.interstitialSeconds;
}
