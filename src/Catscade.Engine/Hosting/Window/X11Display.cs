using System.Runtime.InteropServices;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// Asks the X server whether it takes connections. Raylib's window library is built for X11
/// only and crashes the process when it cannot reach the display, so the host asks first.
/// </summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    // Xlib is not thread-safe until told otherwise, and a check may come from any thread.
    private static readonly Lock s_gate = new();

    private const int Attempts = 10;
    private const int RetryMilliseconds = 100;

    /// <summary>
    /// Null when the display named by DISPLAY accepts a connection; otherwise why not. An X
    /// server resets itself when its last client leaves and refuses connections for a moment
    /// meanwhile, so a refusal is tried again a few times before it counts.
    /// </summary>
    public static string? CannotConnect(string display)
    {
        using var held = s_gate.EnterScope();
        try
        {
            for (var attempt = 0; attempt < Attempts; attempt++)
            {
                var connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero)
                {
                    _ = XCloseDisplay(connection);
                    return null;
                }

                Thread.Sleep(RetryMilliseconds);
            }

            return $"the X display {display} does not accept connections";
        }
        catch (DllNotFoundException)
        {
            return $"the X11 client library ({Library}) is not installed";
        }
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);
}
