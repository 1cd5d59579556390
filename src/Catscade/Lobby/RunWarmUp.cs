using Catscade.Art.Skins;
using Catscade.Engine.Audio;
using Catscade.Engine.Core;
using Catscade.Engine.Rendering;
using Catscade.Hub;
using Catscade.Online;
using Catscade.Platform.Ads;
using Catscade.Scenes;

namespace Catscade.Lobby;

/// <summary>
/// Makes, while the lobby is up, what the frame that loads the run would otherwise make from
/// scratch. The pictures and sounds (the present cat's four poses, the field of the present
/// skins, the curtain, the house banner's pictures, the run's music and effects) are made on a
/// worker, handed over here as each is ready; the cat's template, which builds objects, is made
/// here once its poses are in. No lobby frame makes more than that one template. A cat or skin
/// changed in the shop is warmed in its turn.
/// </summary>
public sealed class RunWarmUp : Component
{
    private static readonly string[] Poses = ["Idle", "Left", "Right", "Dead"];

    private static readonly string[] Sounds =
        ["Sound/" + GameSceneSounds.StairBreak, "Sound/" + RunSounds.Coin, "Sound/" + RunSounds.Fall, "Sound/" + GameSceneSounds.Music];

    private readonly List<string> _handing = [];
    private (string Cat, string Background, string Stair, string Particle)? _skins;
    private string? _template;

    /// <summary>True once everything the run loads for the present skins is made and handed over.</summary>
    public bool Done => _skins is { } skins && _template == skins.Cat && _handing.Count == 0;

    protected override void Update()
    {
        if (ProjectManager.Instance?.p_PlayerInfomation is not { PRESENT_SkinPlayer: { Length: > 0 } cat } profile)
        {
            return;
        }

        var skins = (cat, profile.PRESENT_SkinBackgound, profile.PRESENT_SkinStair, profile.PRESENT_SkinStairParticle);
        if (skins != _skins)
        {
            _skins = skins;
            Ask(cat, profile);
        }

        HandOver();
        if (_template != cat && AllReady(cat))
        {
            Resources.Load<GameObject>("Player/" + cat);
            _template = cat;
        }
    }

    /// <summary>Asks the worker for the pictures and sounds, the cat's first so its template can follow soonest.</summary>
    private void Ask(string cat, PlayerInfomation profile)
    {
        foreach (var pose in Poses)
        {
            Picture($"PlayerArt/{cat}/{pose}");
        }

        Picture("Background/" + profile.PRESENT_SkinBackgound);
        Picture("Stair/" + profile.PRESENT_SkinStair);
        Picture("StairEffect/" + profile.PRESENT_SkinStairParticle);
        Picture("UI/" + CurtainArt.Name);
        foreach (var ad in HouseAdContent.All)
        {
            Picture(ad.Picture);
        }

        foreach (var sound in Sounds)
        {
            if (!Resources.IsLoaded(sound))
            {
                Resources.Prepare<AudioClip>(sound);
                _handing.Add(sound);
            }
        }
    }

    private void Picture(string path)
    {
        if (!Resources.IsLoaded(path))
        {
            Resources.Prepare<Sprite>(path);
            _handing.Add(path);
        }
    }

    /// <summary>Takes in what the worker has finished: a dictionary move each, nothing made here.</summary>
    private void HandOver()
    {
        for (var i = _handing.Count - 1; i >= 0; i--)
        {
            var path = _handing[i];
            if (!Resources.IsReady(path))
            {
                continue;
            }

            if (path.StartsWith("Sound/", StringComparison.Ordinal))
            {
                Resources.Load<AudioClip>(path);
            }
            else
            {
                Resources.Load<Sprite>(path);
            }

            _handing.RemoveAt(i);
        }
    }

    private bool AllReady(string cat)
    {
        foreach (var pose in Poses)
        {
            if (!Resources.IsLoaded($"PlayerArt/{cat}/{pose}"))
            {
                return false;
            }
        }

        return true;
    }
}
