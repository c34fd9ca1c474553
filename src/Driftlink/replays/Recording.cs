using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Driftlink.Core;

namespace Driftlink.Replays;

/// <summary>The values a run starts from, besides its frames: enough to set the game up as it stood at PLAY.</summary>
public sealed class ReplayHeader
{
    /// <summary>The game build that recorded the run (<see cref="BuildId.Current"/>).</summary>
    public Guid BuildId { get; init; }
    /// <summary>The random source's state as the play scene was loaded (its decisions at load come from it).</summary>
    public ulong LoadState0 { get; init; }
    public ulong LoadState1 { get; init; }
    /// <summary>The seed PLAY gave the random source: fresh, or the one a service offered.</summary>
    public int RunSeed { get; init; }
    /// <summary>The ticket the seed came with, "" for a fresh seed.</summary>
    public string Ticket { get; init; } = "";
    /// <summary>A daily run's day as <see cref="DateOnly.DayNumber"/>, 0 for an ordinary run.</summary>
    public int Day { get; init; }
    /// <summary>The run started as the play scene opened (PLAY AGAIN on the results) rather than from its menu.</summary>
    public bool StartsOnLoad { get; init; }
    /// <summary>The ship the run flies, the one the play scene was built with, and the one chosen (they differ after the menu's shop, or on a daily run).</summary>
    public int Ship { get; init; }
    public int MenuShip { get; init; }
    public int SelectedShip { get; init; }
    /// <summary>The saved values at PLAY, in <see cref="SavedNames"/> order.</summary>
    public int[] Saved { get; init; } = new int[SavedNames.Length];
    /// <summary>The gameplay assistance as the play scene resolved it.</summary>
    public bool Assistance { get; init; }
    /// <summary>The node row's expected class at PLAY (it outlives scene loads).</summary>
    public int Target { get; init; }
    /// <summary>Seconds each advert placement still had to load at PLAY ("video", "rewardedVideo").</summary>
    public float[] AdvertLoading { get; init; } = new float[2];
    /// <summary>The touch recogniser's measurement at PLAY: where a swipe started, whether the touch swiped, the last swipe.</summary>
    public Vector2 SwipeStart { get; init; }
    public bool DidSwipe { get; init; }
    public Vector3 SwipeDirection { get; init; }
    /// <summary>The stick direction held going into PLAY (a push is counted once).</summary>
    public int StickHeld { get; init; }
    /// <summary>Whether the touch held at PLAY had landed on a control (its release then fires no shot).</summary>
    public bool PointerOverUi { get; init; }
    /// <summary>Player settings that shape play, as name and value (none today: bindings are resolved before input).</summary>
    public (string name, string value)[] Settings { get; init; } = [];

    /// <summary>The saved values a recording holds, by the save record's names.</summary>
    public static readonly string[] SavedNames =
    [
        "baseScore", "lastScore", "highscore", "totalGems", "progressLevel", "nextLevelScore", "previousLevelScore",
        "selectedShipIndex", "tutorialsPlayed", "messageIndex", "gameSessions", "useGameAssist", "musicOn", "sfxOn",
        "ratedGame", "playerDestroyedCount",
    ];
}

/// <summary>A recording read back: its header, the outcome it claims and its frames, still encoded.</summary>
public sealed class Recording
{
    /// <summary>The format of recordings this build writes. Bump it whenever what the game computes in play changes.</summary>
    public const int FormatVersion = 2;
    /// <summary>Frames every digest.</summary>
    public const int DigestEvery = 60;
    /// <summary>The longest run recorded: 30 minutes at 240 frames a second.</summary>
    public const int MaxFrames = 30 * 60 * 240;
    /// <summary>The most a recording may take on disk, and decompressed.</summary>
    public const int MaxFileBytes = 4 << 20, MaxBodyBytes = 16 << 20;
    const uint Magic = 0x50524C44; // "DLRP"
    const int MaxTicketBytes = 128, MaxSettings = 64, MaxSettingBytes = 256;
    internal const int PreludeBytes = 6;

    public required ReplayHeader Header { get; init; }
    public required RunOutcome Claimed { get; init; }
    /// <summary>The frames' input, as <see cref="FrameInput"/> wrote it.</summary>
    internal byte[] FrameBytes { get; init; } = [];
    internal ulong[] Digests { get; init; } = [];

