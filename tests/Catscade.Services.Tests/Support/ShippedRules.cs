namespace Catscade.Services.Tests.Support;

/// <summary>The rules the services ship with, as text, for a data folder's own rules.json.</summary>
public static class ShippedRules
{
    public static string Text()
    {
        using var stream = typeof(EmbeddedServices).Assembly.GetManifestResourceStream("Catscade.Services.Rules.rules.json")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The shipped rules with the leaderboard held to verified runs.</summary>
    public static string WithVerifyRuns()
    {
        var text = Text();
        Assert.Contains("\"verifyRuns\": false", text, StringComparison.Ordinal);
        return text.Replace("\"verifyRuns\": false", "\"verifyRuns\": true", StringComparison.Ordinal);
    }
}
