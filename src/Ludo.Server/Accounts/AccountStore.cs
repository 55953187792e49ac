using System.Globalization;
using System.Security.Cryptography;
using Ludo.Server.Storage;
using Ludo.Server.Tables.Money;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Accounts;

/// <summary>
/// The accounts in the server's database: creating them, finding them by name or id, and checking a
/// password. Passwords are kept only as PBKDF2 hashes (<see cref="PasswordHasher"/>). Safe to use from
/// several threads and alongside another process on the same database.
/// </summary>
public sealed class AccountStore(LudoDatabase database, PasswordHasher hasher)
{
    private const string Columns =
        "id, user_id, user_name, first_name, last_name, picture, country, mobile, email, chips_cents, bonus_chips_cents, is_game_reg, " +
        "holder_name, bank_name, bank_account_number, ifsc, paytm_number, mobile_dial_code, withdrawable_cents";

    /// <summary>The picture address of an account: relative to the server's HTTP base address.</summary>
    public static string PictureFor(string id) => "avatars/" + id + ".png";

    /// <summary>Creates an account and returns it as stored.</summary>
    /// <exception cref="AccountException">The name is taken (in any letter case) or the name or password is not acceptable.</exception>
    public Account Create(NewAccount account)
    {
        using var connection = database.OpenConnection();
        using var transaction = connection.BeginTransaction();
        var created = Create(connection, transaction, account);
        transaction.Commit();
        return created;
    }

    /// <summary>Creates a player's account as the <c>add-user</c> command makes it: the starting chips and bonus chips
    /// of a new player, registered for play.</summary>
    /// <exception cref="AccountException">The name is taken (in any letter case) or the name or password is not acceptable.</exception>
    public Account CreatePlayer(string userName, string password) => Create(new NewAccount(userName, password)
    {
        Chips = DatabaseSeeder.DemoChips,
        BonusChips = DatabaseSeeder.DemoBonusChips,
        IsGameReg = 1,
    });

    /// <summary>The account whose user name matches <paramref name="userName"/> without regard to case, or null.</summary>
    public Account? FindByUserName(string userName)
    {
        ArgumentNullException.ThrowIfNull(userName);
        if (AccountRules.NameKey(userName) is not { } key) return null;
        using var connection = database.OpenConnection();
        return FindOne(connection, "name_key = $key", ("$key", key)).Account;
    }

    /// <summary>The account with the server id <paramref name="id"/> ("_id"), or null.</summary>
    public Account? FindById(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        using var connection = database.OpenConnection();
        return FindOne(connection, "id = $id", ("$id", id)).Account;
    }

    /// <summary>The first account registered with the mobile number <paramref name="mobile"/>, or null.</summary>
    public Account? FindByMobile(MobileNumber mobile)
    {
        ArgumentNullException.ThrowIfNull(mobile);
        return FindByFullMobile(mobile.Full);
    }

    /// <summary>The first account whose mobile number in international form (dial code and national number, digits
    /// only) is exactly <paramref name="fullNumber"/>, or null; an empty number belongs to no account.</summary>
    public Account? FindByFullMobile(string fullNumber)
    {
        ArgumentNullException.ThrowIfNull(fullNumber);
        if (fullNumber.Length == 0) return null;
        using var connection = database.OpenConnection();
        return FindOne(connection, "mobile = $mobile ORDER BY created_at, id LIMIT 1", ("$mobile", fullNumber)).Account;
    }

