using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ludo.Desktop.Platform;

/// <summary>The few SDL2 functions the host calls itself, from the SDL library MonoGame ships and has loaded.</summary>
internal static unsafe class Sdl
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

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(IntPtr filter, IntPtr userdata);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(IntPtr filter, IntPtr userdata);

    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402, WindowEvent = 0x200;
    private const byte LeftButton = 1;
    private const byte WindowShown = 1, WindowExposed = 3, WindowRestored = 9, WindowFocusGained = 12;
    private static volatile bool _uncovered;

    /// <summary>A left-button press or release as SDL reported it, in window coordinates.</summary>
    public readonly record struct ButtonEvent(bool Down, int X, int Y);

    private static readonly object Gate = new();
    private static readonly ButtonEvent[] Queue = new ButtonEvent[64];
    private static int _count;
    private static bool _watching;

    /// <summary>
    /// Starts noting every left-button press and release as SDL receives it. Polling the mouse once a frame misses a
    /// click that goes down and up within one frame (a touchpad tap); the noted events keep it.
    /// </summary>
    public static bool WatchButtons()
    {
        if (_watching) return true;
        try
        {
            SDL_AddEventWatch((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnEvent, IntPtr.Zero);
            _watching = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _watching = false;
        }
        return _watching;
    }

    public static void StopWatching()
    {
        if (!_watching) return;
        _watching = false;
        try { SDL_DelEventWatch((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnEvent, IntPtr.Zero); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Whether the window was shown, uncovered, restored or focused since the last call: what it showed may be gone
    /// and the next frame must be drawn even if nothing in it changed.
    /// </summary>
    public static bool TakeUncovered()
    {
        if (!_uncovered) return false;
        _uncovered = false;
        return true;
    }

    /// <summary>Moves the noted events into <paramref name="into"/> (oldest first) and returns how many there were.</summary>
    public static int DrainButtons(ButtonEvent[] into)
    {
        lock (Gate)
        {
            int n = Math.Min(_count, into.Length);
            Array.Copy(Queue, into, n);
            _count = 0;
            return n;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type u32 @0, timestamp @4, windowID @8, which @12, button u8 @16, state @17, x i32 @20, y @24.
        byte* e = (byte*)sdlEvent;
        uint type = *(uint*)e;
        if ((type == MouseButtonDown || type == MouseButtonUp) && e[16] == LeftButton)
        {
            lock (Gate)
            {
                if (_count < Queue.Length) Queue[_count++] = new ButtonEvent(type == MouseButtonDown, *(int*)(e + 20), *(int*)(e + 24));
            }
        }
        // SDL_WindowEvent: type u32 @0, timestamp @4, windowID @8, event u8 @12.
        else if (type == WindowEvent && e[12] is WindowShown or WindowExposed or WindowRestored or WindowFocusGained)
        {
            _uncovered = true;
        }
        return 1;
    }
}
