using System.Security.Cryptography;
using System.Text;
using Catscade.Online;
using Catscade.Platform;

namespace Catscade.Replay;

/// <summary>
/// The runs on their way to the server. A leaderboard write waits until the runs sent before it
/// have been answered, so the server judges it against bests that include them; a failed upload
/// holds nothing up (the server then simply has no verified run for it).
/// </summary>
public sealed class RunUploads
{
    private readonly List<Action> _waiting = [];
    private int _inFlight;

    /// <summary>A run's key: a digest of its record, so sending the same run again writes the same document.</summary>
    public static string RunId(string recordJson) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(recordJson)))[..24];

    /// <summary>The upload's document: the record's text and the result the run came to.</summary>
    public static string Body(RunRecord record, ReplayResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return DocumentJson.Write(new RunRecordData { record = RunRecordJson.Write(record), Score = result.Score, Zestrel = result.Zestrel, Coins = result.Coins });
    }

    /// <summary>
    /// PUTs an upload's document (see <see cref="Body"/>) to RunRecords/{uid}/{runId}; then
    /// <paramref name="onSent"/> or <paramref name="onFailure"/>, each with the run's id.
    /// </summary>
    public void Send(IRestClient rest, string baseUrl, string uid, string body, Action<string>? onSent = null, Action<string>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(rest);
        var runId = RunId(DocumentJson.Read<RunRecordData>(body)?.record ?? "");
        _inFlight++;
        rest.Put(
            DocumentUrl.For(baseUrl, DocumentUrl.RunRecords + "/" + DocumentUrl.Key(uid), runId),
            body,
            _ =>
            {
                onSent?.Invoke(runId);
                Answered();
            },
            () =>
            {
                onFailure?.Invoke(runId);
                Answered();
            });
    }

    /// <summary>Runs <paramref name="then"/> once every run sent so far has been answered: now, when none is on its way.</summary>
    public void WhenSent(Action then)
    {
        ArgumentNullException.ThrowIfNull(then);
        if (_inFlight == 0)
        {
            then();
            return;
        }

        _waiting.Add(then);
    }

    private void Answered()
    {
        if (--_inFlight > 0)
        {
            return;
        }

        var ready = _waiting.ToArray();
        _waiting.Clear();
        foreach (var then in ready)
        {
            then();
        }
    }
}
