using Catscade.Services.Hosting;
using Catscade.Services.Runs;
using Catscade.TestSupport.Services;

namespace Catscade.Services.Tests.Support;

/// <summary>
/// A server whose rules turn verifyRuns on (or leave the shipped rules), with a scripted
/// verifier and small limits, and two players with nicknames: Mia and Bob.
/// </summary>
public class VerifyingServerFixture : ServerFixture
{
    public const int MaxSteps = 3600;
    public const int MaxRecordBytes = 4096;

    public ScriptedVerifier Verifier { get; } = new();

    /// <summary>The server's warnings: refused runs name their reason here.</summary>
    public List<string> Log { get; } = [];

    public SignedInUser Mia { get; private set; } = null!;

    public SignedInUser Bob { get; private set; } = null!;

    protected virtual bool VerifyRuns => true;

    public override async Task InitializeAsync()
    {
        if (VerifyRuns)
        {
            Directory.CreateDirectory(DataDirectory);
            await File.WriteAllTextAsync(Path.Combine(DataDirectory, "rules.json"), ShippedRules.WithVerifyRuns());
        }
        await base.InitializeAsync();
        Mia = await PlayerWithNickname("Mia");
        Bob = await PlayerWithNickname("Bob");
    }

    internal override void Adjust(ServiceOptions options)
    {
        base.Adjust(options);
        options.Verifier = Verifier;
        options.RunLimits = new RunLimits { MaxSteps = MaxSteps, MaxRecordBytes = MaxRecordBytes, Budget = TimeSpan.FromMilliseconds(300) };
        options.LogTo = (_, line) =>
        {
            lock (Log)
            {
                Log.Add(line);
            }
        };
    }

    /// <summary>The body of a run upload.</summary>
    public static string Upload(string record, int score, int zestrel, int coins) =>
        new System.Text.Json.Nodes.JsonObject { ["record"] = record, ["Score"] = score, ["Zestrel"] = zestrel, ["Coins"] = coins }.ToJsonString();
}

/// <summary>The same server on the shipped rules: verifyRuns off.</summary>
public sealed class OpenBoardServerFixture : VerifyingServerFixture
{
    protected override bool VerifyRuns => false;
}
