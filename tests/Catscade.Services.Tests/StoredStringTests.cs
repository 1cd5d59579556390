using Catscade.Services.Rules;

namespace Catscade.Services.Tests;

/// <summary>
/// A stored literal read as the string the rules compare (a profile's PlayerName): plain text is
/// taken as it stands, anything escaped goes through the parser, and what is not a valid string
/// proves nothing.
/// </summary>
public sealed class StoredStringTests
{
    public static TheoryData<string, string?> Literals => new()
    {
        // the stored literal, the string it holds (null: none)
        { "\"Mia\"", "Mia" },
        { "\"\"", "" },
        { "\"Zoë 猫\"", "Zoë 猫" },
        { "\"M\\u0069a\"", "Mia" },
        { "\"a\\\"b\"", "a\"b" },
        { "\"a\\\\b\"", "a\\b" },
        { "\"a\\/b\"", "a/b" },
        { "\"😺\"", "😺" },
        { "12", null },
        { "null", null },
        { "[\"Mia\"]", null },
        { "\"", null },
        { "\"a\"b\"", null },
        { "\"a\u0001\"", null },
        { "\"tab\there\"", null },
        // half of a surrogate pair: the parser reads it as the replacement character
        { "\"half \ud83d\"", "half \ufffd" },
        { "\"unclosed\\\"", null },
    };

    [Theory]
    [MemberData(nameof(Literals))]
    public void A_stored_literal_reads_as_the_string_the_parser_finds(string literal, string? expected) =>
        Assert.Equal(expected, RuleContext.StringLiteral(literal));
}
