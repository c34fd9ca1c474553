/*
 * Loads the main scene, settles the sign-in panel in one of three ways, and checks that 600
 * further frames allocate no managed memory.
 */
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Services.GameServices;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Flows;

/// <summary>The menu left standing allocates nothing, whichever way the sign-in question was answered.</summary>
public sealed class MenuAllocationTests
{
    public static TheoryData<string> Answers => new() { "declined", "signed in", "left open" };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheStandingMenuAllocatesNothing(string answer)
    {
        using var host = new GameHost(SceneRegistry.RegisterAll);
        host.Load(MainScene.Name);
        host.Step();
        Assert.NotNull(host.Find<SignInPanel>());
        if (answer == "declined") host.StepDecliningSignIn();
        if (answer == "signed in") host.Type("Ada").PressKey(KeyCode.Return).Step(3);
        // Guards the setup: a panel that is gone counts as closed, and only "left open" may still
        // show it.
        Assert.Equal(answer == "left open", host.Find<SignInPanel>()?.isOpen == true);
        // Lets one-time work of the first frames finish before measuring.
        host.Step(600);

        // Counts this thread only, so tests running on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
