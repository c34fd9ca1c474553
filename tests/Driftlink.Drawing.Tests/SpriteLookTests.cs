/*
 * Checks that the SameLook comparer judges sprites by content, not by instance. One test compares
 * two sprites from the same art call, one changes a single trait of a small hand-made sprite, and
 * one compares two asteroid types.
 */
using System.Numerics;
using Driftlink.Content;
using Driftlink.Platform;

namespace Driftlink.Drawing.Tests;

/// <summary>Sprites made alike share their pictures; any difference that shows keeps them apart.</summary>
public class SpriteLookTests
{
    /// <summary>
    /// The defaults give one triangle, so a caller overrides just the trait under test. x moves the
    /// second corner alone, and a null fill becomes white.
    /// </summary>
    static Sprite Make(float glow = 0.5f, float x = 0.4f, Color? fill = null, float width = 0.05f, bool extraPath = false, float sizeX = 1f)
    {
        var paths = new List<VectorPath>
        {
            new([new(0, 0.5f), new(x, -0.5f), new(-0.4f, -0.5f)], true, fill ?? Color.white, Color.white, width),
        };
        if (extraPath) paths.Add(new VectorPath([new(0, 0), new(0.1f, 0.1f)], false, null, Color.white));
        return new Sprite("shape", new Vector2(sizeX, 1f), paths.ToArray(), glow);
    }

    [Fact]
    public void SpritesBuiltByTheSameArtAreAlike()
    {
        Sprite a = Art.Gem(), b = Art.Gem();
        // Two instances are needed here, or the equality below could pass by reference alone.
        Assert.NotSame(a, b);
        Assert.True(SameLook.Instance.Equals(a, b));
        // Equal sprites must hash alike, or a hashed lookup would miss the match.
        Assert.Equal(SameLook.Instance.GetHashCode(a), SameLook.Instance.GetHashCode(b));
        Assert.True(SameLook.Instance.Equals(Make(), Make()));
    }

    [Theory]
    [InlineData("glow")]
    [InlineData("point")]
    [InlineData("fill")]
    [InlineData("stroke width")]
    [InlineData("extra path")]
    [InlineData("size")]
    public void AnyDifferenceKeepsSpritesApart(string what)
    {
        // The last arm serves "size" and any unmatched text, so a new case without its own arm
        // would only test size again.
        var other = what switch
        {
            "glow" => Make(glow: 0f),
            "point" => Make(x: 0.41f),
            "fill" => Make(fill: Color.red),
            "stroke width" => Make(width: 0.08f),
            "extra path" => Make(extraPath: true),
            _ => Make(sizeX: 2f),
        };
        Assert.False(SameLook.Instance.Equals(Make(), other));
    }

    [Fact]
    public void AsteroidKindsAreNotAlike()
    {
        var light = Art.Asteroid(Driftlink.Core.TargetType.Light, Driftlink.Core.TargetSubType.Base, 1f);
        var medium = Art.Asteroid(Driftlink.Core.TargetType.Medium, Driftlink.Core.TargetSubType.Base, 1f);
        Assert.False(SameLook.Instance.Equals(light, medium));
    }
}
