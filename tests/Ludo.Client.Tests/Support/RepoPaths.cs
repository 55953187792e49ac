using System.Runtime.CompilerServices;

namespace Ludo.Client.Tests.Support;

/// <summary>Finds folders of the repository from the test's output folder (or, failing that, from where this file was compiled).</summary>
internal static class RepoPaths
{
    private static readonly Lazy<string?> RootLazy = new(() => FindFrom(AppContext.BaseDirectory) ?? FindFrom(Path.GetDirectoryName(SourceFile()) ?? ""));

    public static string? Root => RootLazy.Value;

    public static string? Interop => Root is null ? null : Path.Combine(Root, "tests", "interop");

    private static string? FindFrom(string start)
    {
        for (var dir = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "tests", "interop")))
                return dir.FullName;
        return null;
    }

    private static string SourceFile([CallerFilePath] string path = "") => path;
}
