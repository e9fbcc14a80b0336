/*
 * Checks that Color.FromHex reads six or eight hex digits, with or without a leading #, and throws
 * on malformed text.
 */
using System;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class ColorTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("1e2a3a", 30, 42, 58, 255)]
    [InlineData("#00000080", 0, 0, 0, 128)]
    public void Hex_colours_read_as_their_bytes(string hex, byte r, byte g, byte b, byte a)
    {
        Assert.Equal(Color.FromBytes(r, g, b, a), Color.FromHex(hex));
    }

    [Theory]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#12 456")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void Malformed_hex_colours_are_refused(string hex)
    {
        // "#12 456" has the right length, so counting characters is not enough: the space itself
        // must be refused.
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }
}
