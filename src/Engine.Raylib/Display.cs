using System.Runtime.InteropServices;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Whether a window can be opened. Opening a window with no display kills the process, so this asks
/// the X server first (on Linux; elsewhere a desktop is taken to be there).
/// </summary>
public static class Display
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run under Xvfb";

    /// <summary>How often a refused connection is tried again before the display counts as absent.</summary>
    private const int Attempts = 5;

    public static bool IsAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        try
        {
            // A busy X server now and then refuses a connection for a moment (its queue of new
            // clients is full), so one refusal does not mean there is no display.
            for (var attempt = 1; attempt <= Attempts; attempt++)
            {
                var display = XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero)
                {
                    XCloseDisplay(display);
                    return true;
                }
                if (attempt < Attempts && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
                    Thread.Sleep(20 * attempt);
                else
                    break;
            }
            return false;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