    /// <summary>Puts a recording together and compresses it.</summary>
    internal static byte[] Write(ReplayHeader header, RunOutcome claimed, ReadOnlySpan<byte> frames, ReadOnlySpan<ulong> digests)
    {
        var w = new ByteWriter(frames.Length + digests.Length * 8 + 512);
        w.Bytes(header.BuildId.ToByteArray());
        w.UInt64(header.LoadState0);
        w.UInt64(header.LoadState1);
        w.Signed(header.RunSeed);
        w.Text(header.Ticket);
        w.Signed(header.Day);
        w.Byte(header.StartsOnLoad ? (byte)1 : (byte)0);
        w.Signed(header.Ship);
        w.Signed(header.MenuShip);
        w.Signed(header.SelectedShip);
        w.Varint((ulong)header.Saved.Length);
        foreach (int value in header.Saved) w.Signed(value);
        w.Byte(header.Assistance ? (byte)1 : (byte)0);
        w.Signed(header.Target);
        w.Varint((ulong)header.AdvertLoading.Length);
        foreach (float value in header.AdvertLoading) w.Float(value);
        w.Float(header.SwipeStart.X);
        w.Float(header.SwipeStart.Y);
        w.Byte(header.DidSwipe ? (byte)1 : (byte)0);
        w.Float(header.SwipeDirection.X);
        w.Float(header.SwipeDirection.Y);
        w.Float(header.SwipeDirection.Z);
        w.Varint((ulong)header.StickHeld);
        w.Byte(header.PointerOverUi ? (byte)1 : (byte)0);
        w.Varint((ulong)header.Settings.Length);
        foreach (var (name, value) in header.Settings)
        {
            w.Text(name);
            w.Text(value);
        }
        w.Signed(claimed.Score);
        w.Signed(claimed.Gems);
        w.Signed(claimed.Links);
        w.Varint((ulong)claimed.Frames);
        w.UInt64(BitConverter.DoubleToUInt64Bits(claimed.LengthSeconds));
        w.Byte(claimed.VideoWatched ? (byte)1 : (byte)0);
        w.Varint((ulong)frames.Length);
        w.Bytes(frames);
        w.Varint((ulong)digests.Length);
        foreach (ulong d in digests) w.UInt64(d);

        var body = w.Written;
        var packed = new byte[PreludeBytes + BrotliEncoder.GetMaxCompressedLength(body.Length)];
        BinaryPrimitives.WriteUInt32LittleEndian(packed, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(packed.AsSpan(4), FormatVersion);
        if (!BrotliEncoder.TryCompress(body, packed.AsSpan(PreludeBytes), out int written, quality: 5, window: 22))
            throw new InvalidOperationException("compressing a recording failed");
        Array.Resize(ref packed, PreludeBytes + written);
        return packed;
    }

    /// <summary>The format version a file says it has, or null when it is not a recording at all.</summary>
    public static int? VersionOf(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= PreludeBytes && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == Magic
            ? BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]) : null;

    /// <summary>
    /// Reads a recording, refusing anything out of bounds with a reason: too big, not a recording, another format,
    /// a body that decompresses past the cap (checked while decompressing) or that does not parse.
    /// </summary>
    public static Recording? Read(ReadOnlySpan<byte> bytes, out string reason, out RecordingFault fault)
    {
        fault = RecordingFault.Unreadable;
        if (bytes.Length > MaxFileBytes)
        {
            reason = "it is larger than a recording can be (" + bytes.Length + " bytes)";
            return null;
        }
        if (VersionOf(bytes) is not int version)
        {
            reason = "it is not a Driftlink recording";
            return null;
        }
        if (version != FormatVersion)
        {
            fault = RecordingFault.OtherVersion;
            reason = "it is in recording format " + version + ", this build reads " + FormatVersion;
            return null;
        }
        byte[]? body = Decompress(bytes[PreludeBytes..], out int length, out reason);
        if (body == null) return null;
        try
        {
            var recording = Parse(body.AsSpan(0, length));
            fault = RecordingFault.None;
            return recording;
        }
        catch (BadRecordingException e)
        {
            reason = e.Message;
            if (e.TooLong) fault = RecordingFault.TooLong;
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(body);
        }
    }

