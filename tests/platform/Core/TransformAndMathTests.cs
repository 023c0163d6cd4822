/*
 * Fixes the conventions of the transform and vector code: axis directions, parent chains,
 * rotations, rounding and the handling of tiny vectors, along with the clock values that Time
 * reports. The geometric tests reset the world, pose real transforms and compare the outcome with
 * hand-worked vectors through Near, which allows for float error. The rounding and tiny vector
 * tests call pure functions and need no world. The clock test puts a fake source into Time.Clock,
 * so its expected values do not depend on the machine.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Core;

public class TransformAndMathTests
{
    /// <summary>
    /// Compares the length of the difference with tol. A NaN in either vector fails too, since NaN
    /// &lt; tol is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) => Assert.True((expected - actual).magnitude < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void AxesFollowTheLeftHandedConvention()
    {
        World.Fresh();
        var t = new GameObject("t").transform;
        // A positive yaw takes +z to +x, and so takes +x to -z, which is why right ends up as
        // back.
        t.rotation = Quaternion.Euler(0, 90, 0);                 // a turn to the right
        Near(Vector3.right, t.forward);
        Near(Vector3.back, t.right);
        Near(Vector3.up, t.up);
        t.rotation = Quaternion.Euler(90, 0, 0);                 // nose down
        Near(Vector3.down, t.forward);
        t.eulerAngles = new Vector3(10, 20, 30);
        Near(new Vector3(10, 20, 30), t.eulerAngles, 1e-3f);
    }

    [Fact]
    public void PointsConvertBetweenLocalAndWorldThroughAParentChain()
    {
        World.Fresh();
        var a = new GameObject("a").transform;
        a.position = new Vector3(10, 0, 0);
        a.rotation = Quaternion.Euler(0, 90, 0);
        a.localScale = new Vector3(2, 2, 2);
        var b = new GameObject("b").transform;
        b.SetParent(a, false);
        b.localPosition = new Vector3(0, 0, 1);                  // one unit ahead of a, scaled by 2
        // The turn points a's forward along +x and the scale doubles the unit: 10 + 2 * 1 = 12.
        Near(new Vector3(12, 0, 0), b.position);
        Near(new Vector3(0, 0, 1), a.InverseTransformPoint(b.position));
        var p = new Vector3(3, -4, 5);
        Near(p, b.InverseTransformPoint(b.TransformPoint(p)));
        // Directions are rotated but not scaled; with the parent's scale of 2 applied the result
        // would have length 2.
        Near(Vector3.right, b.TransformDirection(Vector3.forward));

        var c = new GameObject("c").transform;
        c.position = new Vector3(1, 2, 3);
        c.SetParent(a, true);                                    // keeps its world pose
        Near(new Vector3(1, 2, 3), c.position);
        // c is already a child of a here, so this call must change neither its local values nor
        // its place among the children.
        c.SetParent(a, false);                                   // keeps its local values
        Near(a.TransformPoint(c.localPosition), c.position);
        Assert.Equal(new[] { "b", "c" }, Enumerable.Range(0, a.childCount).Select(i => a.GetChild(i).name));
        c.SetSiblingIndex(0);
        Assert.Same(c, a.GetChild(0));
        // c is a child of a, so this would close a loop in the hierarchy, and it must be refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Fact]
    public void LookAtAndRotations()
    {
        World.Fresh();
        var t = new GameObject("t").transform;
        t.LookAt(new Vector3(0, 0, -5), Vector3.up);
        Near(Vector3.back, t.forward);
        Near(Vector3.up, t.up);
        t.LookAt(new Vector3(5, 0, 0), Vector3.right);          // looking along up: any sound frame
        Near(Vector3.right, t.forward);

        t.rotation = Quaternion.identity;
        t.position = new Vector3(1, 0, 0);
        // A quarter turn about the origin moves the position from +x to -z and also turns the
        // transform itself, so forward goes from +z to +x.
        t.RotateAround(Vector3.zero, Vector3.up, 90);
        Near(new Vector3(0, 0, -1), t.position);
        Near(Vector3.right, t.forward);
        t.rotation = Quaternion.identity;
        t.Rotate(Vector3.up, 90, Space.Self);
        // About the world's right the second turn would leave forward unmoved, as forward already
        // lies along +x; only the object's own axis brings it down.
        t.Rotate(Vector3.right, 90, Space.Self);                 // about its own right (world -z now)
        Near(Vector3.down, t.forward);
    }

    /// <summary>
    /// Ties go to the even neighbour, so 1.5 and 2.5 both give 2, where adding a half and flooring
    /// would turn 2.5 into 3. The 2.6 row is no tie and rounds as usual.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.6f, 3)]
    public void RoundingGoesHalfToEven(float value, int expected) => Assert.Equal(expected, Mathf.RoundToInt(value));

    [Fact]
    public void TinyVectorsNormaliseToZeroAndHaveNoAngle()
    {
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0, 0).normalized);
        // A length of 1e-5 still counts as zero, while 2e-5 below is normalised, so the limit lies
        // between them.
        Assert.Equal(Vector3.zero, new Vector3(0, 0, 1e-5f).normalized);
        Near(Vector3.up, new Vector3(0, 2e-5f, 0).normalized);
        // The vectors are at right angles, but too short for a usable angle, so 0 is expected; at
        // 1e-3 the true 90 degrees come back.
        Assert.Equal(0f, Vector3.Angle(new Vector3(1e-8f, 0, 0), new Vector3(0, 1e-8f, 0)));
        Assert.Equal(90f, Vector3.Angle(new Vector3(1e-3f, 0, 0), new Vector3(0, 1e-3f, 0)), 3);
    }

    sealed class FakeClock : ISystemClock
    {
        public DateTime Now { get; set; }
        public long TickCount { get; set; }
    }

    [Fact]
    public void WallClockFactsComeFromAReplaceableSource()
    {
        World.Fresh();
        // The parts all differ, so a property that read the wrong one would show up.
        Time.Clock = new FakeClock { Now = new DateTime(2026, 1, 2, 21, 47, 5, 318), TickCount = 123456 };
        Assert.Equal((21, 47, 318, 123456L), (Time.LocalHour, Time.LocalMinute, Time.CurrentMillisecond, Time.TickCount));
        // A negative scale is held at zero. It has to be put back to 1 below, or the long step
        // would not advance game time.
        Time.timeScale = -1;
        Assert.Equal(0f, Time.timeScale);
        Time.timeScale = 1;
        Engine.Step(2f);                                         // a long frame: game time is capped, real time is not
        Assert.Equal(Time.maximumDeltaTime, Time.time, 4);
        Assert.Equal(2f, Time.realtimeSinceStartup);
        Assert.Equal(1, Time.frameCount);
    }
}
