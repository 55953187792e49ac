/*
 * Covers the password hash format and the account store that relies on it, using a real database
 * file. The test framework creates a new instance of the class for each test, so each one opens
 * its own database in a fresh directory and disposes it at the end. Opening the storage also
 * provides the demo account, which some tests count on. Hash tests call PasswordHasher directly;
 * account tests go through AccountStore and sometimes read or write the users table with SQL to
 * see or prepare what is stored. The last group runs verification on a PasswordWorkPool.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Accounts;

/// <summary>PBKDF2 password hashes, and accounts in a real database file.</summary>
public sealed class PasswordAndAccountTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the database is already open when the
    /// store is built on it.
    /// </summary>
    private readonly LudoDatabase _database = ServerStorage.Open(AccountServer.Settings(), NullLogger.Instance);
    private readonly AccountStore _accounts;

    public PasswordAndAccountTests()
    {
        // A count of 1000 keeps hashing quick, and it is also the lowest round figure in use here:
        // 999 is refused by the settings.
        _accounts = new AccountStore(_database, new PasswordHasher(1000));
    }

    public void Dispose() => _database.Dispose();

    [Fact]
    public void A_hash_is_salted_never_holds_the_password_and_verifies_only_that_password()
    {
        // The text has four parts split by "$": algorithm, iteration count, salt and digest.
        // Hashing one password twice must give different text, yet both must verify, which works
        // because Verify takes the salt from the stored text.
        var hasher = new PasswordHasher(1000);
        var first = hasher.Hash("demo1234");
        var second = hasher.Hash("demo1234");

        Assert.NotEqual("demo1234", first);
        Assert.DoesNotContain("demo1234", first);
        Assert.NotEqual(first, second);
        Assert.NotEqual(first.Split('$')[2], second.Split('$')[2]); // the salts differ
        Assert.StartsWith("pbkdf2-sha256$1000$", first);
        Assert.True(PasswordHasher.Verify("demo1234", first));
        Assert.True(PasswordHasher.Verify("demo1234", second));
        // The near misses differ in the last digit only and in letter case only, so passwords are
        // compared exactly, unlike user names.
        Assert.False(PasswordHasher.Verify("demo1235", first));
        Assert.False(PasswordHasher.Verify("DEMO1234", first));
        Assert.False(PasswordHasher.Verify("", first));
    }

    [Fact]
    public void A_hash_keeps_its_own_iteration_count()
    {
        var old = new PasswordHasher(1000).Hash("secret-1");
        // The count is read back from the hash text. A changed setting therefore affects new
        // hashes only, and stored ones stay usable.
        Assert.Equal(1000, PasswordHasher.IterationsOf(old));
        Assert.True(PasswordHasher.Verify("secret-1", old)); // checked with 1000 whatever the setting is now
        Assert.Equal(2000, PasswordHasher.IterationsOf(new PasswordHasher(2000).Hash("secret-1")));
    }

    /// <summary>
    /// Each row breaks the format in its own way: empty text, a bare password, a missing digest,
    /// another algorithm, a negative count, a salt that is not base64, and a digest that is too
    /// short. The second row equals the password being tried, so it would pass if stored text were
    /// ever compared directly.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("secret-1")]
    [InlineData("pbkdf2-sha256$1000$c2FsdHNhbHQ=")]
    [InlineData("pbkdf2-sha1$1000$c2FsdHNhbHRzYWx0c2FsdA==$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    [InlineData("pbkdf2-sha256$-5$c2FsdHNhbHRzYWx0c2FsdA==$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    [InlineData("pbkdf2-sha256$1000$not base64!$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    [InlineData("pbkdf2-sha256$1000$c2FsdHNhbHRzYWx0c2FsdA==$AAAA")]
    public void A_stored_text_that_is_not_a_usable_hash_never_verifies(string stored)
    {
        // Unusable text has to give false and not an exception, so a damaged row acts like a wrong
        // password.
        Assert.False(PasswordHasher.Verify("secret-1", stored));
    }

    [Fact]
    public void A_changed_hash_no_longer_verifies()
    {
        var hash = new PasswordHasher(1000).Hash("secret-1");
        var parts = hash.Split('$');
        var digest = Convert.FromBase64String(parts[3]);
        // Flips the lowest bit of the first byte and leaves the algorithm, count and salt as they
        // were, so only the digest comparison can reject the result.
        digest[0] ^= 1;
        Assert.False(PasswordHasher.Verify("secret-1", string.Join('$', parts[0], parts[1], parts[2], Convert.ToBase64String(digest))));
    }

    [Fact]
    public void A_new_account_gets_its_ids_picture_and_defaults_and_its_password_only_as_a_hash()
    {
        var account = _accounts.Create(new NewAccount("Meera", "secret-1") { Chips = 250 });

        // The account carries two identifiers: Id, 24 lower-case hex digits that also name the
        // picture, and UserId, "LD" followed by eight digits.
        Assert.Matches("^[0-9a-f]{24}$", account.Id);
        Assert.Matches("^LD[0-9]{8}$", account.UserId);
        Assert.Equal("avatars/" + account.Id + ".png", account.Picture);
        // Only the name and the 250 chips were given. The country, bonus chips and registration
        // flag are the defaults of a new account.
        Assert.Equal(("Meera", "in", 250.0, 0.0, 0), (account.UserName, account.Country, account.Chips, account.BonusChips, account.IsGameReg));
        Assert.Equal(BankDetails.None, account.Bank);
        // Reading the account back must give an equal value, so what Create returns is also what
        // was saved.
        Assert.Equal(account, _accounts.FindById(account.Id));

        using var connection = _database.OpenConnection();
        using var command = connection.CreateCommand();
        // Reads the column directly to see what is really on disk, with the id passed as a
        // parameter.
        command.CommandText = "SELECT password_hash FROM users WHERE id = $id";
        command.Parameters.AddWithValue("$id", account.Id);
        var stored = (string)command.ExecuteScalar()!;
        Assert.DoesNotContain("secret-1", stored);
        Assert.True(PasswordHasher.Verify("secret-1", stored));
    }

    [Fact]
    public void User_names_are_unique_without_regard_to_letter_case()
    {
        var account = _accounts.Create(new NewAccount("Rahul", "secret-1"));

        // The clash must surface as an AccountException with a readable message, even though the
        // two spellings differ in every letter.
        var ex = Assert.Throws<AccountException>(() => _accounts.Create(new NewAccount("rAHUL", "secret-2")));
        Assert.Contains("already taken", ex.Message);
        Assert.Equal(account.Id, _accounts.FindByUserName("RAHUL")?.Id);
        Assert.Equal(account.Id, _accounts.Verify("rahul", "secret-1")?.Id);
        // The demo account exists from the moment the storage is opened, so its name is taken in
        // upper case too.
        Assert.Throws<AccountException>(() => _accounts.Create(new NewAccount(ServerSettings.DefaultDemoUser.ToUpperInvariant(), "secret-2")));
    }

    /// <summary>
    /// The limits are 40 characters for a name, where the long one has 46, and at least 6 for a
    /// password, where "12345" has 5. Invisible characters are tried in the middle, at the start
    /// and at the end, and the wide space U+3000 counts as a space at the edge.
    /// </summary>
    [Theory]
    [InlineData("", "secret-1", "The user name must not be empty.")]
    [InlineData("   ", "secret-1", "The user name must not be empty.")]
    [InlineData(" lead", "secret-1", "The user name must not begin or end with a space.")]
    [InlineData("tab\tname", "secret-1", "The user name must not contain control characters.")]
    [InlineData("a-name-that-is-far-too-long-for-anyone-to-type", "secret-1", "The user name must be at most 40 characters.")]
    [InlineData("as\u200bha", "secret-1", "The user name must not contain invisible formatting characters (such as zero-width or right-to-left marks).")]
    [InlineData("\u202eahsa", "secret-1", "The user name must not contain invisible formatting characters (such as zero-width or right-to-left marks).")]
    [InlineData("asha\ufeff", "secret-1", "The user name must not contain invisible formatting characters (such as zero-width or right-to-left marks).")]
    [InlineData("\u3000asha", "secret-1", "The user name must not begin or end with a space.")]
    [InlineData("asha", "", "The password must not be empty.")]
    [InlineData("asha", "12345", "The password must be at least 6 characters.")]
    public void Unusable_names_and_passwords_are_refused_with_a_clear_message(string name, string password, string message)
    {
        var ex = Assert.Throws<AccountException>(() => _accounts.Create(new NewAccount(name, password)));
        Assert.Equal(message, ex.Message);
        // Skipped for an empty password, because every string contains the empty string and the
        // check would fail for no reason.
        if (password.Length > 0) Assert.DoesNotContain(password, ex.Message);
    }

    [Fact]
    public void Names_with_a_lone_surrogate_are_refused_as_not_text()
    {
        // Kept out of InlineData: the test runner would replace the lone halves before the test sees them.
        foreach (var name in new[] { "\ud800", "asha\udc00", "\udbff\ud800a" })
        {
            // CheckUserName returns only the end of a sentence, or null when the name is
            // acceptable. The store completes it to "The user name is not valid text."
            Assert.Equal("is not valid text", AccountRules.CheckUserName(name));
            Assert.Equal("The user name is not valid text.", Assert.Throws<AccountException>(() => _accounts.Create(new NewAccount(name, "secret-1"))).Message);
        }
        Assert.Null(AccountRules.CheckUserName("emoji\ud83d\ude00")); // a whole pair is text
    }

    [Fact]
    public void Look_alike_forms_of_a_name_are_the_same_account_and_names_are_stored_in_their_plain_form()
    {
        var plain = _accounts.Create(new NewAccount("Rahul", "secret-1"));
        // These are full-width letters, which look like the plain ones but are different
        // characters. The last form mixes one of them into an otherwise plain name.
        foreach (var lookAlike in new[] { "Ｒａｈｕｌ", "ＲＡＨＵＬ", "rahuｌ" })
        {
            Assert.Contains("already taken", Assert.Throws<AccountException>(() => _accounts.Create(new NewAccount(lookAlike, "secret-2"))).Message);
            Assert.Equal(plain.Id, _accounts.FindByUserName(lookAlike)?.Id);
        }

        var wide = _accounts.Create(new NewAccount("Ｐｒｉｙａ", "secret-1"));
        // The name is converted when the account is created, so later reads show "Priya" and not
        // the wide letters that were typed.
        Assert.Equal("Priya", wide.UserName);
        Assert.Equal(wide.Id, _accounts.Verify("priya", "secret-1")?.Id);
        // Creating such a name throws, but looking it up answers null: no account can have it, so
        // it is treated as an unknown user.
        Assert.Null(_accounts.FindByUserName("\ud800"));
        Assert.Null(_accounts.Verify("\ud800", "secret-1"));
    }

    [Fact]
    public void An_account_stored_with_its_name_as_typed_still_signs_in()
    {
        // Accounts made before names were stored in their plain form keep the name as it was typed.
        using (var connection = _database.OpenConnection())
        using (var insert = connection.CreateCommand())
        {
            // Written with SQL because Create would convert the name first. The row keeps the wide
            // letters in user_name and has the plain upper-case form in name_key.
            insert.CommandText = "INSERT INTO users (id, user_id, user_name, name_key, password_hash, created_at) " +
                                 "VALUES ('00112233445566778899aabb', 'LD12345678', 'Ｋｉｒａｎ', 'KIRAN', $hash, 'x')";
            insert.Parameters.AddWithValue("$hash", new PasswordHasher(1000).Hash("secret-1"));
            insert.ExecuteNonQuery();
        }
        // Both spellings lead to the key KIRAN and find the row, and the returned name is still
        // the stored one, not a converted copy.
        Assert.Equal("Ｋｉｒａｎ", _accounts.Verify("kiran", "secret-1")?.UserName);
        Assert.Equal("Ｋｉｒａｎ", _accounts.Verify("Ｋｉｒａｎ", "secret-1")?.UserName);
        // The same key also blocks a new account called "Kiran", although the stored name looks
        // different.
        Assert.Throws<AccountException>(() => _accounts.Create(new NewAccount("Kiran", "secret-2")));
    }

    [Fact]
    public async Task Verification_on_the_pool_gives_the_same_answers()
    {
        // One worker with four waiting places, so these calls, awaited one after another, are
        // never refused for lack of room.
        using var pool = new PasswordWorkPool(1, 4);
        var account = _accounts.Create(new NewAccount("Deepa", "secret-1"));
        Assert.Equal(account.Id, (await _accounts.VerifyAsync("DEEPA", "secret-1", pool))?.Id);
        Assert.Null(await _accounts.VerifyAsync("Deepa", "secret-2", pool));
        Assert.Null(await _accounts.VerifyAsync("Nobody", "secret-1", pool));
        // Oversized input is answered with null like any other failed sign-in, not with an
        // exception.
        Assert.Null(await _accounts.VerifyAsync(new string('x', 5000), new string('x', 100_000), pool));
    }

    [Fact]
    public async Task Names_of_no_account_share_one_turn_in_the_password_queue_so_a_flood_of_them_makes_room_for_an_account()
    {
        // One worker and three waiting places: the blocker takes the worker and the three ghosts
        // fill the queue exactly.
        using var pool = new PasswordWorkPool(1, 3);
        var account = _accounts.Create(new NewAccount("Deepa", "secret-1"));
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        var blocker = pool.RunAsync(() =>
        {
            started.Set();
            return gate.Wait(TimeSpan.FromSeconds(5));
        });
        // Waits until the blocker is running. If it were still queued, it would take one of the
        // three places and the counts below would be off.
        Assert.True(started.Wait(TimeSpan.FromSeconds(5)));
        // ToArray matters because Select is lazy: it starts all three verifications now, in order,
        // before the owner arrives.
        var ghosts = Enumerable.Range(1, 3).Select(i => _accounts.VerifyAsync("ghost" + i, "guess", pool)).ToArray();

        var owner = _accounts.VerifyAsync("Deepa", "secret-1", pool); // the queue is full: the made-up names give up a place
        gate.Set();
        Assert.Equal(account.Id, (await owner.WaitAsync(TimeSpan.FromSeconds(5)))?.Id);
        // The ghost that came last loses its place and fails as busy, while the first keeps its
        // turn and gets the ordinary null for an unknown name.
        await Assert.ThrowsAsync<PasswordWorkBusyException>(() => ghosts[2]);
        Assert.Null(await ghosts[0]);
        // True means that the gate was opened. False would mean the blocker gave up after five
        // seconds and the queue was not held as intended.
        Assert.True(await blocker);
    }

    [Theory]
    [InlineData("x' OR '1'='1")]
    [InlineData("demo'--")]
    [InlineData("\"; DROP TABLE users; --")]
    public void Names_that_look_like_sql_are_only_names(string name)
    {
        // If the text were spliced into the query, the first name could match every row. Null
        // shows that it was only compared as a name.
        Assert.Null(_accounts.Verify(name, "anything"));
        Assert.Null(_accounts.FindByUserName(name));
        var account = _accounts.Create(new NewAccount(name, "secret-1"));
        // Such names are not forbidden either: they are stored and found again character for
        // character.
        Assert.Equal(name, _accounts.FindByUserName(name)?.UserName);
        Assert.Equal(account.Id, _accounts.Verify(name, "secret-1")?.Id);
        // The demo account is still there, so the users table survived the name that contains a
        // DROP statement.
        Assert.NotNull(_accounts.FindByUserName("demo"));
    }

    [Fact]
    public void Verify_answers_null_for_a_wrong_password_and_for_an_unknown_user()
    {
        _accounts.Create(new NewAccount("Kiran", "secret-1"));
        // A wrong password and an unknown name give the same null, so the caller cannot tell from
        // the result which of the two was wrong.
        Assert.Null(_accounts.Verify("Kiran", "secret-2"));
        Assert.Null(_accounts.Verify("Nobody", "secret-1"));
        Assert.Null(_accounts.Verify("Kiran", new string('x', 100_000)));
        // The right password still works after failed tries: limits on attempts are not applied by
        // this call.
        Assert.NotNull(_accounts.Verify("Kiran", "secret-1"));
    }
}
