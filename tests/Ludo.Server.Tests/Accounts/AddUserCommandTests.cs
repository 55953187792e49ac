/*
 * Runs the add-user command inside the test process, then opens the same data directory again to
 * see which accounts and passwords were really stored. The tests expect exit code 0 for an added
 * user, 1 for a refused name or password, and 2 for a wrong command line or setting. Every run
 * gets a fresh directory, so names used by one test are not taken in another.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Admin;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Accounts;

/// <summary>"add-user NAME [PASSWORD]", run in-process as the program runs it.</summary>
public sealed class AddUserCommandTests
{
    private static string[] Settings(string directory) => [$"--Server:DataDirectory={directory}", "--Server:PasswordIterations=1000"];

    /// <summary>
    /// Opens the database anew and closes it before returning, so the answer comes from what the
    /// command left on disk. Call it only after the command has ended.
    /// </summary>
    private static Account? Verify(string directory, string name, string password)
    {
        using var database = ServerStorage.Open(AccountServer.Settings(directory), NullLogger.Instance);
        return new AccountStore(database, new PasswordHasher(1000)).Verify(name, password);
    }

    [Fact]
    public async Task The_program_adds_a_user_given_name_and_password()
    {
        var dir = AccountServer.Settings().DataDirectory!;
        var code = await Program.Main(["add-user", "Priya", "Sunrise-42", .. Settings(dir)]);

        Assert.Equal(0, code);
        // The lookup ignores letter case, while UserName keeps the capital that was typed.
        var account = Verify(dir, "priya", "Sunrise-42");
        Assert.NotNull(account);
        Assert.Equal("Priya", account.UserName);
        Assert.NotNull(Verify(dir, "demo", "demo1234")); // the fresh database got its demo account too
    }

    [Fact]
    public async Task The_password_may_come_on_standard_input_and_is_never_printed()
    {
        var dir = AccountServer.Settings().DataDirectory!;
        // With no password among the arguments, the command reads it from the input. The line
        // break must not become part of it, or the Verify below would answer null.
        var (code, output, error) = await AdminTests.RunAsync(["add-user", "Vikram", .. Settings(dir)], input: "Moonlit-77\n");

        Assert.True(code == 0, error);
        Assert.Contains("Added user Vikram", output);
        Assert.Contains("ludo-server.db", output);
        Assert.DoesNotContain("Moonlit-77", output + error);
        Assert.NotNull(Verify(dir, "Vikram", "Moonlit-77"));
    }

    [Theory]
    [InlineData("", 1, "the password must not be empty")]
    [InlineData("abc\n", 1, "the password must be at least 6 characters")]
    public async Task A_missing_or_short_password_on_standard_input_is_refused(string input, int expected, string message)
    {
        var dir = AccountServer.Settings().DataDirectory!;
        var (code, _, error) = await AdminTests.RunAsync(["add-user", "Vikram", .. Settings(dir)], input);
        Assert.Equal(expected, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public async Task A_taken_name_in_any_letter_case_is_refused_and_the_first_account_is_kept()
    {
        var dir = AccountServer.Settings().DataDirectory!;
        Assert.Equal(0, (await AdminTests.RunAsync(["add-user", "Neha", "First-pass-1", .. Settings(dir)])).Code);

        // Only the letter case of the name differs. The two Verify calls below show that the
        // refused run did not replace the first password.
        var (code, output, error) = await AdminTests.RunAsync(["add-user", "NEHA", "Second-pass-2", .. Settings(dir)]);

        Assert.Equal(1, code);
        Assert.Contains("already taken", error);
        Assert.DoesNotContain("Second-pass-2", output + error);
        Assert.NotNull(Verify(dir, "Neha", "First-pass-1"));
        Assert.Null(Verify(dir, "Neha", "Second-pass-2"));
    }

    /// <summary>
    /// The rows give too few words, too many words, and an iteration count that the settings
    /// refuse. The appended --Server:DataDirectory option does not count as a name, since the first
    /// row still gets the usage text.
    /// </summary>
    [Theory]
    [InlineData(new[] { "add-user" }, 2, "Usage")]
    [InlineData(new[] { "add-user", "a", "b", "c" }, 2, "Usage")]
    [InlineData(new[] { "add-user", "Asha", "Secret-1", "--Server:PasswordIterations=5" }, 2, "Server:PasswordIterations")]
    public async Task Misuse_is_answered_with_a_clear_message(string[] args, int expected, string message)
    {
        var (code, _, error) = await AdminTests.RunAsync([.. args, $"--Server:DataDirectory={AccountServer.Settings().DataDirectory}"]);
        Assert.Equal(expected, code);
        Assert.Contains(message, error);
    }
}
