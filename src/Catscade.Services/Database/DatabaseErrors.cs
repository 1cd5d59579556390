/*
 * Supplies the texts that path parsing, body flattening and the endpoints hand to DatabaseResults,
 * which wraps them in a JSON error body.
 */
namespace Catscade.Services.Database;

/// <summary>The error texts of the hosted database, which clients match on.</summary>
internal static class DatabaseErrors
{
    public const string InvalidData = "Invalid data; couldn't parse JSON object, array, or value.";
    /// <summary>
    /// Also the answer when two PATCH members name the same place or one lies inside the other.
    /// </summary>
    public const string InvalidPatch = "Invalid data; couldn't parse JSON object. Are you sending a JSON object with valid key names?";
    public const string InvalidPathToken = "Invalid path: Invalid token in path";
    /// <summary>
    /// The 32 is written out, so it must change together with KeyRules.MaxDepth; a body nested too
    /// deep gets InvalidData instead.
    /// </summary>
    public const string PathTooDeep = "Invalid path: Path specified exceeds the maximum depth that can be written (32).";
    public const string TooLarge = "Data to write exceeds the maximum size that can be modified with a single request.";
    public const string PermissionDenied = "Permission denied";
    public const string TokenExpired = "Auth token is expired";
    public const string TokenInvalid = "Could not parse auth token.";
    public const string UnsupportedMethod = "Unsupported request type";
    public const string Busy = "The database is busy; try again in a moment.";

    /// <summary>
    /// Both numbers count from 1, the column in bytes from the line's start: {".a":1} gives 1:2,
    /// the key's opening quote.
    /// </summary>
    public static string InvalidKey(int line, int column) =>
        $"Invalid data; couldn't parse key beginning at {line}:{column}. Key value can't be empty or contain $ # [ ] / or .";

    public static string KeyTooLong(int line, int column) =>
        $"Invalid data; couldn't parse key beginning at {line}:{column}. Key is longer than {KeyRules.MaxKeyBytes} bytes.";
}
