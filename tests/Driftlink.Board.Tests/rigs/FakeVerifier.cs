using System.Globalization;
using System.Text;
using Driftlink.Board.Runs;

namespace Driftlink.Board.Tests.Rigs;

/// <summary>
/// Stands in for the game's replay in the service's own tests: a "recording" is the text
/// <c>score;seed;seconds[;anything[;day;ship]]</c>, or <c>refuse;reason</c>; anything else is unreadable. A test may hold
/// every verification at a gate to fill the queue.
/// </summary>
public sealed class FakeVerifier : IRunVerifier
{
    public ManualResetEventSlim Gate { get; } = new(true);
    int verified;
    public int Verified => Volatile.Read(ref verified);

    public static byte[] Recording(long score, int seed, double seconds, string salt = "") =>
        Encoding.UTF8.GetBytes(score.ToString(CultureInfo.InvariantCulture) + ";" + seed.ToString(CultureInfo.InvariantCulture) + ";"
            + seconds.ToString(CultureInfo.InvariantCulture) + ";" + salt);

    /// <summary>A daily run's recording: it names its day and the ship it was flown with.</summary>
    public static byte[] Daily(long score, int seed, double seconds, DateOnly day, int ship) =>
        Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(Recording(score, seed, seconds, "daily")) + ";"
            + day.DayNumber.ToString(CultureInfo.InvariantCulture) + ";" + ship.ToString(CultureInfo.InvariantCulture));

    public static byte[] Refusing(string reason) => Encoding.UTF8.GetBytes("refuse;" + reason);

    public RunVerdict Verify(byte[] recording)
    {
        Gate.Wait(TimeSpan.FromSeconds(30));
        Interlocked.Increment(ref verified);
        var parts = Encoding.UTF8.GetString(recording).Split(';');
        if (parts.Length >= 2 && parts[0] == "refuse") return RunVerdict.Refused(parts[1]);
        if (parts.Length >= 3 && long.TryParse(parts[0], CultureInfo.InvariantCulture, out long score)
            && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int seed)
            && double.TryParse(parts[2], CultureInfo.InvariantCulture, out double seconds))
        {
            int day = 0, ship = 0;
            if (parts.Length >= 6 && (!int.TryParse(parts[4], CultureInfo.InvariantCulture, out day) || !int.TryParse(parts[5], CultureInfo.InvariantCulture, out ship)))
                return RunVerdict.Refused("the recording cannot be read");
            return new RunVerdict(null, score, seed, seconds, "", day, ship);
        }

        return RunVerdict.Refused("the recording cannot be read");
    }
}
