using Catscade.Engine.Content;

namespace Catscade.Online;

/// <summary>
/// What the server does not have yet, kept in the stored settings per user id: the last profile
/// sent (or tried), until a write of that same profile succeeds, a mark for a best score or
/// Zestrel streak that never reached the leaderboard, and the best-scoring run whose upload
/// failed, for the server to verify later. Neither holds a secret; nothing else goes here.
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

    public static string RunKey(string userId) => "PendingRun." + userId;

    public static string RunTriesKey(string userId) => "PendingRunTries." + userId;

    /// <summary>Keeps a run upload that failed, unless the one kept scored higher.</summary>
    public void KeepRun(string userId, string body)
    {
        if (Run(userId) is { } kept && ScoreOf(kept) > ScoreOf(body))
        {
            return;
        }

        settings.SetString(RunKey(userId), body);
        settings.DeleteKey(RunTriesKey(userId));
    }

    /// <summary>The kept run upload, or null.</summary>
    public string? Run(string userId) => settings.GetString(RunKey(userId)) is { Length: > 0 } body && ScoreOf(body) >= 0 ? body : null;

    /// <summary>
    /// Counts one more sending of the kept run; false, and the run let go, once it was sent
    /// <paramref name="most"/> times: a server that refuses it (a record of an older game) refuses it for good.
    /// </summary>
    public bool TryRunAgain(string userId, int most)
    {
        var tries = settings.GetInt(RunTriesKey(userId)) + 1;
        if (tries > most)
        {
            DropRun(userId);
            return false;
        }

        settings.SetInt(RunTriesKey(userId), tries);
        return true;
    }

    /// <summary>The server has <paramref name="body"/>: unsent no more, unless another run was kept meanwhile.</summary>
    public void RunSent(string userId, string body)
    {
        if (settings.GetString(RunKey(userId)) == body)
        {
            DropRun(userId);
        }
    }

    private void DropRun(string userId)
    {
        settings.DeleteKey(RunKey(userId));
        settings.DeleteKey(RunTriesKey(userId));
    }

    private static int ScoreOf(string body)
    {
        try
        {
            return DocumentJson.Read<RunRecordData>(body)?.Score ?? -1;
        }
        catch (System.Text.Json.JsonException)
        {
            return -1;
        }
    }
}
