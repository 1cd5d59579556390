namespace Catscade.Online;

/// <summary>
/// One uploaded run, "RunRecords/{uid}/{runId}": the run record's compact JSON as one string, and
/// the result the game says it came to, which the server replays to check.
/// </summary>
public sealed class RunRecordData
{
    public string? record;
    public int Score;
    public int Zestrel;
    public int Coins;
}
