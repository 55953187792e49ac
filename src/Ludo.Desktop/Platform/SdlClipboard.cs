using System.Reflection;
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

    private static class Sdl
    {
        private const string Lib = "SDL2";

        static Sdl()
        {
            try { NativeLibrary.SetDllImportResolver(typeof(Sdl).Assembly, Resolve); }
            catch (InvalidOperationException) { /* a resolver is already set for this assembly */ }
        }

        private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
        {
            if (name != Lib) return IntPtr.Zero;
            foreach (var candidate in new[] { "libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "SDL2.dll", "libSDL2.so", "SDL2" })
                if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle)) return handle;
            return IntPtr.Zero;
        }

        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
        public static extern int SDL_HasClipboardText();

        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
        public static extern IntPtr SDL_GetClipboardText();

        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
        public static extern int SDL_SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
        public static extern void SDL_free(IntPtr memory);
    }
}
