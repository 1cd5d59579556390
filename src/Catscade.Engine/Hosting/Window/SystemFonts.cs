namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// The fonts the window draws with, and what each covers, found in one go: on Linux that runs
/// fontconfig's tools several times, about a tenth of a second, so the window looks for them
/// while it opens rather than after.
/// </summary>
internal sealed record SystemFonts(string? Main, IReadOnlyList<string> Fallbacks, IReadOnlyDictionary<string, FontCoverage?> Coverages)
{
    public static Task<SystemFonts> FindAsync() => Task.Run(Find);

    private static SystemFonts Find()
    {
        var main = SystemFontLocator.Find();
        var fallbacks = SystemFontLocator.FindFallbacks();
        var coverages = new Dictionary<string, FontCoverage?>(StringComparer.Ordinal);
        foreach (var path in fallbacks.Prepend(main).OfType<string>())
        {
            coverages[path] = SystemFontLocator.Coverage(path);
        }

        return new SystemFonts(main, fallbacks, coverages);
    }

    /// <summary>What the font file covers, as found; null when that could not be told.</summary>
    public FontCoverage? CoverageOf(string path) => Coverages.GetValueOrDefault(path);
}
