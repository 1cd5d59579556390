/*
 * Reads a window's pixels back from the X server and changes its place in the stacking order,
 * through direct calls into libX11. Both public methods open their own connection to the display
 * named by DISPLAY, assert that they got one and close it in a finally block, so nothing carries
 * over between calls. Capture nests a second try around the image, so the image is destroyed
 * before the connection closes even when a pixel read throws.
 */
using System.Runtime.InteropServices;

namespace Catscade.TestSupport.Window;

/// <summary>The pixels a window really shows on the X display, read back from the X server.</summary>
public static partial class X11Window
{
    private const string Library = "libX11.so.6";
    private const int ZPixmap = 2;

    /// <summary>The window's pixels as 0xRRGGBB, row by row from the top left.</summary>
    public static uint[,] Capture(long window, int width, int height)
    {
        var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            // The all-ones mask asks for every bit plane. The rectangle must lie inside a viewable
            // window, or X answers with a BadMatch error instead of an image.
            var image = XGetImage(display, (nint)window, 0, 0, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
            Assert.NotEqual(IntPtr.Zero, image);
            try
            {
                var pixels = new uint[height, width];
                for (var y = 0; y < height; y++)
                {
                    for (var x = 0; x < width; x++)
                    {
                        // Rows come first in the array, unlike XGetPixel's x, y. The mask keeps
                        // the low 24 bits: 0xFF336699 becomes 0x336699.
                        pixels[y, x] = (uint)(XGetPixel(image, x, y) & 0xFFFFFF);
                    }
                }

                return pixels;
            }
            finally
            {
                _ = XDestroyImage(image);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>Puts the window above every other, or below every other, on the display.</summary>
    public static void Restack(long window, bool onTop)
    {
        var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            _ = onTop ? XRaiseWindow(display, (nint)window) : XLowerWindow(display, (nint)window);
            // Xlib only queues the request above; XSync sends it and waits until the server has
            // handled it. The 0 keeps queued events.
            _ = XSync(display, 0);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(Library)]
    private static partial int XRaiseWindow(IntPtr display, nint window);

    [LibraryImport(Library)]
    private static partial int XLowerWindow(IntPtr display, nint window);

    [LibraryImport(Library)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    private static partial IntPtr XGetImage(IntPtr display, nint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport(Library)]
    private static partial nuint XGetPixel(IntPtr image, int x, int y);

    [LibraryImport(Library)]
    private static partial int XDestroyImage(IntPtr image);
}
