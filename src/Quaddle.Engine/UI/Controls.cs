using Quaddle.Engine.Scene;

namespace Quaddle.Engine.UI;

/// <summary>A control the pointer can operate.</summary>
public abstract class Selectable : Component
{
    public bool interactable { get; set; } = true;

    /// <summary>Takes the focus first when its panel opens (the way forward of a panel: Next, Resume).</summary>
    public bool focusFirst { get; set; }

    /// <summary>The main control of its panel: Enter presses it (Find, Sign in, Publish, OK).</summary>
    public bool submits { get; set; }

    public bool IsUsable => interactable && gameObject is not null && gameObject.Exists && gameObject.activeInHierarchy;
}

public sealed class UiButton : Selectable
{
    public UiEvent onClick { get; private set; } = new();

    /// <summary>A press by the player: handlers run if the button is usable.</summary>
    public bool Click()
    {
        if (!IsUsable)
        {
            return false;
        }

        onClick.Invoke();
        return true;
    }

    protected internal override Component CreateCopy()
    {
        var c = (UiButton)base.CreateCopy();
        c.onClick = new UiEvent();
        return c;
    }
}

public sealed class UiToggle : Selectable
{
    private bool _isOnValue;

    public UiEvent<bool> onValueChanged { get; private set; } = new();

    public bool isOn
    {
        get => _isOnValue;
        set
        {
            if (_isOnValue != value)
            {
                _isOnValue = value;
                onValueChanged.Invoke(value);
            }
        }
    }

    /// <summary>Sets the state without telling the handlers (scene set-up).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOnValue = value;

    public bool Click()
    {
        if (!IsUsable)
        {
            return false;
        }

        isOn = !isOn;
        return true;
    }

    protected internal override Component CreateCopy()
    {
        var c = (UiToggle)base.CreateCopy();
        c.onValueChanged = new UiEvent<bool>();
        return c;
    }
}

public sealed class UiSlider : Selectable
{
    private float _valueValue;

    public float minValue { get; set; }

    public float maxValue { get; set; } = 1;

    public bool wholeNumbers { get; set; }

    public UiEvent<float> onValueChanged { get; private set; } = new();

    public float value
    {
        get => _valueValue;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? minValue : value, minValue, maxValue);
            if (wholeNumbers)
            {
                v = MathF.Round(v);
            }

            if (v != _valueValue)
            {
                _valueValue = v;
                onValueChanged.Invoke(v);
            }
        }
    }

    protected internal override Component CreateCopy()
    {
        var c = (UiSlider)base.CreateCopy();
        c.onValueChanged = new UiEvent<float>();
        return c;
    }
}

/// <summary>
/// A one-line text box. What the player typed is <see cref="text"/>; the shown text component holds it followed by
/// one invisible end character, so code that reads the shown text drops its last character.
/// </summary>
public sealed class UiInputField : Selectable
{
    public const string EndCharacter = "\u200B";
    private string _textValue = "";

    public UiText? textComponent { get; set; }

    public UiText? placeholder { get; set; }

    public int characterLimit { get; set; }

    /// <summary>What is typed is shown as dots (a password).</summary>
    public bool isPassword { get; set; }

    public UiEvent<string> onValueChanged { get; private set; } = new();

    public string text
    {
        get => _textValue;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit)
            {
                v = v[..characterLimit];
            }

            _textValue = v;
            if (textComponent is not null)
            {
                textComponent.text = v + EndCharacter;
            }

            if (placeholder is not null)
            {
                placeholder.enabled = v.Length == 0;
            }

            onValueChanged.Invoke(v);
        }
    }

    protected internal override Component CreateCopy()
    {
        var c = (UiInputField)base.CreateCopy();
        c.onValueChanged = new UiEvent<string>();
        return c;
    }
}

/// <summary>A scrolling area; its content grows with what the game puts in it.</summary>
public sealed class UiScrollView : Component
{
    public RectTransform? content { get; set; }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition { get; set; } = 1;
}
