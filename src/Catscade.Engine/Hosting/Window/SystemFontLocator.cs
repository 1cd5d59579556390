using System.Diagnostics;

namespace Catscade.Engine.Hosting.Window;

/// <summary>
/// Finds a font file on this machine that can draw Hangul: fontconfig on Linux, the system fonts
/// folders on Windows and macOS. Only TrueType/OpenType files qualify, because that is what the
/// font loader reads (collections, .ttc, do not load).
/// </summary>
internal static class SystemFontLocator
{
    private static readonly string[] s_windowsFonts = ["malgun.ttf", "malgunsl.ttf", "NanumGothic.ttf", "gulim.ttf", "batang.ttf"];

    private static readonly string[] s_macFonts =
    [
        "/System/Library/Fonts/Supplemental/AppleGothic.ttf",
        "/Library/Fonts/AppleGothic.ttf",
        "/Library/Fonts/NanumGothic.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    private static readonly string[] s_fallbackPatterns = ["DejaVu Sans:style=Book", "Symbola"];

    // Where the system keeps fontconfig's tools, for a game started without a search path.
    private static readonly string[] s_systemTools = ["/usr/bin", "/bin", "/usr/local/bin"];

    public static string? Find()
    {
        if (OperatingSystem.IsWindows())
        {
            var folder = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return FirstExisting(s_windowsFonts.Select(f => Path.Combine(folder, f)));
        }

        if (OperatingSystem.IsMacOS())
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return FirstExisting(s_macFonts.Append(Path.Combine(home, "Library/Fonts/NanumGothic.ttf")));
        }

        return FromFontconfig();
    }

    /// <summary>
    /// fc-match always names some font, Hangul or not, so its answer only counts when fc-list
    /// agrees that the file covers Korean; otherwise the first loadable Korean font is used.
    /// </summary>
    private static string? FromFontconfig()
    {
        var korean = Run("fc-list", ":lang=ko", "file")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.TrimEnd(':').Trim())
            .Where(IsLoadable)
            .Order(StringComparer.Ordinal)
            .ToList();
        var preferred = Run("fc-match", "-f", "%{file}", "sans:lang=ko").Trim();
        if (korean.Contains(preferred))
        {
            return preferred;
        }

        return korean.FirstOrDefault(f => Path.GetFileName(f).Contains("Gothic", StringComparison.OrdinalIgnoreCase))
            ?? korean.FirstOrDefault();
    }

    /// <summary>
    /// Fonts for the characters the main font lacks, tried in order: a broad sans serif, then a
    /// monochrome symbol and emoji font (colour emoji fonts do not rasterise here). Found through
    /// fontconfig, so none elsewhere.
    /// </summary>
    public static IReadOnlyList<string> FindFallbacks()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return [];
        }

        return s_fallbackPatterns
            .Select(pattern => Run("fc-list", pattern, "file")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(line => line.TrimEnd(':').Trim())
                .Where(IsLoadable)
                .Order(StringComparer.Ordinal)
                .FirstOrDefault())
            .OfType<string>()
            .Distinct(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The characters the font file covers, from fontconfig; null when that cannot be told.</summary>
    public static FontCoverage? Coverage(string path)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }

        var coverage = FontCoverage.Parse(Run("fc-query", "-f", "%{charset}", path));
        return coverage.IsEmpty ? null : coverage;
    }

    private static string? FirstExisting(IEnumerable<string> paths) => paths.FirstOrDefault(File.Exists);

    private static bool IsLoadable(string path) =>
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(path);

    /// <summary>
    /// The tool as the search path finds it; without a search path (a launcher that passes none,
    /// or <c>env -i</c>) the system's own folder that holds it, so the game still finds its fonts.
    /// </summary>
    internal static string ToolPath(string tool, string? searchPath) =>
        string.IsNullOrEmpty(searchPath)
            ? s_systemTools.Select(folder => Path.Combine(folder, tool)).FirstOrDefault(File.Exists) ?? tool
            : tool;

    /// <summary>Runs a fontconfig tool; a missing tool or a slow answer just means no font.</summary>
    private static string Run(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(ToolPath(tool, Environment.GetEnvironmentVariable("PATH"))) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start);
            if (process is null)
            {
                return "";
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return "";
            }

            return output.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return "";
        }
    }
}
