using System.Diagnostics;
using System.Runtime.InteropServices;
using PuppeteerSharp;

namespace Ludo.Desktop.WebView;

/// <summary>A tab of the browser, and which run of the browser it belongs to.</summary>
public sealed record BrowserTab(IPage Page, int Generation);

/// <summary>
/// The one headless Chromium process behind every embedded page: started when the first page is opened, ended when
/// the last page closes (and when the game ends, however it ends). Each page is a tab of it. Its profile is a private
/// temporary folder that is deleted once the process has gone.
/// </summary>
public sealed class ChromiumBrowser : IDisposable
{
    private static readonly TimeSpan LaunchTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(3);

    private readonly string _executable;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private Task<IBrowser>? _launch;
    private Task _shutdown = Task.CompletedTask;
    private int _pages, _generation;
    private Process? _process;
    private string? _profile;
    private bool _disposed;

    public ChromiumBrowser(string executable, Action<string> log)
    {
        _executable = executable;
        _log = log;
        // A game that ends without closing its window (a signal, an unhandled failure) still takes its browser along.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string Executable => _executable;

    /// <summary>The browser's process while it runs (for measuring it; null otherwise).</summary>
    public int? ProcessId
    {
        get { lock (_gate) return _process is { } p && !HasExited(p) ? p.Id : null; }
    }

    /// <summary>How many times the browser process was started (a test checks it starts only on first use).</summary>
    public int Launches { get; private set; }

    /// <summary>Raised on a worker thread when the browser ends on its own while pages are open.</summary>
    public event Action<string>? Crashed;

    /// <summary>A new tab; starts the browser first if it is not running.</summary>
    public async Task<BrowserTab> OpenPageAsync()
    {
        Task<IBrowser> launch;
        int generation;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _pages++;
            generation = _generation;
            launch = _launch ??= LaunchAfter(_shutdown);
        }
        try
        {
            var browser = await launch.ConfigureAwait(false);
            var page = await browser.NewPageAsync().ConfigureAwait(false);
            await CloseStartTabAsync(browser).ConfigureAwait(false);
            return new BrowserTab(page, generation);
        }
        catch
        {
            ReleasePage(generation);
            throw;
        }
    }

    private bool _startTabClosed;

    /// <summary>The blank tab the browser starts with shows nothing of ours: its renderer's memory is given back.</summary>
    private async Task CloseStartTabAsync(IBrowser browser)
    {
        IPage? start;
        lock (_gate)
        {
            if (_startTabClosed) return;
            _startTabClosed = true;
            start = _startTab;
            _startTab = null;
        }
        if (start == null) return;
        try { await start.CloseAsync().ConfigureAwait(false); }
        catch (Exception ex) when (ex is PuppeteerException or ObjectDisposedException or InvalidOperationException) { }
    }

    private IPage? _startTab;

    /// <summary>Closes a tab; the last one closed ends the browser.</summary>
    public async Task ClosePageAsync(BrowserTab tab)
    {
        try
        {
            if (!tab.Page.IsClosed) await tab.Page.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is PuppeteerException or ObjectDisposedException or InvalidOperationException)
        {
            // The browser is already gone; there is nothing left to close.
        }
        finally { ReleasePage(tab.Generation); }
    }

    private void ReleasePage(int generation)
    {
        lock (_gate)
        {
            // A tab of a browser that already ended counts no more.
            if (generation != _generation) return;
            if (_pages > 0) _pages--;
            if (_pages > 0 || _launch == null) return;
            var launch = _launch;
            _launch = null;
            _generation++;
            _shutdown = Task.Run(() => ShutdownAsync(launch));
        }
    }

    /// <summary>Resolves once the browser has ended and its profile is deleted (when none runs, at once).</summary>
    public Task WhenStopped
    {
        get { lock (_gate) return _shutdown; }
    }

