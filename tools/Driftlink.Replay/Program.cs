using Driftlink.Replays;
using Driftlink.Scenes;

// Proves or describes a recorded run:
//   verify FILE  plays it again: "verified: score N, gems N, N frames" (exit 0), "does not verify: REASON" (exit 1)
//   info FILE    prints its header and the outcome it claims
// A file that cannot be read, or that is no readable recording, gets one line and exit 2.
if (args.Length != 2 || args[0] is not ("verify" or "info"))
{
    Console.Error.WriteLine("usage: Driftlink.Replay verify FILE | info FILE");
    return 2;
}
byte[] bytes;
try
{
    var file = new FileInfo(args[1]);
    if (!file.Exists) throw new FileNotFoundException("no such file");
    if (file.Length > Recording.MaxFileBytes) throw new IOException("larger than a recording can be (" + file.Length + " bytes)");
    bytes = File.ReadAllBytes(args[1]);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.WriteLine("cannot read " + args[1] + ": " + e.Message);
    return 2;
}

if (args[0] == "info")
{
    var recording = Recording.Read(bytes, out string reason, out _);
    if (recording == null)
    {
        Console.WriteLine("cannot read " + args[1] + ": " + reason);
        return 2;
    }
    var h = recording.Header;
    var c = recording.Claimed;
    Console.WriteLine("format: " + Recording.VersionOf(bytes));
    Console.WriteLine("build: " + h.BuildId + (h.BuildId == BuildId.Current ? " (this build)" : " (another build)"));
    Console.WriteLine("run seed: " + h.RunSeed);
    Console.WriteLine("load state: " + h.LoadState0.ToString("x16") + h.LoadState1.ToString("x16"));
    Console.WriteLine("ticket: " + (h.Ticket.Length > 0 ? h.Ticket : "none"));
    Console.WriteLine("day: " + (h.Day != 0 ? h.Day.ToString() : "none"));
    Console.WriteLine("ship: " + h.Ship);
    for (int i = 0; i < ReplayHeader.SavedNames.Length; i++) Console.WriteLine("saved " + ReplayHeader.SavedNames[i] + ": " + h.Saved[i]);
    Console.WriteLine("assistance: " + (h.Assistance ? "on" : "off"));
    foreach (var (name, value) in h.Settings) Console.WriteLine("setting " + name + ": " + value);
    Console.WriteLine("claimed: score " + c.Score + ", gems " + c.Gems + ", links " + c.Links + ", " + c.Frames + " frames, "
        + c.LengthSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s, video " + (c.VideoWatched ? "watched" : "not watched"));
    return 0;
}

var result = ReplayVerifier.Verify(bytes);
if (result.IsVerified)
{
    var seen = result.Seen!;
    Console.WriteLine("verified: score " + seen.Score + ", gems " + seen.Gems + ", " + seen.Frames + " frames");
    return 0;
}
if (result.Verdict == ReplayVerdict.Unreadable)
{
    Console.WriteLine("cannot read " + args[1] + ": " + result.Reason);
    return 2;
}
Console.WriteLine("does not verify: " + result.Reason);
return 1;
