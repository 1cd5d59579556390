using Catscade.Engine.Core;

namespace Catscade.Online;

/// <summary>The player-data synchroniser on the hub: fetches, creates and uploads the profile.</summary>
public sealed class FirebaseCommunity : Component
{
    /// <summary>Writes the current profile to its document; the body is the profile as it is now.</summary>
    public void UpdatePlayerInfomationToServer(Action? succesCallback, Action? faileCallback)
    {
        if (App.ProjectManager.Instance is not { p_PlayerInfomation: { PlayerUID: { } uid } profile } hub)
        {
            Log.LogError("The profile was not uploaded: there is no signed-in profile");
            faileCallback?.Invoke();
            return;
        }

        var message = hub.p_SystemMessage;
        message?.SetMessageNormal("Update Infomation...");
        hub.Services.Rest.Put(
            DocumentUrl.For(hub.p_FireBaseURL, DocumentUrl.PlayerData, uid),
            DocumentJson.Write(profile),
            _ =>
            {
                succesCallback?.Invoke();
                message?.OffMessageNormal();
            },
            () =>
            {
                faileCallback?.Invoke();
                message?.SetMessageWithButton(App.E_MessageState.SINGLE, "업데이트 실패");
            });
    }

    /// <summary>Writes the four catalogue categories, one PUT each, without waiting for answers.</summary>
    public void SetShopInfo()
    {
        if (App.ProjectManager.Instance is not { } hub)
        {
            return;
        }

        foreach (var category in SkinCatalogue.Categories)
        {
            hub.Services.Rest.Put(
                DocumentUrl.For(hub.p_FireBaseURL, DocumentUrl.ShopInformation, category.Tag),
                DocumentJson.Write(category),
                null,
                null);
        }
    }
}
