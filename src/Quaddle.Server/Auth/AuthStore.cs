/*
 * Keeps devices, accounts and refresh tokens in SQLite, and decides whether a presented secret,
 * password or token matches what is stored. A decision and the write that depends on it share one
 * WriteAsync callback and its transaction; plain look-ups go through Read. Password hashing is
 * slow, so it stays outside those callbacks: a login reads the row, verifies, then writes, and
 * looks at the wait again in that last step. Device ids and user ids must not overlap, so creating
 * either one checks both tables. Account names are matched as passed in, so callers normalise them
 * first.
 */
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
public sealed class AuthStore(Database db, TimeProvider time) : IAuthStore
{
    /// <summary>
    /// CheckDeviceAsync hashes a secret of whatever length it is given, so these bounds hold only
    /// where a caller applies them.
    /// </summary>
    public const int MinDeviceSecretLength = 32;
    public const int MaxSecretLength = 512;

    /// <summary>
    /// Must stay above DummyHash, whose initialiser calls it: static fields are initialised in
    /// textual order. The stock hasher does not mix the account into the hash, so an empty Account
    /// serves there.
    /// </summary>
    internal static readonly PasswordHasher<Account> Hasher = new();
    // verified against when the name is unknown, so both answers take the same time
    internal static readonly string DummyHash = Hasher.HashPassword(new Account("", ""), Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)));

    public sealed record Account(string UserId, string DisplayName);

    /// <summary>
    /// Unix milliseconds in UTC, the unit of the created, expiry and wait columns. The clock is
    /// injected, so a test can move it.
    /// </summary>
    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>First use of a device id registers its secret; later uses must bring the same secret.</summary>
    public Task<DeviceCheck> CheckDeviceAsync(string deviceId, string secret) => db.WriteAsync((c, tx) =>
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(secret));
        // No row gives null, which fails the pattern and falls through to registration.
        // FixedTimeEquals takes the same time wherever two hashes of equal length differ.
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

    public enum SignUp
    {
        Created,
        NameTaken,
        DisplayNameTaken,
    }

    /// <summary>
    /// A new account, unless its name is taken, or its display name, ignoring case, width, accents and letters that
    /// look alike (<see cref="LookAlikeKeys"/>).
    /// </summary>
    public Task<(SignUp Outcome, Account? Account)> CreateAccountAsync(string name, string password, string displayName)
    {
        // Only a first draw: the loop below may replace it. The password hash stays valid then, as
        // it does not depend on the id.
        var userId = NewUserId();
        var hash = Hasher.HashPassword(new Account(userId, displayName), password);
        var displayKey = AccountNames.DisplayKey(displayName);
        var (drawn, folded) = LookAlikeKeys.Of(displayName);
        return db.WriteAsync((c, tx) =>
        {
            // Tested before the display name, so when both are taken the answer is NameTaken.
            using (var taken = Command(c, tx, "SELECT 1 FROM accounts WHERE name = $n", ("$n", name)))
                if (taken.ExecuteScalar() is not null)
                    return (SignUp.NameTaken, (Account?)null);
            // One matching key is enough. "ANNA" and "Anna" both have the display key "anna", so
            // the second is refused whatever its skeletons are.
            using (var taken = Command(c, tx, "SELECT 1 FROM accounts WHERE display_key = $k OR display_skeleton = $s OR folded_skeleton = $f",
                       ("$k", displayKey), ("$s", drawn), ("$f", folded)))
                if (taken.ExecuteScalar() is not null)
                    return (SignUp.DisplayNameTaken, null);
            // Draws until the id is in neither table. The lambda shares the variable, so the
            // insert and the returned account use the last draw.
            while (true)
            {
                using var clash = Command(c, tx, "SELECT 1 FROM devices WHERE device_id = $u UNION SELECT 1 FROM accounts WHERE user_id = $u", ("$u", userId));
                if (clash.ExecuteScalar() is null)
                    break;
                userId = NewUserId();
            }
            // Leaves out failed_logins and wait_until_ms, so the table must default both to a
            // number: a null count would stay null when incremented, and GetInt64 throws on a null
            // wait.
            using var insert = Command(c, tx,
                """
                INSERT INTO accounts(name, password_hash, user_id, display_name, created_ms, display_key, display_skeleton, folded_skeleton)
                 VALUES($n, $h, $u, $d, $t, $k, $s, $f)
                """,
                ("$n", name), ("$h", hash), ("$u", userId), ("$d", displayName), ("$t", NowMs), ("$k", displayKey), ("$s", drawn), ("$f", folded));
            insert.ExecuteNonQuery();
            return (SignUp.Created, new Account(userId, displayName));
        });
    }

    public enum LogIn
    {
        Accepted,
        /// <summary>
        /// Covers an unknown name as well as a wrong password, so the caller cannot tell which it
        /// was.
        /// </summary>
        Refused,
        /// <summary>Too many wrong passwords in a row: the account takes none, right or wrong, for a while.</summary>
        Waiting,
    }

    /// <summary>
    /// Checks an account's password. After <paramref name="failuresBeforeWait"/> wrong ones in a row the account
    /// waits <paramref name="wait"/>, whatever address the guesses come from.
    /// </summary>
    public async Task<(LogIn Outcome, Account? Account)> CheckPasswordAsync(string name, string password, int failuresBeforeWait, TimeSpan wait)
    {
        var row = db.Read(c =>
        {
            using var find = Command(c, null, "SELECT password_hash, user_id, display_name, wait_until_ms FROM accounts WHERE name = $n", ("$n", name));
            using var r = find.ExecuteReader();
            return r.Read() ? (Hash: r.GetString(0), Account: new Account(r.GetString(1), r.GetString(2)), WaitUntil: r.GetInt64(3)) : default;
        });
        // With no row the tuple is default and Account is null; there is no failure count to
        // raise.
        if (row.Account is null)
        {
            Hasher.VerifyHashedPassword(new Account("", ""), DummyHash, password);
            return (LogIn.Refused, null);
        }
        // Tries made during the wait are neither verified nor counted, so they do not lengthen it.
        if (row.WaitUntil > NowMs)
            return (LogIn.Waiting, null);
        var outcome = Hasher.VerifyHashedPassword(row.Account, row.Hash, password);
        if (outcome == PasswordVerificationResult.Failed)
        {
            await db.WriteAsync((c, tx) =>
            {
                // counted in the write loop, so guesses in parallel cannot slip past the count
                using var count = Command(c, tx,
                    "UPDATE accounts SET failed_logins = failed_logins + 1 WHERE name = $n RETURNING failed_logins", ("$n", name));
                // RETURNING gives the count after the increment. With failuresBeforeWait at 5,
                // failures 1 to 4 stop here; the fifth goes on to set the wait, yet is itself
                // answered Refused. Waiting comes from the next try.
                if (count.ExecuteScalar() is not long failures || failures < failuresBeforeWait)
                    return 0;
                // The count returns to 0, so a full run of tries is allowed once the wait is over.
                using var hold = Command(c, tx, "UPDATE accounts SET failed_logins = 0, wait_until_ms = $w WHERE name = $n",
                    ("$w", NowMs + (long)wait.TotalMilliseconds), ("$n", name));
                return hold.ExecuteNonQuery();
            }).ConfigureAwait(false);
            return (LogIn.Refused, null);
        }
        // The plain password is at hand only during a login, so a hash in outdated settings is
        // renewed here. Null means keep the stored one, which coalesce does below.
        var rehash = outcome == PasswordVerificationResult.SuccessRehashNeeded ? Hasher.HashPassword(row.Account, password) : null;
        var admitted = await db.WriteAsync((c, tx) =>
        {
            // a wait that began while this password was being checked still holds
            using (var waiting = Command(c, tx, "SELECT wait_until_ms FROM accounts WHERE name = $n", ("$n", name)))
                if (waiting.ExecuteScalar() is long until && until > NowMs)
                    return false;
            // Clearing the count on success is what makes the limit apply to failures in a row.
            using var update = Command(c, tx, "UPDATE accounts SET failed_logins = 0, password_hash = coalesce($h, password_hash) WHERE name = $n",
                ("$h", (object?)rehash ?? DBNull.Value), ("$n", name));
            update.ExecuteNonQuery();
            return true;
        }).ConfigureAwait(false);
        return admitted ? (LogIn.Accepted, row.Account) : (LogIn.Waiting, null);
    }

    public Task<Account?> FindAccountAsync(string name) => Task.FromResult(db.Read(c =>
    {
        using var find = Command(c, null, "SELECT user_id, display_name FROM accounts WHERE name = $n", ("$n", name));
        using var r = find.ExecuteReader();
        return r.Read() ? new Account(r.GetString(0), r.GetString(1)) : null;
    }));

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
        // Deleted before the expiry test, so an expired token's row goes too, and a second use of
        // the same token finds nothing.
        using (var delete = Command(c, tx, "DELETE FROM refresh_tokens WHERE token_hash = $h", ("$h", hash)))
            delete.ExecuteNonQuery();
        // A token expiring at 1500 works at 1499 and is refused at 1500, the same edge as the
        // purge in RevokeRefreshTokenAsync.
        if (expires <= NowMs)
            return null;
        string? name;
        // Read afresh, so the result carries the current display name; null means the account is
        // gone.
        using (var user = Command(c, tx, "SELECT display_name FROM accounts WHERE user_id = $u", ("$u", userId)))
            name = user.ExecuteScalar() as string;
        if (name is null)
            return null;
        // The new token gets a full lifetime from now, not the remainder of the old one. The cast
        // lets the lambda return null elsewhere.
        return ((Account, string)?)(new Account(userId, name), InsertRefresh(c, tx, userId, lifetime));
    });

    public Task RevokeRefreshTokenAsync(string token) => db.WriteAsync((c, tx) =>
    {
        // Also clears out expired tokens of all users. An unknown token is no error.
        using var delete = Command(c, tx, "DELETE FROM refresh_tokens WHERE token_hash = $h OR expires_ms <= $t", ("$h", Hash(token)), ("$t", NowMs));
        return delete.ExecuteNonQuery();
    });

    private string InsertRefresh(SqliteConnection c, SqliteTransaction tx, string userId, TimeSpan lifetime)
    {
        // The returned string is the only plain copy, as the table gets its hash. 32 bytes become
        // 43 characters once the padding is cut.
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        using var insert = Command(c, tx, "INSERT INTO refresh_tokens(token_hash, user_id, expires_ms) VALUES($h, $u, $e)",
            ("$h", Hash(token)), ("$u", userId), ("$e", NowMs + (long)lifetime.TotalMilliseconds));
        insert.ExecuteNonQuery();
        return token;
    }

    /// <summary>
    /// Unsalted, so the same token gives the same hash and can be looked up by it.
    /// </summary>
    internal static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>
    /// 21 bytes divide evenly by three, giving 28 characters with no padding.
    /// </summary>
    internal static string NewUserId() => Base64Url(RandomNumberGenerator.GetBytes(21));

    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The caller disposes the command. A SQL null must be passed as DBNull.Value, since a plain
    /// null parameter value throws on execution.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in parameters)
            cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }
}
