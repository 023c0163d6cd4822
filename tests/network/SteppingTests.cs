using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

public class SteppingTests
{
    readonly PathAnalizer pa;
    public SteppingTests() { Engine.Reset(); pa = Fixture.Load(); }

    static List<(int p, int inc)> Walk(PathAnalizer pa, int cur, int inc, int steps)
    {
        var r = new List<(int, int)>();
        for (int i = 0; i < steps && cur >= 0; i++)
        {
            pa.get_next_point(cur, inc, out cur, out inc);
            r.Add((cur, inc));
        }
        return r;
    }

    // (switch to throw or -1, from, increment, expected point, expected increment)
    [Theory]
    [InlineData(-1, 4, 1, 5, 1)]                       // plain link
    [InlineData(-1, 5, -1, 4, -1)]
    [InlineData(-1, 3, 1, 4, 1)]                       // facing, straight
    [InlineData(Fixture.SwA, 3, 1, 41, 1)]             // facing, thrown
    [InlineData(Fixture.SwA, 3, -1, 2, -1)]            // leaving a thrown switch against its facing direction
    [InlineData(-1, 40, -1, 2, -1)]                    // fixed junction at the branch's tail
    [InlineData(Fixture.SwB, 11, -1, 48, -1)]          // a switch facing -1
    [InlineData(-1, 49, 1, 12, 1)]
    [InlineData(Fixture.SwD, 36, 1, 71, -1)]           // the depot branch runs the other way
    [InlineData(-1, 72, 1, 35, -1)]                    // and its junction turns the direction back onto the main line
    [InlineData(-1, 64, -1, -10, -1)]                  // off the buffer stop
    public void OneStep(int thrown, int from, int inc, int to, int outInc)
    {
        if (thrown >= 0) pa.switch_switch_to_state(thrown, 1, 7);
        pa.get_next_point(from, inc, out int p, out int d);
        Assert.Equal((to, outInc), (p, d));
        Assert.Equal(to, pa.get_next_point(from, inc));
        Assert.Equal(to, pa.get_prev_point(from, -inc));
    }

    [Fact]
    public void WalkIntoTheDepotAndBackOut()
    {
        pa.switch_switch_to_state(Fixture.SwD, 1, 7);
        Assert.Equal(new[] { (34, 1), (35, 1), (36, 1), (71, -1), (70, -1), (69, -1), (68, -1), (67, -1), (66, -1), (65, -1), (64, -1), (-10, -1) },
            Walk(pa, 33, 1, 20));
        // out again: over the tail's fixed junction onto the main line, trailing switch D
        Assert.Equal(new[] { (65, 1), (66, 1), (67, 1), (68, 1), (69, 1), (70, 1), (71, 1), (72, 1), (35, -1), (34, -1), (33, -1) },
            Walk(pa, 64, 1, 11));
        // the loop closes: forty steps round the main line with every switch straight
        pa.switch_switch_to_state(Fixture.SwD, 0, 7);
        Assert.Equal((0, 1), Walk(pa, 0, 1, 40)[^1]);
    }

    [Fact]
    public void ThroughTheCrossoverFromTheMainTrackToTheSeparateTrack()
    {
        pa.switch_switch_to_state(Fixture.SwX1, 1, 7);
        var w = Walk(pa, 21, 1, 8);
        Assert.Equal(new[] { 22, 60, 61, 62, 63, 56, 57, 58 }, w.Select(x => x.p));
        Assert.All(w, x => Assert.Equal(1, x.inc));
        // back from the buffer stop over X2 (facing -1), thrown, and the crossover's fixed junction
        pa.switch_switch_to_state(Fixture.SwX2, 1, 7);
        Assert.Equal(new[] { 57, 56, 55, 62, 61, 60, 59, 21, 20 }, Walk(pa, 58, -1, 9).Select(x => x.p));
    }

    // (switched, from, increment, expected point, expected increment, switch passed)
    [Theory]
    [InlineData(true, 4, 1, 5, 1, false)]              // no switch
    [InlineData(true, 3, -1, 2, -1, false)]            // not facing
    [InlineData(true, 3, 1, 41, 1, true)]
    [InlineData(false, 3, 1, 4, 1, false)]
    [InlineData(true, 36, 1, 71, -1, true)]
    [InlineData(true, 72, 1, 35, -1, false)]           // fixed junction: its link and its turn
    [InlineData(false, 40, -1, 2, -1, false)]
    public void StepWithAGivenSwitchState(bool switched, int from, int inc, int to, int outInc, bool passed)
    {
        pa.get_next_point_with_defined_switch_state(from, inc, switched, out bool sp, out int p, out int d);
        Assert.Equal((to, outInc, passed), (p, d, sp));
        // the switch's own state does not matter
        pa.switch_switch_to_state(Fixture.SwA, switched ? 0 : 1, 7);
        pa.switch_switch_to_state(Fixture.SwD, switched ? 0 : 1, 7);
        pa.get_next_point_with_defined_switch_state(from, inc, switched, out sp, out p, out d);
        Assert.Equal((to, outInc, passed), (p, d, sp));
    }

    [Fact]
    public void StepWithoutSwitchStatesTakesTheStraightTargetOfAThrownSwitch()
    {
        pa.switch_switch_to_state(Fixture.SwA, 1, 7);
        pa.switch_switch_to_state(Fixture.SwD, 1, 7);
        Assert.Equal(41, pa.get_next_point(3, 1));
        Assert.Equal(4, pa.get_next_point_without_switches_state(3, 1));
        Assert.Equal(37, pa.get_next_point_without_switches_state(36, 1));
        Assert.Equal(2, pa.get_next_point_without_switches_state(3, -1));
        Assert.Equal(35, pa.get_next_point_without_switches_state(72, 1));   // a fixed junction keeps its link
        Assert.Equal(5, pa.get_next_point_without_switches_state(4, 1));
    }

    [Fact]
    public void ElectricityQueriesMatchTheSupplyType()
    {
        var t = Fixture.Build();
        t.P[10].elec = 3;
        var p = Fixture.Load(t);
        p.get_next_point(9, 1, 3, out int c, out int d, out float e);
        Assert.Equal((10, 1, 1f), (c, d, e));
        p.get_next_point(9, 1, 1, out _, out _, out e);
        Assert.Equal(0f, e);
        p.get_next_point(64, 1, 0, out c, out _, out e);       // depot: no supply, electricity 0
        Assert.Equal((65, 0f), (c, e));
        Assert.Equal(1f, p.get_current_point_electricity(10, 3));
        Assert.Equal(0f, p.get_current_point_electricity(10, 1));
        Assert.Equal(1f, p.get_current_point_electricity(11, 1));
        Assert.Equal(1f, p.get_current_point_electricity_and_type(10, out int type));
        Assert.Equal(3, type);
        Assert.Equal(0f, p.get_current_point_electricity_and_type(66, out type));
        Assert.Equal(0, type);
        Assert.Equal(3, p.get_current_point_electricity_type(10));
    }
}
