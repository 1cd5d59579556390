using Catscade.Platform;

namespace Catscade.Tests.Game;

/// <summary>
/// Keeps every request and answers it as the real client does: on a later frame, through the
/// game's main-thread queue (success or failure), or, when held, once the test releases it.
/// </summary>
public sealed class RecordingRest(MainThreadRelay mainThread) : IRestClient
{
    private readonly List<(Action<string>? Success, Action? Failure)> _held = [];

    public List<(string Url, string Json)> Puts { get; } = [];

    public bool Succeed { get; set; } = true;

    public bool Hold { get; set; }

    public int PutsTo(string pathPart) => Puts.Count(p => p.Url.Contains(pathPart, StringComparison.Ordinal));

    /// <summary>The body a GET of the URL answers with; a GET fails where this gives null (as it does unset).</summary>
    public Func<string, string?> GetAnswer { get; set; } = _ => null;

    public void Get(string url, Action<string>? onSuccess, Action? onFailure)
    {
        var answer = GetAnswer(url);
        mainThread.Post(() =>
        {
            if (answer is null)
            {
                onFailure?.Invoke();
                return;
            }

            onSuccess?.Invoke(answer);
        });
    }

    public void Put(string url, string json, Action<string>? onSuccess, Action? onFailure)
    {
        Puts.Add((url, json));
        if (Hold)
        {
            _held.Add((onSuccess, onFailure));
            return;
        }

        var succeed = Succeed;
        mainThread.Post(() => Answer(succeed, onSuccess, onFailure));
    }

    /// <summary>Answers the held requests with success, on the next frame.</summary>
    public void Release()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (success, failure) in held)
        {
            mainThread.Post(() => Answer(true, success, failure));
        }
    }

    private static void Answer(bool succeed, Action<string>? onSuccess, Action? onFailure)
    {
        if (succeed)
        {
            onSuccess?.Invoke("null");
        }
        else
        {
            onFailure?.Invoke();
        }
    }
}
