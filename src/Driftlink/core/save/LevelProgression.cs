namespace Driftlink.Core;

/// <summary>Level thresholds: Fibonacci multipliers times a base score.</summary>
public static class LevelProgression
{
    public const int TotalLevels = 12;

    /// <summary>
    /// <paramref name="levelCount"/> terms: each is the sum of the two before it, starting from
    /// <paramref name="number1"/> and <paramref name="number2"/>. (0, 1, 12) gives 1, 2, 3, 5 … 233.
    /// </summary>
    // "FibonaciSequence" is spelled as the game's own names have it.
    public static int[] FibonaciSequence(int number1, int number2, int levelCount)
    {
        if (levelCount <= 0)
        {
            return [];
        }
        var sequence = new int[levelCount];
        for (int i = 0; i < levelCount; i++)
        {
            sequence[i] = unchecked(number1 + number2);
            number1 = number2;
            number2 = sequence[i];
        }
        return sequence;
    }

    /// <summary>Threshold <paramref name="level"/>: the base times that level's multiplier.</summary>
    public static long Threshold(int baseScore, int[] multipliers, int level) => (long)baseScore * multipliers[level];

    /// <summary>The number of thresholds strictly below <paramref name="total"/>; a total equal to one does not pass it.</summary>
    public static int GetProgressLevel(int total, int baseScore, int[] multipliers)
    {
        int level = 0;
        for (int i = 0; i < multipliers.Length; i++)
        {
            if (Threshold(baseScore, multipliers, i) < total)
            {
                level++;
            }
        }
        return level;
    }
}
