namespace Quaddle.Engine.Services;

/// <summary>The system clipboard, text only. The desktop supplies the real one.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or "" when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard that only keeps the text, for tests and headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string Text => Volatile.Read(ref _text);

    public string GetText() => Text;

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Volatile.Write(ref _text, text);
    }
}
