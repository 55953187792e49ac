namespace Ludo.Server.Sms;

/// <summary>
/// How many one-time passwords may be asked for, and how many wrong ones typed, within <see cref="Window"/>: codes per
/// full number, per account (the one that owns the number) and per address at the SMS service; requests per device,
/// per account and per address at the game server's check that comes before a code ("validateRegister",
/// "validateForgot"); and wrong codes per address at the SMS service's verify, whatever the numbers. A limit of 0
/// switches that limit off. Addresses count as <see cref="Accounts.SignInLimiter.AddressKey"/> makes them (IPv6 per /64).
/// </summary>
public sealed record SmsLimits(TimeSpan Window, int CodesPerNumber, int CodesPerAccount, int CodesPerAddress, int RequestsPerDevice,
    int WrongCodesPerAddress)
{
    public const int DefaultWindowSeconds = 3600;
    public const int DefaultCodesPerNumber = 5;
    public const int DefaultCodesPerAccount = 5;
    public const int DefaultCodesPerAddress = 20;
    public const int DefaultRequestsPerDevice = 10;
    public const int DefaultWrongCodesPerAddress = 10;

    public static readonly SmsLimits Default = new(TimeSpan.FromSeconds(DefaultWindowSeconds), DefaultCodesPerNumber, DefaultCodesPerAccount,
        DefaultCodesPerAddress, DefaultRequestsPerDevice, DefaultWrongCodesPerAddress);
}