    static byte[]? Decompress(ReadOnlySpan<byte> packed, out int length, out string reason)
    {
        length = 0;
        reason = "";
        using var decoder = new BrotliDecoder();
        byte[] body = ArrayPool<byte>.Shared.Rent(64 << 10);
        while (true)
        {
            var status = decoder.Decompress(packed, body.AsSpan(length), out int consumed, out int written);
            packed = packed[consumed..];
            length += written;
            if (status == OperationStatus.Done)
            {
                if (!packed.IsEmpty)
                {
                    reason = "it has bytes after its end";
                    break;
                }
                return body;
            }
            if (status == OperationStatus.DestinationTooSmall)
            {
                if (body.Length >= MaxBodyBytes)
                {
                    reason = "it decompresses to more than " + (MaxBodyBytes >> 20) + " MB";
                    break;
                }
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(body.Length * 2, MaxBodyBytes));
                body.AsSpan(0, length).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(body);
                body = bigger;
                continue;
            }
            reason = status == OperationStatus.NeedMoreData ? "it ends early" : "its compressed data is damaged";
            break;
        }
        ArrayPool<byte>.Shared.Return(body);
        return null;
    }

    /// <summary>The frame data must hold exactly the frames claimed, each one well formed.</summary>
    static void CheckFrames(ReadOnlySpan<byte> data, int frames)
    {
        var reader = new ByteReader(data);
        var frame = new FrameInput();
        for (int i = 0; i < frames; i++) frame.Read(ref reader);
        if (reader.Remaining != 0) throw new BadRecordingException("its frames go on past the " + frames + " it claims");
    }

    static Recording Parse(ReadOnlySpan<byte> body)
    {
        var r = new ByteReader(body);
        var build = new Guid(r.Take(16));
        ulong load0 = r.UInt64(), load1 = r.UInt64();
        int runSeed = r.Int("the run's seed");
        string ticket = r.Text(MaxTicketBytes, "the ticket");
        int day = r.Int("the day");
        if (day < 0 || day > DateOnly.MaxValue.DayNumber) throw new BadRecordingException("its day is out of range");
        bool onLoad = r.Byte() != 0;
        int ship = r.Int("the ship"), menuShip = r.Int("the menu's ship"), selectedShip = r.Int("the chosen ship");
        int savedCount = r.Count(ReplayHeader.SavedNames.Length, "the saved values' count");
        if (savedCount != ReplayHeader.SavedNames.Length) throw new BadRecordingException("it holds " + savedCount + " saved values, not " + ReplayHeader.SavedNames.Length);
        var saved = new int[savedCount];
        for (int i = 0; i < saved.Length; i++) saved[i] = r.Int("a saved value");
        bool assistance = r.Byte() != 0;
        int target = r.Int("the expected class");
        int adverts = r.Count(2, "the advert placements' count");
        if (adverts != 2) throw new BadRecordingException("it holds " + adverts + " advert placements, not 2");
        var loading = new float[adverts];
        for (int i = 0; i < loading.Length; i++) loading[i] = r.Float();
        var swipeStart = new Vector2(r.Float(), r.Float());
        bool didSwipe = r.Byte() != 0;
        var swipeDirection = new Vector3(r.Float(), r.Float(), r.Float());
        int stickHeld = r.Count(4, "the stick's direction");
        bool overUi = r.Byte() != 0;
        var settings = new (string, string)[r.Count(MaxSettings, "the settings' count")];
        for (int i = 0; i < settings.Length; i++) settings[i] = (r.Text(MaxSettingBytes, "a setting's name"), r.Text(MaxSettingBytes, "a setting's value"));

        long score = r.Signed();
        int gems = r.Int("the claimed gems");
        int links = r.Int("the claimed links");
        ulong frames = r.Varint();
        if (frames > MaxFrames) throw new BadRecordingException("it claims " + frames + " frames, more than the longest run (" + MaxFrames + ")", tooLong: true);
        if (frames == 0) throw new BadRecordingException("it holds no frames");
        double lengthSeconds = BitConverter.UInt64BitsToDouble(r.UInt64());
        if (!(lengthSeconds >= 0 && lengthSeconds <= (double)MaxFrames * Platform.Clock.MaxRecordedFrame)) throw new BadRecordingException("its claimed length is out of range");
        bool video = r.Byte() != 0;
        int frameBytes = r.Count(r.Remaining, "the frames' size");
        var frameData = r.Take(frameBytes).ToArray();
        CheckFrames(frameData, (int)frames);
        int digestCount = r.Count(MaxFrames / DigestEvery, "the digests' count");
        // A digest goes before every 60th frame after the first, of the state the frames before it left.
        if (digestCount != ((int)frames - 1) / DigestEvery) throw new BadRecordingException("it holds " + digestCount + " digests for " + frames + " frames");
        var digests = new ulong[digestCount];
        for (int i = 0; i < digests.Length; i++) digests[i] = r.UInt64();
        if (r.Remaining != 0) throw new BadRecordingException("it has bytes after its end");

        var header = new ReplayHeader
        {
            BuildId = build,
            LoadState0 = load0,
            LoadState1 = load1,
            RunSeed = runSeed,
            Ticket = ticket,
            Day = day,
            StartsOnLoad = onLoad,
            Ship = ship,
            MenuShip = menuShip,
            SelectedShip = selectedShip,
            Saved = saved,
            Assistance = assistance,
            Target = target,
            AdvertLoading = loading,
            SwipeStart = swipeStart,
            DidSwipe = didSwipe,
            SwipeDirection = swipeDirection,
            StickHeld = stickHeld,
            PointerOverUi = overUi,
            Settings = settings,
        };
        return new Recording
        {
            Header = header,
            Claimed = new RunOutcome(score, gems, links, (int)frames, lengthSeconds, video),
            FrameBytes = frameData,
            Digests = digests,
        };
    }
}

/// <summary>Why a recording could not be read.</summary>
public enum RecordingFault { None, Unreadable, OtherVersion, TooLong }
