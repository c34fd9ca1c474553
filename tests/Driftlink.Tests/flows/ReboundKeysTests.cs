using System.Numerics;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Flows;

/// <summary>
/// Keys the player rebound play a run of the real "Main 1": the new key does what the old one did, the key it
/// replaced does nothing, the pad keeps its layout, and the frame's input holds the game's own keys.
/// </summary>
public sealed class ReboundKeysTests : IDisposable
{
    readonly MainRun run = new();

    public ReboundKeysTests() => run.host.Engine.MakeCurrentAnd(() =>
    {
        var settings = PlayerSettings.Current;
        Assert.True(settings.TryBindKey(GameAction.DashLeft, KeyCode.J, out _));
        Assert.True(settings.TryBindKey(GameAction.DashRight, KeyCode.L, out _));
        Assert.True(settings.TryBindKey(GameAction.Fire, KeyCode.F, out _));
        Assert.True(settings.TryBindKey(GameAction.Back, KeyCode.Q, out _));
    });

    public void Dispose() => run.Dispose();

    float DashX(KeyCode key)
    {
        run.ShipAt(Vector3.Zero);
        run.host.PressKey(key).Flush();
        run.host.RunSeconds(0.5f);
        return run.ShipPosition.X;
    }

    [Fact]
    public void ReboundKeysDashFireAndPauseAndTheKeysTheyReplacedDoNothing()
    {
        run.StartQuietRun();
        Assert.True(DashX(KeyCode.J) < -1f);
        Assert.True(DashX(KeyCode.L) > 1f);
        foreach (var replaced in new[] { KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D })
            Assert.Equal(0f, DashX(replaced));
        // The pad keeps its layout.
        run.ShipAt(Vector3.Zero);
        run.host.PressPadButton(PadButton.DpadLeft).Flush();
        run.host.RunSeconds(0.5f);
        Assert.True(run.ShipPosition.X < -1f);

        run.Place(TargetType.Light, run.ShipPosition + new Vector3(0f, 4f, 0f));
        run.host.RunSeconds(0.3f);
        run.host.PressKey(KeyCode.Space).Flush();
        run.host.Step();
        Assert.Equal(0, run.Active(PoolTags.Bullet));
        run.host.PressKey(KeyCode.F);
        run.host.Step();
        // What the frame read is the game's fire key: a recording of it plays the same with default keys.
        Assert.True(run.host.Engine.Input.keysDown[(int)KeyCode.Space]);
        run.host.Step();
        Assert.Equal(1, run.Active(PoolTags.Bullet));

        run.host.PressKey(KeyCode.Escape).Flush();
        run.host.Step();
        Assert.False(run.game.paused);
        run.host.PressKey(KeyCode.Q).Flush();
        run.host.Step();
        Assert.True(run.game.paused);
    }

    [Fact]
    public void WhileANameIsTypedTheKeysAreThemselves()
    {
        var exit = run.host.Find<ShellMenuManager>()!.exitPanel!;
        run.host.Engine.MakeCurrentAnd(() => Input.BeginTextEntry());
        run.host.PressKey(KeyCode.Q);
        run.host.Step();
        Assert.True(run.host.Engine.Input.keysDown[(int)KeyCode.Q]);
        Assert.False(exit.activeSelf);

        // Typing over, Q is the back key again: in the menu it asks whether to leave the game.
        run.host.Engine.MakeCurrentAnd(() => Input.EndTextEntry());
        run.host.PressKey(KeyCode.Q);
        run.host.Step();
        Assert.True(exit.activeSelf);
    }
}
