using System.Numerics;
using Quaddle.Engine.Input;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;

namespace Quaddle.Screens;

/// <summary>Drags (and the mouse wheel) move a list's content up and down inside its view.</summary>
public sealed class ScrollList : Behaviour
{
    public RectTransform content = null!;

    /// <summary>Content height in the content's own units, below its start; the list can scroll that far.</summary>
    public float extent;

    private float _startY;
    private float _offset;
    private Vector2? _lastTouch;

    private bool _started;

    public override void Start()
    {
        _startY = content.anchoredPosition.Y;
        _started = true;
    }

    /// <summary>Back to the top, for a list that starts again.</summary>
    public void ToStart()
    {
        _offset = 0;
        if (_started)
        {
            content.anchoredPosition = new Vector2(content.anchoredPosition.X, _startY);
        }
    }

    /// <summary>How far below the content's start the view's lower edge reaches now, in the content's own units.</summary>
    public float VisibleReach() => (_offset + (World.Ui.GetScreenRect(gameObject).height / ScreenScale())) / content.transform.localScale.Y;

    public override void Update()
    {
        var input = World.Input;
        var view = World.Ui.GetScreenRect(gameObject);
        var scale = ScreenScale();
        var delta = 0f;
        if (input.touchCount > 0)
        {
            var t = input.GetTouch(0);
            if (t.phase == TouchPhase.Began)
            {
                _lastTouch = view.Contains(t.position) ? t.position : null;
            }
            else if (_lastTouch is { } last)
            {
                delta += (t.position.Y - last.Y) / scale;
                _lastTouch = t.phase is TouchPhase.Ended or TouchPhase.Canceled ? null : t.position;
            }
        }

        if (input.ScrollDelta != 0 && view.Contains(input.mousePosition))
        {
            delta -= input.ScrollDelta * 120;
        }

        if (delta == 0)
        {
            return;
        }

        var max = MathF.Max(0, (extent * content.transform.localScale.Y) - (view.height / scale) + 200);
        _offset = Math.Clamp(_offset + delta, 0, max);
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, _startY + _offset);
    }

    /// <summary>
    /// Takes the scale of the nearest Canvas at or above this object, or 1 if there is none.
    /// </summary>
    private float ScreenScale()
    {
        for (var o = gameObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } c)
            {
                return World.Ui.ScaleFactor(c);
            }
        }

        return 1;
    }
}
