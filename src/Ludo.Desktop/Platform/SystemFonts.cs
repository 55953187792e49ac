using System.Diagnostics;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Finds font files of this machine that may hold a character: through fontconfig where it is installed (Linux and
/// most BSDs), otherwise by listing the usual font folders. Nothing is read here; the caller opens the candidates.
/// </summary>
public sealed class SystemFonts
{
    private static readonly string[] Extensions = { ".ttf", ".otf", ".ttc", ".otc" };
    private static readonly TimeSpan FontconfigTimeout = TimeSpan.FromSeconds(3);

    private readonly IReadOnlyList<string> _folders;
    private readonly bool _useFontconfig;
    private List<string>? _listed;
    private bool _fontconfigMissing;

    /// <param name="folders">Folders to list when fontconfig does not answer (default: the usual ones).</param>
    /// <param name="useFontconfig">Ask fontconfig first.</param>
    public SystemFonts(IReadOnlyList<string>? folders = null, bool useFontconfig = true)
    {
        _folders = folders ?? UsualFolders();
        _useFontconfig = useFontconfig && !OperatingSystem.IsWindows();
    }

    public static IReadOnlyList<string> UsualFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var list = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            list.Add(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts"));
            list.Add(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            list.AddRange(new[] { "/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts") });
        }
        else
        {
            var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(dataHome)) dataHome = Path.Combine(home, ".local", "share");
            list.AddRange(new[] { Path.Combine(dataHome, "fonts"), Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts"),
                "/usr/local/share/fonts", "/usr/share/fonts" });
        }
        return list.Distinct().ToList();
    }

    /// <summary>
    /// Font files that may have a glyph for <paramref name="codepoint"/>, the likeliest first. With fontconfig these
    /// are the files it knows to cover the character; otherwise every font file of the folders, those whose names
    /// suggest a wide coverage first.
    /// </summary>
    public IReadOnlyList<string> Candidates(int codepoint)
    {
        if (_useFontconfig && !_fontconfigMissing)
        {
            var covering = Fontconfig(codepoint);
            if (covering != null) return covering;
            _fontconfigMissing = true;
        }
        return _listed ??= ListFolders();
    }

    private static List<string>? Fontconfig(int codepoint)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\\n");
            psi.ArgumentList.Add(":charset=" + codepoint.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(FontconfigTimeout))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            if (p.ExitCode != 0) return null;
            return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Distinct()
                .OrderBy(Rank)
                .ToList();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig on this machine
        }
    }

    private List<string> ListFolders()
    {
        var files = new List<string>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        foreach (var folder in _folders)
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                files.AddRange(Directory.EnumerateFiles(folder, "*", options).Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant())));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
        }
        return files.Distinct().OrderBy(Rank).ThenBy(f => f, StringComparer.Ordinal).ToList();
    }

    /// <summary>Sans-serif regular faces made to cover many scripts first; bold, italic and monospaced faces last.</summary>
    private static int Rank(string file)
    {
        var name = Path.GetFileName(file).ToLowerInvariant();
        int rank = 50;
        foreach (var (hint, value) in new[] { ("fallback", 0), ("cjk", 5), ("notosans", 10), ("symbola", 15), ("seguisym", 15), ("arialuni", 5),
            ("msyh", 8), ("mangal", 8), ("nirmala", 8), ("dejavusans", 20), ("noto", 25) })
        {
            if (name.Contains(hint, StringComparison.Ordinal)) { rank = Math.Min(rank, value); }
        }
        if (name.Contains("bold", StringComparison.Ordinal) || name.Contains("italic", StringComparison.Ordinal)
            || name.Contains("oblique", StringComparison.Ordinal) || name.Contains("mono", StringComparison.Ordinal)
            || name.Contains("serif", StringComparison.Ordinal) && !name.Contains("sans", StringComparison.Ordinal))
            rank += 30;
        return rank;
    }
}
