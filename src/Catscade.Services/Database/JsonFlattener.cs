using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Catscade.Services.Database;

/// <summary>
/// Turns a request body into the leaves to store. Nulls and empty containers yield no leaf, so they
/// vanish on their own; arrays become integer keys. Any fault refuses the whole body.
/// </summary>
internal static class JsonFlattener
{
    // Deeper than the tree may go, so our own depth check speaks before the reader gives up.
    private const int ReaderMaxDepth = 64;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The keys of an array's first items, made once.
    private static readonly string[] Indexes = [.. Enumerable.Range(0, 64).Select(index => index.ToString(CultureInfo.InvariantCulture))];

    /// <summary>A PUT body: one target, the whole subtree at <paramref name="at"/>.</summary>
    public static bool TryFlattenPut(byte[] body, DbPath at, out WriteTarget target, out string error)
    {
        target = new WriteTarget(at);
        // About one leaf per 24 bytes of a document like the game's: the list is not grown four times.
        target.Rows.Capacity = Math.Clamp(body.Length / 24, 4, 1024);
        try
        {
            var reader = NewReader(body);
            if (!reader.Read())
            {
                error = DatabaseErrors.InvalidData;
                return false;
            }
            if (!TryFlattenValue(ref reader, body, at.Key, at.Depth, target.Rows, out error))
            {
                return false;
            }
            return FinishedCleanly(ref reader, out error);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or InvalidOperationException)
        {
            error = DatabaseErrors.InvalidData;
            return false;
        }
    }

