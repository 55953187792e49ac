using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Sms;

/// <summary>
/// The local test-mode SMS service: it sends nothing, it keeps each code in the inbox (<see cref="Inbox"/>, shown on a
/// loopback-only page) and writes one log line marked as a test-mode message. Codes are six digits from a CSPRNG, live
/// <see cref="CodeLifetime"/>, allow <see cref="MaxTries"/> wrong guesses, and a number gets at most
/// <see cref="MaxSendsPerWindow"/> codes per <see cref="SendWindow"/>. A new code replaces the number's previous one.
/// </summary>
public sealed class StandInOtpGateway(IVerifiedNumbers verified, TimeProvider clock, ILogger<StandInOtpGateway> logger) : IOtpGateway
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    public const int MaxTries = 3;
    public const int MaxSendsPerWindow = 5;
    public static readonly TimeSpan SendWindow = TimeSpan.FromHours(1);
    public const int InboxSize = 50;
    private const int MaxNumberDigits = 15;
    /// <summary>Numbers kept at most; past it the ones with nothing still pending or counted are forgotten, so a flood of
    /// made-up numbers cannot fill the memory.</summary>
    private const int MaxNumbersKept = 10_000;

    public const string SentMessage = "OTP sent successfully";
    public const string VerifiedMessage = "OTP verified success";
    public const string BadNumberMessage = "Mobile number is not valid";
    public const string TooManySendsMessage = "Too many OTP requests for this number. Please try again later.";
    public const string WrongCodeMessage = "OTP not match";
    public const string ExpiredMessage = "OTP expired";
    public const string NoCodeMessage = "No OTP request found for this number";
    public const string TooManyTriesMessage = "Too many wrong attempts. Please request a new OTP.";

    private readonly object _gate = new();
    private readonly Dictionary<string, PendingCode> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<DateTimeOffset>> _sends = new(StringComparer.Ordinal);
    private readonly LinkedList<InboxEntry> _inbox = new();

    /// <summary>The latest codes sent, newest first.</summary>
    public IReadOnlyList<InboxEntry> Inbox
    {
        get { lock (_gate) return _inbox.ToList(); }
    }

    public OtpAnswer Send(string mobile)
    {
        if (!IsNumber(mobile)) return new OtpAnswer(false, BadNumberMessage);
        var now = clock.GetUtcNow();
        string code;
        lock (_gate)
        {
            if (_sends.Count >= MaxNumbersKept) Prune(now);
            if (!_sends.TryGetValue(mobile, out var sends))
            {
                if (_sends.Count >= MaxNumbersKept) return new OtpAnswer(false, TooManySendsMessage);
                _sends[mobile] = sends = new Queue<DateTimeOffset>();
            }
            while (sends.Count > 0 && now - sends.Peek() >= SendWindow) sends.Dequeue();
            if (sends.Count >= MaxSendsPerWindow) return new OtpAnswer(false, TooManySendsMessage);
            sends.Enqueue(now);
            code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
            _pending[mobile] = new PendingCode(code, now + CodeLifetime);
            _inbox.AddFirst(new InboxEntry(mobile, code, now));
            while (_inbox.Count > InboxSize) _inbox.RemoveLast();
        }
        logger.LogInformation("[SMS test mode, not sent] one-time password {Code} for {Mobile}", code, mobile);
        return new OtpAnswer(true, SentMessage);
    }

    public OtpAnswer Verify(string mobile, string code)
    {
        if (!IsNumber(mobile)) return new OtpAnswer(false, BadNumberMessage);
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (!_pending.TryGetValue(mobile, out var pending)) return new OtpAnswer(false, NoCodeMessage);
            if (now >= pending.ExpiresAt)
            {
                _pending.Remove(mobile);
                return new OtpAnswer(false, ExpiredMessage);
            }
            if (!CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(code ?? ""), System.Text.Encoding.UTF8.GetBytes(pending.Code)))
            {
                pending.WrongTries++;
                if (pending.WrongTries < MaxTries) return new OtpAnswer(false, WrongCodeMessage);
                _pending.Remove(mobile);
                return new OtpAnswer(false, TooManyTriesMessage);
            }
            _pending.Remove(mobile);
        }
        verified.MarkVerified(mobile);
        return new OtpAnswer(true, VerifiedMessage);
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (number, sends) in _sends.ToList())
        {
            while (sends.Count > 0 && now - sends.Peek() >= SendWindow) sends.Dequeue();
            if (sends.Count == 0) _sends.Remove(number);
        }
        foreach (var (number, pending) in _pending.ToList())
            if (now >= pending.ExpiresAt) _pending.Remove(number);
    }

    private static bool IsNumber(string? mobile) =>
        !string.IsNullOrEmpty(mobile) && mobile.Length <= MaxNumberDigits && mobile.All(char.IsAsciiDigit);

    private sealed class PendingCode(string code, DateTimeOffset expiresAt)
    {
        public string Code { get; } = code;
        public DateTimeOffset ExpiresAt { get; } = expiresAt;
        public int WrongTries { get; set; }
    }
}

/// <summary>A code the stand-in would have sent.</summary>
public sealed record InboxEntry(string Mobile, string Code, DateTimeOffset SentAt);
