using Catscade.Engine.Content;
using Catscade.Sound;

namespace Catscade.Art;

/// <summary>Makes the procedural resources by path, for paths that have no file under assets/.</summary>
public static class ArtCatalogue
{
    /// <summary>The makers; <paramref name="blank"/>, their pictures come out blank, of their real sizes (see <see cref="Painter.Blank"/>).</summary>
    public static void Register(Resources resources, bool blank = false)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.AddProvider(Maker(Make, blank));
        resources.AddProvider(Maker(Skins.SkinArt.Make, blank));
        resources.AddProvider(Maker(Shop.ShopArt.Make, blank));
    }

    internal static Func<string, object?> Maker(Func<string, object?> make, bool blank) => blank ? Painter.Blank(make) : make;

    private static object? Make(string path) => path switch
    {
        "UI/Panel" => InterfaceArt.Panel(),
        "UI/Button" => InterfaceArt.Button(),
        "UI/Title" => InterfaceArt.Title(),
        "UI/IntroBackground" => InterfaceArt.IntroBackground(),
        "Sound/Click" => InterfaceSounds.MakeClick(),
        "Sound/MenuMusic" => InterfaceSounds.MakeMenuMusic(),
        _ when path.StartsWith("UI/Sound/", StringComparison.Ordinal) => SoundSwitch(path["UI/Sound/".Length..]),
        _ => null,
    };

    private static object? SoundSwitch(string name)
    {
        var parts = name.Split('_');
        return parts.Length == 2 && Enum.TryParse<E_SoundState>(parts[0], out var channel)
            ? InterfaceArt.SoundSwitch(channel, parts[1] == "On")
            : null;
    }
}
