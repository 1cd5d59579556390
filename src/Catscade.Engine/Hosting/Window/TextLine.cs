namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// One laid-out line: the UTF-16 range [Start, End) of the text and its width in pixels, which
/// includes the ellipsis that follows the range when the line was cut short.
/// </summary>
internal readonly record struct TextLine(int Start, int End, float Width, bool Ellipsis = false);
