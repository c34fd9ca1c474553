/*
 * Exercises how asteroids are deployed, listed, reused and cleared in a simulated game that each
 * test builds through its own FieldFixture. Asteroids reach the manager's Enemies list through the
 * deployer, by stepped frames or direct Deploy calls, or through Generate with a chosen class and
 * path. The tests then read that list and the active effects. perKind and expand decide how many
 * asteroids of a kind the pool holds and whether it may grow, and the reuse and shortage tests
 * rest on that limit.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Hazards;

public class DeploymentTests
{
    // 1/16 s frames add up exactly, so "strictly more than deployTime" can be pinned to a frame.
    const float Frame = 1f / 16f;

    [Fact]
    public void DeploysOnlyOnceActiveAndStrictlyAfterEachInterval()
    {
        // The 20 idle frames are 1.25 s, five times the interval, so time spent inactive must
        // neither deploy anything nor count towards the first interval.
        using var f = new FieldFixture(frameTime: Frame);
        f.deployer.DeployTime = 0.25f;
        f.host.Step(20);
        Assert.Empty(f.manager.Enemies);

        f.deployer.IsActive = true;
        f.host.Step(4); // exactly 0.25 s: not yet
        Assert.Empty(f.manager.Enemies);
        f.host.Step();
        Assert.Single(f.manager.Enemies);
        // Four more frames are again exactly 0.25 s and must not deploy. If the 0.0625 s overshoot
        // of the first deployment were carried over, this stretch would reach 0.3125 s and deploy
        // a frame early.
        f.host.Step(4);
        Assert.Single(f.manager.Enemies);
        f.host.Step();
        Assert.Equal(2, f.manager.Enemies.Count);
        Assert.Equal(2, f.ActiveCount("Create_Enemy"));
    }

    [Fact]
    public void ClassesCycleAndPathsAlternateRisingThenFallingAtTheSetColumns()
    {
        using var f = new FieldFixture(frameTime: Frame, perKind: 4);
        float h = f.camera.orthographicSize;
        float w = 2f * h * f.camera.aspect;
        var columns = new List<float>();
        // Each number n gives a column at fraction 1/n of the view width, kept within 0.1 and 0.8.
        // For example n = 2 lands on the centre line, n = 1 is cut to 0.8 and n = 20 is raised to
        // 0.1.
        foreach (var n in f.deployer.positionNumbers)
            columns.Add(-w / 2f + w * Math.Clamp(1f / n, 0.1f, 0.8f));

        // Calling Deploy directly bypasses the timer, and no frame runs afterwards, so the
        // asteroids still stand on their start points when compared below. Light comes up three
        // times in seven, within the four held per kind.
        for (int i = 0; i < 7; i++) f.deployer.Deploy();

        var kinds = new List<TargetType>();
        for (int i = 0; i < 7; i++)
        {
            var a = f.manager.Enemies[i].GetComponent<Asteriod>()!;
            kinds.Add(a.Type);
            bool rising = i % 2 == 0;
            Assert.Equal(rising ? -h : h, a.startPos.Y, 4);
            Assert.Equal(rising ? h : -h, a.endPos.Y, 4);
            Assert.Equal(a.startPos.X, a.endPos.X);
            Assert.Contains(columns, x => MathF.Abs(x - a.startPos.X) < 1e-4f);
            Assert.Equal(a.startPos, a.transform.position);
        }
        Assert.Equal(
            new[] { TargetType.Light, TargetType.Medium, TargetType.Heavy, TargetType.Light, TargetType.Medium, TargetType.Heavy, TargetType.Light },
            kinds);
    }

    /// <summary>
    /// Were each draw an independent one in three, 600 deployments would average 200 multipliers
    /// with a standard deviation of about 11.5. The accepted band of 160 to 240 is then some 3.5
    /// deviations wide on each side.
    /// </summary>
    [Fact]
    public void AboutOneInThreeDeploymentsIsAMultiplier()
    {
        using var f = new FieldFixture(perKind: 1, expand: true);
        int multipliers = 0;
        for (int i = 0; i < 600; i++)
        {
            f.deployer.Deploy();
            var a = f.manager.Enemies[^1].GetComponent<Asteriod>()!;
            if (a.SubType == TargetSubType.Multiplier) multipliers++;
            // Switching the asteroid off frees it for reuse, and RemoveEnemy takes it off the list
            // without switching it off itself, so both calls are made before the next round reads
            // the last entry.
            a.gameObject.SetActive(false);
            f.manager.RemoveEnemy(a.gameObject);
        }
        Assert.InRange(multipliers, 160, 240);
    }

    [Fact]
    public void AsteroidSwitchedOffAtThePathsEndLeavesTheLiveListAndIsListedOnceWhenReused()
    {
        using var f = new FieldFixture(perKind: 1, expand: false);
        // This takes the only Heavy Base asteroid in a pool that may not grow, so the second
        // Generate can succeed only by reusing it.
        var a = f.Generate(TargetType.Heavy, TargetSubType.Base, new Vector3(0f, -9.6f, 0f), new Vector3(0f, 9.6f, 0f), time: 1f);
        Assert.True(f.host.RunUntil(() => !a.gameObject.activeSelf, 200));
        Assert.True(a.LerpPercent > 0.98f);
        Assert.Empty(f.manager.Enemies);

        var again = f.Generate(TargetType.Heavy, TargetSubType.Base, new Vector3(0f, 9.6f, 0f), new Vector3(0f, -9.6f, 0f));
        Assert.Same(a, again);
        // Comparing the whole list, not just looking for the asteroid in it, also catches a reused
        // asteroid that was entered twice.
        Assert.Equal(new[] { a.gameObject }, f.manager.Enemies);
    }

    [Fact]
    public void GenerateWithNoAsteroidOfTheKindListsNothingAndLogsOneLine()
    {
        using var f = new FieldFixture(perKind: 1, expand: false);
        // Uses up the single Light Multiplier, so the next request for that kind finds none. The
        // effect count is taken and the log cleared afterwards, so that the checks below see only
        // the failed request.
        f.Generate(TargetType.Light, TargetSubType.Multiplier, Vector3.Zero, Vector3.UnitY);
        int effects = f.ActiveCount("Create_Enemy");
        f.host.Logs.Clear();

        f.manager.GenerateEnemy(TargetType.Light, TargetSubType.Multiplier, Vector3.Zero, Vector3.UnitY, 1f, 8f);

        Assert.Single(f.manager.Enemies);
        Assert.Equal(new[] { "Could Not find enemy of type : Light SubType : Multiplier" }, f.host.Logs);
        Assert.Equal(effects, f.ActiveCount("Create_Enemy"));
    }

    [Fact]
    public void SpeedFactorOffScreenFreezeAndRemovalActOnTheListedAsteroids()
    {
        using var f = new FieldFixture();
        var one = f.Generate(TargetType.Light, TargetSubType.Base, new Vector3(-1f, -9.6f, 0f), new Vector3(-1f, 9.6f, 0f));
        var two = f.Generate(TargetType.Medium, TargetSubType.Base, new Vector3(1f, -9.6f, 0f), new Vector3(1f, 9.6f, 0f));
        // Half a second of travel moves both asteroids off their start points, so the explosion
        // position checked at the end is that of the asteroid in flight.
        f.host.RunSeconds(0.5f);

        f.manager.EnemySpeedMultiplier(0.5f);
        Assert.Equal(0.5f, one.movement!.SpeedMultiplier);
        Assert.Equal(0.5f, two.movement!.SpeedMultiplier);

        EventManager.TriggerEvent(EventNames.PlayerOffScreen);
        Assert.Equal(0f, one.currentDelay);
        Assert.Equal(0f, two.currentDelay);

        // RemoveEnemy only takes the asteroid off the list and leaves it active. DestroyAllEnemies
        // then has just the second one listed, switches it off and leaves an explosion where it
        // was.
        f.manager.RemoveEnemy(one.gameObject);
        Assert.Equal(new[] { two.gameObject }, f.manager.Enemies);
        Assert.True(one.gameObject.activeSelf);

        f.manager.DestroyAllEnemies();
        Assert.Empty(f.manager.Enemies);
        Assert.False(two.gameObject.activeSelf);
        Assert.Equal(two.transform.position, f.Active("Explosion_Enemy")[0].transform.position);
    }
}
