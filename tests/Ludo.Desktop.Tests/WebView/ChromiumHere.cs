using Ludo.Desktop.WebView;

namespace Ludo.Desktop.Tests.WebView;

/// <summary>Page-view tests need the system's Chromium; without one they are skipped and say why.</summary>
public static class ChromiumHere
{
    public static readonly string? Path = ChromiumLocator.Find(Environment.GetEnvironmentVariable("LUDO__Client__ChromiumPath"));

    public static void Require() =>
        Skip.If(Path == null, "no Chromium on this machine (apt-get install chromium): embedded page views cannot be tested");
}
