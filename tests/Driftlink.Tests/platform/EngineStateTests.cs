/*
 * Checks that engines living side by side on one thread keep separate random sequences, typed
 * state and game sessions. Static names such as GameRandom.value resolve to the current engine, so
 * the tests read them inside MakeCurrentAnd on the host they mean.
 */
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Session;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Platform;

/// <summary>Two engines side by side on one thread share none of the state the game reads through static names.</summary>
public class EngineStateTests
{
    static float[] Draw(GameHost host, int count) => host.Engine.MakeCurrentAnd(() =>
    {
        var drawn = new float[count];
        for (int i = 0; i < count; i++) drawn[i] = GameRandom.value;
        return drawn;
    });

    [Fact]
    public void EachEngineDrawsItsOwnSeededNumbersWhateverTheOtherDraws()
    {
        using var a = new GameHost(seed: 7);
        using var b = new GameHost(seed: 7);
        using var other = new GameHost(seed: 8);

        float[] first = Draw(a, 3);
        // Drawn between the two hosts of equal seed: with a shared generator, b's numbers would
        // continue after these five and differ from a's.
        Draw(other, 5);
        float[] second = Draw(b, 3);

        Assert.Equal(first, second);
        Assert.NotEqual(first, Draw(other, 3));
    }

    sealed class Counter
    {
        public int count;
    }

    [Fact]
    public void EachEngineKeepsItsOwnValues()
    {
        using var a = new GameHost();
        using var b = new GameHost();
        a.Engine.MakeCurrentAnd(() => EngineState.Of<Counter>().count = 4);

        // Get must return the same object on repeated calls, or the 4 written through the static
        // path would be lost; b's own Counter still has the default 0.
        Assert.Same(a.Engine.State.Get<Counter>(), a.Engine.State.Get<Counter>());
        Assert.Equal(4, a.Engine.State.Get<Counter>().count);
        Assert.Equal(0, b.Engine.MakeCurrentAnd(() => EngineState.Of<Counter>().count));
    }

    [Fact]
    public void ARunInOneEngineLeavesTheOtherEnginesSessionAtTheMenu()
    {
        using var playing = new MainRun();
        playing.StartRun();
        // The second host is created while the run is in progress, so its setup must not reset the
        // first one's session either.
        using var menu = new GameHost(SceneRegistry.RegisterAll);
        menu.Load(SceneNames.Main);
        menu.Step(3);

        Assert.Equal(GameState.Start, menu.Engine.MakeCurrentAnd(() => GameManager.CurrentGameState));
        Assert.Equal(GameState.Playing, playing.host.Engine.MakeCurrentAnd(() => GameManager.CurrentGameState));
    }
}
