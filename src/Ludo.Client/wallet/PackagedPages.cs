using Ludo.Client.Core;

namespace Ludo.Client.Wallet;

/// <summary>
/// Pages shipped with the game: a page named "x.html" is copied, with its picture "x.jpg" and script "x.js" beside
/// it, from the packaged assets folder into the game's own writable folder and shown from there. The name may come
/// from the server, so only a plain relative name inside the assets folder is used.
/// </summary>
public sealed class PackagedPages
{
    /// <summary>The siblings first, so the page finds its picture and script beside it when it loads.</summary>
    public static readonly string[] CopyOrder = { ".jpg", ".js", ".html" };

    public PackagedPages(string assetsFolder, string privateFolder)
    {
        AssetsFolder = Path.GetFullPath(assetsFolder);
        PrivateFolder = Path.GetFullPath(privateFolder);
    }

    /// <summary>The pages folder of the installed game, copied into the user's local application data.</summary>
    public static PackagedPages Default { get; set; } = new(
        Path.Combine(AppContext.BaseDirectory, "assets", "pages"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "ludo", "pages"));

    public string AssetsFolder { get; }
    public string PrivateFolder { get; }

    /// <summary>A relative name without drive, scheme or parent-directory steps.</summary>
    public static bool IsPlainName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains(':')) return false;
        foreach (var step in name.Split('/', '\\'))
            if (step is "" or "." or "..") return false;
        return true;
    }

    /// <summary>
    /// Copies the page and its siblings and gives the address to load ("file://" and the copy's path, spaces as
    /// "%20"), or null when the name is refused or the page is not shipped; nothing is copied for a refused name.
    /// </summary>
    public string? Prepare(string name)
    {
        if (!IsPlainName(name) || Inside(AssetsFolder, name) is null || Inside(PrivateFolder, name) is null)
        {
            GameLog.Write("[PackagedPages] page name refused: not a plain relative name");
            return null;
        }
        string? written = null;
        foreach (var extension in CopyOrder)
        {
            string file = name.Replace(".html", extension, StringComparison.Ordinal);
            string from = Inside(AssetsFolder, file)!, to = Inside(PrivateFolder, file)!;
            if (!File.Exists(from))
            {
                // A page without a picture or a script is still a page; only the page itself must be there.
                if (extension == ".html") GameLog.Write("[PackagedPages] page not shipped: " + file);
                continue;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(from, to, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                GameLog.Write("[PackagedPages] copy failed: " + ex.GetType().Name);
                return null;
            }
            if (extension == ".html") written = to;
        }
        return written == null ? null : "file://" + written.Replace('\\', '/').Replace(" ", "%20");
    }

    /// <summary>The full path of a name under a folder, or null when it would leave the folder.</summary>
    private static string? Inside(string folder, string name)
    {
        string full = Path.GetFullPath(Path.Combine(folder, name));
        string root = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
