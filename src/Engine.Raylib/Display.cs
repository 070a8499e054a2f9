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

    // The connection that answered, held until a window has been opened: a virtual X server (Xvfb)
    // now and then turns away a client that connects just as another of the same process has
    // hung up, and raylib does not survive a refused window.
    private static IntPtr probe;
    private static readonly object Gate = new();

    public static bool IsAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        lock (Gate)
            return probe != IntPtr.Zero || Probe();
    }

    /// <summary>Hangs up the connection <see cref="IsAvailable"/> held; the host calls it once its window is open.</summary>
    public static void WindowOpened()
    {
        lock (Gate)
        {
            if (probe == IntPtr.Zero)
                return;
            XCloseDisplay(probe);
            probe = IntPtr.Zero;
        }
    }

    private static bool Probe()
    {
        try
        {
            // A busy X server now and then refuses a connection for a moment (its queue of new
            // clients is full), so one refusal does not mean there is no display.
            for (var attempt = 1; attempt <= Attempts; attempt++)
            {
                var display = XOpenDisplay(IntPtr.Zero);
                if (display != IntPtr.Zero)
                {
                    probe = display;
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

/// <summary>The window could not be opened: the display is gone or refuses it.</summary>
public sealed class NoWindowException(string message) : Exception(message);
