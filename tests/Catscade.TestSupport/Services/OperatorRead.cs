namespace Catscade.TestSupport.Services;

/// <summary>
/// A document read with the operator's credential, blocking: a game's hub belongs to the test's
/// thread, and a test that goes on after an await may go on on another thread, where the game finds no hub.
/// </summary>
public static class OperatorRead
{
    private static readonly HttpClient Http = new();

    public static string Get(string databaseUrl, string credential, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, databaseUrl + path + ".json?auth=" + Uri.EscapeDataString(credential));
        using var response = Http.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        return reader.ReadToEnd();
    }
}
