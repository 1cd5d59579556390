using System.Globalization;
using Catscade.Online;

namespace Catscade.Lobby;

/// <summary>
/// What a nickname must be: one database key (no '.', '$', '#', '[', ']', '/' or control
/// character), not "null", and from 1 to <see cref="MaxLength"/> characters as a player counts
/// them. <see cref="Refusal"/> says in one line why a name cannot be registered.
/// </summary>
public static class NickNameRule
{
    public const int MaxLength = 16;

    /// <summary>The title over every refusal but a taken name, which has its own.</summary>
    public const string RefusedMessage = "Check NickName";

    public const string Empty = "Type a nickname first.";
    public const string Reserved = "\"null\" cannot be a nickname.";
    public const string ControlCharacter = "A nickname cannot hold control characters.";
    public const string Taken = "Another player has this nickname already.";

    public static string TooLong { get; } = $"A nickname has at most {MaxLength} characters.";

    /// <summary>Why <paramref name="name"/> is refused; null when it may be registered.</summary>
    public static string? Refusal(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            return Empty;
        }

        if (name == "null")
        {
            return Reserved;
        }

        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return ControlCharacter;
            }

            if (DatabaseKey.IsForbidden(c))
            {
                return $"\"{c}\" cannot be used in a nickname.";
            }
        }

        return new StringInfo(name).LengthInTextElements > MaxLength || !DatabaseKey.IsValid(name) ? TooLong : null;
    }
}
