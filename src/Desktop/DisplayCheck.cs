namespace Saltlight.Desktop;

/// <summary>
/// Opening a window without a display crashes inside the native library, so the host asks first.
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
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return true;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set";
            return false;
        }
        // A local display ":N" has its socket in /tmp/.X11-unix; remote displays are trusted as given.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
            {
                var socket = new FileInfo($"/tmp/.X11-unix/X{number}");
                if (!socket.Exists && !Path.Exists(socket.FullName))
                {
                    reason = $"no display: nothing listens on {display}";
                    return false;
                }
            }
        }
        return true;
    }
}
