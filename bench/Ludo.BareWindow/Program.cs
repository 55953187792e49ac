using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// An empty game as a new MonoGame project makes it (fixed 60 Hz step, vertical retrace on, clear and present every
// frame), at the game's window size. It prints the same start-up and loop lines as the game's window so the window
// benchmark can set the two side by side. SIGTERM closes it like its window.
using var game = new BareWindow(Environment.GetEnvironmentVariable("LUDO_LOOP_STATS") == "1");
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; game.ExitAsked = true; });
game.Run();
return 0;

internal sealed class BareWindow : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly bool _stats;
    private readonly Stopwatch _since = Stopwatch.StartNew();
    private long _updates, _draws;
    private double _nextStats = 1;
    private bool _first = true;

    public BareWindow(bool stats)
    {
        _stats = stats;
        _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
        IsMouseVisible = true;
        Window.Title = "Bare window";
    }

    public volatile bool ExitAsked;

    protected override void Update(GameTime gameTime)
    {
        if (ExitAsked) Exit();
        _updates++;
        double t = _since.Elapsed.TotalSeconds;
        if (_stats && t >= _nextStats)
        {
            _nextStats = Math.Floor(t) + 1;
            Console.WriteLine($"loop seconds={t:0.000} updates={_updates} drawn={_draws} main-thread-bytes={GC.GetAllocatedBytesForCurrentThread()}");
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        base.Draw(gameTime);
        _draws++;
        if (_first)
        {
            _first = false;
            using var p = Process.GetCurrentProcess();
            Console.WriteLine($"startup first-frame-ms={(DateTime.Now - p.StartTime).TotalMilliseconds:0}");
        }
    }
}
