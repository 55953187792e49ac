/*
 * Checks how DesktopInput divides mouse, wheel, keys and text between a page and the game beneath
 * it. Each test builds a Scene, which joins a game host, a recording FakePage and a memory
 * clipboard, then feeds input either as window events or as polled frames. What the page received
 * is read from FakePage.Got, and what the game received from the clicks, back presses and field
 * text.
 */
using System.Numerics;
using Ludo.Desktop.Input;
using Ludo.Desktop.Rendering;
using Ludo.Engine.Hosting;
using Ludo.Engine.Platform;
using Ludo.Engine.Widgets;
using Microsoft.Xna.Framework.Input;

namespace Ludo.Desktop.Tests.WebView;

/// <summary>How the window's input is shared between the game and a page shown over its top part.</summary>
public sealed class PageInputRoutingTests
{
    /// <summary>A page covering the window above y = 600, recording what reaches it.</summary>
    private sealed class FakePage : IPageInput
    {
        public List<string> Got { get; } = new();
        public bool Keyboard { get; set; }
        /// <summary>
        /// The page ends at an exclusive edge: y = 599 is the page's, y = 600 the game's.
        /// </summary>
        public bool Covers(int x, int y) => y < 600;
        public bool HasPointer { get; private set; }
        /// <summary>
        /// A press decides both keyboard and pointer ownership by where it lands, so a press at y =
        /// 660 clears them and is not recorded. Moves are not recorded either, but a release is
        /// noted wherever it happens, which lets a test see a drag end outside the page.
        /// </summary>
        public void Pointer(PagePointer kind, int x, int y)
        {
            if (kind == PagePointer.Press) { Keyboard = Covers(x, y); HasPointer = Covers(x, y); }
            if (kind == PagePointer.Release) HasPointer = false;
            if (kind != PagePointer.Move && (kind != PagePointer.Press || Covers(x, y))) Got.Add($"{kind} {x},{y}");
        }
        public void Wheel(int x, int y, float notches) => Got.Add($"wheel {notches}");
        public bool HasKeyboard => Keyboard;
        public bool Key(Keys key, bool shift, bool ctrl)
        {
            Got.Add($"key {key}");
            return true;
        }
        public void Text(string text) => Got.Add($"text {text}");
    }

    private sealed class Scene
    {
        public readonly TestHost Host = new();
        public readonly FakePage Page = new();
        public readonly MemoryClipboard Clipboard = new();
        public readonly DesktopInput Desktop;
        public readonly TextInput Field;
        public readonly List<string> Clicks = new();
        public int Backs;
        /// <summary>
        /// The window has the same size as the layout here, so window and layout coordinates agree
        /// and the tests can use one set of numbers.
        /// </summary>
        public readonly Letterbox Box = Letterbox.For(1280, 720);

        public Scene()
        {
            // One button under the page, one in the strip the page leaves free.
            Host.Runtime.Root.Add(new Button("under") { Position = new Vector2(640, 300), Size = new Vector2(200, 80), OnClick = Clicks.Add });
            Host.Runtime.Root.Add(new Button("strip") { Position = new Vector2(640, 660), Size = new Vector2(200, 80), OnClick = Clicks.Add });
            Field = Host.Runtime.Root.Add(new TextInput("Field") { Position = new Vector2(200, 660), Size = new Vector2(300, 60) });
            Host.Runtime.Input.BackPressed += () => Backs++;
            Desktop = new DesktopInput(Host.Runtime.Input, Clipboard) { Pages = Page, Box = Box };
            Host.Step();
        }

        /// <summary>
        /// Press and release arrive as events, then one frame with the button up lets the game
        /// handle them. That frame must keep the same point and a raised button, or it would look
        /// like further input.
        /// </summary>
        public void Click(int x, int y)
        {
            Desktop.OnMouseButton(true, x, y);
            Desktop.OnMouseButton(false, x, y);
            Frame(0, Mouse(x, y, false));
        }

        /// <summary>
        /// Input is updated before the host steps, so the game sees it in the same frame.
        /// </summary>
        public void Frame(double now, MouseState mouse, params Keys[] keys)
        {
            Desktop.Update(mouse, new KeyboardState(keys), Box, now, active: true);
            Host.Step();
        }
    }

