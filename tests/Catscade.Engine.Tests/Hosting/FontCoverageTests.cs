/*
 * Checks the reader of fontconfig's character listing, which holds hexadecimal code points and
 * ranges separated by spaces. Both ends of a range are covered, ranges may come in any order, and
 * an unreadable or backward entry is skipped without losing the entries beside it.
 */
using Catscade.Engine.Hosting.Window;

namespace Catscade.Engine.Tests.Hosting;

public sealed class FontCoverageTests
{
    public static TheoryData<string, int, bool> Cases => new()
    {
        // fontconfig's listing, a code point -> covered
        { "20-7e a0 ac00-d7a3", 0x41, true },
        { "20-7e a0 ac00-d7a3", 0x7f, false },
        { "20-7e a0 ac00-d7a3", 0xa0, true },
        { "20-7e a0 ac00-d7a3", 0xac00, true },
        { "20-7e a0 ac00-d7a3", 0xd7a3, true },
        { "20-7e a0 ac00-d7a3", 0x1f63a, false },
        { "1f600-1f64f 20-7e", 0x1f63a, true },
        { "garbage 7e-20 41", 0x41, true },
        { "garbage 7e-20 41", 0x50, false },
        { "", 0x41, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_listing_tells_which_characters_the_font_has(string charset, int codepoint, bool covered)
    {
        Assert.Equal(covered, FontCoverage.Parse(charset).Contains(codepoint));
    }
}
