using Game.Core.Records;
using Xunit;

namespace Game.Tests.Persistence;

public sealed class BitShiftingTests
{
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
}
