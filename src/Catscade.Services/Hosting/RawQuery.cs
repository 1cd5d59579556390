namespace Catscade.Services.Hosting;

/// <summary>
/// One query parameter read straight from the query string as sent. The framework's query
/// collection makes a string of every name and value first; the database's `auth` token alone is
/// 800 characters, on every request.
/// </summary>
internal static class RawQuery
{
    /// <summary>
    /// The parameter's value as the framework's query collection would give it joined (empty when
    /// absent); names match ignoring case. A query with escapes, or naming the parameter twice, is
    /// left to the framework.
    /// </summary>
    public static ReadOnlySpan<char> Value(HttpRequest request, string name)
    {
        var query = request.QueryString.Value.AsSpan();
        if (query.IndexOfAny('%', '+') >= 0)
        {
            return request.Query[name].ToString();
        }
        if (query.StartsWith('?'))
        {
            query = query[1..];
        }
        ReadOnlySpan<char> found = [];
        var seen = false;
        foreach (var range in query.Split('&'))
        {
            var pair = query[range];
            var equals = pair.IndexOf('=');
            var key = equals < 0 ? pair : pair[..equals];
            if (key.Length == 0 || !key.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            if (seen)
            {
                return request.Query[name].ToString();
            }
            seen = true;
            found = equals < 0 ? [] : pair[(equals + 1)..];
        }
        return found;
    }
}
