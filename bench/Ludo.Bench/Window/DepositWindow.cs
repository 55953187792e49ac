using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ludo.Client.Core;
using Ludo.Client.Lobby;
using Ludo.Client.Wallet;
using Ludo.Desktop;
using Ludo.Desktop.Input;
using Ludo.Desktop.Platform;
using Ludo.Desktop.WebView;
using Ludo.Engine.Platform;
using Microsoft.Xna.Framework;

namespace Ludo.Bench.Window;

/// <summary>
/// The game's window as the desktop executable starts it (its local server in process, the stored session signing it
/// in), with a driver on its frame thread that deposits over and over from the wallet and times, per repetition:
/// a bare page load (a new view on a pending order's page until its first frame is drawn), the deposit press until
/// the payment page's first frame is drawn, and a real click on the page's Pay button until a drawn frame shows the
/// new balance in the wallet. Each figure goes to standard output as "deposit rep=…" for <see cref="WindowBench.RunDeposit"/>.
/// </summary>
internal static class DepositWindow
{
    public const string Switch = "--deposit-window";

    public static int Run(string[] args)
    {
        static void Log(string line) => Console.Error.WriteLine($"[ludo] {line}");
        int reps = int.Parse(BenchArgs.Option(args, "--reps") ?? "10", CultureInfo.InvariantCulture);
        int amount = int.Parse(BenchArgs.Option(args, "--amount") ?? "100", CultureInfo.InvariantCulture);
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == Switch) continue;
            if (args[i] is "--reps" or "--amount") { i++; continue; }
            rest.Add(args[i]);
        }
        var options = HostOptions.Parse(rest.ToArray());
        var settings = ClientSettings.Load(options.ClientArgs);
        var localServer = Task.Run(() => LocalServer.StartIfNeededAsync(settings, options.ClientArgs, Log));
        try
        {
            DesktopPlatform? platform = null;
            using var host = new LudoHost(options with { FrameRate = settings.FrameRate, ChromiumPath = settings.ChromiumPath, AppEventsUrl = settings.AppEventsUrl },
                ConfigPaths.ConfigDirectory(), LocalServer.IsLoopback(settings.ServerUrl),
                context =>
                {
                    platform = context.Platform;
                    return new GameScene(context, settings, localServer);
                }, Log);
            var driver = new Driver(host, () => platform!, reps, amount);
            host.Components.Add(driver);
            host.Run();
            return driver.Failure == null ? 0 : 1;
        }
        finally
        {
            if (localServer.Wait(TimeSpan.FromSeconds(15)) && localServer.Result is { } server)
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Runs the deposits as a player would, one step a frame; each wait has a deadline.</summary>
    private sealed class Driver : DrawableGameComponent
    {
        private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);
        private const string RectTag = "pay-rect=";

        private readonly LudoHost _host;
        private readonly Func<DesktopPlatform> _platform;
        private readonly int _reps, _amount;
        private IEnumerator<string>? _script;
        private string _waitingFor = "";
        private long _waitSince;
        private long _firstFrameAt, _balanceShownAt;
        private string? _balanceBefore;
        private WalletUI? _wallet;
        private string? _payRect;

        public Driver(LudoHost host, Func<DesktopPlatform> platform, int reps, int amount) : base(host)
        {
            _host = host;
            _platform = platform;
            _reps = reps;
            _amount = amount;
        }

        public string? Failure { get; private set; }

        private ChromiumWebViewFactory Pages => _platform().Pages;

        public override void Update(GameTime gameTime)
        {
            if (Failure != null) return;
            if (_script == null)
            {
                Pages.FirstFrameDrawn += () => _firstFrameAt = Stopwatch.GetTimestamp();
                GameLog.LineWritten += OnGameLog;
                _script = Script().GetEnumerator();
            }
            try
            {
                // The script yields what it waits for; it is asked again every frame until that holds.
                if (!_script.MoveNext()) { _host.RequestExit(); return; }
                if (_script.Current != _waitingFor)
                {
                    _waitingFor = _script.Current;
                    _waitSince = Stopwatch.GetTimestamp();
                }
                else if (Stopwatch.GetElapsedTime(_waitSince) > StepLimit) Fail($"timed out waiting for {_waitingFor}");
            }
            catch (Exception ex) when (ex is not OutOfMemoryException) { Fail(ex.ToString()); }
        }

        public override void Draw(GameTime gameTime)
        {
            // Called after the scene and the pages are drawn, on drawn frames only.
            if (_balanceBefore != null && _wallet != null && _wallet.chipsTxt.Text != _balanceBefore)
            {
                _balanceShownAt = Stopwatch.GetTimestamp();
                _balanceBefore = null;
            }
        }

        private void Fail(string why)
        {
            Failure = why;
            Console.Error.WriteLine("deposit failed: " + why);
            _host.RequestExit();
        }

        private void OnGameLog(string line)
        {
            int at = line.IndexOf(RectTag, StringComparison.Ordinal);
            if (line.StartsWith("[DepositPopup] page message: ", StringComparison.Ordinal) && at >= 0) _payRect = line[(at + RectTag.Length)..];
        }

        private static bool Open(Ludo.Engine.Nodes.Node? node) => node is { IsDestroyed: false };

        private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

        private IEnumerable<string> Script()
        {
            while (!(DashboardUI.Inst is { IsShown: true } && Preloader.Inst is not { IsShowing: true })) yield return "the dashboard (signed in from the stored session)";
            DashboardUI.Inst.OnUiClick("store");
            while (!(Open(WalletUI.Inst) && WalletUI.Inst!.Obj.Scale.X >= 1)) yield return "the wallet";
            _wallet = WalletUI.Inst;
            var hub = GS.Inst!;
            for (int rep = 1; rep <= _reps; rep++)
            {
                // A bare page load: a new view on a pending order's page, the browser starting as it does for a deposit.
                while (Pages.Browser!.ProcessId != null) yield return "the browser to end with its last view";
                var order = _platform().Services.Http.PostFormAsync(DepositPopup.OrderUrl(hub.BaseUrl), new[]
                {
                    new KeyValuePair<string, string>("UserId", hub.myProfile._id),
                    new KeyValuePair<string, string>("Amount", ((long)_amount * 100).ToString(CultureInfo.InvariantCulture)),
                    new KeyValuePair<string, string>("TransactionId", Guid.NewGuid().ToString("D")),
                });
                while (!order.IsCompleted) yield return "a payment order for the bare load";
                var url = DepositPopup.ReadOrder(order.Result.Text)?.Url ?? throw new InvalidOperationException("no order: " + order.Result.Text);
                _firstFrameAt = 0;
                long t0 = Stopwatch.GetTimestamp();
                var bare = Pages.Create();
                bare.Init(new WebViewCallbacks());
                bare.SetMargins(0, 0, 0, PageView.BottomStrip);
                bare.SetVisibility(true);
                bare.Load(url);
                while (_firstFrameAt == 0) yield return "the bare page's first frame";
                double bareMs = Ms(t0, _firstFrameAt);
                bare.Destroy();
                while (Pages.Browser.ProcessId != null) yield return "the browser to end after the bare load";

                _wallet!.onUIClick("deposit");
                while (!(Open(DepositPopup.Inst) && DepositPopup.Inst!.Obj.Scale.X >= 1)) yield return "the deposit popup";
                var deposit = DepositPopup.Inst!;
                deposit.ToggleDepositMethod.Toggles[0].IsOn = true;
                deposit.InputAmount.Text = _amount.ToString(CultureInfo.InvariantCulture);
                _firstFrameAt = 0;
                t0 = Stopwatch.GetTimestamp();
                deposit.onUIClick("deposit");
                while (_firstFrameAt == 0) yield return "the payment page's first frame";
                double pressMs = Ms(t0, _firstFrameAt);

                _payRect = null;
                deposit.WebPage!.EvaluateJS($"(() => {{ const r = document.getElementById('pay').getBoundingClientRect(); window.postToApp('{RectTag}' + JSON.stringify([r.left + r.width / 2, r.top + r.height / 2])); }})()");
                while (_payRect == null) yield return "the Pay button's position";
                var xy = JsonSerializer.Deserialize<double[]>(_payRect)!;
                // The view lies at the window's top left, one CSS pixel a window pixel.
                int x = (int)Math.Round(xy[0]), y = (int)Math.Round(xy[1]);
                _balanceShownAt = 0;
                _balanceBefore = _wallet.chipsTxt.Text;
                long t2 = Stopwatch.GetTimestamp();
                IPageInput input = Pages;
                input.Pointer(PagePointer.Press, x, y);
                input.Pointer(PagePointer.Release, x, y);
                while (_balanceShownAt == 0) yield return "the new balance on a drawn frame";
                double payMs = Ms(t2, _balanceShownAt);
                while (Open(DepositPopup.Inst)) yield return "the deposit popup to close";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"deposit rep={rep} bare-ms={bareMs:0.0} press-to-page-ms={pressMs:0.0} pay-to-balance-ms={payMs:0.0} balance={_wallet.chipsTxt.Text}"));
            }
        }
    }
}
