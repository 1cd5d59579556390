using Catscade.Engine.Content.Codecs;
using Raylib_cs;

namespace Catscade.Engine.Hosting.Window;

/// <summary>Reads the virtual screen back from the graphics card and encodes it upright as a PNG.</summary>
internal static unsafe class ScreenCapture
{
    public static byte[] Capture(RenderTexture2D screen)
    {
        var image = Raylib.LoadImageFromTexture(screen.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            }

            // Render textures are stored bottom row first.
            Raylib.ImageFlipVertical(&image);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            return PngCodec.Encode(bytes, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
