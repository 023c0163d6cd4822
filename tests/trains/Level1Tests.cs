/*
 * Runs trains on the level named level_1, whose track shape and switches are not known in advance.
 * Each test therefore loads it twice: first with no wagons, to search the geometry in
 * PathAnalizer.PA for a curve or a switch, then with the consist under test at a start point
 * worked out from that search. The point and switch indexes carry over from the first load to the
 * second, so both must name the same level. The curve test measures bogies against a line rebuilt
 * from the train's ring of passed points, while the switch test looks for branch points in that
 * ring.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The driven train on the game's first level.</summary>
public class Level1Tests
{
    /// <summary>The interior point of the level where the track turns most sharply per metre.</summary>
    static int TightestCurvePoint()
    {
        TrainWorld.Load(0, Array.Empty<WagonSpec>(), level: "level_1");
        var pa = PathAnalizer.PA;
        Assert.Null(pa.load_error);
        int best = -1;
        float bestRadius = float.MaxValue;
        for (int i = 0; i < pa.points.Length; i++)
        {
            int a = pa.prev_point[i], b = pa.next_point[i];
            if (a < 0 || b < 0 || pa.is_switch[i] != -10) continue;
            var u = pa.points[i] - pa.points[a];
            var v = pa.points[b] - pa.points[i];
            float ang = Vector3.Angle(u, v) * MathF.PI / 180f;
            // Nearly straight points would make the division below blow up, and segments longer
            // than 100 units are left out of the search.
            if (ang < 1e-4f || u.magnitude > 100f || v.magnitude > 100f) continue;
            // Radius is arc length over turn in radians, the arc being taken as the mean of both
            // segments: two 10-unit segments turning by 0.1 give 100.
            float r = (u.magnitude + v.magnitude) * 0.5f / ang;
            if (r < bestRadius) { bestRadius = r; best = i; }
        }
        Assert.True(best >= 0);
        return best;
    }

    /// <summary>The track under the train: the head's point, then the ring back past the tail.</summary>
    static List<Vector3> TrackUnder(MainTrain mt)
    {
        var l = new List<Vector3> { mt.points[mt.cur] };
        int i = mt.points_passed_cur;
        for (int n = 0; n < mt.points_passed.Length; n++)
        {
            l.Add(mt.points[mt.points_passed[i]]);
            // The tail's point is added before the walk stops, so the line reaches past the last
            // bogie. The loop count ends the walk if sec_point is never met.
            if (i == mt.sec_point) break;
            i = MovementCore.Prev(i, mt.points_passed_count);
        }
        return l;
    }

    [Fact]
    public void Sixty_of_the_longest_cars_on_the_tightest_curve_keep_every_bogie_on_the_track()
    {
        int curve = TightestCurvePoint();
        // put the head a few points past the curve so the curve lies under the front of the train
        var pa = PathAnalizer.PA;
        int start = curve;
        for (int k = 0; k < 3; k++) start = pa.next_point[start];
        var car = new WagonSpec("vagon_passagirskiy", 3.5f, 17.5f, 3.5f);
        var mt = TrainWorld.Load(start, TrainWorld.Repeat(car, 60), level: "level_1");
        Assert.Equal(60, mt.Real_wagon_count);
        void Check()
        {
            // Rebuilt on each call, because the head point and the ring change as the train runs.
            var track = TrackUnder(mt);
            for (int i = 0; i < 60; i++)
            {
                Assert.True(TrainWorld.DistToPolyline(mt.wagon_pos[i], track) < 2e-3f, $"front bogie {i}");
                Assert.True(TrainWorld.DistToPolyline(mt.wagon_pos_2[i], track) < 2e-3f, $"rear bogie {i}");
            }
        }
        Check();
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(300);
        Assert.True(mt.speed > 1f);
        Check();
        Assert.False(mt.train_collided);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_facing_switch_sends_the_train_the_way_it_is_set(int state)
    {
        TrainWorld.Load(0, Array.Empty<WagonSpec>(), level: "level_1");
        var pa = PathAnalizer.PA;
        int sw = Enumerable.Range(0, pa.switch_point_number.Length).First(k => pa.switch_switcheable[k]);
        int at = pa.switch_point_number[sw], dir = pa.switch_dir[sw];
        // start a few points before the switch, facing it
        int start = at, inc = -dir;
        // The walk leads away from the switch. get_next_point rewrites inc along with the point,
        // so only after the loop does -inc lead back to the switch from the point reached.
        for (int k = 0; k < 4; k++) pa.get_next_point(start, inc, out start, out inc);
        var mt = TrainWorld.Load(start, new[] { WagonSpec.Loco }, setup: m => { m.start_increment = -inc; }, level: "level_1");
        // Read again so that the switch is set on the level the train now stands on.
        pa = PathAnalizer.PA;
        Assert.Equal(-inc, mt.increment);
        pa.switch_switch_to_state(sw, state, TrainWorld.TrainId);
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        bool passed = false;
        for (int i = 0; i < 3000 && !passed; i++)
        {
            TrainWorld.Steps(1);
            // The switch point must be in the ring and the head already off it; before that the
            // branch taken is not settled.
            passed = Array.IndexOf(mt.points_passed, at) >= 0 && mt.cur != at;
        }
        Assert.True(passed);
        int target = pa.switch_targets[sw][state];
        // The head's own point is appended because the run may stop while the head is still at the
        // first point after the switch.
        Assert.Contains(target, mt.points_passed.Append(mt.cur));
        Assert.DoesNotContain(pa.switch_targets[sw][1 - state], mt.points_passed.Append(mt.cur));
    }
}
