using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using Npgsql;
using Quaddle.Server.Auth;
using static Quaddle.Server.Auth.AuthStore;

namespace Quaddle.Server.Postgres;

/// <summary>
/// <see cref="AuthStore"/>'s tables in PostgreSQL, shared by every instance: a refresh token made by one is swapped
/// or revoked by another, a device registered on one must bring its secret to all. Uniqueness is the database's
/// (primary keys and unique columns), counts are single statements, so instances need no lock of their own.
/// </summary>
internal sealed class PostgresAuthStore(NpgsqlDataSource data, TimeProvider time) : IAuthStore
{
    private const string UniqueViolation = "23505";

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<DeviceCheck> CheckDeviceAsync(string deviceId, string secret)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        for (var attempt = 0; ; attempt++)
        {
            if (await ScalarAsync(c, "SELECT secret_hash FROM devices WHERE device_id = $1", deviceId).ConfigureAwait(false) is byte[] stored)
                return CryptographicOperations.FixedTimeEquals(stored, hash) ? DeviceCheck.Known : DeviceCheck.WrongSecret;
            // a device must never be able to take a user's id, and so a user's player record
            if (await ScalarAsync(c, "SELECT 1 FROM accounts WHERE user_id = $1", deviceId).ConfigureAwait(false) is not null)
                return DeviceCheck.IdTaken;
            var made = await NonQueryAsync(c, "INSERT INTO devices(device_id, secret_hash, created_ms) VALUES($1, $2, $3) ON CONFLICT DO NOTHING",
                deviceId, hash, NowMs).ConfigureAwait(false);
            if (made == 1)
                return DeviceCheck.Registered;
            // registered at the same moment elsewhere: compare with that one
        }
    }

    public async Task<(SignUp Outcome, Account? Account)> CreateAccountAsync(string name, string password, string displayName)
    {
        var displayKey = AccountNames.DisplayKey(displayName);
        var (drawn, folded) = LookAlikeKeys.Of(displayName);
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        while (true)
        {
            if (await ScalarAsync(c, "SELECT 1 FROM accounts WHERE name = $1", name).ConfigureAwait(false) is not null)
                return (SignUp.NameTaken, null);
            if (await ScalarAsync(c, "SELECT 1 FROM accounts WHERE display_key = $1 OR display_skeleton = $2 OR folded_skeleton = $3",
                    displayKey, drawn, folded).ConfigureAwait(false) is not null)
                return (SignUp.DisplayNameTaken, null);
            var userId = NewUserId();
            if (await ScalarAsync(c, "SELECT 1 FROM devices WHERE device_id = $1", userId).ConfigureAwait(false) is not null)
                continue;
            var hash = Hasher.HashPassword(new Account(userId, displayName), password);
            try
            {
                await NonQueryAsync(c, """
                    INSERT INTO accounts(name, password_hash, user_id, display_name, created_ms, display_key, display_skeleton, folded_skeleton)
                     VALUES($1, $2, $3, $4, $5, $6, $7, $8)
                    """, name, hash, userId, displayName, NowMs, displayKey, drawn, folded).ConfigureAwait(false);
                return (SignUp.Created, new Account(userId, displayName));
            }
            catch (PostgresException e) when (e.SqlState == UniqueViolation)
            {
                // taken at the same moment through another instance: the checks above now say which
            }
        }
    }

    public async Task<(LogIn Outcome, Account? Account)> CheckPasswordAsync(string name, string password, int failuresBeforeWait, TimeSpan wait)
    {
        (string Hash, Account Account, long WaitUntil)? row;
        await using (var c = await data.OpenConnectionAsync().ConfigureAwait(false))
        await using (var find = Command(c, "SELECT password_hash, user_id, display_name, wait_until_ms FROM accounts WHERE name = $1", name))
        await using (var r = await find.ExecuteReaderAsync().ConfigureAwait(false))
            row = await r.ReadAsync().ConfigureAwait(false) ? (r.GetString(0), new Account(r.GetString(1), r.GetString(2)), r.GetInt64(3)) : null;
        if (row is not { } found)
        {
            Hasher.VerifyHashedPassword(new Account("", ""), DummyHash, password);
            return (LogIn.Refused, null);
        }
        if (found.WaitUntil > NowMs)
            return (LogIn.Waiting, null);
        var outcome = Hasher.VerifyHashedPassword(found.Account, found.Hash, password);
        await using var w = await data.OpenConnectionAsync().ConfigureAwait(false);
        if (outcome == PasswordVerificationResult.Failed)
        {
            // one statement counts and starts the wait, so guesses in parallel through any instance cannot slip past the count
            await NonQueryAsync(w, """
                UPDATE accounts SET
                 failed_logins = CASE WHEN failed_logins + 1 >= $2 THEN 0 ELSE failed_logins + 1 END,
                 wait_until_ms = CASE WHEN failed_logins + 1 >= $2 THEN $3 ELSE wait_until_ms END
                WHERE name = $1
                """, name, failuresBeforeWait, NowMs + (long)wait.TotalMilliseconds).ConfigureAwait(false);
            return (LogIn.Refused, null);
        }
        var rehash = outcome == PasswordVerificationResult.SuccessRehashNeeded ? Hasher.HashPassword(found.Account, password) : null;
        // a wait that began while this password was being checked still holds
        var admitted = await NonQueryAsync(w,
            "UPDATE accounts SET failed_logins = 0, password_hash = coalesce($2, password_hash) WHERE name = $1 AND wait_until_ms <= $3",
            name, (object?)rehash ?? DBNull.Value, NowMs).ConfigureAwait(false);
        return admitted == 1 ? (LogIn.Accepted, found.Account) : (LogIn.Waiting, null);
    }

    public async Task<Account?> FindAccountAsync(string name)
    {
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        await using var find = Command(c, "SELECT user_id, display_name FROM accounts WHERE name = $1", name);
        await using var r = await find.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new Account(r.GetString(0), r.GetString(1)) : null;
    }

    public async Task<string> IssueRefreshTokenAsync(string userId, TimeSpan lifetime)
    {
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        return await InsertRefreshAsync(c, userId, lifetime).ConfigureAwait(false);
    }

    public async Task<(Account Account, string RefreshToken)?> RotateRefreshTokenAsync(string token, TimeSpan lifetime)
    {
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        string userId;
        long expires;
        // taken out in one statement: of two instances swapping the same token at once, only one gets it
        await using (var take = Command(c, "DELETE FROM refresh_tokens WHERE token_hash = $1 RETURNING user_id, expires_ms", Hash(token)))
        await using (var r = await take.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await r.ReadAsync().ConfigureAwait(false))
                return null;
            userId = r.GetString(0);
            expires = r.GetInt64(1);
        }
        if (expires <= NowMs)
            return null;
        if (await ScalarAsync(c, "SELECT display_name FROM accounts WHERE user_id = $1", userId).ConfigureAwait(false) is not string name)
            return null;
        return (new Account(userId, name), await InsertRefreshAsync(c, userId, lifetime).ConfigureAwait(false));
    }

    public async Task RevokeRefreshTokenAsync(string token)
    {
        await using var c = await data.OpenConnectionAsync().ConfigureAwait(false);
        await NonQueryAsync(c, "DELETE FROM refresh_tokens WHERE token_hash = $1 OR expires_ms <= $2", Hash(token), NowMs).ConfigureAwait(false);
    }

    private async Task<string> InsertRefreshAsync(NpgsqlConnection c, string userId, TimeSpan lifetime)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        await NonQueryAsync(c, "INSERT INTO refresh_tokens(token_hash, user_id, expires_ms) VALUES($1, $2, $3)",
            Hash(token), userId, NowMs + (long)lifetime.TotalMilliseconds).ConfigureAwait(false);
        return token;
    }

    /// <summary>
    /// Accounts made before display names were compared by their look-alike keys get them, the oldest first; a key
    /// an older account already holds stays with it (the later account keeps its name and sign-in, holds no such key,
    /// and is tried again at the next start). One statement per key, so that a sign-up through a running instance
    /// that takes a key meanwhile fails only that statement.
    /// </summary>
    public static async Task FillLookAlikeKeysAsync(NpgsqlDataSource data, CancellationToken cancel)
    {
        await using var c = await data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        var missing = new List<(string Name, string DisplayName)>();
        await using (var find = Command(c, "SELECT name, display_name FROM accounts WHERE display_skeleton IS NULL OR folded_skeleton IS NULL ORDER BY created_ms, name"))
        await using (var r = await find.ExecuteReaderAsync(cancel).ConfigureAwait(false))
            while (await r.ReadAsync(cancel).ConfigureAwait(false))
                missing.Add((r.GetString(0), r.GetString(1)));
        foreach (var (name, displayName) in missing)
        {
            var (drawn, folded) = LookAlikeKeys.Of(displayName);
            foreach (var (column, key) in new[] { ("display_skeleton", drawn), ("folded_skeleton", folded) })
            {
                try
                {
                    await using var update = Command(c,
                        $"UPDATE accounts SET {column} = $2 WHERE name = $1 AND {column} IS NULL AND NOT EXISTS (SELECT 1 FROM accounts WHERE {column} = $2)",
                        name, key);
                    await update.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                }
                catch (PostgresException e) when (e.SqlState == UniqueViolation)
                {
                    // taken at this moment by a new account: it stays with whoever has it
                }
            }
        }
    }

    private static NpgsqlCommand Command(NpgsqlConnection c, string sql, params object?[] values)
    {
        var command = new NpgsqlCommand(sql, c);
        foreach (var value in values)
            command.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
        return command;
    }

    private static async Task<object?> ScalarAsync(NpgsqlConnection c, string sql, params object?[] values)
    {
        await using var command = Command(c, sql, values);
        return await command.ExecuteScalarAsync().ConfigureAwait(false);
    }

    private static async Task<int> NonQueryAsync(NpgsqlConnection c, string sql, params object?[] values)
    {
        await using var command = Command(c, sql, values);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
