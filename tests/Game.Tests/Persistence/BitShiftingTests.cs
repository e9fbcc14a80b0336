/*
 * Pins down the shifted form in which numbers and texts are stored: a number is doubled, and a
 * text becomes one doubled byte per ASCII character. The tests call the static BitShifting methods
 * directly, mostly as a shift followed by its reverse, and the last one goes through
 * UserData.Memo. They share no state, so their order does not matter.
 */
using Game.Core.Records;
using Xunit;

namespace Game.Tests.Persistence;

public sealed class BitShiftingTests
{
    /// <summary>
    /// The last row is the upper bound: int.MaxValue / 2 is 1073741823, and its double, 2147483646,
    /// is the largest even int.
    /// </summary>
    [Theory]
    [InlineData(7, 14)]
    [InlineData(-3, -6)]
    [InlineData(0, 0)]
    [InlineData(int.MaxValue / 2, int.MaxValue - 1)]
    public void Numbers_are_doubled_and_come_back_with_their_sign(int plain, int stored)
    {
        Assert.Equal(stored, BitShifting.ShiftInt(plain));
        Assert.Equal(plain, BitShifting.UnShiftInt(stored));
        Assert.Equal((long)stored, BitShifting.ShiftLong(plain));
        Assert.Equal(plain, BitShifting.UnShiftLong(stored));
    }

    [Fact]
    public void Texts_are_stored_as_doubled_bytes_and_only_ascii_survives()
    {
        Assert.Equal(new byte[] { 194, 196, 198 }, BitShifting.ShiftString("abc"));
        Assert.Equal("abc", BitShifting.UnShiftString(new byte[] { 194, 196, 198 }));
        Assert.Equal("2024-W07", BitShifting.UnShiftString(BitShifting.ShiftString("2024-W07")));
        Assert.NotEqual("é", BitShifting.UnShiftString(BitShifting.ShiftString("é")));
    }

    [Fact]
    public void Missing_texts_are_empty_both_ways()
    {
        Assert.Empty(BitShifting.ShiftString(null));
        Assert.Empty(BitShifting.ShiftString(""));
        Assert.Equal("", BitShifting.UnShiftString(null));
        Assert.Equal("", BitShifting.UnShiftString([]));
    }

    /// <summary>
    /// Null and empty count as the same text. The "é" row holds although that text cannot be read
    /// back from its bytes, so a match does not depend on UnShiftString.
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
        // Only the 300th character differs, so a comparison that stopped at a shorter buffer would
        // wrongly report a match.
        Assert.False(BitShifting.IsShiftOf(BitShifting.ShiftString(longText), new string('m', 299) + "n"));
    }

    [Theory]
    [InlineData("Token from event play", "Token from event play")]
    [InlineData("Token from event play", "Spin reward")]
    [InlineData("", "Spin reward")]
    public void A_memo_reads_back_what_was_set_last(string first, string second)
    {
        var user = new UserData("id", 1, 1, 0, null, 1f) { Memo = first };

        user.Memo = second;

        Assert.Equal(second, user.Memo);
    }
}
