namespace Driftlink.Core;

/// <summary>Decimal texts of whole numbers, made once, so number labels do not allocate as values change.</summary>
public static class NumberText
{
    public const int CachedCount = 10000;

    static readonly string[] texts = Build();

    static string[] Build()
    {
        var all = new string[CachedCount];
        for (int i = 0; i < all.Length; i++) all[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return all;
    }

    public static string Of(int value) =>
        value >= 0 && value < CachedCount ? texts[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What the ship's gem multiplier is captioned with wherever it is shown.</summary>
    public const string GemMultiplierPrefix = "gems \u00D7";

    /// <summary>The ship's gem multiplier as shown: "gems ×2".</summary>
    public static string GemMultiplierCaption(int multiplier) => GemMultiplierPrefix + Of(multiplier);
}
