using System.Text;

namespace Quaddle.Server.Tree;

/// <summary>What a key of the tree may be: the same rules for path segments and for object keys inside values.</summary>
public static class KeyRules
{
    public const int MaxKeyBytes = 768;

    public static bool IsValid(string? key) => Problem(key) is null;

    /// <summary>Why a key is refused, or null when it is fine.</summary>
    public static string? Problem(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return "a key must not be empty";
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/')
                return "a key must not contain . $ # [ ] or /";
            if (char.IsControl(c))
                return "a key must not contain control characters";
        }
        int bytes;
        try
        {
            bytes = StrictUtf8.GetByteCount(key);
        }
        catch (EncoderFallbackException)
        {
            return "a key must be valid text";
        }
        return bytes > MaxKeyBytes ? $"a key must be at most {MaxKeyBytes} bytes" : null;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
