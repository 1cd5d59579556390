using System.Text;

namespace Catscade.Services.Database;

/// <summary>What may stand as one key of the tree, and how deep the tree may go.</summary>
internal static class KeyRules
{
    public const int MaxKeyBytes = 768;
    public const int MaxDepth = 32;

    public static bool HasValidCharacters(string key)
    {
        if (key.Length == 0)
        {
            return false;
        }
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || c < 0x20 || c == 0x7F)
            {
                return false;
            }
        }
        return true;
    }

    public static bool HasValidLength(string key) => Encoding.UTF8.GetByteCount(key) <= MaxKeyBytes;

    public static bool IsValid(string key) => HasValidCharacters(key) && HasValidLength(key);
}
