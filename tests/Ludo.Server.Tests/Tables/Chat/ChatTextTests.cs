/*
 * Tests ChatText.Clean, which answers in one of two ways: the cleaned line with a null refusal, or
 * null with the message that tells the sender why. Each call passes its own length limit.
 */
using Ludo.Server.Tables.Chat;

namespace Ludo.Server.Tests.Tables.Chat;

public sealed class ChatTextTests
{
    [Theory]
    [InlineData("Well played!", "Well played!")]
    [InlineData("  hi  ", "hi")]
    [InlineData("line one\nline two", "line one line two")]
    [InlineData("tab\there\r\n", "tab here")]
    [InlineData("<color=red>boo</color>", "<color=red>boo</color>")] // markup is text like any other
    [InlineData("👍🏽 नमस्ते", "👍🏽 नमस्ते")]
    public void A_line_is_relayed_on_one_line_and_otherwise_as_typed(string typed, string relayed)
    {
        Assert.Equal(relayed, ChatText.Clean(typed, 200, out var refusal));
        Assert.Null(refusal);
    }

    [Theory]
    [InlineData(null, ChatText.NotTextMessage)]
    [InlineData("", ChatText.EmptyMessage)]
    [InlineData(" \n\t ", ChatText.EmptyMessage)]
    public void Nothing_to_say_is_refused(string? typed, string message)
    {
        // A missing text and a text with nothing left after trimming are told apart by their
        // messages.
        Assert.Null(ChatText.Clean(typed, 200, out var refusal));
        Assert.Equal(message, refusal);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void The_length_counts_characters_as_a_person_does(int emoji, bool accepted)
    {
        // Each thumbs-up with a skin tone is four UTF-16 units but one character on screen.
        var line = string.Concat(Enumerable.Repeat("👍🏽", emoji));
        // Ten emoji are 40 UTF-16 units and still fit a limit of 10; the eleventh breaks it.
        var cleaned = ChatText.Clean(line, 10, out var refusal);
        Assert.Equal(accepted, cleaned is not null);
        Assert.Equal(accepted ? null : ChatText.TooLongMessage(10), refusal);
    }

    [Fact]
    public void A_huge_line_is_refused_before_it_is_looked_at()
    {
        // Trimmed, this line would be just "x" and fit easily, so the refusal shows that the raw
        // length counts first.
        Assert.Null(ChatText.Clean(new string(' ', 100_000) + "x", 200, out var refusal));
        Assert.Equal(ChatText.TooLongMessage(200), refusal);
    }
}
