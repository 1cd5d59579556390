namespace Catscade.Engine.Hosting.Window;

/// <summary>How far the pen moves after a character drawn at a size; what text layout needs from a font.</summary>
internal interface IGlyphMetrics
{
    float Advance(int codepoint, float fontSize);
}
