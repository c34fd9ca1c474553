/*
 * Pairs a check with a seed writer, for save files or for recordings, then runs the pair in one of
 * three modes: write seeds, replay files, or fuzz. A check returns quietly for a pass and throws
 * for a failure. Replay catches and counts those exceptions, while the fuzzer lets them out as
 * crashes. The save file check decodes, encodes, decodes and encodes again, then compares the two
 * encodings.
 */
using Driftlink.Core;
using SharpFuzz;

namespace Driftlink.Fuzz;

/// <summary>
/// Fuzz targets for the save file reader and, with "recording" as the first argument, the run recordings'
/// reader. Under afl-fuzz it runs the check on every input; any exception that escapes (the readers must never
/// throw) or an accepted input that does not survive its own round trip is a crash. "--seeds DIR" writes valid
/// files to start from; "--replay FILE..." runs the check on files.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Action<byte[]> check = Check;
        Action<string> writeSeeds = WriteSeeds;
        if (args.Length > 0 && args[0] == "recording")
        {
            check = RecordingTarget.Check;
            writeSeeds = RecordingTarget.WriteSeeds;
            // With the target's word dropped, the mode tests below find the switch at args[0] for
            // both targets.
            args = args[1..];
        }
        if (args.Length == 2 && args[0] == "--seeds")
        {
            writeSeeds(args[1]);
            return 0;
        }
        if (args.Length >= 2 && args[0] == "--replay")
        {
            int failures = 0;
            foreach (string file in args.AsSpan(1))
            {
                // Catching per file lets the remaining files run; a file that cannot be read
                // counts as a failure too.
                try
                {
                    check(File.ReadAllBytes(file));
                }
                catch (Exception e)
                {
                    failures++;
                    Console.WriteLine(file + ": " + e);
                }
            }
            // Length - 1 leaves out the switch: with three files and one failure, 4 - 1 - 1 gives
            // 2 passed.
            Console.WriteLine((args.Length - 1 - failures) + " passed, " + failures + " failed");
            return failures == 0 ? 0 : 1;
        }
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            check(copy.ToArray());
        });
        return 0;
    }

    private static void Check(byte[] input)
    {
        if (!SaveDataReader.TryRead(input, out SaveData? data))
        {
            // Refusal has a rule of its own: the out record must be null, so no caller can pick up
            // a half-read one.
            if (data is not null)
            {
                throw new InvalidOperationException("refused input came with a record");
            }
            return;
        }
        if (data is null || data.levelMultipliers is null)
        {
            throw new InvalidOperationException("accepted input gave no complete record");
        }
        byte[] encoded = SaveDataWriter.Encode(data);
        if (!SaveDataReader.TryRead(encoded, out SaveData? again) || again is null)
        {
            throw new InvalidOperationException("accepted record does not read back after writing");
        }
        // Compares with the first encoding, not the input, so accepted input need not be byte for
        // byte what the writer produces.
        if (!encoded.AsSpan().SequenceEqual(SaveDataWriter.Encode(again)))
        {
            throw new InvalidOperationException("accepted record changes on its round trip");
        }
    }

    private static void WriteSeeds(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "default.dat"), SaveDataWriter.Encode(new SaveData()));
        // The level scores are multiples of baseScore by neighbouring Fibonacci numbers: 120 * 34
        // = 4080 and 120 * 21 = 2520.
        File.WriteAllBytes(Path.Combine(folder, "played.dat"), SaveDataWriter.Encode(new SaveData
        {
            baseScore = 120,
            levelMultipliers = LevelProgression.FibonaciSequence(0, 1, LevelProgression.TotalLevels),
            lastScore = 250,
            highscore = 900,
            totalGems = 5000,
            progressLevel = 7,
            nextLevelScore = 4080,
            previousLevelScore = 2520,
            selectedShipIndex = 3,
            tutorialsPlayed = 1,
            messageIndex = 4,
            gameSessions = 31,
            musicOn = false,
            ratedGame = true,
        }));
        // The null! only quiets the compiler; the writer really gets a null array here, and an
        // empty one below.
        File.WriteAllBytes(Path.Combine(folder, "null-array.dat"), SaveDataWriter.Encode(new SaveData { levelMultipliers = null! }));
        File.WriteAllBytes(Path.Combine(folder, "empty-array.dat"), SaveDataWriter.Encode(new SaveData { levelMultipliers = [] }));
    }
}
