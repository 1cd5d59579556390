using Catscade.Engine.Content;

namespace Catscade.Online;

/// <summary>
/// What the server does not have yet, kept in the stored settings per user id: the last profile
/// sent (or tried), until a write of that same profile succeeds, and a mark for a best score or
/// Zestrel streak that never reached the leaderboard. A profile holds no secret; nothing else goes here.
/// </summary>
public sealed class ProfileOutbox(SettingsStore settings)
{
    public static string ProfileKey(string userId) => "PendingProfile." + userId;

    public static string RankKey(string userId) => "PendingRank." + userId;

    /// <summary>Keeps this profile text as unsent; called before each profile write.</summary>
    public void Keep(string userId, string json) => settings.SetString(ProfileKey(userId), json);

    /// <summary>The server has <paramref name="json"/>: unsent no more, unless a later text was kept meanwhile.</summary>
    public void Sent(string userId, string json)
    {
        if (settings.GetString(ProfileKey(userId)) == json)
        {
            settings.DeleteKey(ProfileKey(userId));
        }
    }

    public bool HasProfile(string userId) => settings.HasKey(ProfileKey(userId));

    /// <summary>The kept profile, or null when there is none or it cannot be read.</summary>
    public PlayerInfomation? Profile(string userId)
    {
        var json = settings.GetString(ProfileKey(userId));
        if (json.Length == 0)
        {
            return null;
        }

        try
        {
            return DocumentJson.Read<PlayerInfomation>(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    public void MarkRank(string userId) => settings.SetInt(RankKey(userId), 1);

    public void RankSent(string userId) => settings.DeleteKey(RankKey(userId));

    public bool HasRank(string userId) => settings.GetInt(RankKey(userId)) == 1;
}
