using System.Numerics;
using Ludo.Engine.Input;

namespace Ludo.Engine.Widgets;

/// <summary>
/// A one-line editable text with a caret: typing inserts at the caret, Backspace and Delete remove around it, the arrows,
/// Home and End move it. A password input shows a dot for each character.
/// </summary>
public class TextInput : Image, IPointerHandler
{
    private string _text = "";
    private int _caret;

    public TextInput(string name = "", string placeholder = "") : base(name)
    {
        Placeholder = placeholder;
        RaycastTarget = true;
    }

    public const char MaskCharacter = '\u2022';

    public string Placeholder { get; set; }
    public bool IsPassword { get; set; }
    public bool Interactable { get; set; } = true;
    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public float FontSize { get; set; } = 26;
    public Rgba TextColor { get; set; } = Rgba.Black;
    public Rgba PlaceholderColor { get; set; } = new(140, 140, 150);
    public bool IsFocused { get; private set; }
    public int CaretIndex => _caret;

    /// <summary>Raised after every change of the text, by the user or by code.</summary>
    public event Action<string>? ValueChanged;
    /// <summary>Raised when Enter is pressed while the input has the focus.</summary>
    public event Action<string>? Submitted;
    public event Action<bool>? FocusChanged;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..WholeCharacters(value, CharacterLimit)];
            if (_text == value) { _caret = Math.Min(_caret, _text.Length); return; }
            _text = value;
            _caret = _text.Length;
            ValueChanged?.Invoke(_text);
        }
    }

    /// <summary>What is drawn: the text, or one mask character per character for a password.</summary>
    public string DisplayText => IsPassword ? new string(MaskCharacter, CountCharacters(_text)) : _text;

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        if (focused) _caret = _text.Length;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Inserts typed or pasted text at the caret; line breaks and other control characters are left out.</summary>
    public void Insert(string typed)
    {
        if (!Interactable || string.IsNullOrEmpty(typed)) return;
        var clean = new System.Text.StringBuilder(typed.Length);
        foreach (var ch in typed) if (!char.IsControl(ch)) clean.Append(ch);
        if (clean.Length == 0) return;
        string s = clean.ToString();
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _text.Length;
            if (room <= 0) return;
            if (s.Length > room) s = s[..WholeCharacters(s, room)];
            if (s.Length == 0) return;
        }
        _text = _text.Insert(_caret, s);
        _caret += s.Length;
        ValueChanged?.Invoke(_text);
    }

    public void HandleKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0 && Interactable:
            {
                int width = StepBack(_text, _caret);
                _text = _text.Remove(_caret - width, width);
                _caret -= width;
                ValueChanged?.Invoke(_text);
                break;
            }
            case Key.Delete when _caret < _text.Length && Interactable:
                _text = _text.Remove(_caret, StepForward(_text, _caret));
                ValueChanged?.Invoke(_text);
                break;
            case Key.Left: _caret = Math.Max(0, _caret - StepBack(_text, _caret)); break;
            case Key.Right: _caret = Math.Min(_text.Length, _caret + StepForward(_text, _caret)); break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
            case Key.Enter: Submitted?.Invoke(_text); break;
        }
    }

    // A character outside the basic plane (an emoji) is two UTF-16 units: the caret and the keys never split it.
    private static int StepBack(string s, int caret) =>
        caret >= 2 && char.IsLowSurrogate(s[caret - 1]) && char.IsHighSurrogate(s[caret - 2]) ? 2 : 1;

    private static int StepForward(string s, int caret) =>
        caret + 1 < s.Length && char.IsHighSurrogate(s[caret]) && char.IsLowSurrogate(s[caret + 1]) ? 2 : 1;

    /// <summary>The longest prefix of at most <paramref name="max"/> units that does not end inside a pair.</summary>
    private static int WholeCharacters(string s, int max) =>
        max > 0 && max < s.Length && char.IsHighSurrogate(s[max - 1]) && char.IsLowSurrogate(s[max]) ? max - 1 : max;

    private static int CountCharacters(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i += StepForward(s, i)) n++;
        return n;
    }

    void IPointerHandler.OnPointerEnter() { }
    void IPointerHandler.OnPointerExit() { }
    void IPointerHandler.OnPointerDown(Vector2 world) { }
    void IPointerHandler.OnPointerUp(Vector2 world, bool inside) { }
}
