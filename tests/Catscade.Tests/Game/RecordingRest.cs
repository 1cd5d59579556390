using Catscade.Platform;

namespace Catscade.Tests.Game;

/// <summary>Keeps every request; answers each at once (success or failure) or, when held, when the test says.</summary>
public sealed class RecordingRest : IRestClient
{
    private readonly List<(Action<string>? Success, Action? Failure)> _held = [];

    public List<(string Url, string Json)> Puts { get; } = [];

    public bool Succeed { get; set; } = true;

    public bool Hold { get; set; }

    public int PutsTo(string pathPart) => Puts.Count(p => p.Url.Contains(pathPart, StringComparison.Ordinal));

    public void Get(string url, Action<string>? onSuccess, Action? onFailure) => onFailure?.Invoke();

    public void Put(string url, string json, Action<string>? onSuccess, Action? onFailure)
    {
        Puts.Add((url, json));
        if (Hold)
        {
            _held.Add((onSuccess, onFailure));
        }
        else if (Succeed)
        {
            onSuccess?.Invoke("null");
        }
        else
        {
            onFailure?.Invoke();
        }
    }

    /// <summary>Answers the held requests with success.</summary>
    public void Release()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (success, _) in held)
        {
            success?.Invoke("null");
        }
    }
}