    /// <summary><see cref="SetPassword"/> with the hash worked out on <paramref name="pool"/>.</summary>
    /// <exception cref="AccountException">The password is not acceptable.</exception>
    /// <exception cref="PasswordWorkBusyException">The pool's queue is full; nothing was changed.</exception>
    public async Task<bool> ResetPasswordAsync(string id, string password, PasswordWorkPool pool, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(pool);
        if (AccountRules.CheckPassword(password) is { } problem) throw new AccountException("The password " + problem + ".");
        var hash = await pool.RunAsync(() => hasher.Hash(password), id, cancellationToken).ConfigureAwait(false);
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE users SET password_hash = $hash WHERE id = $id";
        command.Parameters.AddWithValue("$hash", hash);
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>The account when <paramref name="password"/> is its password; null for a wrong password
    /// and for an unknown user alike, after the same amount of work.</summary>
    public Account? Verify(string userName, string password)
    {
        var (account, check) = PrepareVerify(userName, password);
        return check() ? account : null;
    }

    /// <summary><see cref="Verify"/> with the password work done on <paramref name="pool"/>: the caller's
    /// thread only looks the account up, then awaits the hash.</summary>
    /// <exception cref="PasswordWorkBusyException">The pool's queue is full; nothing was checked.</exception>
    public Task<Account?> VerifyAsync(string userName, string password, PasswordWorkPool pool, CancellationToken cancellationToken = default) =>
        VerifyAsync(userName, password, pool, ahead: false, cancellationToken);

    /// <summary><see cref="Verify"/> with the password work done on <paramref name="pool"/>: ahead of all other work when
    /// <paramref name="ahead"/>, otherwise in the account's turn (its id is the key), and names of no account share one
    /// turn (<see cref="PasswordWorkPool.SharedKey"/>), so that a flood of made-up names counts as one flooded account.
    /// Which names exist is no secret the queue could give away: registration tells whether a name is taken.</summary>
    /// <exception cref="PasswordWorkBusyException">The pool has no room; nothing was checked.</exception>
    public async Task<Account?> VerifyAsync(string userName, string password, PasswordWorkPool pool, bool ahead,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(pool);
        var (account, check) = PrepareVerify(userName, password);
        var work = ahead ? pool.RunAheadAsync(check, cancellationToken) : pool.RunAsync(check, account?.Id ?? PasswordWorkPool.SharedKey, cancellationToken);
        return await work.ConfigureAwait(false) ? account : null;
    }

    /// <summary>Looks the account up and returns the password work still to do: true only for the right
    /// password of an existing account, the same work for every other case.</summary>
    private (Account? Account, Func<bool> Check) PrepareVerify(string userName, string password)
    {
        ArgumentNullException.ThrowIfNull(userName);
        ArgumentNullException.ThrowIfNull(password);
        var key = userName.Length > 4 * AccountRules.MaxUserNameLength ? null : AccountRules.NameKey(userName);
        if (key is null || password.Length > AccountRules.MaxPasswordLength)
        {
            // No account can have such a name or password; the work is still done (on a bounded text).
            var bounded = password.Length > AccountRules.MaxPasswordLength ? password[..AccountRules.MaxPasswordLength] : password;
            return (null, () => hasher.SpendVerifyTime(bounded));
        }
        (Account? Account, string? Hash) found;
        using (var connection = database.OpenConnection())
            found = FindOne(connection, "name_key = $key", ("$key", key));
        if (found.Account is null || found.Hash is null) return (null, () => hasher.SpendVerifyTime(password));
        var hash = found.Hash;
        return (found.Account, () => PasswordHasher.Verify(password, hash));
    }

    /// <summary>Replaces the password of account <paramref name="id"/>; false when there is no such account.</summary>
    /// <exception cref="AccountException">The password is not acceptable.</exception>
    public bool SetPassword(string id, string password)
    {
        if (AccountRules.CheckPassword(password) is { } problem) throw new AccountException("The password " + problem + ".");
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE users SET password_hash = $hash WHERE id = $id";
        command.Parameters.AddWithValue("$hash", hasher.Hash(password));
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>Replaces the password of account <paramref name="id"/> when <paramref name="currentPassword"/> is its
    /// password now. The check and the new hash are worked out on <paramref name="pool"/>, and the new hash is stored
    /// only while the old one is still in place, so two changes at once cannot both succeed on the same password.</summary>
    /// <exception cref="AccountException">The new password is not acceptable.</exception>
    /// <exception cref="PasswordWorkBusyException">The pool's queue is full; nothing was checked.</exception>
    public async Task<PasswordChange> ChangePasswordAsync(string id, string currentPassword, string newPassword, PasswordWorkPool pool,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(currentPassword);
        ArgumentNullException.ThrowIfNull(pool);
        if (AccountRules.CheckPassword(newPassword) is { } problem) throw new AccountException("The new password " + problem + ".");
        string? stored;
        using (var connection = database.OpenConnection())
            stored = FindOne(connection, "id = $id", ("$id", id)).Hash;
        if (stored is null) return PasswordChange.NoAccount;
        var newHash = await pool.RunAsync(() =>
            currentPassword.Length <= AccountRules.MaxPasswordLength && PasswordHasher.Verify(currentPassword, stored) ? hasher.Hash(newPassword) : null,
            id, cancellationToken).ConfigureAwait(false);
        if (newHash is null) return PasswordChange.WrongPassword;
        using (var connection = database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE users SET password_hash = $new WHERE id = $id AND password_hash = $old";
            command.Parameters.AddWithValue("$new", newHash);
            command.Parameters.AddWithValue("$id", id);
            command.Parameters.AddWithValue("$old", stored);
            // No row: the password changed in the meantime, so the one given is no longer the current one.
            return command.ExecuteNonQuery() == 1 ? PasswordChange.Changed : PasswordChange.WrongPassword;
        }
    }

    /// <summary>Replaces where the payouts of account <paramref name="id"/> go; false when there is no such account.</summary>
    public bool SetBankDetails(string id, BankDetails details)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(details);
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE users SET holder_name = $holder, bank_name = $bank, bank_account_number = $number, ifsc = $ifsc, " +
                              "paytm_number = $paytm WHERE id = $id";
        command.Parameters.AddWithValue("$holder", details.HolderName);
        command.Parameters.AddWithValue("$bank", details.BankName);
        command.Parameters.AddWithValue("$number", details.AccountNumber);
        command.Parameters.AddWithValue("$ifsc", details.Ifsc);
        command.Parameters.AddWithValue("$paytm", details.PaytmNumber);
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>The number of accounts.</summary>
    public int Count()
    {
        using var connection = database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM users";
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    internal Account Create(SqliteConnection connection, SqliteTransaction transaction, NewAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        if (AccountRules.CheckUserName(account.UserName) is { } nameProblem) throw new AccountException("The user name " + nameProblem + ".");
        if (AccountRules.CheckPassword(account.Password) is { } passwordProblem) throw new AccountException("The password " + passwordProblem + ".");
        if (!(account.Chips >= 0) || !(account.BonusChips >= 0)) throw new AccountException("A starting balance cannot be negative.");
        var userName = AccountRules.Normalize(account.UserName);
        var key = AccountRules.NameKey(userName)!;
        if (FindOne(connection, "name_key = $key", ("$key", key), transaction).Account is not null)
            throw new AccountException($"The user name \"{AccountRules.Shorten(userName)}\" is already taken.");

        var hash = hasher.Hash(account.Password);
        for (var attempt = 0; ; attempt++)
        {
            var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
            var userId = "LD" + RandomNumberGenerator.GetInt32(10_000_000, 100_000_000).ToString(CultureInfo.InvariantCulture);
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText =
                "INSERT INTO users (id, user_id, user_name, name_key, password_hash, first_name, last_name, picture, country, mobile, mobile_dial_code, " +
                "email, chips_cents, bonus_chips_cents, is_game_reg, created_at) VALUES ($id, $userId, $userName, $key, $hash, $first, $last, $picture, " +
                "$country, $mobile, $dial, $email, $chips, $bonus, $reg, $at) ON CONFLICT DO NOTHING";
            insert.Parameters.AddWithValue("$id", id);
            insert.Parameters.AddWithValue("$userId", userId);
            insert.Parameters.AddWithValue("$userName", userName);
            insert.Parameters.AddWithValue("$key", key);
            insert.Parameters.AddWithValue("$hash", hash);
            insert.Parameters.AddWithValue("$first", account.FirstName ?? "");
            insert.Parameters.AddWithValue("$last", account.LastName ?? "");
            insert.Parameters.AddWithValue("$picture", PictureFor(id));
            insert.Parameters.AddWithValue("$country", string.IsNullOrWhiteSpace(account.Country) ? "in" : account.Country);
            insert.Parameters.AddWithValue("$mobile", account.Mobile?.Full ?? "");
            insert.Parameters.AddWithValue("$dial", account.Mobile?.DialCode ?? "");
            insert.Parameters.AddWithValue("$email", account.Email ?? "");
            insert.Parameters.AddWithValue("$chips", ChipAmount.FromChips(account.Chips));
            insert.Parameters.AddWithValue("$bonus", ChipAmount.FromChips(account.BonusChips));
            insert.Parameters.AddWithValue("$reg", account.IsGameReg);
            insert.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            if (insert.ExecuteNonQuery() == 1)
            {
                var created = FindOne(connection, "id = $id", ("$id", id), transaction).Account!;
                // A starting balance is money that enters the game: it gets its history row like every deposit.
                ChipLedger.RecordOpeningBalance(connection, transaction, id, ChipAmount.FromChips(account.Chips),
                    ChipAmount.FromChips(account.BonusChips));
                return created;
            }
            // Same name inserted by another process in the meantime, or an id collision: tell which.
            if (FindOne(connection, "name_key = $key", ("$key", key), transaction).Account is not null)
                throw new AccountException($"The user name \"{AccountRules.Shorten(userName)}\" is already taken.");
            if (attempt >= 20) throw new InvalidOperationException("Could not find a free account id.");
        }
    }

    private static (Account? Account, string? Hash) FindOne(SqliteConnection connection, string where, (string Name, string Value) parameter,
        SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // "where" is one of this class's fixed conditions; the value always travels as a parameter.
        command.CommandText = $"SELECT {Columns}, password_hash FROM users WHERE {where}";
        command.Parameters.AddWithValue(parameter.Name, parameter.Value);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return (null, null);
        var account = new Account(
            Id: reader.GetString(0),
            UserId: reader.GetString(1),
            UserName: reader.GetString(2),
            FirstName: reader.GetString(3),
            LastName: reader.GetString(4),
            Picture: reader.GetString(5),
            Country: reader.GetString(6),
            Mobile: MobileNumber.FromStored(reader.GetString(7), reader.GetString(17)),
            Email: reader.GetString(8),
            Chips: ChipAmount.ToChips(reader.GetInt64(9)),
            BonusChips: ChipAmount.ToChips(reader.GetInt64(10)),
            IsGameReg: reader.GetInt32(11),
            Bank: new BankDetails(reader.GetString(12), reader.GetString(13), reader.GetString(14), reader.GetString(15), reader.GetString(16)))
        {
            Withdrawable = ChipAmount.ToChips(reader.GetInt64(18)),
        };
        return (account, reader.GetString(19));
    }
}

/// <summary>How a password change ended.</summary>
public enum PasswordChange
{
    Changed,
    /// <summary>The current password given was not the account's.</summary>
    WrongPassword,
    NoAccount,
}
