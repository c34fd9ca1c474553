using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Session;

namespace Driftlink.Tests.Flows;

/// <summary>
/// Reduced motion on real play: the camera never shakes and the blasts show dimmed, while the run plays exactly
/// as it does without it (a recording made with it replays the same on a machine without it).
/// </summary>
public sealed class ReducedMotionTests
{
    const int Frames = 2400;

    /// <summary>A scripted run of "Main 1": what it came to, and how far the camera ever moved from its rest.</summary>
    static (string outcome, float shake, float brightest) Play(bool reducedMotion)
    {
        using var host = new GameHost(SceneRegistry.RegisterAll, seed: 7);
        host.Load(MainScene.Name);
        host.Engine.MakeCurrentAnd(() => PlayerSettings.Current.SetReducedMotion(reducedMotion));
        host.Backend.InputScript = new ScriptedPlayer().Feed;
        float shake = 0f, brightest = 0f;
        for (int i = 0; i < Frames; i++)
        {
            host.Step();
            host.Engine.MakeCurrentAnd(() =>
            {
                if (CameraController.instance is { } camera)
                    shake = MathF.Max(shake, Vector3.Distance(camera.transform.position, camera.cameraOriginalPos));
                foreach (var obj in host.Engine.Objects)
                {
                    if (obj.name != PoolTags.ExplosionEnemy || !obj.activeInHierarchy) continue;
                    brightest = MathF.Max(brightest, obj.GetComponent<SpriteRenderer>()!.color.a);
                }
            });
        }
        string outcome = host.Engine.MakeCurrentAnd(() =>
        {
            var game = Scene.FindObjectOfType<GameManager>();
            var ship = game?.playerStats?.transform.position ?? Vector3.Zero;
            return host.Engine.Scenes.activeSceneName + " score " + (game?.score ?? -1) + " ship " + ship
                + " deaths " + GameData2.instance!.PlayerDestroyedCount + " next draw " + GameRandom.Range(0, int.MaxValue);
        });
        return (outcome, shake, brightest);
    }

    [Fact]
    public void NoShakeAndDimmedBlastsAndTheRunPlaysTheSame()
    {
        var plain = Play(reducedMotion: false);
        var reduced = Play(reducedMotion: true);

        Assert.True(plain.shake > 0.05f, "the run never shook the camera: " + plain.outcome);
        Assert.Equal(0f, reduced.shake);
        Assert.True(plain.brightest > 0.5f, "no asteroid blew up: " + plain.outcome);
        Assert.InRange(reduced.brightest, 0.01f, plain.brightest * 0.4f);
        Assert.Equal(plain.outcome, reduced.outcome);
    }
}