    /// <summary>
    /// A PATCH body: an object whose member names are child paths (slashes allowed, for a
    /// multi-location update); each member becomes its own target.
    /// </summary>
    public static bool TryFlattenPatch(byte[] body, DbPath at, out List<WriteTarget> targets, out string error)
    {
        targets = [];
        try
        {
            var reader = NewReader(body);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                error = DatabaseErrors.InvalidPatch;
                return false;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (!TryPatchTarget(ref reader, body, at, out var target, out error))
                {
                    return false;
                }
                reader.Read();
                if (!TryFlattenValue(ref reader, body, target.Path.Key, target.Path.Depth, target.Rows, out error))
                {
                    return false;
                }
                targets.Add(target);
            }
            if (!FinishedCleanly(ref reader, out error))
            {
                return false;
            }
            return PatchTargetsAreDisjoint(targets, at, out error);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or InvalidOperationException)
        {
            error = DatabaseErrors.InvalidData;
            return false;
        }
    }

    private static Utf8JsonReader NewReader(byte[] body) =>
        new(body, new JsonReaderOptions { MaxDepth = ReaderMaxDepth, CommentHandling = JsonCommentHandling.Disallow });

    private static bool FinishedCleanly(ref Utf8JsonReader reader, out string error)
    {
        // Trailing content after the value makes the reader throw, which the callers turn into a 400.
        error = "";
        return !reader.Read();
    }

    private static bool TryPatchTarget(ref Utf8JsonReader reader, byte[] body, DbPath at, out WriteTarget target, out string error)
    {
        target = new WriteTarget(at);
        var name = reader.GetString()!;
        var pieces = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0 || !pieces.All(KeyRules.HasValidCharacters))
        {
            error = KeyError(body, reader.TokenStartIndex, tooLong: false);
            return false;
        }
        if (!pieces.All(KeyRules.HasValidLength))
        {
            error = KeyError(body, reader.TokenStartIndex, tooLong: true);
            return false;
        }
        if (at.Depth + pieces.Length > KeyRules.MaxDepth)
        {
            error = DatabaseErrors.PathTooDeep;
            return false;
        }
        target = new WriteTarget(at.Append(pieces));
        error = "";
        return true;
    }

    private static bool PatchTargetsAreDisjoint(List<WriteTarget> targets, DbPath at, out string error)
    {
        // Two members where one lies inside the other would make the outcome depend on their order.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var target in targets)
        {
            if (!keys.Add(target.Path.Key))
            {
                error = DatabaseErrors.InvalidPatch;
                return false;
            }
        }
        foreach (var target in targets)
        {
            if (target.Path.AncestorKeys().Skip(at.Depth + 1).Any(keys.Contains))
            {
                error = DatabaseErrors.InvalidPatch;
                return false;
            }
        }
        error = "";
        return true;
    }

    /// <summary>Flattens the value the reader stands on, leaving the reader on its last token.</summary>
    private static bool TryFlattenValue(ref Utf8JsonReader reader, byte[] body, string prefix, int depth, List<LeafRow> rows, out string error)
    {
        error = "";
        if (reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray))
        {
            AddLeaf(ref reader, body, prefix, rows);
            return true;
        }
        var stack = new Stack<Frame>();
        stack.Push(new Frame(prefix, depth, reader.TokenType == JsonTokenType.StartArray));
        while (stack.Count > 0 && reader.Read())
        {
            var top = stack.Peek();
            switch (reader.TokenType)
            {
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    stack.Pop();
                    break;
                case JsonTokenType.PropertyName:
                    if (!top.TrySetKey(Key(ref reader), body, reader.TokenStartIndex, out error))
                    {
                        return false;
                    }
                    break;
                default:
                    var childPath = RecentStrings.Path(top.Prefix, top.NextKey());
                    if (top.Depth + 1 > KeyRules.MaxDepth)
                    {
                        error = DatabaseErrors.InvalidData;
                        return false;
                    }
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    {
                        stack.Push(new Frame(childPath, top.Depth + 1, reader.TokenType == JsonTokenType.StartArray));
                    }
                    else
                    {
                        AddLeaf(ref reader, body, childPath, rows);
                    }
                    break;
            }
        }
        return true;
    }

    private static void AddLeaf(ref Utf8JsonReader reader, byte[] body, string path, List<LeafRow> rows)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return;
        }
        if (reader.TokenType == JsonTokenType.String && reader.ValueIsEscaped)
        {
            // Unescaping throws on a lone surrogate ("\ud800"), which no reader could decode later.
            _ = reader.GetString();
        }
        // The literal is kept as sent, so integers stay integers; strict decoding refuses bad UTF-8.
        var start = (int)reader.TokenStartIndex;
        var length = (int)reader.BytesConsumed - start;
        rows.Add(new LeafRow(path, Text(body.AsSpan(start, length))));
    }

    /// <summary>The member name the reader stands on; an escaped one is unescaped by the reader.</summary>
    private static string Key(ref Utf8JsonReader reader) =>
        reader.ValueIsEscaped ? reader.GetString()! : Text(reader.ValueSpan);

    /// <summary>Strictly decoded UTF-8, as the string kept for it when a save sent it before.</summary>
    private static string Text(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > RecentStrings.LongestKept)
        {
            return StrictUtf8.GetString(utf8);
        }
        Span<char> text = stackalloc char[utf8.Length];
        return RecentStrings.Of(text[..StrictUtf8.GetChars(utf8, text)]);
    }

    private static string KeyError(byte[] body, long offset, bool tooLong)
    {
        var line = 1;
        var lineStart = 0;
        for (var i = 0; i < offset; i++)
        {
            if (body[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        var column = (int)offset - lineStart + 1;
        return tooLong ? DatabaseErrors.KeyTooLong(line, column) : DatabaseErrors.InvalidKey(line, column);
    }

    /// <summary>One open object or array while walking the body.</summary>
    private sealed class Frame(string prefix, int depth, bool isArray)
    {
        private HashSet<string>? _seen;
        private string _pendingKey = "";
        private int _nextIndex;

        public string Prefix { get; } = prefix;

        public int Depth { get; } = depth;

        public string NextKey() => isArray ? Index(_nextIndex++) : _pendingKey;

        private static string Index(int index) => index < Indexes.Length ? Indexes[index] : index.ToString(CultureInfo.InvariantCulture);

        public bool TrySetKey(string key, byte[] body, long offset, out string error)
        {
            if (!KeyRules.HasValidCharacters(key) || !KeyRules.HasValidLength(key))
            {
                error = KeyError(body, offset, tooLong: KeyRules.HasValidCharacters(key));
                return false;
            }
            // A repeated member would leave the stored result up to the order of the rows.
            _seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!_seen.Add(key))
            {
                error = DatabaseErrors.InvalidData;
                return false;
            }
            _pendingKey = key;
            error = "";
            return true;
        }
    }
}
