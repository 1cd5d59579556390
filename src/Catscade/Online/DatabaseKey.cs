using System.Text;

namespace Catscade.Online;

/// <summary>What the remote database accepts as one key of a path.</summary>
public static class DatabaseKey
{
    public const int MaxBytes = 768;

    public static bool IsValid(string? key)
    {
        if (string.IsNullOrEmpty(key) || Encoding.UTF8.GetByteCount(key) > MaxBytes)
        {
            return false;
        }

        foreach (var c in key)
        {
            if (IsForbidden(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A character that no key may hold.</summary>
    public static bool IsForbidden(char c) => c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c);
}
