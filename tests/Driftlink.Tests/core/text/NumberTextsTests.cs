/*
 * Checks that a number reads the same whether or not it falls within the table, and that a cached
 * text is reused rather than built again.
 */
using Driftlink.Core;

namespace Driftlink.Tests.Core;

public class NumberTextsTests
{
    /// <summary>
    /// 199 and 200 lie either side of the table size of 200; -3 keeps its own minus sign after the
    /// prefix's plus.
    /// </summary>
    [Theory]
    [InlineData(0, "LINK  +0")]
    [InlineData(199, "LINK  +199")]
    [InlineData(200, "LINK  +200")]
    [InlineData(-3, "LINK  +-3")]
    [InlineData(12345, "LINK  +12345")]
    public void Texts_in_and_past_the_table_read_the_same(int value, string expected)
    {
        var texts = new NumberTexts("LINK  +", 200);
        Assert.Equal(expected, texts.Of(value));
    }

    [Fact]
    public void A_cached_text_is_the_same_string_each_time_and_carries_the_suffix()
    {
        var percent = new NumberTexts("", 100, "%");
        Assert.Equal("75%", percent.Of(75));
        Assert.Same(percent.Of(75), percent.Of(75));
        Assert.Equal(100, percent.Count);
    }
}
