using System.Collections;
using System.Globalization;
using System.Numerics;
using Quaddle.Engine.Rendering;
using Quaddle.Engine.Routines;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using static Quaddle.Scenes.UiKit;

namespace Quaddle.Online;

/// <summary>The full-screen card of a house advert: a countdown, then a close control.</summary>
public sealed class AdvertCard : Behaviour
{
    public const string ObjectName = "AdvertCard";

    private HouseAdvert? _advert;
    private UiText? _countdown;
    private GameObject? _close;
    private bool _closed;

    internal static AdvertCard Show(World w, HouseAdvert advert)
    {
        // the window's own shape, not the scene's: a landscape scene may be shown in a tall window
        var screen = w.Ui.ScreenSize;
        var portrait = screen.X > 0 && screen.Y > 0 ? screen.Y > screen.X : w.Orientation == ScreenOrientation.Portrait;
        var reference = portrait ? new Vector2(1080, 1920) : new Vector2(1920, 1080);
        var canvas = Canvas(w, reference, ObjectName);
        // over everything, the counter and the "+1 power" that float over panels included
        canvas.GetComponent<Canvas>()!.sortingOrder = 100;
        var card = Panel(w, canvas, "card", V(0.5f, 0.5f), Vector2.Zero, reference, new Color(0.05f, 0.06f, 0.12f, 1f));
        var width = reference.X - 160;
        Text(w, card, "tag", "Quaddle", V(0.5f, 1), V(0, -120), V(width, 80), 44).color = TextColor with { a = 0.6f };
        Text(w, card, "title", advert.Title, V(0.5f, 1), V(0, -260), V(width, 160), 88).bold = true;
        Text(w, card, "body", advert.Body, V(0.5f, 0.5f), V(0, 0), V(width, portrait ? 900 : 520), 48);
        var count = Text(w, card, "countdown", "", V(0.5f, 0), V(0, 260), V(width, 90), 52);
        var closeButton = Button(w, card, "close", "Close", V(0.5f, 0), V(0, 130), V(420, 130), null, fontSize: 56);
        closeButton.gameObject.SetActive(false);

        var c = canvas.AddComponent<AdvertCard>();
        c._advert = advert;
        c._countdown = count;
        c._close = closeButton.gameObject;
        closeButton.onClick.AddListener(c.Close);
        c.StartCoroutine(c.Run(advert.Seconds));
        return c;
    }

    private IEnumerator Run(float seconds)
    {
        for (var left = (int)MathF.Ceiling(seconds); left > 0; left--)
        {
            _countdown!.text = string.Format(CultureInfo.InvariantCulture, "{0} s", left);
            yield return Wait.Seconds(MathF.Min(1, seconds - (MathF.Ceiling(seconds) - left)));
        }

        _countdown!.text = "";
        _advert!.CountdownDone();
        if (_advert.EndsWithCountdown)
        {
            Close();
            yield break;
        }

        _close!.SetActive(true);
    }

    /// <summary>The player closed the card.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        World.Destroy(gameObject);
        _advert?.CardClosed();
    }

    // a scene that goes away takes the card with it; the advert still ends
    public override void OnDestroy()
    {
        if (!_closed)
        {
            _closed = true;
            _advert?.CardClosed();
        }
    }
}
