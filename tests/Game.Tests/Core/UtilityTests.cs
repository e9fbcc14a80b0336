/*
 * Pins the results of three static helpers: rounding prices, grouping digits and reading a price
 * out of a JSON answer.
 */
using Game.Core;
using Xunit;

namespace Game.Tests.Core;

public sealed class UtilityTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 5)]
    [InlineData(5f, 5)]
    [InlineData(5.01f, 10)]
    [InlineData(37.5f, 40)]
    [InlineData(-3f, 0)]
    public void Prices_round_up_to_a_multiple_of_five(float number, int expected)
    {
        // Despite the method's name the step is five: 5 stays 5, 5.01 becomes 10, and -3 rounds up
        // to 0.
        Assert.Equal(expected, Utility.RoundUpToEvenNumber(number));
    }

    [Fact]
    public void Scores_get_digit_groups()
    {
        Assert.Equal("1,234,567", Utility.ChangeThousandsSeparator(1234567));
        Assert.Equal("0", Utility.ChangeThousandsSeparator(0));
    }

    [Theory]
    [InlineData("{\"flare-token\":{\"usd\":0.0123}}", 0.0123f)]
    [InlineData("{\"usd\":1}", 0f)]
    [InlineData("{\"a\":{\"b\":oops}}", 0f)]
    [InlineData("", 0f)]
    public void The_price_is_read_from_the_third_piece(string answer, float expected)
    {
        // An answer of another shape, or one whose value is no number, yields 0 instead of an
        // exception.
        Assert.Equal(expected, Utility.DeserializedPriceData(answer), 6);
    }
}
