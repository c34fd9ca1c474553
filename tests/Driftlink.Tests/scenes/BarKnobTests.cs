/*
 * Loads a scene, finds one bar by its object name, and checks that whether a touch can reach it
 * and whether it shows a knob both match the expected answer.
 */
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Scenes;

/// <summary>A round knob reads as "drag me": only a bar a touch can reach shows one.</summary>
public sealed class BarKnobTests : IDisposable
{
    readonly GameHost host = new(SceneRegistry.RegisterAll);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(SceneNames.SplashScreen, "Loading Bar", false)]
    [InlineData(SceneNames.GameEnd, "ProgressSlider", false)]
    [InlineData(ShowcaseScene.Name, "Slider", true)]
    public void ABarShowsAKnobExactlyWhenATouchCanDragIt(string scene, string bar, bool draggable)
    {
        host.Load(scene);
        host.StepDecliningSignIn();
        // The searches work on the current engine, so they run inside MakeCurrentAnd and hand
        // their results out as a pair.
        var (slider, reachable) = host.Engine.MakeCurrentAnd(() =>
        {
            var sliders = new List<Slider>();
            Scene.FindObjectsOfType(sliders);
            var controls = new List<Selectable>();
            Engine.Current!.Ui.ReachableControls(controls);
            var found = sliders.Find(s => s.gameObject.name == bar)!;
            return (found, controls.Contains(found));
        });

        // Reachability comes first, so a wrong expectation is told apart from a wrong knob.
        Assert.Equal(draggable, reachable);
        Assert.Equal(draggable, slider.showsKnob);
    }
}
