namespace Catscade.Services.Database;

/// <summary>A child a query orders: by its value, then by its place among the children (their key order).</summary>
internal readonly record struct Ranked<T>(T Child, QueryValue Value, int Place)
{
    public static int Compare(Ranked<T> x, Ranked<T> y)
    {
        var order = x.Value.CompareTo(y.Value);
        return order != 0 ? order : x.Place.CompareTo(y.Place);
    }
}
