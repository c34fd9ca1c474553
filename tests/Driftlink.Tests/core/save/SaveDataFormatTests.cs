/*
 * Pins the byte format of a saved record from three sides: a hand-made hex fixture, a round trip
 * through SaveDataWriter and SaveDataReader, and the standard NrbfDecoder. The last is independent
 * of the project's reader, so a mistake that writer and reader share would still show. The
 * remaining tests cover what the reader tolerates: a null array and a different library name.
 */
using System.Formats.Nrbf;
using System.Reflection;
using Driftlink.Core;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Core;

public class SaveDataFormatTests
{
    /// <summary>
    /// Used in both directions: the writer must produce exactly these bytes and the reader must
    /// turn them into a default record.
    /// </summary>
    private static readonly byte[] DefaultFixture = SaveTestData.LoadHexFixture("save-default.hex");

    [Fact]
    public void DefaultRecordIsWrittenByteForByteAsTheHandMadeFixture()
    {
        // Compared as hex text, so a failure shows the differing bytes in readable form.
        Assert.Equal(Convert.ToHexString(DefaultFixture), Convert.ToHexString(SaveDataWriter.Encode(new SaveData())));
    }

    [Fact]
    public void FixtureReadsAsADefaultRecord()
    {
        Assert.True(SaveDataReader.TryRead(DefaultFixture, out SaveData? data));
        SaveTestData.AssertSameRecord(new SaveData(), data);
    }

    [Fact]
    public void RecordFieldsAreTheStoredMembersInOrder()
    {
        // Adding, removing, renaming, retyping or reordering a public field of SaveData breaks
        // this list, and with it the match to files already stored.
        string[] stored =
        [
            "baseScore:Int32", "levelMultipliers:Int32[]", "lastScore:Int32", "highscore:Int32", "totalGems:Int32",
            "progressLevel:Int32", "nextLevelScore:Int32", "previousLevelScore:Int32", "selectedShipIndex:Int32",
            "tutorialsPlayed:Int32", "messageIndex:Int32", "gameSessions:Int32", "useGameAssist:Boolean",
            "musicOn:Boolean", "sfxOn:Boolean", "ratedGame:Boolean",
        ];
        // Reflection sees public instance fields only, so a property or private field added to
        // SaveData would not show up here.
        string[] declared = typeof(SaveData).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Select(f => f.Name + ":" + f.FieldType.Name).ToArray();
        Assert.Equal(stored, declared);
    }

    /// <summary>
    /// Covers the edges of the value space: an empty array, negative numbers, int.MinValue, flags
    /// set against their defaults, and an array of 1000 elements running from -500 to 499.
    /// </summary>
    public static TheoryData<SaveData> NonDefaultRecords() =>
    [
        SaveTestData.Sample(),
        new SaveData { baseScore = -1, levelMultipliers = [], highscore = int.MinValue, musicOn = false },
        new SaveData { levelMultipliers = Enumerable.Range(-500, 1000).ToArray(), ratedGame = true, sfxOn = false },
    ];

    [Theory]
    [MemberData(nameof(NonDefaultRecords))]
    public void NonDefaultRecordsRoundTrip(SaveData record)
    {
        Assert.True(SaveDataReader.TryRead(SaveDataWriter.Encode(record), out SaveData? back));
        SaveTestData.AssertSameRecord(record, back);
    }

    [Fact]
    public void StandardDecoderReadsEveryFieldIntact()
    {
        SaveData record = SaveTestData.Sample();
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(SaveDataWriter.Encode(record)));

        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        Assert.Equal("SaveData", root.TypeName.FullName);
        Assert.Equal(SaveDataWriter.LibraryName, root.TypeName.AssemblyName?.FullName);
        // Member order is checked as well as the names, since the stream stores its values in the
        // order of its member list.
        Assert.Equal(
            [
                "baseScore", "levelMultipliers", "lastScore", "highscore", "totalGems", "progressLevel",
                "nextLevelScore", "previousLevelScore", "selectedShipIndex", "tutorialsPlayed", "messageIndex",
                "gameSessions", "useGameAssist", "musicOn", "sfxOn", "ratedGame",
            ],
            root.MemberNames);
        Assert.Equal(record.baseScore, root.GetInt32("baseScore"));
        // The array is a record of its own that the class record refers to, so it is fetched
        // through GetArrayRecord and then unpacked.
        Assert.Equal(record.levelMultipliers, ((SZArrayRecord<int>)root.GetArrayRecord("levelMultipliers")!).GetArray());
        Assert.Equal(record.lastScore, root.GetInt32("lastScore"));
        Assert.Equal(record.highscore, root.GetInt32("highscore"));
        Assert.Equal(record.totalGems, root.GetInt32("totalGems"));
        Assert.Equal(record.progressLevel, root.GetInt32("progressLevel"));
        Assert.Equal(record.nextLevelScore, root.GetInt32("nextLevelScore"));
        Assert.Equal(record.previousLevelScore, root.GetInt32("previousLevelScore"));
        Assert.Equal(record.selectedShipIndex, root.GetInt32("selectedShipIndex"));
        Assert.Equal(record.tutorialsPlayed, root.GetInt32("tutorialsPlayed"));
        Assert.Equal(record.messageIndex, root.GetInt32("messageIndex"));
        Assert.Equal(record.gameSessions, root.GetInt32("gameSessions"));
        Assert.Equal(record.useGameAssist, root.GetBoolean("useGameAssist"));
        Assert.Equal(record.musicOn, root.GetBoolean("musicOn"));
        Assert.Equal(record.sfxOn, root.GetBoolean("sfxOn"));
        Assert.Equal(record.ratedGame, root.GetBoolean("ratedGame"));
    }

    [Fact]
    public void NullArrayIsWrittenAsNullAndReadAsTwelveZeros()
    {
        // The array is the second member, so a lastScore of 5 coming back shows that the members
        // after the null are still read from the right place.
        var record = new SaveData { levelMultipliers = null!, lastScore = 5 };
        byte[] bytes = SaveDataWriter.Encode(record);

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        // The raw value separates a stored null from a stored empty array; only the reader turns
        // the null into twelve zeros.
        Assert.Null(root.GetRawValue("levelMultipliers"));
        Assert.True(SaveDataReader.TryRead(bytes, out SaveData? back));
        Assert.Equal(new int[12], back!.levelMultipliers);
        Assert.Equal(5, back.lastScore);
    }

    [Theory]
    [InlineData("Driftlink")]
    [InlineData("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    public void RecordFromAnyLibraryIsAccepted(string libraryName)
    {
        // Three elements rather than twelve also show that the reader accepts an array of another
        // length and returns it as stored.
        var builder = new NrbfStreamBuilder { LibraryName = libraryName, ArrayValues = [4, 5, 6] };
        builder.Replace("totalGems", NrbfStreamBuilder.IntMember("totalGems", 999));

        Assert.True(SaveDataReader.TryRead(builder.Build(), out SaveData? data));
        Assert.Equal(999, data!.totalGems);
        Assert.Equal([4, 5, 6], data.levelMultipliers);
    }
}
