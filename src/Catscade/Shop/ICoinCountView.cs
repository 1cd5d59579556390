namespace Catscade.Shop;

/// <summary>The scene manager that shows the profile's coin count (the lobby), refreshed after a purchase.</summary>
public interface ICoinCountView
{
    void UpdatePlayerCoin(Action? callBack);
}
