using System.Text;

namespace Driftlink.Core;

/// <summary>
/// Writes one <see cref="SaveData"/> as an MS-NRBF stream laid out the way the standard .NET writer lays out a
/// plain class: header, library, class with member names and types, member values, the int array as its own
/// record behind a reference, end.
/// </summary>
public static class SaveDataWriter
{
    public const string LibraryName = "Driftlink, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    // Record type bytes.
    private const byte SerializedStreamHeader = 0x00;
    private const byte ClassWithMembersAndTypes = 0x05;
    private const byte MemberReference = 0x09;
    private const byte ObjectNull = 0x0A;
    private const byte MessageEnd = 0x0B;
    private const byte BinaryLibrary = 0x0C;
    private const byte ArraySinglePrimitive = 0x0F;

    // Binary type and primitive type bytes.
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypePrimitiveArray = 7;
    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;

    // Ids in the order the standard writer hands them out: the root object, its library, then the array.
    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int ArrayId = 3;

    public static byte[] Encode(SaveData data)
    {
        using var stream = new MemoryStream(512);
        Write(data, stream);
        return stream.ToArray();
    }

    public static void Write(SaveData data, Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);

        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1); // header id
        w.Write(1); // major version
        w.Write(0); // minor version

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);

        string[] names = SaveDataLayout.Names;
        SaveDataLayout.Kind[] kinds = SaveDataLayout.Kinds;
        w.Write(ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(SaveDataLayout.ClassName);
        w.Write(names.Length);
        foreach (string name in names)
        {
            w.Write(name);
        }
        foreach (SaveDataLayout.Kind kind in kinds)
        {
            w.Write(kind == SaveDataLayout.Kind.Int32Array ? BinaryTypePrimitiveArray : BinaryTypePrimitive);
        }
        foreach (SaveDataLayout.Kind kind in kinds)
        {
            w.Write(kind == SaveDataLayout.Kind.Boolean ? PrimitiveBoolean : PrimitiveInt32);
        }
        w.Write(LibraryId);

        // Member values, in declaration order.
        int[]? multipliers = data.levelMultipliers;
        w.Write(data.baseScore);
        if (multipliers is null)
        {
            w.Write(ObjectNull);
        }
        else
        {
            w.Write(MemberReference);
            w.Write(ArrayId);
        }
        w.Write(data.lastScore);
        w.Write(data.highscore);
        w.Write(data.totalGems);
        w.Write(data.progressLevel);
        w.Write(data.nextLevelScore);
        w.Write(data.previousLevelScore);
        w.Write(data.selectedShipIndex);
        w.Write(data.tutorialsPlayed);
        w.Write(data.messageIndex);
        w.Write(data.gameSessions);
        w.Write(data.useGameAssist);
        w.Write(data.musicOn);
        w.Write(data.sfxOn);
        w.Write(data.ratedGame);

        if (multipliers is not null)
        {
            w.Write(ArraySinglePrimitive);
            w.Write(ArrayId);
            w.Write(multipliers.Length);
            w.Write(PrimitiveInt32);
            foreach (int value in multipliers)
            {
                w.Write(value);
            }
        }

        w.Write(MessageEnd);
    }
}