    /// <summary>
    /// The wheel value is a running total, not a change, so a test needs two frames to make a
    /// scroll.
    /// </summary>
    private static MouseState Mouse(int x, int y, bool down, int wheel = 0) =>
        new(x, y, wheel, down ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    [Theory]
    [InlineData(640, 300, "page", "")]
    [InlineData(640, 660, "game", "strip")]
    public void A_click_goes_to_the_page_over_the_game_or_to_the_game_outside_it(int x, int y, string whose, string clicked)
    {
        var s = new Scene();
        s.Click(x, y);
        Assert.Equal(clicked, string.Join(",", s.Clicks));
        Assert.Equal(whose == "page" ? new[] { $"Press {x},{y}", $"Release {x},{y}" } : Array.Empty<string>(), s.Page.Got);
    }

    [Fact]
    public void A_press_on_the_page_released_over_the_game_is_the_pages_and_clicks_nothing_beneath()
    {
        var s = new Scene();
        // This drag uses polled mouse states only. The button goes up at 640,660, right over the
        // game's "strip" button, which must stay unclicked because the press began on the page.
        s.Frame(0, Mouse(640, 300, true));
        s.Frame(0.02, Mouse(640, 660, true));
        s.Frame(0.04, Mouse(640, 660, false));
        Assert.Empty(s.Clicks);
        Assert.Equal(new[] { "Press 640,300", "Release 640,660" }, s.Page.Got);
    }

    [Theory]
    [InlineData(300, "wheel 1")]
    [InlineData(660, "")]
    public void The_wheel_over_the_page_scrolls_the_page(int y, string expected)
    {
        var s = new Scene();
        // The first frame sets the wheel's starting total of 0; the second brings it to 120, which
        // is one notch and reaches the page as "wheel 1". At y = 660 the page gets nothing.
        s.Frame(0, Mouse(640, y, false));
        s.Frame(0.02, Mouse(640, y, false, wheel: 120));
        Assert.Equal(expected, string.Join(",", s.Page.Got));
    }

    [Fact]
    public void Keys_and_text_go_to_the_clicked_page_but_escape_stays_the_games_back_key()
    {
        var s = new Scene();
        s.Click(640, 300);
        // Drops the press and release of the focusing click, leaving only keyboard input to
        // compare.
        s.Page.Got.Clear();
        foreach (var c in "ab") s.Desktop.OnTextInput(c);
        s.Desktop.OnKeyDown(Keys.Back, new KeyboardState(Keys.Back), 1.0);
        s.Desktop.OnKeyUp(Keys.Back);
        s.Desktop.OnKeyDown(Keys.Enter, new KeyboardState(Keys.Enter), 1.1);
        s.Desktop.OnKeyUp(Keys.Enter);
        s.Clipboard.Text = "pasted";
        // Paste goes through the polled keyboard state, and the page receives the clipboard's text
        // rather than a key V. The next frame, with no keys held, lets go of Ctrl and V before
        // Escape is pressed.
        s.Frame(1.2, Mouse(640, 300, false), Keys.LeftControl, Keys.V);
        s.Frame(1.3, Mouse(640, 300, false));
        s.Desktop.OnKeyDown(Keys.Escape, new KeyboardState(Keys.Escape), 1.4);
        s.Desktop.OnKeyUp(Keys.Escape);
        s.Host.Step();
        Assert.Equal(new[] { "text a", "text b", "key Back", "key Enter", "text pasted" }, s.Page.Got);
        Assert.Equal(1, s.Backs);
        Assert.Equal("", s.Field.Text);
    }

    [Fact]
    public void A_click_on_the_game_takes_the_keyboard_back_from_the_page()
    {
        var s = new Scene();
        s.Click(640, 300);
        Assert.True(s.Page.HasKeyboard);
        s.Click(200, 660);
        Assert.False(s.Page.HasKeyboard);
        // The click only takes the keyboard from the page; the field is focused explicitly so that
        // the typed letter has somewhere to go.
        s.Host.Runtime.Input.Focus(s.Field);
        s.Desktop.OnTextInput('z');
        Assert.Equal("z", s.Field.Text);
    }
}
