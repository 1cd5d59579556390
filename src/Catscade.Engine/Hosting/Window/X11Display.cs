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

    /// <summary>Null when the display named by DISPLAY accepts a connection; otherwise why not.</summary>
    public static string? CannotConnect(string display)
    {
        using var held = s_gate.EnterScope();
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return $"the X display {display} does not accept connections";
            }

            _ = XCloseDisplay(connection);
            return null;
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
