using Catscade.Engine.Core;
using Catscade.Online;
using Catscade.Platform;

namespace Catscade.Hub;

/// <summary>The player-data synchroniser on the hub: fetches, creates and uploads the profile.</summary>
public sealed class FirebaseCommunity : Component
{
    /// <summary>The client of the profile documents; set by the hub's builder.</summary>
    public IRestClient Rest { get; set; } = new OfflineRestClient();

    /// <summary>Sends the operator's credential, for the catalogue upload; null when the game was given none.</summary>
    public IRestClient? OperatorRest { get; set; }

    /// <summary>
    /// The first lobby entry after sign-in: reads the stored profile, or creates it for a new
    /// player. A profile with changes the server never got is kept instead of the stored one,
    /// and sent. A fetch that fails for another reason leaves the profile and IsSetUp alone.
    /// </summary>
    public void GetDatabasePlayerBeforeStatGame(ProjectManager projectManager, string playerName)
    {
        var message = projectManager.p_SystemMessage;
        message?.SetMessageNormal("Connecting To Server");
        Rest.Get(
            DocumentUrl.For(projectManager.p_FireBaseURL, DocumentUrl.PlayerData, playerName),
            body =>
            {
                var unsent = Unsent(projectManager, playerName);
                if (unsent is null && body.Trim() == "null")
                {
                    message?.SetMessageNormal("Create PlayerInformation");
                    SetupPlayerInfomation(playerName, projectManager, () => CheckPlayerNickName(), null);
                    return;
                }

                if (unsent is not null)
                {
                    Log.Log("The profile keeps changes the server has not got yet; they are sent now");
                }

                var profile = unsent ?? Complete(DocumentJson.Read<PlayerInfomation>(body), playerName);
                message?.SetMessageNormal("Get PlayerInformation From Server");
                var lobby = projectManager.p_SceneManager as ILobbyView;
                projectManager.SetPlayerInfomation(profile);
                if (CheckPlayerNickName() && lobby is not null)
                {
                    projectManager.SetPlayerInfomation(profile, [
                        () => lobby.ReadRanking(() => lobby.UpdatePlayerCoin(() => message?.OffMessageNormal())),
                        lobby.SetLobbyUI,
                    ]);
                }

                projectManager.SetUpDone();
                SendPending();
            },
            () => message?.SetMessageWithButton(E_MessageState.SINGLE, "Connecting Server Failed"));
    }

    /// <summary>Creates the profile of a new player and writes its document; IsSetUp stays false.</summary>
    public void SetupPlayerInfomation(string playerName, ProjectManager projectManager, Action? succesCallback, Action? faileCallback)
    {
        var message = projectManager.p_SystemMessage;
        message?.SetMessageNormal("SetupPlayerInfomation");
        var profile = PlayerInfomation.CreateNew(playerName);
        Rest.Put(
            DocumentUrl.For(projectManager.p_FireBaseURL, DocumentUrl.PlayerData, playerName),
            DocumentJson.Write(profile),
            _ =>
            {
                message?.SetMessageNormal("Create PlayerInformation Succes");
                projectManager.SetPlayerInfomation(profile);
                succesCallback?.Invoke();
            },
            () =>
            {
                // With a button: a message that only its caller could remove would hold the screen for good.
                message?.SetMessageWithButton(E_MessageState.SINGLE, "Create PlayerInformation Faile /" + "Connecting Server Failed");
                faileCallback?.Invoke();
            });
    }

    /// <summary>True when the profile has a nickname; otherwise opens the lobby's nickname panel.</summary>
    public bool CheckPlayerNickName()
    {
        if (ProjectManager.Instance is not { } hub)
        {
            return false;
        }

        if (hub.p_PlayerInfomation is { PlayerName.Length: > 0 })
        {
            return true;
        }

        (hub.p_SceneManager as ILobbyView)?.ShowNickNamePanel();
        hub.p_SystemMessage?.OffMessageNormal();
        return false;
    }

