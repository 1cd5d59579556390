namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// The fonts the window draws with, and what each covers, found in one go: on Linux that runs
/// fontconfig's tools several times, about a tenth of a second, so the window looks for them
/// while it opens rather than after.
/// </summary>
internal sealed class SystemFonts
{
    private readonly Dictionary<string, FontCoverage?> _coverages = new(StringComparer.Ordinal);

    private SystemFonts()
    {
        Main = SystemFontLocator.Find();
        Fallbacks = SystemFontLocator.FindFallbacks();
        foreach (var path in Fallbacks.Prepend(Main).OfType<string>())
        {
            _coverages[path] = SystemFontLocator.Coverage(path);
        }
    }

    /// <summary>The font with Hangul, or null for the built-in one.</summary>
    public string? Main { get; }

    public IReadOnlyList<string> Fallbacks { get; }

    public static Task<SystemFonts> FindAsync() => Task.Run(() => new SystemFonts());

    /// <summary>What the font file covers, as found; null when that could not be told.</summary>
    public FontCoverage? CoverageOf(string path) => _coverages.GetValueOrDefault(path);
}
