using Driftlink.Platform;

namespace Driftlink.Results;

/// <summary>What a results screen shows of the count-up.</summary>
public interface ICountUpView
{
    /// <summary>The bar's fill, 0 to 1 (more is shown full).</summary>
    void ShowBar(float fill);
    /// <summary>The counter, the threshold the level it is in began at, and the one it approaches; once per frame at most.</summary>
    void ShowCounter(int counter, int levelStart, int nextLevelScore);
    /// <summary>The counter passed a threshold and reached this level (1 to the number of thresholds − 1).</summary>
    void LevelReached(int level);
    /// <summary>The counter passed the last threshold, or stood past it from the start.</summary>
    void ShowComplete();
}

/// <summary>
/// Counts a total up from its value before the run to its value after, one tick per wait on game time, along
/// the bar toward the next level threshold. A total equal to a threshold has not passed it, as the saved level
/// counts, but one that reaches the last threshold has completed the progression, as the saved completion counts;
/// a wait shorter than a frame runs several ticks in that frame, so any score takes about the same time.
/// </summary>
public sealed class LevelCountUp
{
    // Index of the threshold being approached.
    int progressLevel;
    float levelScoreDifference;
    float scoreDifference;
    float scoreIncrement;

    /// <summary>The counter: the total shown.</summary>
    public int Counter { get; private set; }
    public int NextLevelScore { get; private set; }
    /// <summary>The threshold the level being counted through began at (0 for the first).</summary>
    public int LevelStart { get; private set; }

    /// <param name="completeAbove">Ends at once with the completion shown when the start is at or past the last threshold.</param>
    public IEnumerator<Wait> Run(int[] thresholds, int from, int to, float wait, bool completeAbove, ICountUpView view)
    {
        int last = thresholds.Length - 1;
        Counter = from;
        progressLevel = 0;
        NextLevelScore = 0;
        LevelStart = 0;
        if (last < 0) yield break;
        if (completeAbove && from >= thresholds[last])
        {
            GameLog.Log("You Completed The Game!");
            view.ShowComplete();
            yield break;
        }
        progressLevel = LevelIndex(thresholds, from);
        NextLevelScore = thresholds[progressLevel];
        int previous = progressLevel == 0 ? 0 : thresholds[progressLevel - 1];
        LevelStart = previous;
        levelScoreDifference = NextLevelScore - previous;
        scoreDifference = from - previous;
        scoreIncrement = 0f;
        GameLog.Log("Level Score Difference : " + levelScoreDifference);

        float credit = 0f;
        while (Counter < to + 1)
        {
            scoreIncrement += 1f;
            float v = scoreIncrement + scoreDifference;
            bool completed = false;
            bool atLast = progressLevel == last;
            if (Counter > NextLevelScore || (atLast && Counter == NextLevelScore))
            {
                if (!atLast)
                {
                    int old = NextLevelScore;
                    LevelStart = old;
                    progressLevel++;
                    NextLevelScore = thresholds[progressLevel];
                    levelScoreDifference = NextLevelScore - old;
                    scoreDifference = Counter - old;
                    scoreIncrement = 0f;
                    GameLog.Log("Reached Next Level : " + progressLevel);
                    view.LevelReached(progressLevel);
                    v = scoreDifference;
                }
                else
                {
                    GameLog.Log("You Completed The Game!");
                    Counter = NextLevelScore;
                    view.ShowComplete();
                    completed = true;
                }
            }
            view.ShowBar(levelScoreDifference > 0f ? v / levelScoreDifference : 1f);
            if (completed) break;
            credit -= wait;
            while (credit < 0f)
            {
                view.ShowCounter(Counter, LevelStart, NextLevelScore);
                yield return Wait.NextFrame;
                credit += Time.deltaTime;
            }
            Counter++;
        }
        // The last wait steps one past the total; the counter rests on it.
        Counter = Math.Min(Counter, to);
        view.ShowCounter(Counter, LevelStart, NextLevelScore);
    }

    /// <summary>
    /// The index of the threshold a total is on its way to: the first it has not passed (a total equal to a
    /// threshold has not passed it), the last once past them all. The thresholds must not be empty.
    /// </summary>
    public static int LevelIndex(int[] thresholds, int total)
    {
        int index = 0;
        while (index < thresholds.Length - 1 && total > thresholds[index]) index++;
        return index;
    }

    /// <summary>Counts a score down to 0, showing each value; several per frame when the wait is short.</summary>
    public static IEnumerator<Wait> CountDown(int from, float wait, Action<int> show)
    {
        float credit = 0f;
        int shown = -1;
        for (int n = from; n >= 0; n--)
        {
            credit -= wait;
            while (credit < 0f)
            {
                if (n != shown) show(shown = n);
                yield return Wait.NextFrame;
                credit += Time.deltaTime;
            }
        }
        if (shown != 0) show(0);
    }
}