    /// <summary>
    /// Writes the current profile to its document; the body is the profile as it is now. Until
    /// the server has it, it stays in the outbox, so a failed write loses nothing.
    /// </summary>
    public void UpdatePlayerInfomationToServer(Action? succesCallback, Action? faileCallback)
    {
        if (ProjectManager.Instance is not { p_PlayerInfomation: { PlayerUID: { } } profile } hub)
        {
            Log.LogError("The profile was not uploaded: there is no signed-in profile");
            faileCallback?.Invoke();
            return;
        }

        var message = hub.p_SystemMessage;
        message?.SetMessageNormal("Update Infomation...");
        Upload(
            hub,
            profile,
            () =>
            {
                succesCallback?.Invoke();
                message?.OffMessageNormal();
            },
            () =>
            {
                faileCallback?.Invoke();
                message?.SetMessageWithButton(E_MessageState.SINGLE, "업데이트 실패");
            });
    }

    /// <summary>The profile write without a word to the player, for callers that say what they do themselves.</summary>
    public void SendProfile(Action? succesCallback, Action? faileCallback)
    {
        if (ProjectManager.Instance is not { p_PlayerInfomation: { PlayerUID: { } } profile } hub)
        {
            faileCallback?.Invoke();
            return;
        }

        Upload(hub, profile, succesCallback, faileCallback);
    }

    /// <summary>Sends what the server lacks, without a word to the player: the unsent profile, a best that missed the leaderboard.</summary>
    public void SendPending()
    {
        if (ProjectManager.Instance is not { p_PlayerInfomation: { PlayerUID: { } uid } profile } hub)
        {
            return;
        }

        if (hub.Outbox.HasProfile(uid))
        {
            Upload(hub, profile, null, null);
        }
        else
        {
            hub.SendUnsentRank();
        }
    }

    /// <summary>Writes the four catalogue categories, one PUT each, without waiting for answers.</summary>
    public void SetShopInfo()
    {
        if (ProjectManager.Instance is not { } hub)
        {
            return;
        }

        // The server takes catalogue writes from the operator alone.
        var rest = OperatorRest ?? Rest;
        foreach (var category in SkinCatalogue.Categories)
        {
            rest.Put(
                DocumentUrl.For(hub.p_FireBaseURL, DocumentUrl.ShopInformation, category.Tag),
                DocumentJson.Write(category),
                null,
                null);
        }
    }

    /// <summary>The profile write itself: kept in the outbox first, taken out once the server has this text.</summary>
    private void Upload(ProjectManager hub, PlayerInfomation profile, Action? succesCallback, Action? faileCallback)
    {
        var uid = profile.PlayerUID!;
        var json = DocumentJson.Write(profile);
        var outbox = hub.Outbox;
        outbox.Keep(uid, json);
        Rest.Put(
            DocumentUrl.For(hub.p_FireBaseURL, DocumentUrl.PlayerData, uid),
            json,
            _ =>
            {
                outbox.Sent(uid, json);
                succesCallback?.Invoke();
                hub.SendUnsentRank();
            },
            faileCallback);
    }

    /// <summary>The profile of this user the server has not got yet: the one in memory, else the one kept since the last run.</summary>
    private static PlayerInfomation? Unsent(ProjectManager hub, string userId)
    {
        if (!hub.Outbox.HasProfile(userId))
        {
            return null;
        }

        return hub.p_PlayerInfomation is { } live && live.PlayerUID == userId
            ? live
            : hub.Outbox.Profile(userId) is { } kept ? Complete(kept, userId) : null;
    }

    /// <summary>
    /// A stored profile, read by member name. Members it lacks keep their new-profile values
    /// (the server drops empty lists), and it always names the user it was fetched for.
    /// </summary>
    private static PlayerInfomation Complete(PlayerInfomation? read, string userId)
    {
        var profile = read ?? throw new FormatException("the profile document is empty");
        profile.PlayerUID ??= userId;
        profile.PlayerName ??= "";
        profile.SHOP_PlayerSkinList ??= [];
        profile.SHOP_BackgoundSkinList ??= [];
        profile.SHOP_StairSkinList ??= [];
        profile.SHOP_StairParticleSkinList ??= [];
        return profile;
    }
}
