using System.Text.Json.Nodes;
using Ludo.Client;
using Ludo.Client.Core;
using Ludo.Client.Core.Net;
using Ludo.Desktop.Gallery;
using Ludo.Desktop.Platform;
using Ludo.Desktop.Rendering;
using Ludo.Desktop.Rendering.Text;
using Ludo.Engine;
using Ludo.Engine.Hosting;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The renderer in a real window of this process (the only game the test run creates; everything happens on the one
/// thread that made it): each screen of the game, and the gallery, drawn frame after frame on a manual clock.
/// </summary>
[Collection(GameInProcessCollection.Name)]
public class RendererFrameTests
{
    private const int WarmFrames = 10, MeasuredFrames = 20;

    private sealed class Window : Game
    {
        public Window()
        {
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720,
                SynchronizeWithVerticalRetrace = false, GraphicsProfile = GraphicsProfile.HiDef,
            };
        }
    }

    /// <summary>A link that opens at once and lets the test play the server.</summary>
    private sealed class LoopbackSocket : ISocketIoClient
    {
        private readonly Dictionary<string, List<Action<JsonNode?>>> _handlers = new();
        public string Address { get; set; } = "";
        public bool IsConnected { get; private set; }
        public void Setup() { }
        public void Connect()
        {
            if (IsConnected) return;
            IsConnected = true;
            Raise("open");
        }
        public void On(string eventName, Action<JsonNode?> handler)
        {
            if (!_handlers.TryGetValue(eventName, out var list)) _handlers[eventName] = list = new();
            list.Add(handler);
        }
        public bool Emit(string eventName, JsonNode payload) => IsConnected;
        public void Disconnect() => IsConnected = false;
        public void ClearSession() => IsConnected = false;
        public void Dispose() { }
        public void Raise(string eventName, JsonNode? payload = null)
        {
            if (_handlers.TryGetValue(eventName, out var list)) foreach (var h in list.ToList()) h(payload);
        }
    }

    private sealed record Measured(string Screen, long Bytes, bool StillNeedsRedraw, int Nodes);

    private static Measured Measure(string screen, NodeRenderer renderer, GraphicsDevice device, Runtime runtime, Action step, Func<double> now)
    {
        var box = Letterbox.For(1280, 720);
        double last = now();
        long bytes = 0;
        for (int i = 0; i < WarmFrames + MeasuredFrames; i++)
        {
            step();
            double t = now();
            // Every other frame is drawn whole (the last one too, so that its node count is a whole screen's).
            if (i % 2 == 1) renderer.Invalidate();
            long before = GC.GetAllocatedBytesForCurrentThread();
            renderer.NeedsRedraw(runtime.Root, box, t);
            renderer.Draw(runtime.Root, box, t, t - last);
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (i >= WarmFrames) bytes += after - before;
            last = t;
            device.Present();
        }
        return new Measured(screen, bytes, renderer.NeedsRedraw(runtime.Root, box, now()), renderer.DrawnNodes);
    }

    /// <summary>Draws one frame of a still tree and reads it back.</summary>
    private static Color[] Frame(NodeRenderer renderer, GraphicsDevice device, Runtime runtime, Letterbox box, double now)
    {
        renderer.Draw(runtime.Root, box, now, 0);
        var pixels = new Color[1280 * 720];
        device.GetBackBufferData(pixels);
        device.Present();
        return pixels;
    }

    private static Node? FindNode(Node n, Func<Node, bool> match)
    {
        foreach (var c in n.Children)
        {
            if (c.ActiveSelf && match(c)) return c;
            if (FindNode(c, match) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Draws the frame as the window would (only what changed) and again whole, and compares the two: the part drawn
    /// again must leave the scene exactly as a full redraw does. Returns the share of the window drawn again.
    /// </summary>
    private static double SameAsFullRedraw(string step, NodeRenderer renderer, GraphicsDevice device, TestHost host)
    {
        var box = Letterbox.For(1280, 720);
        renderer.NeedsRedraw(host.Runtime.Root, box, host.Clock.Now);
        var partial = Frame(renderer, device, host.Runtime, box, host.Clock.Now);
        double share = renderer.RedrawnPixels / (1280.0 * 720);
        renderer.Invalidate();
        var whole = Frame(renderer, device, host.Runtime, box, host.Clock.Now);
        int differing = 0, first = -1;
        for (int i = 0; i < whole.Length; i++)
            if (whole[i] != partial[i])
            {
                differing++;
                if (first < 0) first = i;
            }
        Assert.True(differing == 0, $"{step}: {differing} pixels differ from a full redraw, the first at ({first % 1280}, {first / 1280})");
        return share;
    }

    [WindowFact]
    public void Steady_frames_allocate_nothing_on_any_screen()
    {
        using var dir = new TempDir();
        using var window = new Window();
        window.RunOneFrame();
        var device = window.GraphicsDevice;
        using var fonts = new Fonts();
        using var renderer = new NodeRenderer(device, fonts);
        var results = new List<Measured>();

        var host = new TestHost(1.0 / 60);
        var socket = new LoopbackSocket();
        var platform = MemoryPlatform.Create(new ScriptedHttp { Handler = _ => Task.FromResult(new HttpResult(200, Array.Empty<byte>(), null)) });
        var game = new LudoGame(host.Runtime, platform, new ClientSettings(), () => socket);
        game.Start();
        host.RunFor(1.5);
        void Step() => host.Step();
        results.Add(Measure("sign-in", renderer, device, host.Runtime, Step, () => host.Clock.Now));

        socket.Raise("res", JsonNode.Parse("""{"en":"userLogin","data":{"userName":"asha","chips":1234567}}"""));
        host.RunFor(1.5);
        results.Add(Measure("dashboard", renderer, device, host.Runtime, Step, () => host.Clock.Now));

        var dashboard = game.Dashboard!;
        // Frames drawn in part look exactly like frames drawn whole, whatever changed.
        var shares = new Dictionary<string, double>();
        void Changed(string step, Action change, int frames = 1)
        {
            change();
            for (int i = 0; i < frames; i++)
            {
                host.Step();
                shares[step] = Math.Max(shares.GetValueOrDefault(step), SameAsFullRedraw($"{renderer.BackBuffer}, {step}, frame {i + 1}", renderer, device, host));
            }
        }
        // Presenting settles whether the back buffer is kept; the scene is then drawn there or in a texture copied to it.
        var settled = renderer.BackBuffer;
        Assert.NotEqual(BackBufferUse.Probing, settled);
        foreach (var use in new[] { BackBufferUse.Copied, settled }.Distinct())
        {
            renderer.BackBuffer = use;
            shares.Clear();
            game.Hub!.adminMessage = "Tournament tonight at nine: the top ten tables share the prize pool";
            Changed("banner shown", dashboard.ShowAllBanner, frames: 3);
            Changed("banner scrolls", () => { }, frames: 8);
            var label = (Ludo.Engine.Widgets.Label)FindNode(dashboard, n => n is Ludo.Engine.Widgets.Label { Text.Length: > 0 } && n.Parent is not Node { Name: "Anchor" })!;
            Changed("label changed", () => label.Text = label.Text + " and more");
            var image = FindNode(dashboard, n => n is Ludo.Engine.Widgets.Image && n.Name != "Strip" && n.Size.X < 400)!;
            Changed("image moved", () => image.Position += new System.Numerics.Vector2(37.5f, 11.25f));
            Changed("image hidden", () => image.SetActive(false));
            Changed("image shown", () => image.SetActive(true));
            var alert = AlertUI.Show(game.Hub!.PopupLayer ?? host.Runtime.Root, "Could not reach the table.");
            Changed("alert opens", () => { }, frames: 20);
            Changed("alert closes", () => alert.onUIClick("close"), frames: 40);
            Changed("banner hidden", () => dashboard.bannerMsgs[0].SetBannerMsg(""));
            Assert.True(shares["banner scrolls"] < 0.1, $"{use}: the scrolling banner drew {shares["banner scrolls"]:P1} of the window");
            Assert.True(shares["label changed"] < 0.5, $"{use}: a changed label drew {shares["label changed"]:P1} of the window");
        }

        dashboard.OnUiClick("playnow");
        dashboard.playTableUpdate(JsonNode.Parse("""[{"tableId":"t1","entryFee":10,"players":4},{"tableId":"t2","entryFee":50,"players":2}]"""));
        host.RunFor(1.0);
        results.Add(Measure("table list", renderer, device, host.Runtime, Step, () => host.Clock.Now));

        AlertUI.Show(game.Hub!.PopupLayer ?? host.Runtime.Root, "The table is full. Please choose another one.");
        host.RunFor(1.0);
        results.Add(Measure("alert", renderer, device, host.Runtime, Step, () => host.Clock.Now));

        var galleryHost = new TestHost(1.0 / 60);
        using var desktop = DesktopPlatform.Create(dir.Path, true, () => null, _ => { });
        new GalleryScene(new HostContext(galleryHost.Runtime, desktop, renderer, device)).Start();
        galleryHost.RunFor(1.0);
        results.Add(Measure("gallery", renderer, device, galleryHost.Runtime, () => galleryHost.Step(), () => galleryHost.Clock.Now));

        // Pictures turned out of the screen plane, sheared ones drawn as triangles, cost nothing per frame either.
        var widgetsHost = new TestHost(1.0 / 60);
        new WidgetGalleryScene(new HostContext(widgetsHost.Runtime, desktop, renderer, device)).Start();
        widgetsHost.RunFor(1.0);
        results.Add(Measure("widget gallery", renderer, device, widgetsHost.Runtime, () => widgetsHost.Step(), () => widgetsHost.Clock.Now));
        // Drawn in part, spinning and shrinking pictures look exactly as drawn whole.
        for (int i = 0; i < 6; i++)
        {
            widgetsHost.Step();
            SameAsFullRedraw($"widget gallery, frame {i + 1}", renderer, device, widgetsHost);
        }

        // A cached backdrop looks exactly like one drawn directly, also letterboxed at an odd scale.
        var odd = new Letterbox(0.78125f, 140, 68, 1280, 720);
        foreach (var box in new[] { Letterbox.For(1280, 720), odd })
        {
            renderer.CacheStaticLayers = false;
            var direct = Frame(renderer, device, galleryHost.Runtime, box, galleryHost.Clock.Now);
            int directNodes = renderer.DrawnNodes;
            renderer.CacheStaticLayers = true;
            for (int i = 0; i < 3; i++) Frame(renderer, device, galleryHost.Runtime, box, galleryHost.Clock.Now);
            var cached = Frame(renderer, device, galleryHost.Runtime, box, galleryHost.Clock.Now);
            Assert.True(renderer.DrawnNodes < directNodes, $"scale {box.Scale}: no layer was copied ({renderer.DrawnNodes} nodes drawn)");
            int differing = 0, worst = 0;
            for (int i = 0; i < direct.Length; i++)
            {
                int d = Math.Max(Math.Abs(direct[i].R - cached[i].R), Math.Max(Math.Abs(direct[i].G - cached[i].G), Math.Abs(direct[i].B - cached[i].B)));
                if (d > 0) differing++;
                worst = Math.Max(worst, d);
            }
            // Text placed between pixels may be sampled a hair differently once shifted into the layer's texture.
            Assert.True(worst <= 2 && differing < 100, $"scale {box.Scale}: {differing} pixels differ, by up to {worst}");
        }

        Assert.All(results, r => Assert.True(r.Bytes == 0, $"{r.Screen}: {r.Bytes} bytes in {MeasuredFrames} frames"));
        Assert.All(results, r => Assert.True(r.Nodes > 5, $"{r.Screen}: only {r.Nodes} nodes drawn"));
        Assert.True(renderer.LayerRenders > 0, "no backdrop was cached");
        // Screens at rest need no further frames; the gallery's sparks never rest. The widget gallery's motions move
        // only in the frame loop's updates, so with no update since its last frame there is nothing new to draw.
        Assert.Equal(new[] { false, false, false, false, true, false }, results.Select(r => r.StillNeedsRedraw));

        ALongAlertScrollsToItsLastLineAndNoFurther(renderer, device, odd);
    }

    /// <summary>
    /// An alert sized by the renderer's own measure, drawn at two window scales: scrolled to the end, its label's last
    /// drawn line is the message's last, nothing is cut, and the label is exactly as tall as the lines drawn.
    /// </summary>
    private static void ALongAlertScrollsToItsLastLineAndNoFurther(NodeRenderer renderer, GraphicsDevice device, Letterbox odd)
    {
        var measurer = new RenderedTextMeasurer();
        measurer.Attach(renderer);
        var host = new TestHost(1.0 / 60);
        var platform = MemoryPlatform.Create(new ScriptedHttp { Handler = _ => Task.FromResult(new HttpResult(200, Array.Empty<byte>(), null)) },
            textMeasurer: measurer);
        var game = new LudoGame(host.Runtime, platform, new ClientSettings(), () => new LoopbackSocket());
        game.Start();
        host.RunFor(1.0);
        string message = string.Join("\n", Enumerable.Range(1, 20).Select(i => i % 4 == 0
            ? $"LINE {i}: WIDE CAPITALS MMMM WWWW QQQQ MMMM WWWW"
            : $"Line {i}: tables finish their round before the server restarts for maintenance.")) + "\nThe last line";
        var alert = AlertUI.Show(game.Hub!.PopupLayer ?? host.Runtime.Root, message);
        Assert.Equal(message, alert.msg.Text); // shown whole, not shortened

        foreach (var box in new[] { Letterbox.For(1280, 720), odd })
        {
            for (int i = 0; i < 40; i++)
            {
                host.Step();
                renderer.Draw(host.Runtime.Root, box, host.Clock.Now, 1.0 / 60);
                device.Present();
            }
            alert.MessageBox.ScrollOffset = float.MaxValue;
            Frame(renderer, device, host.Runtime, box, host.Clock.Now);

            var pieces = NodeCache.Of(alert.msg).Pieces;
            Assert.DoesNotContain(pieces, p => p.Text.Contains(TextLayout.Ellipsis));
            int lastLine = pieces.Max(p => p.Line);
            Assert.Equal("The last line", string.Concat(pieces.Where(p => p.Line == lastLine).Select(p => p.Text)).Trim());
            Assert.True(DrawMath.LabelPixels(AlertUI.MessageFontSize, box.Scale, out int px, out float k));
            Assert.Equal(alert.msg.Size.Y, (lastLine + 1) * renderer.TextMeasure.LineHeight(px, false) / k, 2);
            Assert.Equal(alert.msg.Size.Y - alert.MessageBox.Size.Y, alert.MessageBox.ScrollOffset, 2);
        }
    }
}
