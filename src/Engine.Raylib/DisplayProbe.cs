using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Checks that a window can be opened before asking Raylib to, because Raylib's window set-up does not survive
/// an unreachable X server. On Linux the bundled Raylib talks X11 (XWayland under Wayland), so the check opens a
/// connection to the X display and holds it until the window exists: an X server that resets when its last client
/// leaves (Xvfb does by default) would otherwise be resetting just as the window's own connection arrives, and that
/// connection would be refused.
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>The probe's open connection; disposing it closes the connection and lets the library go.</summary>
    public sealed class Connection : IDisposable
    {
        private readonly IntPtr _library;
        private readonly IntPtr _close;
        private IntPtr _display;

        internal Connection(IntPtr library, IntPtr close, IntPtr display)
        {
            _library = library;
            _close = close;
            _display = display;
        }

        public void Dispose()
        {
            if (_display != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)_close)(_display);
            _display = IntPtr.Zero;
            if (_library != IntPtr.Zero) NativeLibrary.Free(_library);
        }
    }

    /// <summary>
    /// An open connection to the display (or, where no X display is involved, one that holds nothing) when a window
    /// can be opened; otherwise null with a one-line reason. Keep it until the window has been created.
    /// </summary>
    public static Connection? Connect(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return new Connection(IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (use --headless to run without a window, or run under xvfb-run)"
                : "no X display: DISPLAY is not set, and the window needs X11 (XWayland) even under Wayland (or use --headless)";
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            reason = "the X11 client library is unusable (XOpenDisplay missing)";
            return null;
        }
        var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            NativeLibrary.Free(lib);
            reason = $"cannot connect to the X display '{display}' (use --headless to run without a window)";
            return null;
        }
        return new Connection(lib, close, connection);
    }
}
