/*
 * Tests how the chosen ship is stored, shared and applied. Setup builds a save object and a
 * registry with twelve templates in one host; tests choose an index through the registry and read
 * it back from the save, from a second registry or as a template. The last test uses the ship rig
 * instead, to show when a ship's stats reach its movement.
 */
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Ship;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Ship;

public class ShipSelectorTests
{
    static Template[] Ships(int count)
    {
        var ships = new Template[count];
        for (int i = 0; i < count; i++)
        {
            // Declared inside the loop so that each factory captures its own name. Capturing i
            // would give every object the final count.
            string name = "ship " + i;
            ships[i] = new Template(name, "Player", () => new GameObject(name));
        }
        return ships;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    static (GameHost host, GameData2 save, ShipSelector registry) Setup()
    {
        var host = new GameHost();
        var (save, registry) = host.Build(() =>
        {
            var s = new GameObject("save").AddComponent<GameData2>();
            s.savefileName = "ShipTest";
            var r = new GameObject("ships").AddComponent<ShipSelector>();
            r.shipTemplates = Ships(12);
            return (s, r);
        });
        return (host, save, registry);
    }

    [Fact]
    public void ChoosingAShipSavesItAtOnceAndTheNextSessionGetsThatTemplate()
    {
        var (host, save, registry) = Setup();
        using var _ = host;
        Assert.Contains("Created new ShipSelector Instance", host.Logs);
        registry.SetPlayerShip(3);

        Assert.Equal(3, registry.SelectedShipIndex);
        Assert.Equal("ship 3", registry.GetPlayerShip()!.name);
        // Overwrites the choice in memory only, so the 3 that Load brings back must have been
        // written by SetPlayerShip.
        save.SetShipSelectedIndex(0);
        save.Load();
        Assert.Equal(3, save.GetSelectedShipIndex());
    }

    [Fact]
    public void ALaterRegistryRemovesItselfAndReadsTheLiveChoice()
    {
        var (host, _, registry) = Setup();
        using var _h = host;
        registry.SetPlayerShip(5);
        var later = host.Build(() => new GameObject("ships 2").AddComponent<ShipSelector>());
        // The removal is checked after a step. The removed registry still answers 5, so the index
        // is read from shared state and not from its own field.
        host.Step();

        Assert.False(later.gameObject.IsAlive);
        Assert.Same(registry, ShipSelector.instance);
        Assert.Equal(5, later.SelectedShipIndex);
        Assert.Equal(1, host.LogCount("Created new ShipSelector Instance"));
    }

    [Theory]
    [InlineData(12)]
    [InlineData(-1)]
    public void AnIndexWithNoTemplateFallsBackToTheFirstShip(int index)
    {
        var (host, _, registry) = Setup();
        using var _h = host;
        registry.SetPlayerShip(index);
        Assert.Equal("ship 0", registry.GetPlayerShip()!.name);
        Assert.Contains("No ship template at index " + index + ", using the first ship", host.Logs);
    }

    [Fact]
    public void TheShipTakesItsStatsOnItsFirstFrame()
    {
        var stats = new SpaceShipStats { dashDistance = 3.5f, dashTime = 0.6f, driftAmount = 45f, gemMultiplier = 4 };
        using var rig = new ShipRig(stats);
        // Before any frame the movement still has its default distance of 2, while the gem
        // multiplier can already be read. One step then copies the dash and drift values.
        Assert.Equal(2f, rig.movement.lerpDistance);
        Assert.Equal(4, rig.player.GetGemMultiplier());
        rig.host.Step();
        Assert.Equal(3.5f, rig.movement.lerpDistance);
        Assert.Equal(0.6f, rig.movement.lerpTime);
        Assert.Equal(45f, rig.movement.driftAmount);
    }
}
