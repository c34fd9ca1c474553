using System.Formats.Nrbf;

namespace Driftlink.Core;

/// <summary>
/// Restricted save file reader: accepts one <c>SaveData</c> class record (from any library) with exactly the
/// expected members and member types, and nothing else. Never throws: anything it does not accept is
/// "cannot be read".
/// </summary>
public static class SaveDataReader
{
    /// <summary>A real save file is a few hundred bytes; anything far larger is not one.</summary>
    public const int MaxLength = 64 * 1024;

    public static bool TryRead(byte[] bytes, out SaveData? data) => TryRead(bytes.AsSpan(), out data);

    public static bool TryRead(ReadOnlySpan<byte> bytes, out SaveData? data)
    {
        data = null;
        if (bytes.Length > MaxLength)
        {
            return false;
        }
        try
        {
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            SerializationRecord root = NrbfDecoder.Decode(
                stream, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records, options: null, leaveOpen: true);
            if (stream.Position != stream.Length)
            {
                return false; // bytes after the end record
            }
            data = FromRecord(root, records.Count);
            return data is not null;
        }
        catch (Exception)
        {
            // Malformed input of any kind: the decoder's own errors, truncation, bad text, overflow.
            data = null;
            return false;
        }
    }

    private static SaveData? FromRecord(SerializationRecord root, int recordCount)
    {
        if (root is not ClassRecord record
            || root.RecordType is not (SerializationRecordType.ClassWithMembersAndTypes or SerializationRecordType.SystemClassWithMembersAndTypes)
            || !string.Equals(record.TypeName.FullName, SaveDataLayout.ClassName, StringComparison.Ordinal))
        {
            return null;
        }

        // Exactly the expected member names (the decoder already refuses duplicates).
        string[] names = SaveDataLayout.Names;
        int memberCount = 0;
        foreach (string _ in record.MemberNames)
        {
            memberCount++;
        }
        if (memberCount != names.Length)
        {
            return null;
        }
        foreach (string name in names)
        {
            if (!record.HasMember(name))
            {
                return null;
            }
        }

        if (!TryGetMultipliers(record, out int[]? multipliers, out bool arrayIsRecord))
        {
            return null;
        }
        // Nothing besides the class record, its library and its one array may be in the stream.
        int expected = arrayIsRecord ? 2 : 1;
        if (recordCount > expected + CountLibraries(root))
        {
            return null;
        }

        var data = new SaveData { levelMultipliers = multipliers ?? new int[SaveData.DefaultLevelCount] };
        if (!TryInt(record, "baseScore", out data.baseScore)
            || !TryInt(record, "lastScore", out data.lastScore)
            || !TryInt(record, "highscore", out data.highscore)
            || !TryInt(record, "totalGems", out data.totalGems)
            || !TryInt(record, "progressLevel", out data.progressLevel)
            || !TryInt(record, "nextLevelScore", out data.nextLevelScore)
            || !TryInt(record, "previousLevelScore", out data.previousLevelScore)
            || !TryInt(record, "selectedShipIndex", out data.selectedShipIndex)
            || !TryInt(record, "tutorialsPlayed", out data.tutorialsPlayed)
            || !TryInt(record, "messageIndex", out data.messageIndex)
            || !TryInt(record, "gameSessions", out data.gameSessions)
            || !TryBool(record, "useGameAssist", out data.useGameAssist)
            || !TryBool(record, "musicOn", out data.musicOn)
            || !TryBool(record, "sfxOn", out data.sfxOn)
            || !TryBool(record, "ratedGame", out data.ratedGame))
        {
            return null;
        }
        return data;
    }

    private static int CountLibraries(SerializationRecord root) =>
        root.RecordType == SerializationRecordType.ClassWithMembersAndTypes ? 1 : 0;

    private static bool TryGetMultipliers(ClassRecord record, out int[]? multipliers, out bool arrayIsRecord)
    {
        multipliers = null;
        arrayIsRecord = false;
        object? value = record.GetRawValue("levelMultipliers");
        if (value is null)
        {
            return true; // a null array, as the standard writer writes one
        }
        if (value is SZArrayRecord<int> array)
        {
            multipliers = array.GetArray();
            arrayIsRecord = true;
            return true;
        }
        return false;
    }

    private static bool TryInt(ClassRecord record, string name, out int value)
    {
        if (record.GetRawValue(name) is int v)
        {
            value = v;
            return true;
        }
        value = 0;
        return false;
    }

    private static bool TryBool(ClassRecord record, string name, out bool value)
    {
        if (record.GetRawValue(name) is bool v)
        {
            value = v;
            return true;
        }
        value = false;
        return false;
    }
}
