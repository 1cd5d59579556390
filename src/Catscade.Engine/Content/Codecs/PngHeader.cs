namespace Catscade.Engine.Content.Codecs;

/// <summary>The fields of a PNG's IHDR chunk that decoding needs.</summary>
internal readonly record struct PngHeader(int Width, int Height, byte BitDepth, byte ColorType, byte Interlace);
