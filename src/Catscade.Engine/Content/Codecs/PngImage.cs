namespace Catscade.Engine.Content.Codecs;

/// <summary>Unfiltered 8-bit samples of a PNG, <see cref="Channels"/> bytes per pixel, row 0 at the top.</summary>
internal sealed record PngImage(int Width, int Height, int Channels, byte[] Samples);
