using Driftlink.Services.GameServices;

namespace Driftlink.Tests.Services;

/// <summary>The name gate under the invariant globalisation the game runs with, where .NET's normalisation does nothing.</summary>
public sealed class PlayerNamesTests
{
    // The combining low line: no letter composes with it, so each one stays a mark of its own.
    static string Marks(int count) => new('\u0332', count);

    [Theory]
    // One name however it is written: composed, decomposed, in another case, marks in another order.
    [InlineData("Zo\u00EB", "Zoe\u0308", true)]
    [InlineData("Zo\u00EB", "ZO\u00CB", true)]
    [InlineData("ZOE\u0308", "zo\u00EB", true)]
    [InlineData("a\u0323\u0302", "A\u0302\u0323", true)]   // dot below and circumflex in either order: ậ
    [InlineData("\u1100\u1161\u11A8", "\uAC01", true)]     // Hangul letters and their syllable
    [InlineData("\u03A3\u039F\u03A6\u039F\u03A3", "\u03C3\u03BF\u03C6\u03BF\u03C2", true)] // ΣΟΦΟΣ, σοφος
    [InlineData("  Bo \n Jo ", "bo jo", true)]
    [InlineData("Zoe", "Zo\u00EB", false)]
    [InlineData("Ada", "Adam", false)]
    public void NamesAreOneWhenCanonicallyEqualOnceCaseIsFolded(string a, string b, bool same)
    {
        Assert.Equal(same, PlayerNames.SameName(a, b));
        Assert.Equal(same, PlayerNames.Key(a) == PlayerNames.Key(b));
    }

    [Fact]
    public void CleaningComposesCanonically()
    {
        Assert.Equal("Zo\u00EB", PlayerNames.Clean("Zoe\u0308"));
        Assert.Equal("\u1EAD", PlayerNames.Clean("a\u0302\u0323"));
        Assert.Equal("\uAC01", PlayerNames.Clean("\u1100\u1161\u11A8"));
        // A composite left out of composition by Unicode stays decomposed: U+0958 is ka with nukta.
        Assert.Equal("\u0915\u093C", PlayerNames.Clean("\u0958"));
    }

    public static TheoryData<string, NameProblem> Checked => new()
    {
        { "Ada", NameProblem.None },
        { new string('W', PlayerNames.MaxLength), NameProblem.None },
        { string.Concat(Enumerable.Repeat("\U0001F680", PlayerNames.MaxLength)), NameProblem.None }, // 32 code units
        { string.Concat(Enumerable.Repeat("e" + Marks(3), PlayerNames.MaxLength)), NameProblem.None }, // 64 code units
        { "", NameProblem.Empty },
        { " \t\u200B\u0001 ", NameProblem.Empty },
        { new string('W', PlayerNames.MaxLength + 1), NameProblem.TooLong },
        { string.Concat(Enumerable.Repeat("e" + Marks(4), PlayerNames.MaxLength)), NameProblem.TooBig },
        { "e" + Marks(PlayerNames.MaxMarks + 1), NameProblem.TooManyMarks },
        { "a" + Marks(100_000), NameProblem.TooBig },
    };

    [Theory]
    [MemberData(nameof(Checked))]
    public void ACheckSaysWhyANameIsRefusedWithoutCuttingIt(string raw, NameProblem problem)
    {
        var check = PlayerNames.Check(raw);
        Assert.Equal(problem, check.problem);
        Assert.Equal(problem == NameProblem.None, check.IsValid);
        Assert.Equal(problem == NameProblem.None, check.Reason.Length == 0);
    }

    [Theory]
    [InlineData(100_000, 1, 5)]  // one letter with a hundred thousand marks: the letter and four of them
    [InlineData(3, 17, 16 * 4)]  // seventeen letters of three marks each: sixteen of them
    [InlineData(4, 16, 12 * 5)]  // sixteen letters of four marks each: as many as fit in 64 code units
    public void CleaningCutsANameToEveryLimit(int marks, int letters, int codeUnits)
    {
        string cleaned = PlayerNames.Clean(string.Concat(Enumerable.Repeat("e" + Marks(marks), letters)));
        Assert.True(PlayerNames.Check(cleaned).IsValid, PlayerNames.Check(cleaned).Reason);
        Assert.Equal(codeUnits, cleaned.Length);
    }

    [Fact]
    public void AStoredNameIsShownCleanedCutAndNeverEmpty()
    {
        Assert.Equal("line one line tw", PlayerNames.ForDisplay("line one\r\nline two"));
        Assert.Equal(new string('x', PlayerNames.MaxLength), PlayerNames.ForDisplay(new string('x', 1 << 20)));
        Assert.Equal(PlayerNames.Unnamed, PlayerNames.ForDisplay("\u0007\u200B"));
    }
}
