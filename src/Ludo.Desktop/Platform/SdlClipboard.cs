using System.Runtime.InteropServices;
using Ludo.Engine.Platform;

namespace Ludo.Desktop.Platform;

/// <summary>
/// The system clipboard through SDL, the library MonoGame runs on (so it works wherever the window does). Falls back
/// to a clipboard of its own when SDL cannot be reached, e.g. in tests without a window.
/// </summary>
public sealed class SdlClipboard : IClipboard
{
    private string _own = "";
    private bool _sdlBroken;

    public string GetText()
    {
        if (!_sdlBroken)
        {
            try
            {
                if (Sdl.SDL_HasClipboardText() == 0) return "";
                var ptr = Sdl.SDL_GetClipboardText();
                if (ptr != IntPtr.Zero)
                {
                    try { return Marshal.PtrToStringUTF8(ptr) ?? ""; }
                    finally { Sdl.SDL_free(ptr); }
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                _sdlBroken = true;
            }
        }
        return _own;
    }

    public void SetText(string text)
    {
        _own = text ?? "";
        if (_sdlBroken) return;
        try { Sdl.SDL_SetClipboardText(_own); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _sdlBroken = true;
        }
    }
}
