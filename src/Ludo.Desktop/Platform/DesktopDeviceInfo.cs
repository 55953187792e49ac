using System.Net.NetworkInformation;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Facts about this machine. The device id is a UUID made once and kept in device.json beside the preferences
/// (apart from them, because the game may clear its preferences). Network availability comes from the operating
/// system, read at most once a second; when the game server lives on this machine, the loopback link counts.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    private const long RefreshMilliseconds = 1000;
    private readonly bool _serverOnLoopback;
    private readonly Func<bool> _networkUp;
    private readonly Func<long> _ticks;
    private long _checkedAt;
    private bool _checked;
    private bool _available;

    public DesktopDeviceInfo(string directory, bool serverOnLoopback, Func<bool>? networkUp = null, Func<long>? ticks = null)
    {
        UniqueId = LoadOrCreateId(Path.Combine(directory, ConfigPaths.DeviceFile));
        _serverOnLoopback = serverOnLoopback;
        _networkUp = networkUp ?? SystemNetworkUp;
        _ticks = ticks ?? (() => Environment.TickCount64);
        AppVersion = ReadVersion();
    }

    public string UniqueId { get; }
    public string AppVersion { get; }
    public string ProductName => "Ludo";

    public bool IsNetworkAvailable
    {
        get
        {
            long now = _ticks();
            if (!_checked || now - _checkedAt >= RefreshMilliseconds || now < _checkedAt)
            {
                _checked = true;
                _checkedAt = now;
                try { _available = _serverOnLoopback || _networkUp(); }
                catch (NetworkInformationException) { _available = true; }
            }
            return _available;
        }
    }

    private static bool SystemNetworkUp() => NetworkInterface.GetIsNetworkAvailable();

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(DesktopDeviceInfo).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info)) return info.Split('+')[0];
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    /// <summary>The id kept in the file, or a new one written there (atomically) when the file is missing or damaged.</summary>
    public static string LoadOrCreateId(string path)
    {
        try
        {
            if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj
                && obj["deviceId"] is JsonValue v && v.TryGetValue(out string? id) && Guid.TryParse(id, out var guid))
                return guid.ToString("D");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException) { }

        var fresh = Guid.NewGuid().ToString("D");
        try
        {
            UserOnlyFiles.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["deviceId"] = fresh }.ToJsonString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* the id lasts this run */ }
        return fresh;
    }
}
