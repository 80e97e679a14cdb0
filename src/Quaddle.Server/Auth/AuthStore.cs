using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using Microsoft.Data.Sqlite;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Auth;

public enum DeviceCheck
{
    Registered,
    Known,
    WrongSecret,
    IdTaken,
}

/// <summary>Device registrations, accounts and refresh tokens. Secrets are kept only as hashes.</summary>
public sealed class AuthStore(Database db, TimeProvider time)
{
    public const int MinDeviceSecretLength = 32;
    public const int MaxSecretLength = 512;
    public const int MinPasswordLength = 8;

    private static readonly PasswordHasher<Account> Hasher = new();
    // verified against when the name is unknown, so both answers take the same time
    private static readonly string DummyHash = Hasher.HashPassword(new Account("", ""), Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)));

    public sealed record Account(string UserId, string DisplayName);

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>First use of a device id registers its secret; later uses must bring the same secret.</summary>
    public Task<DeviceCheck> CheckDeviceAsync(string deviceId, string secret) => db.WriteAsync((c, tx) =>
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        using (var find = Command(c, tx, "SELECT secret_hash FROM devices WHERE device_id = $d", ("$d", deviceId)))
            if (find.ExecuteScalar() is byte[] stored)
                return CryptographicOperations.FixedTimeEquals(stored, hash) ? DeviceCheck.Known : DeviceCheck.WrongSecret;
        // a device must never be able to take a user's id, and so a user's player record
        using (var user = Command(c, tx, "SELECT 1 FROM accounts WHERE user_id = $d", ("$d", deviceId)))
            if (user.ExecuteScalar() is not null)
                return DeviceCheck.IdTaken;
        using var insert = Command(c, tx, "INSERT INTO devices(device_id, secret_hash, created_ms) VALUES($d, $h, $t)",
            ("$d", deviceId), ("$h", hash), ("$t", NowMs));
        insert.ExecuteNonQuery();
        return DeviceCheck.Registered;
    });

    /// <summary>A new account, or null when the name is taken.</summary>
    public Task<Account?> CreateAccountAsync(string name, string password, string displayName)
    {
        var userId = NewUserId();
        var hash = Hasher.HashPassword(new Account(userId, displayName), password);
        return db.WriteAsync((c, tx) =>
        {
            using (var taken = Command(c, tx, "SELECT 1 FROM accounts WHERE name = $n", ("$n", name)))
                if (taken.ExecuteScalar() is not null)
                    return null;
            while (true)
            {
                using var clash = Command(c, tx, "SELECT 1 FROM devices WHERE device_id = $u UNION SELECT 1 FROM accounts WHERE user_id = $u", ("$u", userId));
                if (clash.ExecuteScalar() is null)
                    break;
                userId = NewUserId();
            }
            using var insert = Command(c, tx,
                "INSERT INTO accounts(name, password_hash, user_id, display_name, created_ms) VALUES($n, $h, $u, $d, $t)",
                ("$n", name), ("$h", hash), ("$u", userId), ("$d", displayName), ("$t", NowMs));
            insert.ExecuteNonQuery();
            return (Account?)new Account(userId, displayName);
        });
    }

    public async Task<Account?> CheckPasswordAsync(string name, string password)
    {
        var row = db.Read(c =>
        {
            using var find = Command(c, null, "SELECT password_hash, user_id, display_name FROM accounts WHERE name = $n", ("$n", name));
            using var r = find.ExecuteReader();
            return r.Read() ? (Hash: r.GetString(0), Account: new Account(r.GetString(1), r.GetString(2))) : default;
        });
        if (row.Account is null)
        {
            Hasher.VerifyHashedPassword(new Account("", ""), DummyHash, password);
            return null;
        }
        var outcome = Hasher.VerifyHashedPassword(row.Account, row.Hash, password);
        if (outcome == PasswordVerificationResult.Failed)
            return null;
        if (outcome == PasswordVerificationResult.SuccessRehashNeeded)
        {
            var rehash = Hasher.HashPassword(row.Account, password);
            await db.WriteAsync((c, tx) =>
            {
                using var update = Command(c, tx, "UPDATE accounts SET password_hash = $h WHERE name = $n", ("$h", rehash), ("$n", name));
                return update.ExecuteNonQuery();
            }).ConfigureAwait(false);
        }
        return row.Account;
    }

    public Account? FindAccount(string name) => db.Read(c =>
    {
        using var find = Command(c, null, "SELECT user_id, display_name FROM accounts WHERE name = $n", ("$n", name));
        using var r = find.ExecuteReader();
        return r.Read() ? new Account(r.GetString(0), r.GetString(1)) : null;
    });

    public Task<string> IssueRefreshTokenAsync(string userId, TimeSpan lifetime) => db.WriteAsync((c, tx) => InsertRefresh(c, tx, userId, lifetime));

    /// <summary>Swaps a valid refresh token for a new one (the old one stops working); null when it is unknown or expired.</summary>
    public Task<(Account Account, string RefreshToken)?> RotateRefreshTokenAsync(string token, TimeSpan lifetime) => db.WriteAsync((c, tx) =>
    {
        var hash = Hash(token);
        string userId;
        long expires;
        using (var find = Command(c, tx, "SELECT user_id, expires_ms FROM refresh_tokens WHERE token_hash = $h", ("$h", hash)))
        using (var r = find.ExecuteReader())
        {
            if (!r.Read())
                return null;
            userId = r.GetString(0);
            expires = r.GetInt64(1);
        }
        using (var delete = Command(c, tx, "DELETE FROM refresh_tokens WHERE token_hash = $h", ("$h", hash)))
            delete.ExecuteNonQuery();
        if (expires <= NowMs)
            return null;
        string? name;
        using (var user = Command(c, tx, "SELECT display_name FROM accounts WHERE user_id = $u", ("$u", userId)))
            name = user.ExecuteScalar() as string;
        if (name is null)
            return null;
        return ((Account, string)?)(new Account(userId, name), InsertRefresh(c, tx, userId, lifetime));
    });

    public Task RevokeRefreshTokenAsync(string token) => db.WriteAsync((c, tx) =>
    {
        using var delete = Command(c, tx, "DELETE FROM refresh_tokens WHERE token_hash = $h OR expires_ms <= $t", ("$h", Hash(token)), ("$t", NowMs));
        return delete.ExecuteNonQuery();
    });

    private string InsertRefresh(SqliteConnection c, SqliteTransaction tx, string userId, TimeSpan lifetime)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        using var insert = Command(c, tx, "INSERT INTO refresh_tokens(token_hash, user_id, expires_ms) VALUES($h, $u, $e)",
            ("$h", Hash(token)), ("$u", userId), ("$e", NowMs + (long)lifetime.TotalMilliseconds));
        insert.ExecuteNonQuery();
        return token;
    }

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static string NewUserId() => Base64Url(RandomNumberGenerator.GetBytes(21));

    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in parameters)
            cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }
}
