using Catscade.Online;
using Catscade.Platform;

namespace Catscade.Tests.Lobby;

/// <summary>The real client, with a note of every address asked for; its own refusals come on a later frame, as the real client's answers do.</summary>
public sealed class CountingRestClient(IRestClient inner, MainThreadRelay mainThread) : IRestClient
{
    public List<string> Urls { get; } = [];

    /// <summary>The same services with a counting client in place of their own.</summary>
    public static GameServices InPlaceOf(GameServices s, out CountingRestClient counting)
    {
        ArgumentNullException.ThrowIfNull(s);
        counting = new CountingRestClient(s.Rest, s.MainThread);
        return counting.Into(s);
    }

    /// <summary>Runs with a GET's address when its answer has come and before the caller sees it, as another player could act then.</summary>
    public Action<string>? BeforeGetAnswer { get; set; }

    public void Get(string url, Action<string>? onSuccess, Action? onFailure)
    {
        lock (Urls)
        {
            Urls.Add("GET " + url);
        }

        inner.Get(url, BeforeGetAnswer is not { } before ? onSuccess : body =>
        {
            before(url);
            onSuccess?.Invoke(body);
        }, onFailure);
    }

    public void Put(string url, string json, Action<string>? onSuccess, Action? onFailure)
    {
        lock (Urls)
        {
            Urls.Add("PUT " + url);
        }

        if (RefusePutsTo is { } refused && url.Contains(refused, StringComparison.Ordinal))
        {
            mainThread.Post(() => onFailure?.Invoke());
            return;
        }

        inner.Put(url, json, onSuccess, onFailure);
    }

    /// <summary>Writes to addresses holding this text fail without being sent, as a server refusing them would.</summary>
    public string? RefusePutsTo { get; set; }

    /// <summary>The game's clients with this one in place of their REST client.</summary>
    public GameServices Into(GameServices s) => new()
    {
        DatabaseUrl = s.DatabaseUrl,
        Rest = this,
        Server = s.Server,
        MainThread = s.MainThread,
        Accounts = s.Accounts,
        GameSignIn = s.GameSignIn,
        Credentials = s.Credentials,
        Ads = s.Ads,
        Vibration = s.Vibration,
        OperatorRest = s.OperatorRest,
    };
}
