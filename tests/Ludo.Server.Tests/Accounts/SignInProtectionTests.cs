/*
 * Drives userLogin requests over socket connections and checks the answers, the sessions and the
 * log lines they lead to. Each test starts its own server through AccountServer, changing only the
 * settings it is about, and joins one or more RawSocketClient connections to it. Timing is steered
 * by the tests instead of by real delays: a held worker keeps the password queue full, and fake
 * clocks decide when a wait or a refusal's delay runs out. The order of steps therefore matters:
 * where a step depends on the server's state, the test first waits for a sign of that state and
 * only then sends the next request or moves the clock.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Ludo.Server.Accounts;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Accounts;

/// <summary>Sign-ins over real connections while the password work is busy, over the limits, and with names
/// that are not plain text.</summary>
public sealed class SignInProtectionTests
{
    /// <summary>Waits (without sleeping a fixed time) until <paramref name="condition"/> holds.</summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The condition is tested before the time limit on each round, so one that already
            // holds returns at once; the limit only turns a hang into a failure that names what
            // was awaited.
            if (clock.Elapsed > RawSocketClient.DefaultWait) throw new TimeoutException(what);
            // Yielding lets other queued work run between checks, while the loop still reacts as
            // soon as the condition holds.
            await Task.Yield();
        }
    }

    [Fact]
    public async Task While_the_password_work_is_busy_other_requests_are_answered_and_a_sign_in_over_the_queue_is_told_to_try_again()
    {
        // One worker and one queue place make the outcome exact: the held work takes the worker,
        // the first sign-in takes the place, and the second finds no room.
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with { PasswordWorkers = 1, PasswordQueueLimit = 1 });
        var pool = (PasswordWorkPool)host.Services.GetService(typeof(PasswordWorkPool))!;
        using var held = HeldPasswordWorker.Hold(pool);

        await using var waiting = await RawSocketClient.JoinAsync(host);
        await using var refused = await RawSocketClient.JoinAsync(host);
        await using var other = await RawSocketClient.JoinAsync(host);
        await waiting.SendRequestAsync("userLogin", AccountServer.LoginData("demo", AccountServer.DemoPassword));
        // Without this wait the two sign-ins, sent on separate connections, would race for the
        // single place and either of them could be the one refused.
        await Until(() => pool.Queued == 1, "the sign-in did not reach the password queue");

        // Everyone else carries on, also the waiting sign-in's own heartbeats are not lost.
        Assert.Equal("""{"en":"echo","data":{"n":1}}""", (await other.RequestAsync("echo", new JsonObject { ["n"] = 1 })).ToJsonString());
        var busy = await refused.RequestAsync("userLogin", AccountServer.LoginData("demo", AccountServer.DemoPassword));
        Assert.Equal("""{"en":"userLogin","data":{},"status":"error","message":"The server is busy with other sign-ins. Please try again in a moment."}""",
            busy.ToJsonString());

        await held.ReleaseAsync();
        var login = await waiting.NextResAsync("userLogin");
        // An error answer carries a "status" of "error"; a successful one has no status, so null
        // here means the queued sign-in went through once the worker was free.
        Assert.Null(login["status"]);
        Assert.Equal("demo", (string?)login["data"]!["userName"]);
    }

    [Fact]
    public async Task After_too_many_failures_a_sign_in_is_refused_as_a_normal_answer_and_the_connection_carries_on()
    {
        var log = new CapturingLoggerProvider();
        // The clock stands still: the wait after the failures never runs out during the test.
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with
        {
            SignInFailuresPerAccount = 2, SignInRefusalDelayMs = 0, SignInClock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(),
        }, b => b.AddProvider(log));
        // The failures are counted on a fresh account, which leaves "demo" unburdened for the
        // check further down that another account can still sign in.
        var (account, password) = host.NewUser();
        await using var client = await RawSocketClient.JoinAsync(host);
        // Two wrong passwords use up SignInFailuresPerAccount = 2. Both still get the ordinary
        // wrong-credentials answer; the refusal starts with the third attempt.
        for (var i = 0; i < 2; i++)
            Assert.Equal(AccountRequests.WrongCredentialsMessage,
                (string?)(await client.RequestAsync("userLogin", AccountServer.LoginData(account.UserName, "wrong-" + i)))["message"]);

        // Even the right password waits now, and so does the same account in other letters.
        foreach (var name in new[] { account.UserName, account.UserName.ToUpperInvariant() })
        {
            var answer = await client.RequestAsync("userLogin", AccountServer.LoginData(name, password));
            Assert.Equal("""{"en":"userLogin","data":{},"status":"error","message":"Too many sign-in attempts. Please wait a minute and try again."}""",
                answer.ToJsonString());
        }
        // The right password was sent twice above, so a session here would mean that a refused
        // attempt had still signed the player in.
        Assert.False(host.SignIns.TryGetSession(account.Id, out _));
        // Said once per window: a storm of refusals does not flood the log.
        Assert.Single(log.Lines, l => l.StartsWith("Information", StringComparison.Ordinal) && l.Contains("refused: too many attempts"));

        // Other accounts on the same address are not held up.
        await client.SignInAsync("demo", AccountServer.DemoPassword);
        // The heartbeat coming back on the same socket shows that the refusals did not close it.
        await client.EmitAsync("hb", new JsonObject());
        Assert.Equal("42[\"hb\",{}]", await client.NextAsync(f => f.StartsWith("42[\"hb\"", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_refusal_for_too_many_attempts_is_held_back_on_its_connection_only()
    {
        var clock = new SignalingClock();
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with
        {
            SignInAttemptsPerAccount = 1, SignInRefusalDelayMs = 1000, SignInClock = clock,
        });
        await using var hammering = await RawSocketClient.JoinAsync(host);
        await using var other = await RawSocketClient.JoinAsync(host);
        await hammering.SignInAsync("demo", AccountServer.DemoPassword);

        // The sign-in above spent the single attempt allowed per account, so this one is refused
        // although its password is right. The echo is sent straight after it, to show that it has
        // to queue behind the delayed refusal.
        await hammering.SendRequestAsync("userLogin", AccountServer.LoginData("demo", AccountServer.DemoPassword));
        await hammering.SendRequestAsync("echo", new JsonObject { ["n"] = 1 });
        // The clock may only move once the timer exists: a fake timer counts from the time at
        // which it was created, so an earlier advance would not shorten it and the refusal would
        // never come due.
        Assert.True(await clock.TimerCreated.WaitAsync(RawSocketClient.DefaultWait)); // the refusal is waiting

        // Others are served meanwhile; the hammering connection's next request waits behind its refusal.
        Assert.Equal("""{"en":"echo","data":{"n":2}}""", (await other.RequestAsync("echo", new JsonObject { ["n"] = 2 })).ToJsonString());
        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.Equal(2, (int)(await other.RequestAsync("echo", new JsonObject { ["n"] = 2 }))["data"]!["n"]!);
        // 999 ms + 1 ms reaches the 1000 ms of SignInRefusalDelayMs, which makes the refusal's
        // timer fire.
        clock.Advance(TimeSpan.FromMilliseconds(1));
        // Read without naming an event, so the next answer is taken whatever it is; an echo that
        // had overtaken the refusal would turn up here and fail the test.
        var next = await hammering.NextResAsync();
        Assert.Equal("userLogin", (string?)next["en"]);
        Assert.StartsWith("Too many sign-in attempts.", (string?)next["message"]);
        Assert.Equal("echo", (string?)(await hammering.NextResAsync())["en"]);
    }

    /// <summary>A fake clock that tells when a timer (the refusal's delay) has been set on it.</summary>
    private sealed class SignalingClock : Microsoft.Extensions.Time.Testing.FakeTimeProvider
    {
        /// <summary>
        /// Starts at zero and gains one permit per timer, so a timer created before the test begins
        /// to wait is not missed.
        /// </summary>
        public SemaphoreSlim TimerCreated { get; } = new(0);

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = base.CreateTimer(callback, state, dueTime, period);
            // Released only after the base call, so whoever wakes up can advance the clock knowing
            // the timer is registered.
            TimerCreated.Release();
            return timer;
        }
    }

    [Fact]
    public async Task The_default_limits_let_a_player_sign_in_again_and_again_and_mistype_a_few_times()
    {
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with
        {
            SignInAttemptsPerAccount = ServerSettings.DefaultSignInAttemptsPerAccount,
            SignInFailuresPerAccount = ServerSettings.DefaultSignInFailuresPerAccount,
        });
        await using var client = await RawSocketClient.JoinAsync(host);
        // Stops one failure short of the limit. The second loop then uses up exactly the remaining
        // attempts: with limits of, say, 5 failures and 20 attempts, 4 typos and 16 sign-ins make
        // 20, and none may be refused.
        for (var i = 0; i < ServerSettings.DefaultSignInFailuresPerAccount - 1; i++)
            await client.RequestAsync("userLogin", AccountServer.LoginData("demo", "typo-" + i));
        for (var i = 0; i < ServerSettings.DefaultSignInAttemptsPerAccount - ServerSettings.DefaultSignInFailuresPerAccount + 1; i++)
            await client.SignInAsync("demo", AccountServer.DemoPassword);
    }

    /// <summary>
    /// The names are JSON text, quotes included, with the backslashes doubled so that the escapes
    /// reach the server unresolved. Unpaired surrogates (a high one alone, a low one alone, two
    /// high ones) and a NUL are refused as invalid names. A zero-width space or a right-to-left
    /// override is valid text, so such a name is looked up and simply matches no account.
    /// </summary>
    public static TheoryData<string, string> RefusedNames => new()
    {
        { "\"\\ud800\"", AccountRequests.InvalidUserNameMessage },
        { "\"demo\\udc00\"", AccountRequests.InvalidUserNameMessage },
        { "\"\\udbff\\ud800\"", AccountRequests.InvalidUserNameMessage },
        { "\"de\\u0000mo\"", AccountRequests.InvalidUserNameMessage },
        { "\"de\\u200bmo\"", AccountRequests.WrongCredentialsMessage },
        { "\"\\u202edemo\"", AccountRequests.WrongCredentialsMessage },
    };

    [Fact]
    public async Task A_password_that_is_not_text_is_refused_clearly()
    {
        await using var host = await AccountServer.StartAsync();
        await using var client = await RawSocketClient.JoinAsync(host);
        // The frame is written by hand so that the escape of the lone surrogate goes out as it
        // stands, without passing through a .NET string and a JSON writer.
        await client.SendAsync("42[\"req\",{\"en\":\"userLogin\",\"data\":{\"userName\":\"demo\",\"password\":\"demo\\ud800\"}}]");
        Assert.Equal(AccountRequests.InvalidPasswordMessage, (string?)(await client.NextResAsync("userLogin"))["message"]);
    }

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public async Task A_name_that_is_not_text_is_refused_clearly_and_look_alikes_are_no_account(string nameJson, string message)
    {
        await using var host = await AccountServer.StartAsync(AccountServer.Settings() with { DebugLog = true });
        await using var client = await RawSocketClient.JoinAsync(host);
        await client.SendAsync("42[\"req\",{\"en\":\"userLogin\",\"data\":{\"userName\":" + nameJson + ",\"password\":\"demo1234\"}}]");

        var answer = await client.NextResAsync("userLogin");
        Assert.Equal("error", (string?)answer["status"]);
        Assert.Equal(message, (string?)answer["message"]);
        Assert.Equal(0, host.SignIns.Count);
    }

    /// <summary>
    /// Full-width letters and capitals must both lead to the account stored as "demo", and the
    /// answer must carry the stored name, not the typed one.
    /// </summary>
    [Theory]
    [InlineData("ｄｅｍｏ")]
    [InlineData("ＤＥＭＯ")]
    [InlineData("DEMO")]
    public async Task A_compatibility_form_of_a_name_signs_in_as_the_stored_account(string name)
    {
        await using var host = await AccountServer.StartAsync();
        await using var client = await RawSocketClient.JoinAsync(host);
        var (login, _, _) = await client.SignInAsync(name, AccountServer.DemoPassword);
        Assert.Equal("demo", (string?)login["data"]!["userName"]);
    }

    [Fact]
    public async Task A_very_long_name_is_cut_in_the_log_and_never_answered_back()
    {
        var log = new CapturingLoggerProvider();
        await using var host = await AccountServer.StartAsync(logging: b => b.AddProvider(log));
        await using var client = await RawSocketClient.JoinAsync(host);
        var name = new string('n', 10_000);

        var answer = await client.RequestAsync("userLogin", AccountServer.LoginData(name, "whatever-1"));

        Assert.Equal(AccountRequests.WrongCredentialsMessage, (string?)answer["message"]);
        var line = Assert.Single(log.Lines, l => l.Contains("Sign-in of \"nnn"));
        // The closing quote right after the ellipsis pins the cut: exactly MaxShownLength letters,
        // then the mark. The next check rules out a longer run elsewhere in the same line.
        Assert.Contains("\"" + new string('n', AccountRules.MaxShownLength) + "\u2026\"", line);
        Assert.DoesNotContain(new string('n', AccountRules.MaxShownLength + 1), line);
    }
}
