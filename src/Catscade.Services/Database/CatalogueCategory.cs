namespace Catscade.Services.Database;

/// <summary>One shop category as the server writes it under "ShopInformation/{Tag}": names and prices pair by position.</summary>
public sealed record CatalogueCategory(string Tag, IReadOnlyList<string> Names, IReadOnlyList<int> Prices);
