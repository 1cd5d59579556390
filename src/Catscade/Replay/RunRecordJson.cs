/*
 * Turns a run record into JSON text and back. Write streams the members in a fixed order; Read
 * first checks the member names, then the format, then each value, and builds the record only from
 * values that passed. Faults in the content end in a RunRecordException with a message naming the
 * place. Read accepts a record from another game version, since comparing versions is left to
 * RunRecord.EnsurePlayable.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Catscade.Online;

namespace Catscade.Replay;

/// <summary>
/// A run record as compact JSON:
/// <c>{"format":1,"game":"...","seed":7,"skins":{"PlayerSkin":"Cat0",...},"steps":812,"inputs":[[40,"right"],[52,"left"]]}</c>,
/// and for a daily run <c>"daily":"20261223"</c> after the seed. Reading checks everything a
/// replay relies on and names the first fault it finds.
/// </summary>
public static class RunRecordJson
{
    // A file, never HTML: the version's "+" and any name stay as they are.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Each of these must be present; the daily member is kept apart because a normal run leaves it
    /// out. A member added to Write must be listed too, or Read refuses it as unknown.
    /// </summary>
    private static readonly string[] Members = ["format", "game", "seed", "skins", "steps", "inputs"];
    private const string DailyMember = "daily";

    public static string Write(RunRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read below, as disposing flushes what
        // it still holds.
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("format", record.Format);
            json.WriteString("game", record.Game);
            json.WriteNumber("seed", record.Seed);
            if (record.Daily is { } daily)
            {
                json.WriteString(DailyMember, DailySeed.KeyOf(daily));
            }

            json.WriteStartObject("skins");
            // Writes one member for each skin state under its catalogue tag, the same set of names
            // ReadSkins demands.
            foreach (var state in Enum.GetValues<SkinState>())
            {
                json.WriteString(SkinCatalogue.TagOf(state), record.Skins[state]);
            }

            json.WriteEndObject();
            json.WriteNumber("steps", record.Steps);
            json.WriteStartArray("inputs");
            foreach (var input in record.Inputs)
            {
                json.WriteStartArray();
                json.WriteNumberValue(input.Step);
                json.WriteStringValue(NameOf(input.Kind));
                json.WriteEndArray();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The record in the text; a <see cref="RunRecordException"/> saying what is wrong with it otherwise.</summary>
    public static RunRecord Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new RunRecordException($"the record is not JSON ({e.Message})", e);
        }

        // The elements are views into the document and die with it, so the whole record is built
        // inside this block from copied numbers and strings.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new RunRecordException("the record is not a JSON object");
            }

            // Runs before any value is read, because the helpers below use GetProperty, which
            // throws a KeyNotFoundException for a missing member.
            CheckMembers(root, Members, "the record", optional: DailyMember);

            // The format first: a record of another format may hold anything else.
            var format = Whole(root, "format", min: 1);
            if (format != RunRecord.FormatVersion)
            {
                throw new RunRecordException($"the record has format {format}; this game reads format {RunRecord.FormatVersion}");
            }

            // Steps and seed are read ahead of the rest since the inputs are checked against the
            // one and the daily date against the other.
            var steps = Whole(root, "steps", min: 1);
            // Any int is a valid seed, negative ones included, so the lower bound rules nothing
            // out.
            var seed = Whole(root, "seed", min: int.MinValue);
            return new RunRecord
            {
                Format = format,
                Game = Text(root, "game"),
                Seed = seed,
                Daily = ReadDaily(root, seed),
                Skins = ReadSkins(Member(root, "skins", JsonValueKind.Object)),
                Steps = steps,
                Inputs = ReadInputs(Member(root, "inputs", JsonValueKind.Array), steps),
            };
        }
    }

    /// <summary>
    /// These names are part of the file format and must match those in KindOf, or written records
    /// no longer read back.
    /// </summary>
    public static string NameOf(RunInputKind kind) => kind switch
    {
        RunInputKind.Left => "left",
        RunInputKind.Right => "right",
        RunInputKind.Pause => "pause",
        RunInputKind.Resume => "resume",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The match is exact and case-sensitive, so "Left" is refused; the index, counted from 0,
    /// tells the reader which input is at fault.
    /// </summary>
    private static RunInputKind KindOf(string? name, int index) => name switch
    {
        "left" => RunInputKind.Left,
        "right" => RunInputKind.Right,
        "pause" => RunInputKind.Pause,
        "resume" => RunInputKind.Resume,
        _ => throw new RunRecordException($"input {index}: unknown input \"{name}\" (left, right, pause or resume)"),
    };

    /// <summary>The daily run's date; its seed must be that date's, or the record claims a daily run it did not play.</summary>
    private static DateOnly? ReadDaily(JsonElement root, int seed)
    {
        // Only an absent member means a normal run; one that is present but null goes on to Text
        // and is refused as not being a string.
        if (!root.TryGetProperty(DailyMember, out _))
        {
            return null;
        }

        var key = Text(root, DailyMember);
        if (!DailySeed.TryParse(key, out var date))
        {
            throw new RunRecordException($"the record: \"{DailyMember}\" must be a date written as {DailySeed.KeyFormat}, not \"{key}\"");
        }

        // The seed is recomputed from the date, so a change to the hash in DailySeed makes earlier
        // daily records unreadable here.
        return DailySeed.For(date) == seed
            ? date
            : throw new RunRecordException($"the record: seed {seed} is not the seed of the daily run of {key}");
    }

    private static RunSkins ReadSkins(JsonElement skins)
    {
        var tags = Enum.GetValues<SkinState>().Select(SkinCatalogue.TagOf).ToArray();
        // Requires exactly one member for each tag, so the Text call in the callback below always
        // finds its member.
        CheckMembers(skins, tags, "\"skins\"");
        return RunSkins.From(state =>
        {
            var tag = SkinCatalogue.TagOf(state);
            var key = Text(skins, tag, "\"skins\"");
            // The state's numeric value is the index into the categories, so the enum and the
            // catalogue must keep the same order.
            if (!SkinCatalogue.Categories[(int)state].ShopSkinName.Contains(key))
            {
                throw new RunRecordException($"\"skins\": there is no {tag} \"{key}\"");
            }

            return key;
        });
    }

    private static List<RunInput> ReadInputs(JsonElement inputs, int steps)
    {
        var list = new List<RunInput>(inputs.GetArrayLength());
        // Starts at the lowest step allowed, so the order check cannot reject the first input.
        var previous = 0;
        var paused = false;
        foreach (var item in inputs.EnumerateArray())
        {
            var index = list.Count;
            if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 2
                || !item[0].TryGetInt32(out var step) || item[1].ValueKind != JsonValueKind.String)
            {
                throw new RunRecordException($"input {index}: not a [step, \"input\"] pair");
            }

            var kind = KindOf(item[1].GetString(), index);
            if (step < 0)
            {
                throw new RunRecordException($"input {index}: step {step} is negative");
            }

            // Equal steps pass: several inputs may fall in one step, and their order in the list
            // is kept.
            if (step < previous)
            {
                throw new RunRecordException($"input {index}: step {step} comes after step {previous}; inputs go in the order of their steps");
            }

            // The run ends in step steps - 1 and inputs must come before it. With 812 steps the
            // end is step 811, so 810 is the last step accepted; with 1 step no input is.
            if (step >= steps - 1)
            {
                throw new RunRecordException($"input {index}: step {step} is not before the step the run ended in ({steps - 1})");
            }

            if (kind is RunInputKind.Pause or RunInputKind.Resume)
            {
                // Pauses and resumes must alternate, beginning with a pause, as a run starts
                // running. A pause while paused compares true with true, and a resume while
                // running false with false; both are refused.
                if ((kind == RunInputKind.Pause) == paused)
                {
                    throw new RunRecordException($"input {index}: a {NameOf(kind)} while the run is {(paused ? "paused" : "running")}");
                }

                paused = !paused;
            }

            previous = step;
            list.Add(new RunInput(step, kind));
        }

        return list;
    }

    private static void CheckMembers(JsonElement obj, string[] expected, string what, string? optional = null)
    {
        // JsonDocument keeps repeated names and GetProperty returns the last one, so without this
        // set a duplicate would silently win over the first.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in obj.EnumerateObject())
        {
            // When no optional name is given it is null, which equals no member name, so only the
            // expected names pass.
            if (Array.IndexOf(expected, member.Name) < 0 && member.Name != optional)
            {
                throw new RunRecordException($"{what} has an unknown member \"{member.Name}\"");
            }

            if (!seen.Add(member.Name))
            {
                throw new RunRecordException($"{what} has \"{member.Name}\" twice");
            }
        }

        foreach (var name in expected)
        {
            if (!seen.Contains(name))
            {
                throw new RunRecordException($"{what} has no \"{name}\"");
            }
        }
    }

    /// <summary>
    /// The member must exist, which CheckMembers or TryGetProperty has established by the time this
    /// is called; only its kind is checked here.
    /// </summary>
    private static JsonElement Member(JsonElement obj, string name, JsonValueKind kind, string what = "the record")
    {
        var value = obj.GetProperty(name);
        return value.ValueKind == kind
            ? value
            : throw new RunRecordException($"{what}: \"{name}\" must be {(kind == JsonValueKind.Object ? "an object" : kind == JsonValueKind.Array ? "an array" : "a string")}");
    }

    private static string Text(JsonElement obj, string name, string what = "the record")
    {
        // An empty string is refused as well as a wrong kind, so callers always get at least one
        // character.
        var value = Member(obj, name, JsonValueKind.String, what).GetString();
        return string.IsNullOrEmpty(value) ? throw new RunRecordException($"{what}: \"{name}\" is empty") : value;
    }

    private static int Whole(JsonElement obj, string name, int min)
    {
        var value = obj.GetProperty(name);
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 7.5 and for 3000000000, which is beyond int, so both get this message.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n))
        {
            throw new RunRecordException($"the record: \"{name}\" must be a whole number");
        }

        return n >= min ? n : throw new RunRecordException($"the record: \"{name}\" must be at least {min}, not {n}");
    }
}
