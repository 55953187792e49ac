using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Account;

/// <summary>The pieces the registration and recovery forms share: a labelled input with its red marker, and the trim.</summary>
internal static class AccountForm
{
    public static TextInput Field(Node parent, string name, string label, string hint, Vector2 position, float width, bool password, out Node marker)
    {
        parent.Add(Ui.Text(name + "Label", label, position + new Vector2(-width / 2, -40), new Vector2(width, 24), 17, Palette.Muted, TextAlign.Left)).Pivot = new Vector2(0, 0.5f);
        var input = parent.Add(new TextInput(name, hint)
        {
            Position = position, Size = new Vector2(width, 50), Sprite = Sprites.InputField, Color = Palette.InputFill,
            CornerRadius = 12, IsPassword = password, CharacterLimit = 64, TextColor = Palette.Ink, FontSize = 22,
        });
        marker = parent.Add(new Image(name + "RedLine") { Position = position + new Vector2(0, 28), Size = new Vector2(width, 4), Color = Palette.Danger, CornerRadius = 2 });
        marker.SetActive(false);
        return input;
    }

    /// <summary>The "send the code again" link under a code panel; it reports "resent" to <paramref name="onClick"/>.</summary>
    public static Button ResendLink(Node parent, float y, Action<string> onClick)
    {
        var resent = parent.Add(new Button("resent") { Position = new Vector2(0, y), Size = new Vector2(340, 36), Color = Rgba.Transparent, OnClick = onClick });
        resent.Add(Ui.Text("ResentText", "Didn't get it? <color=#F6BE3E>Send again</color>", Vector2.Zero, new Vector2(340, 32), 19, Palette.Muted));
        return resent;
    }

    /// <summary>Removes leading and trailing space characters (only the space) and writes the text back.</summary>
    public static void TrimSpaces(TextInput input)
    {
        var trimmed = input.Text.Trim(' ');
        if (trimmed != input.Text) input.Text = trimmed;
    }

    /// <summary>The number the code is texted to: the dial code without its plus signs, then the typed number.</summary>
    public static string SmsNumber(string dialCode, string typed) => DialDigits(dialCode) + typed;

    /// <summary>A dial code as the SMS service and the game server take it: without its "+" ("+91" gives "91").</summary>
    public static string DialDigits(string dialCode) => dialCode.Replace("+", "");

    public static void Blur(Node screen, IEnumerable<TextInput> inputs)
    {
        var focused = screen.Runtime?.Input.Focused;
        if (focused != null && inputs.Contains(focused)) screen.Runtime!.Input.Focus(null);
    }
}
