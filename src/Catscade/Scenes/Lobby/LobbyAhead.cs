using Catscade.Art;
using Catscade.Art.Lobby;
using Catscade.Art.Shop;
using Catscade.Art.Skins;
using Catscade.Engine.Audio;
using Catscade.Engine.Content;
using Catscade.Engine.Rendering;
using Catscade.Online;

namespace Catscade.Scenes.Lobby;

/// <summary>
/// The pictures and sounds the lobby's build and first frame load, in the order they load them:
/// its music and sounds, the icons, the shop's, then the default skins the lobby shows until the
/// profile is in. The intro asks for them on the worker (<see cref="Resources.Prepare"/>), so the
/// lobby's load takes them ready made; one the worker has not begun by then is made by the load
/// itself, as before.
/// </summary>
public static class LobbyAhead
{
    public static IReadOnlyList<string> Sounds { get; } =
        ["Sound/" + InterfaceSounds.MenuMusic, "Sound/" + InterfaceSounds.Click, "Sound/" + LobbyArt.RewardSound];

    public static IReadOnlyList<string> Pictures { get; } =
    [
        LobbyArt.Coin, LobbyArt.Gear, LobbyArt.RowPlate, LobbyArt.Trophy, LobbyArt.Play, LobbyArt.Bag,
        "Item/" + CoinArt.Name,
        .. Enum.GetValues<SkinState>().Select(ShopArt.TabIcon),
        "UI/Lock", ShopArt.SelectedFrame,
        "ShopImage/PlayerSkin/" + DefaultSkins.Player, "Background/" + DefaultSkins.Background,
        "StairEffect/" + DefaultSkins.StairParticle, "Stair/" + DefaultSkins.Stair,
    ];

    /// <summary>Asks the worker for all of them; nothing happens for those loaded or asked for already.</summary>
    public static void Prepare(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        foreach (var sound in Sounds)
        {
            resources.Prepare<AudioClip>(sound);
        }

        foreach (var picture in Pictures)
        {
            resources.Prepare<Sprite>(picture);
        }
    }
}
