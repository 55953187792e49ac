using Ludo.Server.Sms;

namespace Ludo.Server.Accounts;

/// <summary>
/// Counts the game server's checks that come before a one-time password ("validateRegister", "validateForgot") per
/// device id, per account (the one that has the number, when one has) and per address, within the window of
/// <see cref="SmsLimits"/>. The SMS service itself never learns the device, so this is where a device's requests for
/// codes are counted; it also bounds how fast one client can find out which numbers have accounts.
/// </summary>
internal sealed class CodeRequestLimiter(SmsLimits limits, TimeProvider clock)
{
    /// <summary>Characters of a device id that count: ids are short, and a flood of huge ones must not fill the memory.</summary>
    internal const int MaxDeviceIdLength = 100;

    public const string TooManyForDeviceMessage = "Too many verification requests from this device. Please try again later.";
    public const string TooManyForAccountMessage = "Too many verification requests for this account. Please try again later.";
    public const string TooManyForAddressMessage = "Too many verification requests from this network. Please try again later.";

    private readonly CountLimit _perDevice = new("device", limits.RequestsPerDevice);
    private readonly CountLimit _perAccount = new("account", limits.CodesPerAccount);
    private readonly CountLimit _perAddress = new("address", limits.CodesPerAddress);
    private readonly SlidingWindowCounts _counts = new(limits.Window, clock);

    /// <summary>Counts a request of <paramref name="deviceId"/> from <paramref name="address"/> (for
    /// <paramref name="accountId"/> when given); null when it may go ahead, otherwise the refusal for the player.
    /// A device that sends no id counts under the empty id.</summary>
    public string? TryCount(string deviceId, string? address, string? accountId)
    {
        var device = deviceId.Length > MaxDeviceIdLength ? deviceId[..MaxDeviceIdLength] : deviceId;
        var full = _counts.TryCount((_perDevice, device), (_perAccount, accountId), (_perAddress, address));
        if (full is null) return null;
        return full == _perDevice ? TooManyForDeviceMessage : full == _perAccount ? TooManyForAccountMessage : TooManyForAddressMessage;
    }
}
