/*
 * Feeds SaveDataReader.TryRead input it must refuse, and expects false with a null record rather
 * than an exception. Streams come from NrbfStreamBuilder with one change each, from altered or
 * shortened copies of Valid, and from a few loose bytes. Valid is shared by the tests, so each
 * test that alters bytes works on a copy. The last test tries each possible value of each byte and
 * allows either a usable record or a refusal.
 */
using Driftlink.Core;
using Driftlink.Tests.Rigs;
using B = Driftlink.Tests.Rigs.NrbfStreamBuilder;

namespace Driftlink.Tests.Core;

public class SaveDataReaderRefusalTests
{
    private static readonly byte[] Valid = SaveDataWriter.Encode(SaveTestData.Sample());

    /// <summary>
    /// Without this check, the refusals in the table could pass merely because the builder's plain
    /// stream was refused too.
    /// </summary>
    [Fact]
    public void BuilderBaselineIsAccepted()
    {
        // Every refusal below changes exactly one thing about this stream.
        Assert.True(SaveDataReader.TryRead(new B().Build(), out _));
    }

    public static TheoryData<string, B> WrongStreams()
    {
        var data = new TheoryData<string, B>();
        // Makes a new builder for each row, so that one row's change does not carry over into the
        // next.
        void Add(string why, Action<B> change)
        {
            var builder = new B();
            change(builder);
            data.Add(why, builder);
        }

        Add("another class name", b => b.ClassName = "GameSettings");
        Add("namespaced class name", b => b.ClassName = "Other.SaveData");
        Add("class name in another case", b => b.ClassName = "savedata");
        Add("missing member", b => b.Members.RemoveAll(m => m.Name == "ratedGame"));
        Add("missing array member", b => b.Members.RemoveAll(m => m.Name == "levelMultipliers"));
        Add("extra member", b => b.Members.Add(B.IntMember("coins", 1)));
        Add("renamed member", b => b.Replace("highscore", B.IntMember("highScore", 0)));
        Add("int member stored as Int64", b => b.Replace("totalGems", B.LongMember("totalGems", 5)));
        Add("bool member stored as Int32", b => b.Replace("musicOn", B.IntMember("musicOn", 1)));
        Add("int member stored as bool", b => b.Replace("lastScore", B.BoolMember("lastScore", true)));
        Add("int member stored as string", b => b.Replace("messageIndex", B.StringMember("messageIndex", "3")));
        Add("array member stored as int", b => b.Replace("levelMultipliers", B.IntMember("levelMultipliers", 0)));
        // The member type and the array record change together here, so the stream agrees with
        // itself and only the element type is wrong. The later row that sets ArrayElementType
        // alone covers the disagreement.
        Add("array of Int64 elements", b =>
        {
            b.Replace("levelMultipliers", B.ArrayMember("levelMultipliers", B.Int64));
            b.ArrayElementType = B.Int64;
        });
        Add("array of Byte elements", b =>
        {
            b.Replace("levelMultipliers", B.ArrayMember("levelMultipliers", B.Byte));
            b.ArrayElementType = B.Byte;
        });
        Add("array record disagrees with its member type", b => b.ArrayElementType = B.Int64);
        Add("extra record after the array", b => b.ExtraArrayRecord = true);
        return data;
    }

    [Theory]
    [MemberData(nameof(WrongStreams))]
    public void WrongStreamsCannotBeRead(string why, B builder)
    {
        Assert.False(SaveDataReader.TryRead(builder.Build(), out SaveData? data), why);
        Assert.Null(data);
    }

    // Shapes the fuzzer reached where the decoder answers oddly: a root that is not a class at all, and a
    // text error (DecoderFallbackException) rather than a serialization error.
    [Theory]
    [InlineData(1, 0x02, "header root id names the library record")]
    [InlineData(93, 0xF4, "class name is not valid UTF-8")]
    [InlineData(110, 0x83, "member name is not valid UTF-8")]
    public void OddDecoderOutcomesCannotBeRead(int offset, byte value, string why)
    {
        // The offsets are positions in the encoding of the sample record, so a change to the
        // writer's leading records or names would move them onto other bytes.
        byte[] bytes = (byte[])Valid.Clone();
        bytes[offset] = value;
        Assert.False(SaveDataReader.TryRead(bytes, out _), why);
    }

    [Fact]
    public void EveryTruncationCannotBeRead()
    {
        // Starts at length 0, so empty input is covered, and stops one byte short of the full
        // record, which would be accepted.
        for (int length = 0; length < Valid.Length; length++)
        {
            Assert.False(SaveDataReader.TryRead(Valid.AsSpan(0, length), out _), "length " + length);
        }
    }

    [Theory]
    [InlineData(new byte[] { 0x00 })]
    [InlineData(new byte[] { 0x0B })]
    [InlineData(new byte[] { 0x42, 0x4D })]
    public void NonsenseCannotBeRead(byte[] bytes)
    {
        Assert.False(SaveDataReader.TryRead(bytes, out _));
    }

    [Fact]
    public void TrailingBytesOrOversizedInputCannotBeRead()
    {
        // A complete record followed by a single extra byte is refused, so the reader must account
        // for the whole input.
        Assert.False(SaveDataReader.TryRead([.. Valid, 0x00], out _));
        // One byte over the limit, with a complete record at the front and zeros after it.
        var huge = new byte[SaveDataReader.MaxLength + 1];
        Valid.CopyTo(huge, 0);
        Assert.False(SaveDataReader.TryRead(huge, out _));
    }

    [Fact]
    public void EverySingleByteMutationIsAValidRecordOrCannotBeRead()
    {
        byte[] mutated = (byte[])Valid.Clone();
        int accepted = 0;
        for (int i = 0; i < Valid.Length; i++)
        {
            for (int value = 0; value < 256; value++)
            {
                // Skipping the byte's present value leaves 255 real mutations per position, the
                // count behind the upper bound at the end.
                if (value == Valid[i])
                {
                    continue;
                }
                mutated[i] = (byte)value;
                bool ok;
                SaveData? data;
                try
                {
                    ok = SaveDataReader.TryRead(mutated, out data);
                }
                catch (Exception e)
                {
                    // Names the byte and value, because a bare exception out of this loop would
                    // not tell which mutation caused it.
                    Assert.Fail("byte " + i + " = " + value + " threw " + e.GetType().Name + ": " + e.Message);
                    // The compiler does not count Assert.Fail as leaving the method, so without
                    // this return ok and data would be unassigned below.
                    return;
                }
                if (ok)
                {
                    // An accepted mutation is a real record: it survives its own round trip.
                    accepted++;
                    Assert.True(SaveDataReader.TryRead(SaveDataWriter.Encode(data!), out SaveData? again));
                    SaveTestData.AssertSameRecord(data!, again);
                }
                else
                {
                    Assert.Null(data);
                }
            }
            // Puts the byte back, so that each attempt differs from the valid record in exactly
            // one place.
            mutated[i] = Valid[i];
        }
        // Value bytes (ints, bools, array elements) may change freely; the structure may not.
        Assert.InRange(accepted, 1, Valid.Length * 255 - 1);
    }
}
