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
}
