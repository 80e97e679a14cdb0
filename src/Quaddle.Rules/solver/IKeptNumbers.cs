namespace Quaddle.Rules;

/// <summary>Whole numbers kept on this machine under string keys: what the searches remember between runs.</summary>
public interface IKeptNumbers
{
    bool TryGet(string key, out int value);

    void Set(string key, int value);
}
