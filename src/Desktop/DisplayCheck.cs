using System.Runtime.InteropServices;

namespace Saltlight.Desktop;

/// <summary>
/// Opening a window without a display crashes inside the native library, so the host asks first.
/// On X11 it really connects (and hangs up at once): a socket left behind by a display that died,
/// or a display that refuses this user, passes any look at the file system and would still crash.
/// </summary>
public static class DisplayCheck
{
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                return true;
            }
            reason = "no display: DISPLAY is not set";
            return false;
        }
        // A local display ":N" has its socket in /tmp/.X11-unix.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!Path.Exists($"/tmp/.X11-unix/X{number}"))
            {
                reason = $"no display: nothing listens on {display}";
                return false;
            }
        }
        switch (X11.TryOpen(display))
        {
            case false:
                reason = $"the display {display} refused the connection";
                return false;
            default:
                return true; // true, or null where the X library itself is missing: the window decides
        }
    }

    private static class X11
    {
        private const string Library = "libX11.so.6";

        [DllImport(Library)]
        private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

        [DllImport(Library)]
        private static extern int XCloseDisplay(IntPtr display);

        /// <summary>True when the display accepted a connection, false when it refused, null without the X library.</summary>
        public static bool? TryOpen(string name)
        {
            try
            {
                var handle = XOpenDisplay(name);
                if (handle == IntPtr.Zero)
                {
                    return false;
                }
                _ = XCloseDisplay(handle);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return null;
            }
        }
    }
}
