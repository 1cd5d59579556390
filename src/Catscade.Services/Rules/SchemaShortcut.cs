using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Catscade.Services.Rules;

/// <summary>
/// A rule's schema compiled for the few keywords the rules use, to pass the documents that keep
/// it without the general evaluator, which costs tens of microseconds and kilobytes per document.
/// It only ever says "passes" when it is sure: whatever it cannot decide exactly (a number that is
/// not a plain integer, text beyond printable ASCII or written with escapes, whose length depends
/// on how characters are counted) it leaves to the general evaluator, which also gives the reasons
/// of a refusal. A schema with any other keyword is not compiled at all.
/// </summary>
internal sealed class SchemaShortcut
{
    // Keywords that only describe: they change no verdict.
    private static readonly HashSet<string> Notes = new(StringComparer.Ordinal) { "title", "description", "$comment" };

    private readonly Node _root;

    private SchemaShortcut(Node root)
    {
        _root = root;
    }

    /// <summary>The compiled schema, or null when it uses anything this does not judge exactly.</summary>
    public static SchemaShortcut? Compile(JsonElement schema)
    {
        var definitions = new Dictionary<string, Node>(StringComparer.Ordinal);
        if (schema.ValueKind == JsonValueKind.Object && schema.TryGetProperty("$defs", out var defs))
        {
            if (defs.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            foreach (var definition in defs.EnumerateObject())
            {
                definitions[definition.Name] = new Node();
            }
            foreach (var definition in defs.EnumerateObject())
            {
                if (!definitions[definition.Name].TryFill(definition.Value, definitions, isRoot: false))
                {
                    return null;
                }
            }
        }
        var root = new Node();
        return root.TryFill(schema, definitions, isRoot: true) ? new SchemaShortcut(root) : null;
    }

    /// <summary>True when the document surely keeps the schema; false when it does not, or when only the general evaluator can tell.</summary>
    public bool Passes(JsonElement document) => _root.Passes(document);

    /// <summary>An optional minus and at most 18 digits, without leading zeros: exactly a long.</summary>
    private static bool TryPlainInteger(JsonElement number, out long value)
    {
        var text = JsonMarshal.GetRawUtf8Value(number);
        var digits = text.StartsWith("-"u8) ? text[1..] : text;
        value = 0;
        return digits.Length is > 0 and <= 18 && (digits.Length == 1 || digits[0] != '0') && !digits.ContainsAnyExceptInRange((byte)'0', (byte)'9')
            && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// The text of a string as sent, when it is printable ASCII without escapes: then its length is
    /// the same however characters are counted, and equal texts are equal bytes. Else empty and false.
    /// </summary>
    private static bool TryPlainText(JsonElement text, out ReadOnlySpan<byte> plain)
    {
        var raw = JsonMarshal.GetRawUtf8Value(text);
        plain = raw.Length >= 2 ? raw[1..^1] : default;
        return raw.Length >= 2 && !plain.ContainsAnyExceptInRange((byte)' ', (byte)'~') && !plain.Contains((byte)'\\');
    }

    private sealed class Node
    {
        private bool? _always;
        private string? _type;
        private Node? _reference;
        private Dictionary<string, Node>? _properties;
        private bool _additional = true;
        private string[] _required = [];
        private long? _minLength;
        private long? _maxLength;
        private long? _minimum;
        private long? _maximum;
        private Node? _items;
        private long? _minItems;
        private long? _maxItems;
        private bool _uniqueItems;

        public bool TryFill(JsonElement schema, Dictionary<string, Node> definitions, bool isRoot)
        {
            if (schema.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                _always = schema.ValueKind == JsonValueKind.True;
                return true;
            }
            if (schema.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            foreach (var keyword in schema.EnumerateObject())
            {
                if (!TryKeyword(keyword, definitions, isRoot))
                {
                    return false;
                }
            }
            return true;
        }

        private bool TryKeyword(JsonProperty keyword, Dictionary<string, Node> definitions, bool isRoot)
        {
            var value = keyword.Value;
            switch (keyword.Name)
            {
                case "$defs":
                    return isRoot;
                case "$ref":
                    const string Local = "#/$defs/";
                    var target = value.ValueKind == JsonValueKind.String ? value.GetString()! : "";
                    // Only a plain name: a pointer with escapes or further steps is the evaluator's.
                    return target.StartsWith(Local, StringComparison.Ordinal) && target.IndexOfAny(['/', '~', '%'], Local.Length) < 0
                        && definitions.TryGetValue(target[Local.Length..], out _reference);
                case "type":
                    _type = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
                    return _type is "object" or "array" or "string" or "integer" or "number" or "boolean" or "null";
                case "properties":
                    if (value.ValueKind != JsonValueKind.Object)
                    {
                        return false;
                    }
                    _properties = new Dictionary<string, Node>(StringComparer.Ordinal);
                    foreach (var property in value.EnumerateObject())
                    {
                        var node = new Node();
                        if (!node.TryFill(property.Value, definitions, isRoot: false))
                        {
                            return false;
                        }
                        _properties[property.Name] = node;
                    }
                    return true;
                case "additionalProperties":
                    // A schema for the others is the evaluator's; true or false is judged here.
                    _additional = value.ValueKind == JsonValueKind.True;
                    return value.ValueKind is JsonValueKind.True or JsonValueKind.False;
                case "required":
                    if (value.ValueKind != JsonValueKind.Array || value.EnumerateArray().Any(item => item.ValueKind != JsonValueKind.String))
                    {
                        return false;
                    }
                    _required = [.. value.EnumerateArray().Select(item => item.GetString()!)];
                    return true;
                case "items":
                    _items = new Node();
                    return value.ValueKind is JsonValueKind.Object or JsonValueKind.True or JsonValueKind.False && _items.TryFill(value, definitions, isRoot: false);
                case "uniqueItems":
                    _uniqueItems = value.ValueKind == JsonValueKind.True;
                    return value.ValueKind is JsonValueKind.True or JsonValueKind.False;
                case "minLength":
                    return TryCount(value, out _minLength);
                case "maxLength":
                    return TryCount(value, out _maxLength);
                case "minItems":
                    return TryCount(value, out _minItems);
                case "maxItems":
                    return TryCount(value, out _maxItems);
                case "minimum":
                    return TryBound(value, out _minimum);
                case "maximum":
                    return TryBound(value, out _maximum);
                default:
                    return Notes.Contains(keyword.Name);
            }
        }

        private static bool TryCount(JsonElement value, out long? count)
        {
            count = value.ValueKind == JsonValueKind.Number && TryPlainInteger(value, out var found) && found >= 0 ? found : null;
            return count is not null;
        }

        private static bool TryBound(JsonElement value, out long? bound)
        {
            bound = value.ValueKind == JsonValueKind.Number && TryPlainInteger(value, out var found) ? found : null;
            return bound is not null;
        }

        public bool Passes(JsonElement value)
        {
            if (_always is { } always)
            {
                return always;
            }
            if (_reference is not null && !_reference.Passes(value))
            {
                return false;
            }
            if (_type is not null && !HasType(value))
            {
                return false;
            }
            return value.ValueKind switch
            {
                JsonValueKind.String => StringPasses(value),
                JsonValueKind.Number => NumberPasses(value),
                JsonValueKind.Object => ObjectPasses(value),
                JsonValueKind.Array => ArrayPasses(value),
                _ => true,
            };
        }

        private bool HasType(JsonElement value) => _type switch
        {
            "object" => value.ValueKind == JsonValueKind.Object,
            "array" => value.ValueKind == JsonValueKind.Array,
            "string" => value.ValueKind == JsonValueKind.String,
            "number" => value.ValueKind == JsonValueKind.Number,
            "boolean" => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
            "null" => value.ValueKind == JsonValueKind.Null,
            // 2.0 is an integer too; that one is left to the evaluator.
            _ => value.ValueKind == JsonValueKind.Number && TryPlainInteger(value, out _),
        };

        private bool StringPasses(JsonElement value)
        {
            if (_minLength is null && _maxLength is null)
            {
                return true;
            }
            return TryPlainText(value, out var text) && text.Length >= (_minLength ?? 0) && text.Length <= (_maxLength ?? long.MaxValue);
        }

        private bool NumberPasses(JsonElement number)
        {
            if (_minimum is null && _maximum is null)
            {
                return true;
            }
            return TryPlainInteger(number, out var value) && value >= (_minimum ?? long.MinValue) && value <= (_maximum ?? long.MaxValue);
        }

        private bool ObjectPasses(JsonElement document)
        {
            foreach (var name in _required)
            {
                if (!document.TryGetProperty(name, out _))
                {
                    return false;
                }
            }
            foreach (var member in document.EnumerateObject())
            {
                if (_properties is not null && _properties.TryGetValue(member.Name, out var property))
                {
                    if (!property.Passes(member.Value))
                    {
                        return false;
                    }
                }
                else if (!_additional)
                {
                    return false;
                }
            }
            return true;
        }

        private bool ArrayPasses(JsonElement array)
        {
            var length = array.GetArrayLength();
            if (length < (_minItems ?? 0) || length > (_maxItems ?? long.MaxValue))
            {
                return false;
            }
            if (_items is not null && !AllPass(_items, array))
            {
                return false;
            }
            return !_uniqueItems || AllDifferent(array);
        }

        // A loop, not LINQ: every saved profile's arrays are checked, and a lambda and a boxed enumerator each time added up.
        private static bool AllPass(Node items, JsonElement array)
        {
            foreach (var item in array.EnumerateArray())
            {
                if (!items.Passes(item))
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>Plain texts compare as bytes and plain integers by value; items of any other kind are left to the evaluator.</summary>
        private static bool AllDifferent(JsonElement array)
        {
            var length = array.GetArrayLength();
            if (length > 32)
            {
                return AllDifferentBySet(array);
            }
            for (var i = 0; i < length; i++)
            {
                var item = array[i];
                if (!IsComparable(item))
                {
                    return false;
                }
                for (var j = 0; j < i; j++)
                {
                    if (Same(item, array[j]))
                    {
                        return false;
                    }
                }
            }
            return true;
        }

        /// <summary>As <see cref="AllDifferent"/>, for long arrays, where comparing each pair would cost more than sets.</summary>
        private static bool AllDifferentBySet(JsonElement array)
        {
            var texts = new HashSet<string>(StringComparer.Ordinal);
            var numbers = new HashSet<long>();
            foreach (var item in array.EnumerateArray())
            {
                var added = item.ValueKind switch
                {
                    JsonValueKind.String => TryPlainText(item, out _) && texts.Add(item.GetString()!),
                    JsonValueKind.Number => TryPlainInteger(item, out var value) && numbers.Add(value),
                    _ => false,
                };
                if (!added)
                {
                    return false;
                }
            }
            return true;
        }

        private static bool IsComparable(JsonElement item) =>
            item.ValueKind == JsonValueKind.String ? TryPlainText(item, out _) : item.ValueKind == JsonValueKind.Number && TryPlainInteger(item, out _);

        private static bool Same(JsonElement one, JsonElement other)
        {
            if (one.ValueKind != other.ValueKind)
            {
                return false;
            }
            if (one.ValueKind == JsonValueKind.String)
            {
                return JsonMarshal.GetRawUtf8Value(one).SequenceEqual(JsonMarshal.GetRawUtf8Value(other));
            }
            return TryPlainInteger(one, out var a) && TryPlainInteger(other, out var b) && a == b;
        }
    }
}
