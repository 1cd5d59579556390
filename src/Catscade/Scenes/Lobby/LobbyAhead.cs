using Catscade.Art;
using Catscade.Art.Lobby;
using Catscade.Art.Shop;
using Catscade.Art.Skins;
using Catscade.Engine.Audio;
using Catscade.Engine.Content;
using Catscade.Engine.Core;
using Catscade.Engine.Rendering;
using Catscade.Online;

namespace Catscade.Scenes.Lobby;

/// <summary>
/// The pictures and sounds the lobby's build and first frame load, in the order they load them:
/// its music and sounds, the icons, the shop's, then the default skins the lobby shows until the
/// profile is in. On the intro's manager, it asks the worker for them once the intro is drawn
/// (<see cref="Resources.Prepare"/>), takes each in as it is ready and keeps its picture on the
/// graphics card (<see cref="GameRuntime.UploadAhead"/>), so the lobby's load neither makes nor
/// uploads them; one the worker has not begun by then is made by the load itself, as before.
/// </summary>
public sealed class LobbyAhead : Component
{
    private bool _firstFrameDrawn;
    private bool _asked;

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

    /// <summary>
    /// From the intro's second frame, once its first is drawn (begun with the game, the worker
    /// delayed that first picture), asks for them; then takes in what the worker has finished (a
    /// dictionary move each) and keeps the pictures on the card.
    /// </summary>
    protected override void Update()
    {
        if (!_asked)
        {
            _asked = _firstFrameDrawn;
            _firstFrameDrawn = true;
            if (_asked)
            {
                Prepare(Resources);
            }

            return;
        }

        foreach (var sound in Sounds)
        {
            if (Resources.IsReady(sound))
            {
                Resources.Load<AudioClip>(sound);
            }
        }

        foreach (var picture in Pictures)
        {
            if (Resources.IsReady(picture) && Resources.Load<Sprite>(picture) is { } sprite)
            {
                Runtime.UploadAhead(sprite.Texture);
            }
        }
    }
}
