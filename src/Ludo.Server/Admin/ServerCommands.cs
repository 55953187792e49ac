/*
 * Runs one administrative command and turns its outcome into a process exit code. RunAsync splits
 * the arguments into the command's own and the settings, loads the settings, then hands over to
 * one method per command. Adding an account, backing up and restoring work on the data directory
 * directly, while the banner, games, payouts and event counts go over HTTP through SendAsync to a
 * server that must be running. Results go to the output writer, and usage, prompts and failures to
 * the error writer. Storage and settings exceptions that a command lets through are turned into
 * exit codes in RunAsync.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Admin;

/// <summary>
/// The server's commands, run instead of the server when the first argument names one:
/// <c>add-user NAME [PASSWORD]</c> (the password is read from standard input when omitted, so that it
/// need not appear in the process list), <c>admin-message "TEXT"</c>, <c>admin-games stop ["TEXT"]</c>
/// <c>admin-games start</c>, <c>payouts list [all] | approve ID | reject ID</c>, <c>app-events</c>, <c>backup FILE [--overwrite]</c>
/// and <c>restore FILE</c> (see <see cref="DatabaseBackup"/>). The administrator and payout
/// commands talk to the running server on this machine (a payout settled there reaches the player's connection at once)
/// (address and port from the settings) with the administrator token. Settings follow the command's
/// own arguments (e.g. <c>--Server:DataDirectory=/srv/ludo</c>). Exit code 0 on success, 1 when the work
/// failed, 2 for a wrong use.
/// </summary>
internal static class ServerCommands
{
    /// <summary>
    /// These names are compared exactly, case included, in IsCommand and in the switch of RunAsync.
    /// The usage text spells them out again, so a renamed command must be changed there too.
    /// </summary>
    public const string AddUser = "add-user";
    public const string AdminMessage = "admin-message";
    public const string AdminGames = "admin-games";
    public const string Payouts = "payouts";
    public const string AppEventsCommand = "app-events";
    public const string BackupCommand = "backup";
    public const string RestoreCommand = "restore";
    public const string OverwriteOption = "--overwrite";

    /// <summary>
    /// Written to the error writer, together with exit code 2, whenever a command gets the wrong
    /// number or form of arguments.
    /// </summary>
    private const string Usage =
        "Usage:\n" +
        "  add-user NAME [PASSWORD]      add an account (the password is read from standard input when omitted)\n" +
        "  admin-message \"TEXT\"          set the lobby banner of the running server\n" +
        "  admin-games stop [\"TEXT\"]     switch games off on the running server (TEXT is what players see)\n" +
        "  admin-games start             switch games on again\n" +
        "  payouts list [all]            list the pending payouts of the running server (all: every payout)\n" +
        "  payouts approve ID            mark a payout paid out (the chips leave the game)\n" +
        "  payouts reject ID             refuse a payout (the chips go back to the player)\n" +
        "  app-events                    how often each app event reached the running server\n" +
        "  backup FILE [--overwrite]     copy the database to FILE (also while the server runs)\n" +
        "  restore FILE                  put the backup FILE in place of the database (the server must be stopped)\n" +
        "Settings may follow, e.g. --Server:DataDirectory=PATH --Server:Port=47310";

    /// <summary>True when the first argument names a command (anything else starts the server).</summary>
    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] is AddUser or AdminMessage or AdminGames or Payouts or AppEventsCommand or BackupCommand or RestoreCommand;

    /// <summary>Runs the command of <paramref name="args"/>; <paramref name="interactive"/> means standard
    /// input is a terminal (a password is then read without showing it).</summary>
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error, bool interactive = false)
    {
        var command = args[0];
        // The option counts only for backup. After any other command it stays among the arguments
        // and, as it starts with "--", ends up with the settings.
        var overwrite = command == BackupCommand && args.Contains(OverwriteOption, StringComparer.Ordinal);
        // Taken out before the split below, which would otherwise stop at it: "backup --overwrite
        // a.db" becomes "backup a.db", so the option may stand before or after the file.
        if (overwrite) args = args.Where(a => a != OverwriteOption).ToArray();
        // The command's own arguments end at the first one starting with "--". From "add-user ann
        // --Server:Port=5000", positional is ["ann"] and settingArgs is ["--Server:Port=5000"]. A
        // password or banner text that itself starts with "--" is therefore read as a setting;
        // such a password can still be entered through standard input.
        var positional = args.Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var settingArgs = args.Skip(1 + positional.Length).ToArray();
        ServerSettings settings;
        try
        {
            // Settings are loaded before any command work, so a bad setting ends the run with code
            // 2 and nothing changed.
            settings = Program.LoadSettings(settingArgs);
        }
        catch (Exception ex) when (ex is ServerSettingsException or InvalidDataException or FormatException)
        {
            await error.WriteLineAsync("Cannot run " + command + ": " + ex.Message).ConfigureAwait(false);
            return 2;
        }

        try
        {
            // The last arm takes any name not listed above it, which is admin-games as long as the
            // caller has asked IsCommand first. A new command needs both a name in IsCommand and
            // an arm here, or it would run as admin-games.
            return command switch
            {
                AddUser => await AddUserAsync(positional, settings, input, output, error, interactive).ConfigureAwait(false),
                AdminMessage => await AdminMessageAsync(positional, settings, output, error).ConfigureAwait(false),
                Payouts => await PayoutsAsync(positional, settings, output, error).ConfigureAwait(false),
                AppEventsCommand => await AppEventsAsync(positional, settings, output, error).ConfigureAwait(false),
                BackupCommand => await BackupAsync(positional, overwrite, settings, output, error).ConfigureAwait(false),
                RestoreCommand => await RestoreAsync(positional, settings, output, error).ConfigureAwait(false),
                _ => await AdminGamesAsync(positional, settings, output, error).ConfigureAwait(false),
            };
        }
        catch (StorageException ex)
        {
            // Reached from the commands that open, copy or replace the database; the exception's
            // message is shown alone and counts as failed work, not wrong use.
            await error.WriteLineAsync(ex.Message).ConfigureAwait(false);
            return 1;
        }
        catch (ServerSettingsException ex)
        {
            await error.WriteLineAsync("Cannot run " + command + ": " + ex.Message).ConfigureAwait(false);
            return 2;
        }
    }

    /// <summary>
    /// Gets the password, checks both values, and only then opens the database, so a refused name
    /// or password leaves the storage untouched.
    /// </summary>
    private static async Task<int> AddUserAsync(string[] positional, ServerSettings settings, TextReader input, TextWriter output, TextWriter error,
        bool interactive)
    {
        if (positional.Length is < 1 or > 2)
        {
            await error.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }
        var userName = positional[0];
        string? password;
        if (positional.Length == 2)
        {
            password = positional[1];
        }
        else
        {
            // The prompt goes to the error writer, which keeps the output writer for the result
            // line alone.
            if (interactive) await error.WriteAsync($"Password for {userName}: ").ConfigureAwait(false);
            // ReadHidden reads the console itself and ignores input, so interactive may be true
            // only with a real terminal: Console.ReadKey throws when standard input is redirected.
            // Otherwise one line is read, which is null when the input has already ended.
            password = interactive ? ReadHidden() : await input.ReadLineAsync().ConfigureAwait(false);
            // The Enter that ended the hidden password was not echoed, so the line is finished
            // here; the next message would otherwise continue behind the prompt.
            if (interactive) await error.WriteLineAsync().ConfigureAwait(false);
        }
        // The rule checks return null when the value is fine, and otherwise a phrase that
        // completes the sentence "the user name ...".
        if (AccountRules.CheckUserName(userName) is { } nameProblem)
        {
            await error.WriteLineAsync($"Cannot add the user: the user name {nameProblem}.").ConfigureAwait(false);
            return 1;
        }
        // This check has to refuse a null password as well, because the call to CreatePlayer below
        // asserts that it is not null.
        if (AccountRules.CheckPassword(password) is { } passwordProblem)
        {
            await error.WriteLineAsync($"Cannot add the user {userName}: the password {passwordProblem}.").ConfigureAwait(false);
            return 1;
        }

        // Opens the database in this process instead of asking the running server, so no
        // administrator token is needed. It is disposed on each way out of the method, the
        // AccountException path included.
        using var database = ServerStorage.Open(settings, NullLogger.Instance);
        var accounts = new AccountStore(database, new PasswordHasher(settings.PasswordIterations));
        try
        {
            var account = accounts.CreatePlayer(userName, password!);
            await output.WriteLineAsync(
                $"Added user {account.UserName} (userId {account.UserId}, _id {account.Id}, {account.Chips:0.##} chips, {account.BonusChips:0.##} bonus chips) " +
                $"to {database.FilePath}.").ConfigureAwait(false);
            return 0;
        }
        catch (AccountException ex)
        {
            await error.WriteLineAsync("Cannot add the user: " + ex.Message).ConfigureAwait(false);
            return 1;
        }
    }

    private static async Task<int> BackupAsync(string[] positional, bool overwrite, ServerSettings settings, TextWriter output, TextWriter error)
    {
        if (positional.Length != 1)
        {
            await error.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }
        // A StorageException from here is not caught in this method; RunAsync prints it and
        // returns 1. The size is shown in units of 1024 bytes, so 204800 bytes reads as 200 KB.
        var report = DatabaseBackup.Backup(settings.ResolveDataDirectory(), positional[0], overwrite);
        await output.WriteLineAsync($"Backed up the database to {report.Path} ({report.Bytes / 1024.0:0} KB, schema version {report.SchemaVersion}, " +
                                    $"{report.Accounts} accounts; copied and checked in {report.Took.TotalSeconds:0.0} s). Only you can read it.").ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> RestoreAsync(string[] positional, ServerSettings settings, TextWriter output, TextWriter error)
    {
        if (positional.Length != 1)
        {
            await error.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }
        // The file is named by the user and resolved against the working directory, while the
        // database it replaces is found through the settings. KeptAside is null when there is no
        // replaced database to report, and its sentence is then left out.
        var report = DatabaseBackup.Restore(settings.ResolveDataDirectory(), positional[0], DateTimeOffset.UtcNow);
        await output.WriteLineAsync($"Restored {Path.GetFullPath(positional[0])} as {report.Path} (schema version {report.SchemaVersion}, {report.Accounts} accounts)." +
                                    (report.KeptAside is null ? "" : $" The database it replaced is kept as {report.KeptAside}.") +
                                    " Start the server to play on it.").ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> AdminMessageAsync(string[] positional, ServerSettings settings, TextWriter output, TextWriter error)
    {
        if (positional.Length != 1)
        {
            await error.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }
        // When ok is true the answer is not null, which the "!" below relies on. When it is false,
        // SendAsync has already written the reason, so only the exit code is left to give.
        var (ok, answer) = await PostAsync(settings, AdminEndpoint.MessagePath, new JsonObject { ["msg"] = positional[0] }, error).ConfigureAwait(false);
        if (!ok) return 1;
        await output.WriteLineAsync($"Banner message set; sent to {(int?)answer!["notified"] ?? 0} signed-in connections.").ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> AdminGamesAsync(string[] positional, ServerSettings settings, TextWriter output, TextWriter error)
    {
        // "stop" may carry one text and "start" none, so "start hello" gets the usage. Text with
        // spaces has to be quoted, or it arrives as several arguments and is refused.
        var valid = positional switch
        {
            ["stop"] or ["stop", _] => true,
            ["start"] => true,
            _ => false,
        };
        if (!valid)
        {
            await error.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }
        var body = new JsonObject { ["status"] = positional[0] };
        // Only "stop" can reach this with two arguments. Without a text the "message" member is
        // left out altogether, not sent empty.
        if (positional.Length == 2) body["message"] = positional[1];
        var (ok, answer) = await PostAsync(settings, AdminEndpoint.GamesPath, body, error).ConfigureAwait(false);
        if (!ok) return 1;
        var status = (string?)answer!["gameStatus"];
        var notified = (int?)answer["notified"] ?? 0;
        // The wording follows the state the server reports, not the one asked for: a "start"
        // answered with "stop" means the games are still off, and the command still returns 0
        // because the request itself was accepted.
        if (positional[0] == "start" && status == "stop")
            await output.WriteLineAsync("Games stay off: the server's setting Server:GamesStopped keeps them stopped.").ConfigureAwait(false);
        else
            await output.WriteLineAsync($"Games {(status == "stop" ? "stopped" : "started")}; {notified} signed-in connections told.").ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> AppEventsAsync(string[] positional, ServerSettings settings, TextWriter output, TextWriter error)
    {
        if (positional.Length != 0)
        {
            await error.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }
        var (ok, answer) = await SendAsync(settings, HttpMethod.Get, AppEvents.AppEventsEndpoint.CountsPath, null, error).ConfigureAwait(false);
        if (!ok) return 1;
        // A missing or differently shaped "events" member is treated as no events.
        var events = answer!["events"] as JsonObject ?? new JsonObject();
        if (events.Count == 0) await output.WriteLineAsync("No app events yet.").ConfigureAwait(false);
        // The name column is at least 10 wide and grows with the longest name: "WinUI" alone gives
        // 10, and adding a name of 16 characters gives 16. DefaultIfEmpty is needed because Max
        // throws on an empty sequence.
        int width = Math.Max(10, events.Select(e => e.Key.Length).DefaultIfEmpty(0).Max());
        // Names are printed in the order the server sent them, which is the order of the counter's
        // snapshot: highest count first.
        foreach (var (name, count) in events)
            await output.WriteLineAsync($"{name.PadRight(width)}  {count}").ConfigureAwait(false);
        var rejected = (long?)answer["rejected"] ?? 0;
        if (rejected > 0) await output.WriteLineAsync($"({rejected} with unusable names were not counted)").ConfigureAwait(false);
        return 0;
    }

    private static async Task<int> PayoutsAsync(string[] positional, ServerSettings settings, TextWriter output, TextWriter error)
    {
        // The patterns check the number of arguments as well as the words, so "approve" without an
        // ID, or "list" followed by anything but "all", falls through to the usage.
        switch (positional)
        {
            case ["list"] or ["list", "all"]:
            {
                // Without the query the server is asked for the pending payouts only; the message
                // for an empty list below makes the same distinction.
                var path = AdminEndpoint.PayoutsPath + (positional.Length == 2 ? "?all=1" : "");
                var (ok, answer) = await SendAsync(settings, HttpMethod.Get, path, null, error).ConfigureAwait(false);
                if (!ok) return 1;
                var list = answer!["payouts"] as JsonArray ?? [];
                if (list.Count == 0)
                {
                    await output.WriteLineAsync(positional.Length == 2 ? "No payouts." : "No pending payouts.").ConfigureAwait(false);
                    return 0;
                }
                // The widths here must match those of the rows below. Negative widths align left
                // and positive ones right; a longer value is not cut but pushes the rest of its
                // row along. The destination comes last and has no width, so its length disturbs
                // nothing.
                await output.WriteLineAsync($"{"ID",-12}  {"USER",-12}  {"AMOUNT",10}  {"TYPE",-5}  {"CREATED (UTC)",-24}  {"STATE",-8}  DESTINATION")
                    .ConfigureAwait(false);
                foreach (var row in list)
                {
                    // The invariant culture keeps a dot as the decimal sign on each machine: 12.5
                    // becomes "12.50". A missing amount shows as 0.00.
                    var amount = ((double?)row!["amount"] ?? 0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
                    await output.WriteLineAsync(
                        $"{(string?)row["id"],-12}  {(string?)row["userId"],-12}  {amount,10}  {(string?)row["type"],-5}  {(string?)row["created"],-24}  " +
                        $"{(string?)row["state"],-8}  {(string?)row["destination"]}").ConfigureAwait(false);
                }
                return 0;
            }
            case ["approve" or "reject", var id]:
            {
                // The pattern above lets only two words through, so anything that is not "approve"
                // is "reject".
                var approve = positional[0] == "approve";
                var (ok, answer) = await SendAsync(settings, HttpMethod.Post, approve ? AdminEndpoint.ApprovePath : AdminEndpoint.RejectPath,
                    new JsonObject { ["id"] = id }, error).ConfigureAwait(false);
                if (!ok) return 1;
                // Only a rejection reads the answer, for the player's new chip balance.
                await output.WriteLineAsync(approve
                    ? $"Payout {id} approved: paid out; the player was told."
                    : $"Payout {id} rejected: the chips are back with the player ({(double?)answer!["chips"] ?? 0:0.00} chips now).").ConfigureAwait(false);
                return 0;
            }
            default:
                await error.WriteLineAsync(Usage).ConfigureAwait(false);
                return 2;
        }
    }

    private static Task<(bool Ok, JsonObject? Answer)> PostAsync(ServerSettings settings, string path, JsonObject body, TextWriter error) =>
        SendAsync(settings, HttpMethod.Post, path, body, error);

    /// <summary>
    /// Sends one request with the administrator token and waits for the answer. Returns true only
    /// together with a JSON object; on false it has already written one explanation to the error
    /// writer, so callers add no message of their own.
    /// </summary>
    private static async Task<(bool Ok, JsonObject? Answer)> SendAsync(ServerSettings settings, HttpMethod method, string path, JsonObject? body,
        TextWriter error)
    {
        // The token is looked up in the data directory of this command's settings. When the server
        // was started with another directory, the same setting must be given here, or the token is
        // missing or does not match.
        var token = AdminToken.ReadForCommand(settings, settings.ResolveDataDirectory());
        if (token is null)
        {
            await error.WriteLineAsync(
                $"No administrator token: {Path.Combine(settings.ResolveDataDirectory(), AdminToken.FileName)} does not exist. " +
                "Start the server once (it creates the file), or set Server:AdminToken.").ConfigureAwait(false);
            return (false, null);
        }
        var address = settings.ResolveListenAddress();
        if (address.Equals(System.Net.IPAddress.Any)) address = System.Net.IPAddress.Loopback;
        if (address.Equals(System.Net.IPAddress.IPv6Any)) address = System.Net.IPAddress.IPv6Loopback;
        var host = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        var uri = new Uri($"http://{host}:{settings.Port}{path}");

        // After 10 seconds without a complete answer the request is cancelled, which surfaces as
        // the TaskCanceledException caught below.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using var request = new HttpRequestMessage(method, uri)
        {
            Content = body is null ? null : new StringContent(WireJson.Write(body), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            // Text that is not JSON, or JSON that is not an object, gives null. Even with a
            // success status that is reported as a refusal, because callers read members from the
            // answer.
            var answer = WireJson.TryParse(text, out var node) ? node as JsonObject : null;
            if (response.IsSuccessStatusCode && answer is not null) return (true, answer);
            // The server's own "error" text is preferred, then the HTTP reason phrase, then
            // nothing after the status code.
            var reason = (string?)answer?["error"] ?? response.ReasonPhrase ?? "";
            await error.WriteLineAsync($"The game server at {uri.GetLeftPart(UriPartial.Authority)} refused: {(int)response.StatusCode} {reason}").ConfigureAwait(false);
            return (false, null);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            // Covers a failed connection as well as the timeout, hence the hint about the port.
            // Only scheme, host and port of the address are shown.
            await error.WriteLineAsync(
                $"No game server answers at {uri.GetLeftPart(UriPartial.Authority)} ({ex.Message}). Is it running, and on this port (Server:Port)?").ConfigureAwait(false);
            return (false, null);
        }
    }

    /// <summary>Reads a line from the terminal without showing it.</summary>
    private static string ReadHidden()
    {
        var text = new StringBuilder();
        while (true)
        {
            // Intercepting keeps the key off the screen, but it also turns off the terminal's line
            // editing, so Enter and Backspace are handled here.
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) return text.ToString();
            if (key.Key == ConsoleKey.Backspace)
            {
                // Backspace on an empty line does nothing; without the check the length would
                // become negative and throw.
                if (text.Length > 0) text.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
            {
                // Control characters are skipped, including the zero character that arrow and
                // function keys deliver, so they do not end up invisibly in the password.
                text.Append(key.KeyChar);
            }
        }
    }
}
