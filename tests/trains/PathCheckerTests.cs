/*
 * Runs the track checker against a real driven train, and a path mover against a small mesh.
 * Checker adds the component to a loaded level, and a test then switches on one of its modes by a
 * flag and steps the engine while watching restarts, the counter of how often the train was placed
 * anew. The level must be loaded first, since the visited list is sized from the network's points.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The developer's track check with the driven train: placement at every point, the terrain drive.</summary>
public class PathCheckerTests
{
    static PathChecker Checker(MainTrain mt)
    {
        var pc = new GameObject("path_checker").AddComponent<PathChecker>();
        // One frame is needed before the checker has set its static PC and sized visited_points.
        Engine.Step(1f / 60f);
        Assert.Same(pc, PathChecker.PC);
        Assert.Equal(PathAnalizer.PA.points.Length, pc.visited_points.Length);
        return pc;
    }

    [Fact]
    public void The_placement_test_restarts_the_train_once_then_twice_at_every_point_from_the_start_point()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco });
        var pc = Checker(mt);
        int n = PathAnalizer.PA.points.Length;
        pc.start_point = n - 20;
        pc.check_path = true;
        var seen = new List<(int cur, int inc)>();
        int last = 0;
        // The first three frames run regardless, because running is not yet set when the flag is
        // raised; 4000 frames cap a check that never ends.
        for (int f = 0; f < 4000 && (pc.running || f < 3); f++)
        {
            Engine.Step(1f / 60f);
            if (pc.restarts != last) { last = pc.restarts; seen.Add((mt.start_cur, mt.start_increment)); }
        }
        Assert.False(pc.running);
        Assert.False(pc.check_path);
        // One opening restart, then 20 points times two directions. Skip(1) below drops the
        // opening one from the sequence.
        Assert.Equal(1 + 40, pc.restarts);
        Assert.Single(mt.start_points);
        // both directions at each point, in order
        Assert.Equal(Enumerable.Range(n - 20, 20).SelectMany(p => new[] { (p, 1), (p, -1) }), seen.Skip(1));
    }

    [Fact]
    public void The_terrain_drive_turns_the_trains_colliders_into_triggers_and_all_but_stops_derailing()
    {
        var mt = TrainWorld.Load(40, new[] { WagonSpec.Loco, WagonSpec.Car });
        // Taken before the checker acts, as the drive multiplies both limits by a million.
        float min = mt.min_derail_accel, max = mt.max_derail_accel;
        var pc = Checker(mt);
        pc.check_terrain_by_train = true;
        Engine.Run(5);
        Assert.All(mt.GetComponentsInChildren<Collider>(true), c => Assert.True(c.isTrigger && c.GetComponent<PathCheckerCollider>() != null));
        Assert.Equal((min * 1e6f, max * 1e6f), (mt.min_derail_accel, mt.max_derail_accel));
        Assert.Equal(200f, mt.speed);
        // coming onto a visited point restarts the train at the first point not visited
        for (int p = 0; p <= mt.cur; p++) pc.set_visited_point(p);
        // Each point from 0 up to the train's own is marked visited by now, so the drive has to
        // restart at a point beyond them.
        int restarts = pc.restarts;
        Engine.Run(2);
        Assert.Equal(restarts + 1, pc.restarts);
        Assert.Equal(pc.last_cur, mt.start_cur);
        Assert.False(pc.visited_points[pc.last_cur]);
    }

    [Fact]
    public void A_mover_without_speed_takes_vertex_1_as_its_target_and_stays_on_vertex_0()
    {
        Engine.Reset();
        var mesh = new Mesh { vertices = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0) } };
        // The model source is static, so it is kept and put back in the finally block for other
        // tests.
        var keep = PrototypePath.Model;
        PrototypePath.Model = _ => mesh;
        try
        {
            var m = new GameObject("trainFBX").AddComponent<trainFBX>();
            Engine.Step(1f / 60f);
            Engine.Step(1f / 60f);
            Assert.Equal(1, m.cur);
            Engine.Run(30);
            Assert.Equal((1, Vector3.zero), (m.cur, m.transform.position));
            // With speed the mover reaches vertex 1 and goes on to target vertex 2; at zero speed,
            // 30 runs left both target and position alone.
            m.speed = 600f;
            Engine.Run(2);
            Assert.Equal(2, m.cur);
        }
        finally { PrototypePath.Model = keep; }
    }
}
