using System.Security.Cryptography;

namespace Quaddle.Server.Auth;

/// <summary>The key that signs every token: from the settings, else made at first start and kept in the data folder (owner-only).</summary>
public static class SigningKey
{
    public const string FileName = "signing.key";
    public const int Bytes = 32;

    public static byte[] Load(string dataDir, string? fromSettings)
    {
        if (!string.IsNullOrEmpty(fromSettings))
            return Decode(fromSettings, "the signingKey setting");
        var file = Path.Combine(dataDir, FileName);
        if (!File.Exists(file))
        {
            try
            {
                DataFolder.WriteOwnerOnly(file, System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(RandomNumberGenerator.GetBytes(Bytes))));
            }
            catch (IOException) when (File.Exists(file))
            {
                // made by a concurrent start; use that one
            }
        }
        return Decode(File.ReadAllText(file).Trim(), "the key file");
    }

    private static byte[] Decode(string base64, string where)
    {
        byte[] key;
        try
        {
            key = Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"{where} is not base64");
        }
        if (key.Length < Bytes)
            throw new InvalidOperationException($"{where} must hold at least {Bytes} bytes");
        return key;
    }
}