    private async Task<IBrowser> LaunchAfter(Task previous)
    {
        await previous.ConfigureAwait(false);
        SweepStaleProfiles(Path.GetTempPath());
        var profile = Directory.CreateTempSubdirectory(ProfilePrefix).FullName;
        File.WriteAllText(Path.Combine(profile, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var options = new LaunchOptions
        {
            ExecutablePath = _executable,
            Headless = true,
            HeadlessMode = HeadlessMode.True,
            // Over a pipe the browser also ends when this process dies without a word: no orphan survives the game.
            Pipe = true,
            UserDataDir = profile,
            DefaultViewport = null,
            Timeout = (int)LaunchTimeout.TotalMilliseconds,
            Args = LaunchArguments(IsRoot()),
        };
        var watch = Stopwatch.StartNew();
        try
        {
            var browser = await LaunchWithin(options).ConfigureAwait(false);
            var startTabs = await browser.PagesAsync().ConfigureAwait(false);
            bool late;
            lock (_gate)
            {
                late = _disposed;
                if (!late)
                {
                    _process = browser.Process;
                    _profile = profile;
                    _startTab = startTabs.FirstOrDefault();
                    _startTabClosed = false;
                }
                Launches++;
            }
            if (late)
            {
                // The game ended while the browser was starting: it ends too.
                Reap(KillNow(browser.Process), profile);
                throw new ObjectDisposedException(nameof(ChromiumBrowser));
            }
            browser.Disconnected += (_, _) => OnDisconnected(browser);
            _log($"page view browser started in {watch.ElapsedMilliseconds} ms (process {browser.Process?.Id})");
            return browser;
        }
        catch
        {
            DeleteProfile(profile);
            throw;
        }
    }

    /// <summary>
    /// Starts the browser, or fails after the launch time-out whatever the library does: over a pipe it may miss a
    /// browser that exited at once (seen on a loaded machine) and then waits for ever, which would leave the view
    /// neither started nor failed. A start that runs out of time is killed.
    /// </summary>
    private static async Task<IBrowser> LaunchWithin(LaunchOptions options)
    {
        var launcher = new Launcher();
        var launch = launcher.LaunchAsync(options);
        try
        {
            return await launch.WaitAsync(LaunchTimeout + TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _ = launch.ContinueWith(static t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            try
            {
                if (launcher.Process is { HasExited: false } process) await process.KillAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is PuppeteerException or InvalidOperationException or ObjectDisposedException) { }
            throw new PuppeteerException($"the browser did not start within {LaunchTimeout.TotalSeconds:0} s");
        }
    }

    public const string ProfilePrefix = "ludo-pages-", OwnerFile = "ludo-owner";

    /// <summary>
    /// Deletes the profiles that a game which could not clean up (killed outright) left behind. A profile is in use
    /// while the browser's own lock in it ("SingletonLock", naming host and process) names a running process, or,
    /// before the browser has made that lock, while the game that made the profile (its owner file) runs. A profile
    /// with neither is left alone for a minute, in case its game is only starting.
    /// </summary>
    public static int SweepStaleProfiles(string folder)
    {
        int deleted = 0;
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateDirectories(folder, ProfilePrefix + "*").ToList(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var dir in candidates)
        {
            try
            {
                if (!IsStale(dir)) continue;
                // Two games starting at once may sweep the same folder together: what the other took is no failure.
                for (int attempt = 0; attempt < 3 && Directory.Exists(dir); attempt++)
                {
                    try { Directory.Delete(dir, recursive: true); }
                    catch (IOException) when (attempt < 2) { }
                }
                deleted++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return deleted;
    }

    private static bool IsStale(string dir)
    {
        var lockLink = new FileInfo(Path.Combine(dir, "SingletonLock"));
        if (lockLink.LinkTarget is { } target)
        {
            int dash = target.LastIndexOf('-');
            return dash >= 0 && int.TryParse(target[(dash + 1)..], out int browserPid) && !IsRunning(browserPid);
        }
        var owner = Path.Combine(dir, OwnerFile);
        if (File.Exists(owner))
            return int.TryParse(File.ReadAllText(owner).Trim(), out int pid) && !IsRunning(pid);
        return DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) > TimeSpan.FromMinutes(1);
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>The switches the browser is started with.</summary>
    public static string[] LaunchArguments(bool runningAsRoot)
    {
        var args = new List<string>
        {
            "--disable-gpu",
            "--mute-audio",
            "--no-default-browser-check",
            "--disable-background-timer-throttling",
            "--disable-renderer-backgrounding",
            // Containers often give /dev/shm only a few megabytes, where a page's renderer would crash.
            "--disable-dev-shm-usage",
        };
        // Chromium refuses to run its sandbox as root; the pages it shows are the game's own and its gateway's.
        if (runningAsRoot) args.Add("--no-sandbox");
        return args.ToArray();
    }

    private void OnDisconnected(IBrowser browser)
    {
        bool expected;
        lock (_gate)
        {
            expected = _disposed || _launch == null || !_launch.IsCompletedSuccessfully || !ReferenceEquals(_launch.Result, browser);
            if (!expected)
            {
                // The next page starts a new browser.
                _launch = null;
                _pages = 0;
                _generation++;
                var process = _process;
                var profile = _profile;
                _shutdown = Task.Run(() => Reap(process, profile));
            }
        }
        if (!expected)
        {
            _log("page view browser ended unexpectedly");
            Crashed?.Invoke("the page view's browser ended unexpectedly");
        }
    }

    private async Task ShutdownAsync(Task<IBrowser> launch)
    {
        Process? process;
        string? profile;
        try
        {
            var browser = await launch.ConfigureAwait(false);
            try { await browser.CloseAsync().WaitAsync(ExitWait).ConfigureAwait(false); }
            catch (Exception ex) when (ex is PuppeteerException or TimeoutException or ObjectDisposedException or InvalidOperationException) { }
        }
        catch (Exception) { /* it never started: nothing to end */ }
        lock (_gate)
        {
            process = _process;
            profile = _profile;
            _process = null;
            _profile = null;
        }
        await Task.Run(() => Reap(process, profile)).ConfigureAwait(false);
    }

    /// <summary>Makes sure the process tree has gone, then deletes the profile.</summary>
    private void Reap(Process? process, string? profile)
    {
        if (process != null)
        {
            try
            {
                if (!process.WaitForExit(ExitWait)) process.Kill(entireProcessTree: true);
                process.WaitForExit(ExitWait);
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
        if (profile != null) DeleteProfile(profile);
    }

    private static void DeleteProfile(string profile)
    {
        // The last child processes may still hold files for a moment after the main one is gone.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            try
            {
                if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(100 * (attempt + 1));
            }
        }
    }

    private static Process? KillNow(Process? p)
    {
        try { if (p != null && !HasExited(p)) p.Kill(entireProcessTree: true); }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        return p;
    }

    private static bool HasExited(Process p)
    {
        try { return p.HasExited; }
        catch (InvalidOperationException) { return true; }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>Ends the browser now, whatever pages are open; waits a few seconds at most.</summary>
    public void Dispose()
    {
        Process? process;
        string? profile;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            process = _process;
            profile = _profile;
            _process = null;
            _profile = null;
            _launch = null;
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        Reap(KillNow(process), profile);
        try { _shutdown.Wait(ExitWait); }
        catch (AggregateException) { }
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    private static bool IsRoot()
    {
        if (OperatingSystem.IsWindows()) return false;
        try { return GetEffectiveUserId() == 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return Environment.UserName == "root"; }
    }
}
