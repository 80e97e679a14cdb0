using System.Collections.Frozen;
using System.Text;

namespace Quaddle.Server.Auth;

/// <summary>Passwords too common to accept for a new account (Data/common-passwords.txt), read once, compared ignoring case.</summary>
public static class CommonPasswords
{
    private const string DataFile = "Quaddle.Server.Auth.Data.common-passwords.txt";

    private static readonly Lazy<FrozenSet<string>> List = new(Load);

    /// <summary>Whether <paramref name="password"/> is on the list, ignoring case and spaces around it.</summary>
    public static bool Contains(string password) => List.Value.Contains(password.Trim());

    private static FrozenSet<string> Load()
    {
        using var stream = typeof(CommonPasswords).Assembly.GetManifestResourceStream(DataFile)
            ?? throw new InvalidOperationException($"{DataFile} is missing from the server's assembly");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var list = new List<string>();
        while (reader.ReadLine() is { } line)
            if (line.Length > 0 && line[0] != '#')
                list.Add(line.Trim());
        return list.ToFrozenSet(StringComparer.OrdinalIgnoreCase);
    }
}
