using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>The desktop secret store could not be used for this operation.</summary>
public sealed class SecretStoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Secrets in the desktop's Secret Service (GNOME Keyring, KWallet) through libsecret's <c>secret-tool</c>. Each
/// secret is an item with the attributes service=ludo and key=&lt;name&gt;; the secret itself goes through the
/// program's standard input, never its arguments, so it shows in no process list.
/// </summary>
public sealed class SecretToolCredentialStore : ICredentialStore
{
    public const string Program = "secret-tool";
    public const string Service = "ludo";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    private readonly ICommandRunner _runner;
    private readonly string _program;

    public SecretToolCredentialStore(ICommandRunner runner, string program = Program)
    {
        _runner = runner;
        _program = program;
    }

    public string? Get(string key)
    {
        var r = Run(new[] { "lookup", "service", Service, "key", key }, null);
        if (r.ExitCode == 0) return r.Output.EndsWith('\n') ? r.Output[..^1] : r.Output;
        // secret-tool answers 1 with nothing on standard error when no item matches.
        if (r.ExitCode == 1 && string.IsNullOrWhiteSpace(r.Error)) return null;
        throw Failed("lookup", r);
    }

    public void Set(string key, string secret)
    {
        var r = Run(new[] { "store", "--label=Ludo " + key, "service", Service, "key", key }, secret ?? "");
        if (r.ExitCode != 0) throw Failed("store", r);
    }

    public void Delete(string key)
    {
        var r = Run(new[] { "clear", "service", Service, "key", key }, null);
        if (r.ExitCode != 0 && !string.IsNullOrWhiteSpace(r.Error)) throw Failed("clear", r);
    }

    public void DeleteAll()
    {
        var r = Run(new[] { "clear", "service", Service }, null);
        if (r.ExitCode != 0 && !string.IsNullOrWhiteSpace(r.Error)) throw Failed("clear", r);
    }

    private CommandResult Run(string[] args, string? input)
    {
        try { return _runner.Run(_program, args, input, Timeout); }
        catch (CommandFailedException ex) { throw new SecretStoreUnavailableException(ex.Message, ex); }
    }

    private static SecretStoreUnavailableException Failed(string what, CommandResult r) =>
        new($"secret-tool {what} failed with exit code {r.ExitCode}: {r.Error.Trim()}");
}

/// <summary>
/// Secrets sealed with Windows DPAPI for the current user, bound to their key name, kept in one JSON file that is
/// replaced atomically.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class DpapiCredentialStore(string directory) : SealedSecretsFile(directory, "credentials.dpapi.json")
{
    protected override byte[] Seal(byte[] plain, byte[] name)
        => ProtectedData.Protect(plain, name, DataProtectionScope.CurrentUser);

    protected override byte[]? Unseal(byte[] sealedBytes, byte[] name)
    {
        try { return ProtectedData.Unprotect(sealedBytes, name, DataProtectionScope.CurrentUser); }
        catch (CryptographicException) { return null; }
    }
}

/// <summary>
/// The desktop secret store with an encrypted file behind it: reads look in both (the secret store first), writes go
/// to the secret store and remove any copy from the file. When the secret store fails, the file takes over for the
/// rest of the run, so signing in keeps working on a machine whose keyring is locked or missing.
/// </summary>
public sealed class LayeredCredentialStore : ICredentialStore
{
    private readonly ICredentialStore _fallback;
    private readonly Action<string>? _log;
    private ICredentialStore? _primary;

    public LayeredCredentialStore(ICredentialStore primary, ICredentialStore fallback, Action<string>? log = null)
    {
        _primary = primary;
        _fallback = fallback;
        _log = log;
    }

    /// <summary>Whether the secret store is still in use (false once it has failed).</summary>
    public bool UsingPrimary => _primary != null;

    public string? Get(string key)
    {
        if (Try(p => p.Get(key), out var value) && value != null) return value;
        return _fallback.Get(key);
    }

    public void Set(string key, string secret)
    {
        if (Try(p => { p.Set(key, secret); return ""; }, out _)) _fallback.Delete(key);
        else _fallback.Set(key, secret);
    }

    public void Delete(string key)
    {
        Try(p => { p.Delete(key); return ""; }, out _);
        _fallback.Delete(key);
    }

    public void DeleteAll()
    {
        Try(p => { p.DeleteAll(); return ""; }, out _);
        _fallback.DeleteAll();
    }

    private bool Try(Func<ICredentialStore, string?> op, out string? value)
    {
        value = null;
        if (_primary == null) return false;
        try
        {
            value = op(_primary);
            return true;
        }
        catch (Exception ex) when (ex is SecretStoreUnavailableException or CryptographicException or PlatformNotSupportedException or IOException)
        {
            _log?.Invoke($"desktop secret store unavailable ({ex.Message}); using the encrypted file instead");
            _primary = null;
            return false;
        }
    }
}

/// <summary>Chooses where the stored password lives on this machine.</summary>
public static class CredentialStoreFactory
{
    /// <summary>
    /// Windows: DPAPI. Elsewhere: the Secret Service through secret-tool when the program is on PATH and a D-Bus
    /// session exists. Both with the encrypted file (AES-GCM, user-only key file) behind them; the encrypted file
    /// alone when neither is there.
    /// </summary>
    public static ICredentialStore Create(string directory, Func<string, string?>? environment = null, bool? isWindows = null,
        ICommandRunner? runner = null, Action<string>? log = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var file = new EncryptedFileCredentialStore(directory);
        if (isWindows ?? OperatingSystem.IsWindows())
        {
            if (OperatingSystem.IsWindows()) return new LayeredCredentialStore(new DpapiCredentialStore(directory), file, log);
            return file;
        }
        if (string.IsNullOrWhiteSpace(environment("DBUS_SESSION_BUS_ADDRESS"))) return file;
        var program = FindOnPath(SecretToolCredentialStore.Program, environment("PATH"));
        if (program == null) return file;
        return new LayeredCredentialStore(new SecretToolCredentialStore(runner ?? new ProcessCommandRunner(), program), file, log);
    }

    /// <summary>The full path of a program found in a PATH list, or null.</summary>
    public static string? FindOnPath(string program, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry would run whatever sits in the working folder
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
