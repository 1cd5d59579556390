/*
 * Holds one player's coins, best results, skins in use and skins owned. CreateNew builds the
 * starting profile, and the three methods taking a SkinState map a category to its field or list.
 * In those methods the stair particle category is the default arm, so a value outside the enum
 * also lands on the stair particle members.
 */
namespace Catscade.Online;

/// <summary>
/// The player profile, stored as the document "PlayerData/{PlayerUID}". Members are fields in
/// their document order, spelled as the stored documents spell them.
/// </summary>
public sealed class PlayerInfomation
{
    public string? PlayerUID;
    public string PlayerName = "";
    public int PlayerCoin;
    public int SCORE_BestScore;
    public int SCORE_BestZestrel;
    public int SCORE_BestGood;
    public int SCORE_BestNormal;
    public int SCORE_BestBad;
    public string PRESENT_SkinPlayer = "";
    public string PRESENT_SkinBackgound = "";
    public string PRESENT_SkinStair = "";
    public string PRESENT_SkinStairParticle = "";
    public List<string> SHOP_PlayerSkinList = [];
    public List<string> SHOP_BackgoundSkinList = [];
    public List<string> SHOP_StairSkinList = [];
    public List<string> SHOP_StairParticleSkinList = [];

    /// <summary>The profile of a new player: default skins, each owned, everything else zero.</summary>
    public static PlayerInfomation CreateNew(string userId)
    {
        var p = new PlayerInfomation
        {
            PlayerUID = userId,
            PRESENT_SkinPlayer = DefaultSkins.Player,
            PRESENT_SkinBackgound = DefaultSkins.Background,
            PRESENT_SkinStair = DefaultSkins.Stair,
            PRESENT_SkinStairParticle = DefaultSkins.StairParticle,
        };
        // The lists start empty, so each default goes into its own list to keep the skin in use
        // among the owned ones.
        p.SHOP_PlayerSkinList.Add(DefaultSkins.Player);
        p.SHOP_BackgoundSkinList.Add(DefaultSkins.Background);
        p.SHOP_StairSkinList.Add(DefaultSkins.Stair);
        p.SHOP_StairParticleSkinList.Add(DefaultSkins.StairParticle);
        return p;
    }

    public string GetPresentSkin(SkinState state) => state switch
    {
        SkinState.PlayerSkin => PRESENT_SkinPlayer,
        SkinState.BackgoundSkin => PRESENT_SkinBackgound,
        SkinState.StairSkin => PRESENT_SkinStair,
        _ => PRESENT_SkinStairParticle,
    };

    /// <summary>
    /// Changes only the skin in use: the owned list is neither consulted nor extended, and the key
    /// is stored as given.
    /// </summary>
    public void SetPresentSkin(SkinState state, string key)
    {
        switch (state)
        {
            case SkinState.PlayerSkin:
                PRESENT_SkinPlayer = key;
                break;
            case SkinState.BackgoundSkin:
                PRESENT_SkinBackgound = key;
                break;
            case SkinState.StairSkin:
                PRESENT_SkinStair = key;
                break;
            default:
                PRESENT_SkinStairParticle = key;
                break;
        }
    }

    /// <summary>
    /// Returns the profile's own list, not a copy, so a change to the result changes the profile:
    /// adding to the list for StairSkin adds to SHOP_StairSkinList.
    /// </summary>
    public List<string> GetOwnedSkins(SkinState state) => state switch
    {
        SkinState.PlayerSkin => SHOP_PlayerSkinList,
        SkinState.BackgoundSkin => SHOP_BackgoundSkinList,
        SkinState.StairSkin => SHOP_StairSkinList,
        _ => SHOP_StairParticleSkinList,
    };
}
