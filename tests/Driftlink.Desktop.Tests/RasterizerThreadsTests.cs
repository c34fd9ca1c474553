namespace Driftlink.Desktop.Tests;

public class RasterizerThreadsTests
{
    [Theory]
    [InlineData(null, 16, "8")]
    [InlineData("", 15, "7")]
    // The player's own count is kept, and a small machine keeps the rasterizer's default.
    [InlineData("3", 16, null)]
    [InlineData(null, 4, null)]
    [InlineData(null, 1, null)]
    public void TheRasterizerGetsHalfTheCoresOnMachinesWithMoreThanFour(string? given, int cores, string? set) =>
        Assert.Equal(set, Window.RasterizerThreads(given, cores));
}
