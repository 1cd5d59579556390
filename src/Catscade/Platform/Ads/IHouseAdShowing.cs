namespace Catscade.Platform.Ads;

/// <summary>A full-screen house advertisement that the game's screen is showing and reports back to.</summary>
public interface IHouseAdShowing
{
    HouseAdKind Kind { get; }

    /// <summary>The screen is up.</summary>
    void NotifyOpened();

    /// <summary>The video played to its end.</summary>
    void NotifyRewarded();

    /// <summary>The player closed it.</summary>
    void NotifyClosed();
}
