/*
 * Steps floating labels through frames of fixed length and compares position, opacity and active
 * state with values worked out by hand. For pop-ups, Setup builds a pool and a TextPopUpManager;
 * SpawnText takes an inactive copy from the pool, and the copy switches itself off when its time
 * is up, which makes it available again. FadeText is tested on an object of its own without a
 * pool. Setup leaves the host to its caller, which has to dispose it.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Tests.Core;

public class FloatingTextTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so 16 frames add up to exactly one second and
    /// the frame in which a fade ends can be predicted.
    /// </summary>
    const float Frame = 0.0625f;

    static readonly Template PopUpTemplate = new("pop-up", PoolTags.TextPopUp, () =>
    {
        var obj = new GameObject("pop-up");
        var text = obj.AddComponent<WorldText>();
        obj.AddComponent<TextPopUp>().text = text;
        return obj;
    });

    /// <summary>
    /// The number of copies is the limit: the pool is set up with false as its last argument, and a
    /// request beyond the copies is logged and dropped.
    /// </summary>
    static (GameHost host, TextPopUpManager texts, ObjectPool pool) Setup(int copies = 3)
    {
        var host = new GameHost { FrameTime = Frame };
        var (texts, pool) = host.Build(() =>
        {
            var p = new GameObject("pool").AddComponent<ObjectPool>();
            p.poolItems.Add(new ObjectPoolItem(PopUpTemplate, copies, false));
            var t = new GameObject("texts").AddComponent<TextPopUpManager>();
            return (t, p);
        });
        // Pool and manager go through one frame before a test spawns anything, so the frames
        // counted by the tests start at the spawn.
        host.Step();
        return (host, texts, pool);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");

    [Fact]
    public void APopUpShowsItsTextRisesTenUnitsAndFadesOverItsTime()
    {
        var (host, texts, pool) = Setup();
        using var _host = host;
        var start = new Vector3(1, 2, 0);
        texts.SpawnText(start, "+3", 10, 1f);
        var obj = pool.pooledObjects[0];
        var text = obj.GetComponent<WorldText>()!;
        Assert.True(obj.activeSelf);
        Assert.Equal("+3", text.text);
        Assert.Equal(10 * obj.GetComponent<TextPopUp>()!.fontScale, text.fontSize);
        AssertNear(start, obj.transform.position);
        Assert.Equal(1f, text.color.a);

        // 8 frames of 0.0625 are 0.5 s, half of the one-second fade: 5 of the 10 units risen and
        // opacity 0.5. Red stays at 1, so only alpha fades.
        host.Step(8);
        AssertNear(start + new Vector3(0, 5, 0), obj.transform.position);
        Assert.Equal(0.5f, text.color.a, 4);
        Assert.Equal(1f, text.color.r);

        // 15 frames make 0.9375 s, still short of the end; the sixteenth reaches 1 s and switches
        // the copy off.
        host.Step(7);
        Assert.True(obj.activeSelf);
        host.Step();
        Assert.False(obj.activeSelf);
        Assert.Same(obj, pool.GetObject(PoolTags.TextPopUp));
    }

    [Fact]
    public void AFadeTimeOfZeroSwitchesThePopUpOffWithoutMovingIt()
    {
        var (host, texts, pool) = Setup();
        using var _host = host;
        var at = new Vector3(-4, 3, 0);
        texts.SpawnText(at, "x", 10, 0f);
        host.Step();

        var obj = pool.pooledObjects[0];
        Assert.False(obj.activeSelf);
        // Compared exactly, without the tolerance used elsewhere. Dividing by the zero fade time
        // would turn the position into NaN or infinity and fail here.
        Assert.Equal(at, obj.transform.position);
    }

    [Fact]
    public void TwoPopUpsInOneFrameAreIndependentAndAMissingCopyIsTolerated()
    {
        var (host, texts, pool) = Setup(copies: 2);
        using var _host = host;
        texts.SpawnText(Vector3.Zero, "a", 10, 0.5f);
        texts.SpawnText(new Vector3(5, 0, 0), "b", 20, 1f);
        // Both copies are in use by now, so this request finds none. It must leave a log line and
        // not throw or take over a running pop-up.
        texts.SpawnText(Vector3.One, "c", 10, 0.5f);

        var (a, b) = (pool.pooledObjects[0], pool.pooledObjects[1]);
        Assert.Equal("a", a.GetComponent<WorldText>()!.text);
        Assert.Equal("b", b.GetComponent<WorldText>()!.text);
        Assert.Single(host.Logs, l => l.StartsWith(" Could not get inactive object from object pool :"));

        // 0.25 s is half of a's time but a quarter of b's, hence 5 and 2.5 units. Another 0.25 s
        // ends a and leaves b halfway.
        host.Step(4);
        AssertNear(new Vector3(0, 5, 0), a.transform.position);
        AssertNear(new Vector3(5, 2.5f, 0), b.transform.position);
        host.Step(4);
        Assert.False(a.activeSelf);
        Assert.True(b.activeSelf);
    }

    [Fact]
    public void PopUpsFreezeWhileTimeIsStopped()
    {
        var (host, texts, pool) = Setup();
        using var _host = host;
        texts.SpawnText(Vector3.Zero, "x", 10, 0.5f);
        host.Step(2);
        var obj = pool.pooledObjects[0];
        var at = obj.transform.position;

        Time.timeScale = 0f;
        // 20 frames would be 1.25 s, well past the 0.5 s fade if time were running.
        host.Step(20);
        Assert.True(obj.activeSelf);
        Assert.Equal(at, obj.transform.position);
    }

    [Fact]
    public void FadeTextRisesAgainFromWhereItIsAtFullOpacityEachTimeItIsEnabled()
    {
        using var host = new GameHost { FrameTime = Frame };
        var (fade, sprite) = host.Build(() =>
        {
            var obj = new GameObject("label");
            var s = obj.AddComponent<SpriteRenderer>();
            s.color = new Color(0.2f, 0.4f, 0.6f, 1f);
            var f = obj.AddComponent<FadeText>();
            f.distance = 4f;
            f.fadeTime = 0.5f;
            return (f, s);
        });
        host.Step(4);
        AssertNear(new Vector3(0, 2, 0), fade.transform.position);
        Assert.Equal(0.5f, sprite.color.a, 4);
        host.Step(4);
        Assert.False(fade.gameObject.activeSelf);

        // Enabling restores full opacity at once, before any frame runs, and takes the present
        // position as the new start.
        fade.gameObject.SetActive(true);
        Assert.Equal(1f, sprite.color.a);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), sprite.color);
        host.Step(2);
        // Each frame rises 4 × 0.0625 / 0.5 = 0.5. The first pass moved for 7 frames and its
        // eighth only switched the label off, so it stopped at 3.5; two more frames add 1.
        AssertNear(new Vector3(0, 3.5f + 1f, 0), fade.transform.position);
    }

    [Fact]
    public void ASecondManagerInTheSceneRemovesItself()
    {
        var (host, texts, _) = Setup();
        using var _host = host;
        var second = host.Build(() => new GameObject("texts 2").AddComponent<TextPopUpManager>());
        // The newcomer is gone only after a frame has run, so the step has to come before the
        // checks.
        host.Step();

        Assert.Same(texts, TextPopUpManager.instance);
        Assert.False(second.IsAlive);
    }
}
