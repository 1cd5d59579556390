using Catscade.Engine.Core;

namespace Catscade.Online;

/// <summary>The player-data synchroniser on the hub: fetches, creates and uploads the profile.</summary>
public sealed class FirebaseCommunity : Component
{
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
