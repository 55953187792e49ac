using System.Globalization;
using System.Text;

namespace Ludo.Server.Tables.Chat;

/// <summary>
/// What a chat line may be before the table relays it: some text, at most <c>maxLength</c> characters as a person
/// counts them (an emoji or an accented letter is one), and on one line. Line breaks, tabs and other control
/// characters become spaces, so a line can never stretch a speech bubble down the screen.
/// </summary>
internal static class ChatText
{
    public const string EmptyMessage = "A chat message needs some text.";
    public const string NotTextMessage = "The chat message is not valid: \"message\" must be text.";

    public static string TooLongMessage(int maxLength) => $"Chat messages are at most {maxLength} characters long.";

    /// <summary>The line as it is relayed, or null with the refusal in <paramref name="refusal"/>.</summary>
    public static string? Clean(string? text, int maxLength, out string? refusal)
    {
        refusal = null;
        if (text is null)
        {
            refusal = NotTextMessage;
            return null;
        }
        // Counted before cleaning would let a huge run of spaces through, so the raw size is bounded first.
        if (text.Length > maxLength * 8)
        {
            refusal = TooLongMessage(maxLength);
            return null;
        }
        var line = new StringBuilder(text.Length);
        foreach (var ch in text) line.Append(char.IsControl(ch) ? ' ' : ch);
        var cleaned = line.ToString().Trim();
        if (cleaned.Length == 0)
        {
            refusal = EmptyMessage;
            return null;
        }
        if (new StringInfo(cleaned).LengthInTextElements > maxLength)
        {
            refusal = TooLongMessage(maxLength);
            return null;
        }
        return cleaned;
    }
}
