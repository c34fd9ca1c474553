/*
 * Plays whole runs through a ChaosPlayer with its chaos switched off and checks what the run
 * records report about them: the offered seed and ticket, the order of the notices, and the
 * recordings. Each test makes the player's engine current before it uses RunRecords or
 * ShipSelector. It then plays, takes the finished records from player.runs and reads or verifies
 * their recordings.
 */
using Driftlink.Core;
using Driftlink.Replays;
using Driftlink.Scenes;
using Driftlink.Ship;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Replays;

public class RunSeamsTests
{
    [Fact]
    public void AnOfferedSeedIsTakenByOnePlayAndTheNoticesComeInOrderWithTheRecording()
    {
        using var player = new ChaosPlayer(seed: 21);
        var heard = new List<string>();
        player.host.Engine.MakeCurrent();
        var runs = RunRecords.Current;
        runs.Started += s => heard.Add("started " + s.Seed + " " + s.Ticket);
        runs.Ended += r => heard.Add("ended " + r.Ticket + " " + (r.Recording != null));
        runs.Booked += r => heard.Add("booked " + r.Ticket + " " + r.Claimed.Score);
        // The listeners are added before the offer and the play, so heard starts with the first
        // run's own notices.
        runs.OfferSeed(777, "ticket-1");

        Assert.True(player.Play(2, chaos: false));
        var first = player.runs[0].record;
        Assert.Equal(777, first.Seed);
        Assert.Null(runs.OfferedSeed);
        // The second run adds its notices to the same list, so just the first three are compared
        // here, and heard[3] is that second run's start.
        Assert.Equal(["started 777 ticket-1", "ended ticket-1 True", "booked ticket-1 " + first.Claimed.Score], heard.GetRange(0, 3));
        // The next run takes a fresh seed, with no ticket.
        Assert.StartsWith("started ", heard[3]);
        Assert.NotEqual("started 777 ticket-1", heard[3]);
        var header = Recording.Read(first.Recording!, out _, out _)!.Header;
        Assert.Equal((777, "ticket-1", BuildId.Current), (header.RunSeed, header.Ticket, header.BuildId));

        // The last run is kept in the data folder, and the first, a new best, as the best.
        Assert.Equal(player.runs[1].record.Recording, File.ReadAllBytes(Path.Combine(player.host.DataFolder, "replays", "last.dlrec")));
        Assert.True(ReplayVerifier.Verify(File.ReadAllBytes(Path.Combine(player.host.DataFolder, "replays", "best.dlrec"))).IsVerified);
    }

    [Fact]
    public void AShipChosenInTheMenuAfterItOpenedFliesTheRunAndItsReplay()
    {
        using var player = new ChaosPlayer(seed: 22, menuFrames: 30);
        player.host.Engine.MakeCurrent();
        ShipSelector.instance!.SetPlayerShip(3);
        Assert.True(player.Play(1, chaos: false));
        var record = player.runs[0].record;
        var result = ReplayVerifier.Verify(record.Recording!);
        Assert.True(result.IsVerified, result.Reason);
        // Ship is the 3 set after the menu frames and MenuShip is still 0, so the replay has
        // verified with the two different.
        Assert.Equal((3, 0), (result.Header!.Ship, result.Header.MenuShip));
    }
}
