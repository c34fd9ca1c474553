/*
 * Supplies save records and raw save bytes for tests, and compares records. SaveTestData reads hex
 * fixtures and files on disk, offers a sample record and checks two records field by field.
 * NrbfStreamBuilder starts from a complete default member list; a test changes its properties or
 * replaces a member, then calls Build to get the bytes. Nothing in the builder checks that the
 * parts agree, which is what lets a test produce a stream with one chosen mismatch.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Driftlink.Core;

namespace Driftlink.Tests.Rigs;

internal static class SaveTestData
{
    /// <summary>Bytes of a hex fixture: pairs of hex digits, whitespace ignored, '#' to the end of a line a comment.</summary>
    public static byte[] LoadHexFixture(string name)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "fixtures", name);
        var bytes = new List<byte>();
        foreach (string rawLine in File.ReadAllLines(path))
        {
            // The comment is cut off before splitting, so "0A FF # end" gives the bytes 10 and
            // 255.
            int hash = rawLine.IndexOf('#');
            string line = hash >= 0 ? rawLine[..hash] : rawLine;
            foreach (string pair in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Each token must fit one byte: "0AFF" without a space overflows and throws.
                bytes.Add(byte.Parse(pair, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
        }
        return bytes.ToArray();
    }

    /// <summary>The record a file on disk holds; fails the test when it holds none.</summary>
    public static SaveData FromDisk(string path)
    {
        Assert.True(SaveDataReader.TryRead(File.ReadAllBytes(path), out SaveData? data), path + " holds no save");
        return data!;
    }

    /// <summary>A record where every field differs from the default and from every other field.</summary>
    public static SaveData Sample() => new()
    {
        baseScore = 120,
        levelMultipliers = [1, 2, 3, 5, 8, 13, 21, 34, 55, 89, 144, int.MinValue],
        lastScore = 321,
        highscore = 4567,
        totalGems = 18641,
        progressLevel = 12,
        nextLevelScore = 27960,
        previousLevelScore = 17280,
        selectedShipIndex = 7,
        tutorialsPlayed = 2,
        messageIndex = 9,
        gameSessions = int.MaxValue,
        useGameAssist = false,
        musicOn = false,
        sfxOn = true,
        ratedGame = true,
    };

    public static void AssertSameRecord(SaveData expected, SaveData? actual)
    {
        Assert.NotNull(actual);
        // Reflection covers every public instance field, so one added to SaveData is compared
        // without a change here.
        foreach (FieldInfo field in typeof(SaveData).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object? e = field.GetValue(expected);
            object? a = field.GetValue(actual);
            // Arrays are compared element by element, as Equals would only compare references. If
            // just one side is null the test drops to Equals below and fails; two nulls pass.
            if (e is IEnumerable ee && a is IEnumerable ae)
            {
                Assert.True(ee.Cast<object>().SequenceEqual(ae.Cast<object>()), field.Name + " differs");
            }
            else
            {
                Assert.True(Equals(e, a), field.Name + ": expected " + e + ", got " + a);
            }
        }
    }
}

/// <summary>
/// Builds MS-NRBF streams of a class record member by member, independently of the game's writer, so tests can
/// make streams that are wrong in one chosen way.
/// </summary>
public sealed class NrbfStreamBuilder
{
    /// <summary>
    /// Primitive type codes of the MS-NRBF format, used for members and array elements alike.
    /// </summary>
    public const byte Boolean = 1;
    public const byte Byte = 2;
    public const byte Int32 = 8;
    public const byte Int64 = 9;

    /// <summary>
    /// The format's codes for how a member is stored; they decide in Build whether a primitive type
    /// code follows.
    /// </summary>
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;
    private const byte BinaryTypePrimitiveArray = 7;

    /// <summary>
    /// WriteValue emits only the value; name and type codes are written earlier by Build, so a test
    /// can declare one type and write another.
    /// </summary>
    public sealed record Member(string Name, byte BinaryType, byte PrimitiveType, Action<BinaryWriter> WriteValue);

    public string ClassName { get; set; } = "SaveData";
    public string LibraryName { get; set; } = "Driftlink";
    /// <summary>
    /// Goes into the array record itself, while ArrayMember's elementType goes into the class's
    /// type table; setting them apart makes the two disagree.
    /// </summary>
    public byte ArrayElementType { get; set; } = Int32;
    public int[] ArrayValues { get; set; } = new int[12];
    /// <summary>
    /// Adds a second array under id 5, which none of the members made here refer to.
    /// </summary>
    public bool ExtraArrayRecord { get; set; }
    /// <summary>
    /// A fresh list for each builder, so replacing a member in one leaves others untouched.
    /// </summary>
    public List<Member> Members { get; } = DefaultMembers();

    public static Member IntMember(string name, int value) => new(name, BinaryTypePrimitive, Int32, w => w.Write(value));
    public static Member LongMember(string name, long value) => new(name, BinaryTypePrimitive, Int64, w => w.Write(value));
    public static Member BoolMember(string name, bool value) => new(name, BinaryTypePrimitive, Boolean, w => w.Write(value));
    /// <summary>
    /// The value is a reference record (0x09) to object 3, the id under which Build writes the
    /// array after the class.
    /// </summary>
    public static Member ArrayMember(string name, byte elementType) =>
        new(name, BinaryTypePrimitiveArray, elementType, w => { w.Write((byte)0x09); w.Write(3); });

    /// <summary>A string member whose value is a BinaryObjectString record with id 4.</summary>
    public static Member StringMember(string name, string value) =>
        new(name, BinaryTypeString, 0, w => { w.Write((byte)0x06); w.Write(4); w.Write(value); });

    public static List<Member> DefaultMembers() =>
    [
        IntMember("baseScore", 80),
        ArrayMember("levelMultipliers", Int32),
        IntMember("lastScore", 0),
        IntMember("highscore", 0),
        IntMember("totalGems", 0),
        IntMember("progressLevel", 0),
        IntMember("nextLevelScore", 0),
        IntMember("previousLevelScore", 0),
        IntMember("selectedShipIndex", 0),
        IntMember("tutorialsPlayed", 0),
        IntMember("messageIndex", 0),
        IntMember("gameSessions", 0),
        BoolMember("useGameAssist", true),
        BoolMember("musicOn", true),
        BoolMember("sfxOn", true),
        BoolMember("ratedGame", false),
    ];

    /// <summary>
    /// Keeps the position, so the new member may carry another name or type in the same place. An
    /// unknown name gives index -1 and throws.
    /// </summary>
    public void Replace(string name, Member member) => Members[Members.FindIndex(m => m.Name == name)] = member;

    public byte[] Build()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        // Stream header: record type 0, root object id 1, header id -1, version 1.0.
        w.Write((byte)0x00); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        // Library record with id 2, which the class record names again after its type table.
        w.Write((byte)0x0C); w.Write(2); w.Write(LibraryName);
        // Class record with object id 1, the root the header points to.
        w.Write((byte)0x05); w.Write(1); w.Write(ClassName); w.Write(Members.Count);
        // The format wants all names, then all storage codes, then the extra type codes, so the
        // members are walked once for each.
        foreach (Member m in Members)
        {
            w.Write(m.Name);
        }
        foreach (Member m in Members)
        {
            w.Write(m.BinaryType);
        }
        foreach (Member m in Members)
        {
            // Strings have no extra type code, so the 0 that StringMember passes is never written.
            if (m.BinaryType is BinaryTypePrimitive or BinaryTypePrimitiveArray)
            {
                w.Write(m.PrimitiveType);
            }
        }
        w.Write(2);
        // Values carry no names; a reader matches them by position, so this order must equal that
        // of the names above.
        foreach (Member m in Members)
        {
            m.WriteValue(w);
        }
        // Written once however many array members there are, since each refers to id 3; with none
        // it is left out.
        if (Members.Exists(m => m.BinaryType == BinaryTypePrimitiveArray))
        {
            WriteArray(w, 3);
        }
        if (ExtraArrayRecord)
        {
            WriteArray(w, 5);
        }
        // The end-of-message record.
        w.Write((byte)0x0B);
        return stream.ToArray();
    }

    private void WriteArray(BinaryWriter w, int id)
    {
        // The length comes from ArrayValues, so changing that array changes both count and
        // content.
        w.Write((byte)0x0F); w.Write(id); w.Write(ArrayValues.Length); w.Write(ArrayElementType);
        foreach (int v in ArrayValues)
        {
            // The cast picks the BinaryWriter overload and so the width: one byte, eight bytes, or
            // four for any other code, Boolean included.
            switch (ArrayElementType)
            {
                case Byte: w.Write((byte)v); break;
                case Int64: w.Write((long)v); break;
                default: w.Write(v); break;
            }
        }
    }
}
