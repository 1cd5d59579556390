using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Catscade.Services.Runs;

/// <summary>
/// The verifier as a child process (src/Catscade.Verifier): the record on its standard input,
/// its verdict as one line on its standard output. A process per record, so a record that makes
/// the replay misbehave takes nothing of the server with it: its heap is capped
/// (DOTNET_GCHeapHardLimit), and it is killed once the budget's token is cancelled.
/// </summary>
public sealed class ProcessVerifier : IRunVerifier
{
    /// <summary>The heap one replay may use: a replay needs a few tens of megabytes.</summary>
    public const long HeapLimitBytes = 256L * 1024 * 1024;

    private readonly string _program;

    /// <param name="program">The verifier's .dll (run with this process's dotnet) or its executable.</param>
    public ProcessVerifier(string program)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        _program = Path.GetFullPath(program);
        if (!File.Exists(_program))
        {
            throw new InvalidOperationException($"The run verifier {_program} does not exist (Services:Verifier)");
        }
    }

    public async Task<RunVerdict> VerifyAsync(string record, CancellationToken cancellationToken)
    {
        using var process = new Process { StartInfo = StartInfo() };
        process.Start();
        try
        {
            var answer = process.StandardOutput.ReadLineAsync(cancellationToken);
            await process.StandardInput.WriteAsync(record.AsMemory(), cancellationToken).ConfigureAwait(false);
            process.StandardInput.Close();
            var line = await answer.ConfigureAwait(false);
            await process.WaitForExitAsync(cancellationToken).ConfigureAwait(false);
            return process.ExitCode == 0
                ? VerdictLine.Read(line)
                : RunVerdict.Refused(string.Create(CultureInfo.InvariantCulture, $"the verifier stopped with status {process.ExitCode}"));
        }
        catch (IOException)
        {
            // It went away before it read the record or wrote its verdict (its heap ran out, say).
            await StopAsync(process).ConfigureAwait(false);
            return RunVerdict.Refused(process.HasExited
                ? string.Create(CultureInfo.InvariantCulture, $"the verifier stopped with status {process.ExitCode}")
                : "the verifier did not answer");
        }
        catch (OperationCanceledException)
        {
            await StopAsync(process).ConfigureAwait(false);
            throw;
        }
    }

    private ProcessStartInfo StartInfo()
    {
        var dll = _program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? DotnetHost() : _program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
        };
        if (dll)
        {
            start.ArgumentList.Add(_program);
        }
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + HeapLimitBytes.ToString("x", CultureInfo.InvariantCulture);
        return start;
    }

    /// <summary>The dotnet host that runs this process, to run the verifier's dll with the same runtime.</summary>
    private static string DotnetHost() =>
        Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? path : "dotnet";

    private static async Task StopAsync(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }
}
