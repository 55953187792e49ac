using System.Diagnostics;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>Vibration on a desktop: a short shake that the game shows on screen (it listens to <see cref="Shake"/>).</summary>
public sealed class DesktopHaptics : IHaptics
{
    /// <summary>Raised on the main thread for each vibration the game asks for.</summary>
    public event Action? Shake;
    public int Count { get; private set; }

    public void Vibrate()
    {
        Count++;
        Shake?.Invoke();
    }
}

/// <summary>Quitting from inside the game: the window listens to <see cref="QuitRequested"/> and exits its normal way.</summary>
public sealed class DesktopAppLifetime : IAppLifetime
{
    /// <summary>Raised on the main thread when the player asks to quit.</summary>
    public event Action? QuitRequested;
    public int Requests { get; private set; }

    public void RequestQuit()
    {
        Requests++;
        QuitRequested?.Invoke();
    }
}

/// <summary>Hands toasts to the game's in-window notice while it exists, and to the log otherwise.</summary>
public sealed class ToastRelay : IToastService
{
    private readonly Func<IToastService?> _target;
    private readonly Action<string> _log;

    public ToastRelay(Func<IToastService?> target, Action<string> log)
    {
        _target = target;
        _log = log;
    }

    public void Show(string text, int duration)
    {
        if (_target() is { } t && !ReferenceEquals(t, this)) t.Show(text, duration);
        else _log($"toast: {text}");
    }
}

/// <summary>Sharing on a desktop: the text goes to the clipboard and a notice says so.</summary>
public sealed class ClipboardShare : IShareService
{
    public const string CopiedNotice = "Copied to clipboard";
    private readonly IClipboard _clipboard;
    private readonly IToastService _toast;

    public ClipboardShare(IClipboard clipboard, IToastService toast)
    {
        _clipboard = clipboard;
        _toast = toast;
    }

    public void ShareText(string text)
    {
        _clipboard.SetText(text ?? "");
        _toast.Show(CopiedNotice, 0);
    }
}

/// <summary>Opens web addresses in the desktop's default browser. Only http and https addresses are opened.</summary>
public sealed class BrowserUrlOpener : IUrlOpener
{
    private readonly Action<string> _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    public BrowserUrlOpener(Action<string> log, Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log;
        _start = start ?? (psi => { using var p = Process.Start(psi); return true; });
    }

    /// <summary>The address to open, normalised, or null when it is not an absolute http(s) address.</summary>
    public static string? Accept(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    /// <summary>How the browser is started on this system: the address is always one argument, never shell text.</summary>
    public static ProcessStartInfo StartInfo(string address)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(address) { UseShellExecute = true };
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        return psi;
    }

    public void Open(string url)
    {
        var address = Accept(url);
        if (address == null)
        {
            _log($"not opening '{url}': only http and https addresses are opened");
            return;
        }
        try { _start(StartInfo(address)); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log($"could not open the browser: {ex.Message}");
        }
    }
}
