using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Sms;

/// <summary>
/// The local test-mode SMS service: it sends nothing, it keeps each code in the inbox (<see cref="Inbox"/>, shown on a
/// loopback-only page) and writes one log line marked as a test-mode message. Codes are six digits from a CSPRNG, live
/// <see cref="CodeLifetime"/>, allow <see cref="MaxTries"/> wrong guesses, and a new code replaces the number's
/// previous one. Within the window of its <see cref="SmsLimits"/> it sends at most so many codes to one full number,
/// to the number of one account (found through <c>accountOf</c>, when given) and for one address, and after so many
/// wrong codes from one address, across all numbers, it refuses that address's verifications.
/// </summary>
public sealed class StandInOtpGateway(IVerifiedNumbers verified, TimeProvider clock, ILogger<StandInOtpGateway> logger,
    SmsLimits? limits = null, Func<string, string?>? accountOf = null) : IOtpGateway
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    public const int MaxTries = 3;
    public const int InboxSize = 50;
    private const int MaxNumberDigits = 15;
    /// <summary>Numbers with a pending code kept at most; past it the expired ones are forgotten, and a new number is
    /// refused while every one is still pending, so a flood of made-up numbers cannot fill the memory.</summary>
    private const int MaxNumbersKept = 10_000;

    public const string SentMessage = "OTP sent successfully";
    public const string VerifiedMessage = "OTP verified success";
    public const string BadNumberMessage = "Mobile number is not valid";
    public const string TooManySendsMessage = "Too many OTP requests for this number. Please try again later.";
    public const string TooManyAccountSendsMessage = "Too many OTP requests for this account. Please try again later.";
    public const string TooManyAddressSendsMessage = "Too many OTP requests from this network. Please try again later.";
    public const string TooManyWrongCodesMessage = "Too many wrong OTPs from this network. Please try again later.";
    public const string WrongCodeMessage = "OTP not match";
    public const string ExpiredMessage = "OTP expired";
    public const string NoCodeMessage = "No OTP request found for this number";
    public const string TooManyTriesMessage = "Too many wrong attempts. Please request a new OTP.";

    private readonly SmsLimits _limits = limits ?? SmsLimits.Default;
    private readonly CountLimit _perNumber = new("number", (limits ?? SmsLimits.Default).CodesPerNumber);
    private readonly CountLimit _perAccount = new("account", (limits ?? SmsLimits.Default).CodesPerAccount);
    private readonly CountLimit _perAddress = new("address", (limits ?? SmsLimits.Default).CodesPerAddress);
    private readonly CountLimit _wrongPerAddress = new("wrong", (limits ?? SmsLimits.Default).WrongCodesPerAddress);
    private readonly SlidingWindowCounts _counts = new((limits ?? SmsLimits.Default).Window, clock);
    private readonly object _gate = new();
    private readonly Dictionary<string, PendingCode> _pending = new(StringComparer.Ordinal);
    private readonly LinkedList<InboxEntry> _inbox = new();

    /// <summary>The limits this service counts by.</summary>
    public SmsLimits Limits => _limits;

    /// <summary>The latest codes sent, newest first.</summary>
    public IReadOnlyList<InboxEntry> Inbox
    {
        get { lock (_gate) return _inbox.ToList(); }
    }

    public OtpAnswer Send(string mobile, string? address = null)
    {
        if (!IsNumber(mobile)) return new OtpAnswer(false, BadNumberMessage);
        // Looked up before the lock: it reads the database.
        var account = accountOf?.Invoke(mobile);
        var now = clock.GetUtcNow();
        string code;
        lock (_gate)
        {
            if (_pending.Count >= MaxNumbersKept) Prune(now);
            if (_pending.Count >= MaxNumbersKept && !_pending.ContainsKey(mobile)) return new OtpAnswer(false, TooManySendsMessage);
            var full = _counts.TryCount((_perNumber, mobile), (_perAccount, account), (_perAddress, address));
            if (full is not null)
            {
                logger.LogDebug("[SMS test mode] code for {Mobile} refused: the {Limit} limit of {Count} codes per {Window} is reached",
                    mobile, full.Name, full.Limit, _limits.Window);
                return new OtpAnswer(false, full == _perNumber ? TooManySendsMessage : full == _perAccount ? TooManyAccountSendsMessage : TooManyAddressSendsMessage);
            }
            code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
            _pending[mobile] = new PendingCode(code, now + CodeLifetime);
            _inbox.AddFirst(new InboxEntry(mobile, code, now));
            while (_inbox.Count > InboxSize) _inbox.RemoveLast();
        }
        logger.LogInformation("[SMS test mode, not sent] one-time password {Code} for {Mobile}", code, mobile);
        return new OtpAnswer(true, SentMessage);
    }

    public OtpAnswer Verify(string mobile, string code, string? address = null)
    {
        if (!IsNumber(mobile)) return new OtpAnswer(false, BadNumberMessage);
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            // Guessing stops for the address, not only for the number: a new number per guess gains nothing.
            if (_counts.IsFull(_wrongPerAddress, address)) return new OtpAnswer(false, TooManyWrongCodesMessage);
            if (!_pending.TryGetValue(mobile, out var pending)) return new OtpAnswer(false, NoCodeMessage);
            if (now >= pending.ExpiresAt)
            {
                _pending.Remove(mobile);
                return new OtpAnswer(false, ExpiredMessage);
            }
            if (!CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(code ?? ""), System.Text.Encoding.UTF8.GetBytes(pending.Code)))
            {
                pending.WrongTries++;
                _counts.Count(_wrongPerAddress, address);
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
