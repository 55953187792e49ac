/*
 * Checks the editing rules of TextInput by calling Insert and HandleKey directly, with no host or
 * frame involved. Run turns a compact script into such calls, and the Editing cases compare the
 * resulting text and caret. The remaining tests cover what a script can't express: change events,
 * masking, text set by code and the non-interactable state.
 */
using Ludo.Engine.Input;
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Tests;

public class TextInputTests
{
    /// <summary>Runs a script of edits: plain text is typed, &lt;Key&gt; presses that key; steps are separated by '|'.</summary>
    private static TextInput Run(string script, int limit = 0)
    {
        // The limit is in place before the first step, so it applies to the whole script.
        var input = new TextInput { CharacterLimit = limit };
        foreach (var step in script.Split('|'))
        {
            // A step such as <Home> loses its brackets and is parsed as a Key name; an unknown
            // name throws and fails the test. In other steps the two-character escapes become real
            // control characters.
            if (step.StartsWith('<') && step.EndsWith('>')) input.HandleKey(Enum.Parse<Key>(step[1..^1]));
            else input.Insert(step.Replace("\\n", "\n").Replace("\\r", "\r").Replace("\\t", "\t"));
        }
        return input;
    }

    /// <summary>
    /// The caret counts UTF-16 units, so stepping right over an emoji gives 2. With limit 5, typing
    /// xyz1 at the start of abc leaves room for two characters: xyabc, caret 2.
    /// </summary>
    [Theory]
    [InlineData("hello", 0, "hello", 5)]
    [InlineData("hello|<Backspace>", 0, "hell", 4)]
    [InlineData("hello|<Home>|<Backspace>", 0, "hello", 0)]
    [InlineData("hello|<Home>|<Delete>", 0, "ello", 0)]
    [InlineData("hello|<End>|<Delete>", 0, "hello", 5)]
    [InlineData("hello|<Left>|<Left>|X", 0, "helXlo", 4)]
    [InlineData("ab|<Home>|<Right>|-", 0, "a-b", 2)]
    [InlineData("ab|<Right>|<Right>|<Left>|<Left>|<Left>", 0, "ab", 0)]
    [InlineData("abc|<Left>|<Backspace>|<Delete>", 0, "a", 1)]
    [InlineData("one\\r\\ntwo\\nthree\\t!", 0, "onetwothree!", 12)] // a pasted block becomes one line
    [InlineData("\\n\\r", 0, "", 0)]
    [InlineData("abcdefg", 5, "abcde", 5)]
    [InlineData("abc|<Home>|xyz1", 5, "xyabc", 2)]
    [InlineData("abcde|f", 5, "abcde", 5)]
    [InlineData("a\U0001F600|<Backspace>", 0, "a", 1)]       // an emoji is one character to the keys
    [InlineData("\U0001F600b|<Home>|<Right>", 0, "\U0001F600b", 2)]
    [InlineData("\U0001F600b|<Home>|<Delete>", 0, "b", 0)]
    [InlineData("ab|\U0001F600", 3, "ab", 2)]                 // no half an emoji at the limit
    public void Editing(string script, int limit, string text, int caret)
    {
        var input = Run(script, limit);
        Assert.Equal(text, input.Text);
        Assert.Equal(caret, input.CaretIndex);
    }

    [Fact]
    public void Every_change_is_reported_and_moves_of_the_caret_are_not()
    {
        // The caret goes 2, 1, 0, so Backspace has nothing before it while Delete removes the a.
        // That leaves three real changes: ab, b and set. Setting Text puts the caret at the end,
        // here 3.
        var input = new TextInput();
        var values = new List<string>();
        input.ValueChanged += values.Add;
        input.Insert("ab");
        input.HandleKey(Key.Left);
        input.HandleKey(Key.Home);
        input.HandleKey(Key.Backspace); // nothing to remove
        input.HandleKey(Key.Delete);
        input.Text = "b";               // same text
        input.Text = "set";
        Assert.Equal(new[] { "ab", "b", "set" }, values);
        Assert.Equal(3, input.CaretIndex);
    }

    [Fact]
    public void A_password_shows_one_mask_per_character()
    {
        var input = new TextInput { IsPassword = true };
        input.Insert("p4ss\U0001F600");
        // The emoji takes two UTF-16 units but gets one mask: four characters and one emoji make
        // 5, not 6.
        Assert.Equal(new string(TextInput.MaskCharacter, 5), input.DisplayText);
        Assert.Equal("p4ss\U0001F600", input.Text);
        input.IsPassword = false;
        Assert.Equal(input.Text, input.DisplayText);
    }

    [Fact]
    public void Text_set_by_code_is_cut_to_the_limit()
    {
        var input = new TextInput { CharacterLimit = 4 };
        input.Text = "123456";
        Assert.Equal("1234", input.Text);
        Assert.Equal(4, input.CaretIndex);
    }

    [Fact]
    public void An_input_that_is_not_interactable_ignores_edits()
    {
        var input = new TextInput();
        input.Insert("keep");
        input.Interactable = false;
        input.Insert("x");
        input.HandleKey(Key.Backspace);
        // Home comes before Delete so that, if keys were obeyed, Delete would have the k to
        // remove; at the end of the text it would change nothing anyway.
        input.HandleKey(Key.Home);
        input.HandleKey(Key.Delete);
        Assert.Equal("keep", input.Text);
    }
}
