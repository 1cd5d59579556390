using System.Text;
using Catscade.App.Replay;
using Catscade.Services.Runs;

namespace Catscade.Verifier;

/// <summary>
/// The services' verifier as a process of its own, for the standalone services: one run record
/// on standard input, one line of JSON out (<see cref="VerdictLine"/>), exit 0. No window, no
/// network, no data folder: the replay is the game's own, headless. The services limit its time
/// and memory from outside.
/// </summary>
internal static class Program
{
    private static int Main()
    {
        using var input = new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(false, throwOnInvalidBytes: true));
        string record;
        try
        {
            record = input.ReadToEnd();
        }
        catch (DecoderFallbackException)
        {
            record = "";
        }

        var verdict = record.Length == 0 ? RunVerdict.Refused("the record is not UTF-8 text") : ReplayVerifier.Verify(record, CancellationToken.None);
        Console.Out.WriteLine(VerdictLine.Write(verdict));
        Console.Out.Flush();
        return 0;
    }
}
