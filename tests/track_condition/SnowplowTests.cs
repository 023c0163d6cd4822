/*
 * Drives a plough unit along the track and checks the width of its box, its spray and the drifts
 * it clears. Unit builds a wagon with a body, the cleaner and a Mover; a test sets the blade,
 * switches the box on and gives the Mover a speed, and the physics steps bring the box into the
 * drifts that the manager has laid.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.TrackCondition.ConditionWorld;

namespace RailOps.Tests.TrackCondition;

/// <summary>A plough unit pushed through drifts in the physics step.</summary>
public class SnowplowTests
{
    /// <summary>Keeps its body moving along x at a set speed, as a train drives its wagons.</summary>
    public class Mover : Component
    {
        public float speed;
        /// <summary>
        /// Set anew in each physics step, so that contact with a drift can't slow the wagon or push
        /// it aside.
        /// </summary>
        public override void FixedUpdate() => GetComponent<Rigidbody>().velocity = new Vector3(speed, 0f, 0f);
    }

    /// <summary>
    /// The Mover's speed is 0 and the box is off at first, so nothing is cleared until the test
    /// sets both.
    /// </summary>
    static (Snowplow plow, Mover mover) Unit(float x)
    {
        var wagon = new GameObject("plough_wagon");
        wagon.transform.position = new Vector3(x, 0f, 0f);
        // facing the way it moves (+x): the box's width lies across the track, its depth along it
        wagon.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        var rb = wagon.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var ds = new GameObject("Dynamic_System");
        ds.transform.SetParent(wagon.transform, false);
        ds.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        TrackConditionTemplates.PloughCleaner(ds.transform);
        var plow = ds.AddComponent<Snowplow>();
        return (plow, wagon.AddComponent<Mover>());
    }

    [Fact]
    public void TheBoxWidensWithTheUpperBladeAndWorksWhileTheLowerIsDown()
    {
        Load();
        var (plow, _) = Unit(0f);
        Assert.False(plow.boxTransform.gameObject.activeSelf);
        plow.SetScale(0.5f);
        Assert.Equal(3.2f + 1f, plow.boxTransform.localScale.x, 4);
        plow.SetScale(3f);
        // The width is 3.2 + 2 x the blade's value, which is capped at 1: 3 gives 5.2, not 9.2.
        Assert.Equal(5.2f, plow.boxTransform.localScale.x, 4);
        plow.EnableSnoplow(true);
        Assert.True(plow.boxTransform.gameObject.activeSelf);
        Assert.True(plow.sprayParticles.isPlaying);
        plow.EnableSnoplow(false);
        Assert.False(plow.boxTransform.gameObject.activeSelf);
        Assert.False(plow.sprayParticles.isPlaying);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(6f, true)]
    public void PushingThroughDriftsClearsThemAndSpraysFromHalfAUnitASecond(float speed, bool sprays)
    {
        Load();
        var sd = C.gameObject.AddComponent<Snowdrifts>();
        Frame();
        sd.StartCoroutine(sd.GenerateSnowdrifts(60, 1, 0f, 3, 0f));
        Frames(5);
        // Starts 5 short of the line's beginning at x 600, clear of the first drift.
        var (plow, mover) = Unit(595f);
        plow.SetScale(1f);
        plow.EnableSnoplow(true);
        mover.speed = speed;
        float maxSpray = 0f;
        float lastDrift = sd.snowdriftPool[2].transform.position.x;
        // The peak has to be caught during the run, because the rate falls back to 0 afterwards.
        // At 0.3 a second the way is at most about 27 units, or 91 s, which fits into the 120.
        Assert.True(Until(() =>
        {
            maxSpray = MathF.Max(maxSpray, plow.emissionSpray.rateOverTime);
            return mover.transform.position.x > lastDrift + 4f;
        }, 120f));
        for (int i = 0; i < 3; i++) Assert.True(sd.snowdriftPool[i].IsClear(), "drift " + i + " cleared");
        Assert.Equal(sprays, maxSpray > 0f);
        // At speed 6 the peak must lie between 5.4 and 13.2.
        if (sprays) Assert.InRange(maxSpray, speed * 0.9f, 2f * speed * 1.1f);
        Frames(3);
        Assert.Equal(0f, plow.emissionSpray.rateOverTime);
    }
}
