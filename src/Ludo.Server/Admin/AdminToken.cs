using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Admin;

/// <summary>
/// The bearer token of the administrator endpoints: the setting Server:AdminToken when it is set,
/// otherwise a random token kept in the file "admin-token" of the data directory, created on first
/// start and readable only by the user. The token is never logged. <see cref="Matches"/> compares in
/// constant time.
/// </summary>
public sealed class AdminToken
{
    public const string FileName = "admin-token";

    private readonly byte[] _digest;

    private AdminToken(string value, string? filePath)
    {
        FilePath = filePath;
        _digest = SHA256.HashData(Encoding.UTF8.GetBytes(value));
        Value = value;
    }

    /// <summary>The file the token is kept in, or null when it comes from the setting.</summary>
    public string? FilePath { get; }

    internal string Value { get; }

    /// <summary>The token of <paramref name="settings"/>: the setting, or the file (created when missing).</summary>
    public static AdminToken Load(ServerSettings settings, string dataDirectory)
    {
        if (!string.IsNullOrEmpty(settings.AdminToken)) return new AdminToken(settings.AdminToken, null);
        var path = Path.Combine(dataDirectory, FileName);
        var existing = TryRead(path);
        if (existing is not null)
        {
            RestrictToUser(path);
            return new AdminToken(existing, path);
        }
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        Write(path, token);
        return new AdminToken(TryRead(path) ?? token, path);
    }

    /// <summary>The token a server command should send: the setting, else the file's content; null when neither exists.</summary>
    public static string? ReadForCommand(ServerSettings settings, string dataDirectory) =>
        !string.IsNullOrEmpty(settings.AdminToken) ? settings.AdminToken : TryRead(Path.Combine(dataDirectory, FileName));

    /// <summary>True when <paramref name="candidate"/> is the token (constant time, whatever the lengths).</summary>
    public bool Matches(string? candidate)
    {
        if (candidate is null) return false;
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(candidate));
        return CryptographicOperations.FixedTimeEquals(digest, _digest);
    }

    private static string? TryRead(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            return text.Length >= 16 ? text : null;
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    private static void Write(string path, string token)
    {
        // Written to a private temporary file first, then moved into place: the token is never readable by others.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            writer.Write(token + "\n");
        try
        {
            // A server started at the same moment may have written one already: the first one stays.
            if (TryRead(path) is null) File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    private static void RestrictToUser(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var wanted = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if ((File.GetUnixFileMode(path) & ~wanted) != 0) File.SetUnixFileMode(path, wanted);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
