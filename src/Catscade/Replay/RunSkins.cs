/*
 * Copies a profile's present skins into an immutable value through Of and From, and puts such a
 * value on a profile through WearOn, which reads it back by category with the indexer.
 */
using Catscade.Online;

namespace Catscade.Replay;

/// <summary>The four skins a run was played in, one a category.</summary>
public sealed record RunSkins(string Player, string Background, string Stair, string StairParticle)
{
    public static RunSkins Default { get; } = new(DefaultSkins.Player, DefaultSkins.Background, DefaultSkins.Stair, DefaultSkins.StairParticle);

    /// <summary>
    /// The last arm catches StairParticleSkin and any other value too, so an unknown state gives
    /// the stair particle skin instead of throwing.
    /// </summary>
    public string this[SkinState state] => state switch
    {
        SkinState.PlayerSkin => Player,
        SkinState.BackgoundSkin => Background,
        SkinState.StairSkin => Stair,
        _ => StairParticle,
    };

    public static RunSkins From(Func<SkinState, string> skinOf)
    {
        ArgumentNullException.ThrowIfNull(skinOf);
        return new(skinOf(SkinState.PlayerSkin), skinOf(SkinState.BackgoundSkin), skinOf(SkinState.StairSkin), skinOf(SkinState.StairParticleSkin));
    }

    public static RunSkins Of(PlayerInfomation profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return From(profile.GetPresentSkin);
    }

    public void WearOn(PlayerInfomation profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        // Walks the enum itself, so a category added to SkinState would be set to the
        // StairParticle skin until the indexer names it.
        foreach (var state in Enum.GetValues<SkinState>())
        {
            profile.SetPresentSkin(state, this[state]);
        }
    }
}
