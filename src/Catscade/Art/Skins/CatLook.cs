using Catscade.Engine.Mathematics;

namespace Catscade.Art.Skins;

/// <summary>The colours and markings of one cat skin.</summary>
public sealed record CatLook(
    Color Fur,
    Color Marking,
    Color Belly,
    Color Iris,
    Color Whisker,
    bool Tabby)
{
    public static Color Outline => Palette.Ink;

    public static Color InnerEar => Palette.Pink;
}
