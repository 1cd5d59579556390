/*
 * Compares SchemaShortcut with the general JSON Schema evaluator by feeding both the same random
 * documents. For each shipped rule with a schema, Document walks that schema and writes JSON that
 * mostly keeps it, with Near, Object and Value bringing in the departures. A document the shortcut
 * passes must be valid for the evaluator too; where IsPlain holds, the two verdicts must be equal.
 * All choices come from one seeded Random, so adding or reordering draws changes every document
 * after them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Catscade.Services.Rules;
using Json.Schema;

namespace Catscade.Services.Tests;

/// <summary>
/// The compiled schema against the general evaluator, on many random documents near every limit
/// the shipped rules set: it may never pass a document the evaluator refuses, and on what it
/// judges itself (printable text, plain integers) it must agree with it exactly.
/// </summary>
public sealed class SchemaShortcutTests
{
    /// <summary>
    /// Mixes cases where counts of characters differ, such as an emoji that is one code point but
    /// two UTF-16 units and a lone combining accent, with characters that JSON must escape.
    /// </summary>
    private static readonly string[] Texts = ["", "a", "Cat0", "Mia", "é", "한국", "a\r\nb", "\u0301", "😺", "x\"y", "tab\there"];
    /// <summary>
    /// The order matters: Value draws from the first three, and IsPlain counts the first seven as
    /// plain. Later entries are fractions, exponents or values outside that set, for which the
    /// shortcut may leave the verdict to the evaluator.
    /// </summary>
    private static readonly string[] Numbers = ["0", "1", "-1", "-0", "7", "2147483647", "2147483648", "-2147483648", "1.5", "2.0", "1e3", "99999999999999999999"];

    [Fact]
    public void Passes_only_what_the_evaluator_passes_and_on_plain_documents_exactly_that()
    {
        // The folder does not exist, so no custom rules.json is found and the shipped rules are
        // loaded.
        var rules = RuleSet.Load(Path.Combine(Path.GetTempPath(), "no-such-folder", "rules.json"));
        // The fixed seed brings the same documents on each run, so a failure can be repeated.
        var random = new Random(20261223);
        var judged = 0;
        foreach (var rule in rules.Rules.Where(rule => rule.Schema is not null))
        {
            Assert.NotNull(rule.Shortcut);
            // The schema is written back to JSON because the generator reads its keywords as plain
            // elements.
            using var schema = JsonDocument.Parse(JsonSerializer.Serialize(rule.Schema!));
            var passedBoth = 0;
            for (var i = 0; i < 4000; i++)
            {
                var json = Document(random, schema.RootElement, schema.RootElement);
                using var document = JsonDocument.Parse(json);
                var valid = rule.Schema!.Evaluate(document.RootElement, new EvaluationOptions { OutputFormat = OutputFormat.Flag }).IsValid;
                var passes = rule.Shortcut!.Passes(document.RootElement);
                // Holds for every document, plain or not: the shortcut may refuse too much, which
                // costs an evaluation, but may not pass too much.
                Assert.False(passes && !valid, $"{rule.Path}: passed what the evaluator refuses: {json}");
                if (IsPlain(json))
                {
                    Assert.True(passes == valid, $"{rule.Path}: {(valid ? "refused" : "passed")} a plain document: {json}");
                    judged++;
                }
                passedBoth += passes ? 1 : 0;
            }
            // The generator must reach the documents that keep the schema, or the comparison proves little.
            Assert.True(passedBoth > 100, $"{rule.Path}: only {passedBoth} documents kept the schema");
        }
        // Makes sure the exact comparison ran often enough, since documents that are not plain
        // skip it.
        Assert.True(judged > 1000);
    }

    [Fact]
    public void A_schema_with_a_keyword_it_does_not_judge_is_left_to_the_evaluator()
    {
        // Each schema holds a keyword or form the shortcut does not judge. Compile must return
        // null for it, because ignoring the keyword could pass documents the evaluator refuses.
        foreach (var schema in new[] { "{\"type\":\"string\",\"pattern\":\"^a\"}", "{\"enum\":[1,2]}", "{\"additionalProperties\":{\"type\":\"string\"}}", "{\"$schema\":\"https://json-schema.org/draft/2020-12/schema\"}" })
        {
            using var document = JsonDocument.Parse(schema);
            Assert.Null(SchemaShortcut.Compile(document.RootElement));
        }
    }

    /// <summary>A document after the schema, each part of it now and then off its limits or of another kind.</summary>
    private static string Document(Random random, JsonElement schema, JsonElement root)
    {
        if (schema.TryGetProperty("$ref", out var reference))
        {
            // Cuts the prefix off the reference, so "#/$defs/Name" looks up "Name" in the root
            // schema. This is why root is handed down through the recursion.
            schema = root.GetProperty("$defs").GetProperty(reference.GetString()!["#/$defs/".Length..]);
        }
        // One time in forty the schema is ignored and a value of any kind is written, as it is
        // where the schema names no type.
        if (random.Next(40) == 0 || !schema.TryGetProperty("type", out var type))
        {
            return Value(random, 1);
        }
        return type.GetString() switch
        {
            "object" => Object(random, schema, root),
            "array" => "[" + string.Join(",", Enumerable.Range(0, Near(random, schema, "minItems", "maxItems", 0, 8)).Select(_ => random.Next(3) == 0
                ? Quote(Skin(random)) : Document(random, schema.GetProperty("items"), root))) + "]",
            "string" => Quote(Text(random, Near(random, schema, "minLength", "maxLength", 0, 40))),
            _ => Near(random, schema, "minimum", "maximum", -5, 5).ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// Leaves out a required property one time in forty and an optional one in eight, so most
    /// documents stay valid while both omissions still occur. The schema must have "properties", or
    /// GetProperty throws.
    /// </summary>
    private static string Object(Random random, JsonElement schema, JsonElement root)
    {
        var required = schema.TryGetProperty("required", out var names) ? names.EnumerateArray().Select(name => name.GetString()!).ToHashSet() : [];
        var members = schema.GetProperty("properties").EnumerateObject()
            .Where(property => random.Next(required.Contains(property.Name) ? 40 : 8) != 0)
            .Select(property => Quote(property.Name) + ":" + Document(random, property.Value, root)).ToList();
        // An unknown member now and then tests how both sides treat properties the schema does not
        // name.
        if (random.Next(30) == 0)
        {
            members.Add("\"Extra\":1");
        }
        // Shuffles the members, so a verdict that depended on their order would show up.
        return "{" + string.Join(",", members.OrderBy(_ => random.Next())) + "}";
    }

    /// <summary>A number inside the schema's bounds, or now and then just past one of them.</summary>
    private static int Near(Random random, JsonElement schema, string low, string high, int lowest, int highest)
    {
        // For limits 0 and 12, one draw in five gives -1 to 1, one gives 11 to 13 and the rest
        // give 0 to 5. The sum is done in long because a limit of 2147483647 plus one would
        // overflow an int.
        var min = schema.TryGetProperty(low, out var lo) ? (long)lo.GetDouble() : lowest;
        var max = schema.TryGetProperty(high, out var hi) ? (long)hi.GetDouble() : highest;
        var value = random.Next(5) switch
        {
            0 => min + random.Next(-1, 2),
            1 => max + random.Next(-1, 2),
            _ => min + (long)(random.NextDouble() * Math.Min(max - min, 6)),
        };
        // Results also serve as lengths, so a negative one becomes 0; the upper clamp keeps the
        // cast to int exact.
        return (int)Math.Clamp(value, 0, int.MaxValue);
    }

    /// <summary>
    /// Arrays and objects are drawn only while depth is above zero and pass on depth - 1, so the
    /// nesting ends.
    /// </summary>
    private static string Value(Random random, int depth) => random.Next(depth > 0 ? 6 : 4) switch
    {
        0 => Quote(Text(random, random.Next(0, 70))),
        1 => Numbers[random.Next(Numbers.Length)],
        2 => random.Next(3) switch { 0 => "true", 1 => "false", _ => "null" },
        3 => random.Next(3) == 0 ? Numbers[random.Next(3)] : random.Next(0, 3000).ToString(CultureInfo.InvariantCulture),
        4 => "[" + string.Join(",", Enumerable.Range(0, ArrayLength(random)).Select(_ => random.Next(8) == 0 ? Value(random, depth - 1) : Quote(Skin(random)))) + "]",
        _ => "{" + (random.Next(2) == 0 ? "" : "\"k\":" + Value(random, depth - 1)) + "}",
    };

    private static int ArrayLength(Random random) => random.Next(0, 5);

    // Few distinct skins, so that repeats come up often.
    private static string Skin(Random random) => "Skin" + random.Next(0, 40).ToString(CultureInfo.InvariantCulture);

    /// <summary>Text of about <paramref name="length"/> characters, plain or now and then not.</summary>
    private static string Text(Random random, int length)
    {
        // One special piece is chosen per text and mixed in about one time in twelve. A piece of
        // several characters can overshoot the length: "Cat0" added at 4 of 5 makes 8.
        var piece = Texts[random.Next(Texts.Length)];
        var text = new StringBuilder();
        while (text.Length < length)
        {
            text.Append(random.Next(12) == 0 ? piece : (char)('a' + random.Next(26)));
        }
        return text.ToString();
    }

    /// <summary>
    /// The serializer's default encoder writes non-ASCII characters as escapes, so both sides also
    /// meet escaped strings.
    /// </summary>
    private static string Quote(string text) => JsonSerializer.Serialize(text);

    /// <summary>Only printable ASCII that needs no escape, and every number a plain integer: what the shortcut judges alone.</summary>
    private static bool IsPlain(string json)
    {
        using var document = JsonDocument.Parse(json);
        return IsPlain(document.RootElement);
    }

    /// <summary>
    /// Judges values and not member names. Numbers are compared by their raw text, so "2.0" is not
    /// plain although it equals 2, while a run of at most ten digits is.
    /// </summary>
    private static bool IsPlain(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString()!.All(c => c is >= ' ' and <= '~' and not '"' and not '\\'),
        JsonValueKind.Number => Numbers.Take(7).Contains(element.GetRawText()) || (element.GetRawText().All(char.IsAsciiDigit) && element.GetRawText().Length <= 10),
        JsonValueKind.Object => element.EnumerateObject().All(member => IsPlain(member.Value)),
        JsonValueKind.Array => element.EnumerateArray().All(IsPlain),
        _ => true,
    };
}
