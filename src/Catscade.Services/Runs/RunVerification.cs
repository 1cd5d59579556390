using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Catscade.Services.Runs;

/// <summary>
/// Puts a verifier to work within limits: a record too large or too long is refused before it is
/// replayed, replays run a bounded few at a time, and a replay that overruns its budget is refused
/// (its slot stays taken until the verifier has really stopped).
/// </summary>
internal sealed class RunVerification(IRunVerifier? verifier, RunLimits limits)
{
    private readonly SemaphoreSlim _slots = new(limits.AtOnce, limits.AtOnce);

    public RunLimits Limits => limits;

    public bool HasVerifier => verifier is not null;

    public async Task<RunVerdict> VerifyAsync(string record, CancellationToken cancellationToken)
    {
        if (verifier is null)
        {
            return RunVerdict.Refused("these services have no verifier");
        }
        if (Precheck(record) is { } refusal)
        {
            return RunVerdict.Refused(refusal);
        }
        await _slots.WaitAsync(cancellationToken).ConfigureAwait(false);
        using var budget = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        budget.CancelAfter(limits.Budget);
        Task<RunVerdict> replay;
        try
        {
            replay = verifier.VerifyAsync(record, budget.Token);
        }
        catch
        {
            _slots.Release();
            throw;
        }
        _ = replay.ContinueWith(_ => _slots.Release(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        try
        {
            return await replay.WaitAsync(budget.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return RunVerdict.Refused(string.Create(CultureInfo.InvariantCulture, $"the replay took longer than its budget of {limits.Budget.TotalSeconds:0.##} s"));
        }
    }

    /// <summary>What can be refused from the text alone: its size and the length of the run it claims.</summary>
    private string? Precheck(string record)
    {
        var bytes = Encoding.UTF8.GetByteCount(record);
        if (bytes > limits.MaxRecordBytes)
        {
            return string.Create(CultureInfo.InvariantCulture, $"the record has {bytes} bytes, more than the {limits.MaxRecordBytes} allowed");
        }
        try
        {
            using var document = JsonDocument.Parse(record);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("steps", out var steps)
                || !steps.TryGetInt64(out var count))
            {
                return "the record has no \"steps\" count";
            }
            return count > limits.MaxSteps
                ? string.Create(CultureInfo.InvariantCulture, $"the record has {count} steps, more than the {limits.MaxSteps} allowed")
                : null;
        }
        catch (JsonException e)
        {
            return $"the record is not JSON ({e.Message})";
        }
    }
}
