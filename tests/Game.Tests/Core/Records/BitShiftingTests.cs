/*
 * Checks that BitShifting.IsShiftOf recognises a text in the bytes ShiftString made from it and
 * rejects any other text tried here, and that UserData.Memo returns the text set last.
 */
using Game.Core.Records;
using Xunit;

namespace Game.Tests.Core.Records;

public sealed class BitShiftingTests
{
    /// <summary>
    /// The near misses are one character short or differ only in the last character, so neither a
    /// prefix match nor a length check is enough. Null and the empty text count as equal in both
    /// directions.
    /// </summary>
    [Theory]
    [InlineData("Token from event play", "Token from event play", true)]
    [InlineData("Token from event play", "Token from event pla", false)]
    [InlineData("Token from event play", "Token from event plaz", false)]
    [InlineData("abc", "abd", false)]
    [InlineData("", "", true)]
    [InlineData("", null, true)]
    [InlineData(null, "", true)]
    [InlineData("a", "", false)]
    [InlineData("", "a", false)]
    [InlineData("é", "é", true)]
    [InlineData("é", "e", false)]
    public void A_text_is_recognised_in_its_shifted_bytes_and_nothing_else_is(string? shifted, string? value, bool expected)
    {
        Assert.Equal(expected, BitShifting.IsShiftOf(BitShifting.ShiftString(shifted), value));
    }

    [Fact]
    public void A_text_longer_than_the_stack_buffer_is_compared_whole()
    {
        string longText = new('m', 300);

        Assert.True(BitShifting.IsShiftOf(BitShifting.ShiftString(longText), longText));
        // The only difference is the last of 300 characters, which a comparison that stopped early
        // would miss.
        Assert.False(BitShifting.IsShiftOf(BitShifting.ShiftString(longText), new string('m', 299) + "n"));
    }

    [Theory]
    [InlineData("Token from event play", "Token from event play")]
    [InlineData("Token from event play", "Spin reward")]
    [InlineData("", "Spin reward")]
    public void A_memo_reads_back_what_was_set_last(string first, string second)
    {
        // The initializer sets a first memo so that the second assignment overwrites one, whether
        // with the same text or another.
        var user = new UserData("id", 1, 1, 0, null, 1f) { Memo = first };

        user.Memo = second;

        Assert.Equal(second, user.Memo);
    }
}
