using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>
/// The driven train shunting among four idle consists for 10,000 fixed steps (throttle, brake,
/// reverse, switch, couple and uncouple by a script), with the network and the registry checked
/// as it goes: every block is held by a train standing in it and every train holds its blocks, no
/// ring entry leaves the network, and the registry holds every wagon once.
/// </summary>
public class ShuntingSoakTests
{
    static PathAnalizer PA => PathAnalizer.PA;

    /// <summary>The blocks under a train: of its head point and of its ring back to the tail's slot; a
    /// tail point on a signal leaves the tail end on either side of it.</summary>
    static HashSet<int> Footprint(Consist t)
    {
        var s = new HashSet<int>();
        void Add(int p) { int b = p >= 0 ? PA.points_block[p] : -1; if (b >= 0) s.Add(b); }
        Add(t.cur);
        int i = t.points_passed_cur, count = t.RingCount;
        for (int n = 0; n <= count + 1; n++)
        {
            Add(t.points_passed[i]);
            if (i == t.sec_point) break;
            i = MovementCore.Prev(i, count);
        }
        int tail = t.points_passed[t.sec_point];
        if (PA.points_block[tail] < 0) { Add(PA.next_point[tail]); Add(PA.prev_point[tail]); }
        return s;
    }

    /// <summary>The blocks a train's wagons stand in (the bogies' ring points), without the point ahead of its head.</summary>
    static HashSet<int> StandingIn(Consist t)
    {
        var s = new HashSet<int>();
        for (int w = 0; w < t.Real_wagon_count; w++)
        {
            var tc = t.wagon_tc[w];
            if (!tc || t.wagon_collided[w]) continue;
            int b = PA.points_block[tc.pathPoint];
            if (b >= 0) s.Add(b);
        }
        return s;
    }

    static void CheckInvariants(MainTrain mt, List<FreeTrain> idle, HashSet<TrainCollisionMain> allIdleWagons, int step)
    {
        // the driven train and every idle train that runs: the level's, the pool's (they take cut-off parts) and the mirror
        var running = new List<Consist> { mt };
        running.AddRange(idle.Concat(controls.CTRL.freetrainpool).Append(mt.freetrainMirror).Where(f => f && f.enabled).Distinct());
        var foot = running.ToDictionary(t => t.train_id, Footprint);
        // no ring entry outside the network
        foreach (var t in running)
        {
            Assert.True(t.cur >= 0 && t.cur < PA.points.Length, $"step {step}: {t.name} head point {t.cur}");
            Assert.All(t.points_passed, p => Assert.True(p >= 0 && p < PA.points.Length, $"step {step}: {t.name} ring point {p}"));
        }
        // every holder of a block stands in it (head point included); every block a wagon stands in is held by one of those in it
        for (int b = 0; b < PA.blocks.Length; b++)
        {
            var holders = new List<int>();
            if (PA.blocks[b] != -1) holders.Add(PA.blocks[b]);
            foreach (var p in PA.block_paths[b]) if (PA.paths[p] != -1) holders.Add(PA.paths[p]);
            foreach (var h in holders)
                Assert.True(foot.TryGetValue(h, out var f) && f.Contains(b), $"step {step}: block {b} held by {h}, which does not stand there (blocks {PA.blocks[b]}, paths {string.Join(",", PA.block_paths[b].Select(p => p + "=" + PA.paths[p]))}; {string.Join("; ", running.Select(t => t.name + " " + t.train_id + " at " + t.pos + " cur " + t.cur + " tail " + t.points_passed[t.sec_point] + " blocks " + string.Join(",", foot[t.train_id])))})");
        }
        foreach (var t in running)
            foreach (var b in StandingIn(t))
            {
                bool held = PA.blocks[b] != -1 || PA.block_paths[b].Any(p => PA.paths[p] != -1);
                Assert.True(held, $"step {step}: block {b} under {t.name} is held by no one");
            }
        // the registry: every idle wagon once, nothing else twice
        var reg = controls.CTRL.wagon_tc_dictionary;
        Assert.Equal(reg.Count, reg.Values.Distinct().Count());
        foreach (var w in allIdleWagons) Assert.Same(w, controls.CTRL.GetWagonByID(w.wagon_id));
        // every wagon run by exactly one running train
        var runBy = new Dictionary<TrainCollisionMain, int>();
        foreach (var t in running)
            for (int w = 0; w < t.Real_wagon_count; w++) runBy[t.wagon_tc[w]] = runBy.GetValueOrDefault(t.wagon_tc[w]) + 1;
        Assert.All(runBy, kv => Assert.True(kv.Value == 1, $"step {step}: {kv.Key.name} is in {kv.Value} trains"));
    }

    [Fact]
    public void Ten_thousand_steps_of_shunting_keep_blocks_rings_and_the_registry_right()
    {
        var mt = IdleWorld.Load(30, new[]
        {
            new IdleSpec("FreeTrain_1", 52, IdleWorld.Cars(3), 0f, 1, 11001),
            new IdleSpec("FreeTrain_2", 70, IdleWorld.Cars(2), 0f, 1, 11002),
            new IdleSpec("FreeTrain_3", 90, IdleWorld.Cars(4), 0f, -1, 11003),
            new IdleSpec("FreeTrain_4", 215, IdleWorld.Cars(3), 0f, 1, 11004),
        }, new[] { WagonSpec.Loco });
        var idle = Enumerable.Range(1, 4).Select(k => IdleWorld.Find("FreeTrain_" + k)).ToList();
        var allIdleWagons = idle.SelectMany(f => f.wagon_tc.Take(f.Real_wagon_count)).ToHashSet();
        controls.CTRL.decouple_speed_limit = 14f;
        var rnd = new System.Random(17);
        int step = 0, couplings = 0, uncouplings = 0, reversals = 0, visits = 0, rollingCuts = 0;
        var pool = controls.CTRL.freetrainpool;
        IEnumerable<FreeTrain> Standing() => idle.Concat(pool).Where(f => f && f.enabled && f.Real_wagon_count > 0);
        Vector3 Heading() { var d = mt.wagon_pos[0] - mt.wagon_pos_2[0]; return d / Math.Max(1e-4f, d.magnitude); }
        float Nearest() => Standing().SelectMany(f => new[] { f.pos, f.pos_for_reverse }).Select(q => (q - mt.pos).magnitude).DefaultIfEmpty(999f).Min();
        void Drive(float v)
        {
            if (mt.speed < v - 0.3f) { mt.engine_force_mult = 0.6f; mt.brake_force_mult = 0f; }
            else if (mt.speed > v + 0.3f) { mt.engine_force_mult = 0f; mt.brake_force_mult = 1f; }
            else { mt.engine_force_mult = 0f; mt.brake_force_mult = 0f; }
        }
        void Brake() { mt.engine_force_mult = 0f; mt.brake_force_mult = 1f; }
        void Reverse() { if (mt.speed < 0.7f) { mt.reverse(); reversals++; } }
        bool OnBranch(Vector3 p) => p.x > 1f;

        // the script: pick a consist, turn toward it, set the switch for it, drive up and touch it, couple,
        // pull back, uncouple a random part, and on to the next
        FreeTrain target = null;
        string phase = "pick";
        int phaseEnd = 0, targetIndex = 0;
        Vector3 pullFrom = default;
        while (step < 10000)
        {
            switch (phase)
            {
                case "pick":
                {
                    Brake();
                    if (mt.speed > 0.01f) break;
                    var list = Standing().ToList();
                    target = list[targetIndex++ % list.Count];
                    var end = (target.pos - mt.pos).magnitude < (target.pos_for_reverse - mt.pos).magnitude ? target.pos : target.pos_for_reverse;
                    if (Vector3.Dot(end - mt.pos, Heading()) < 0f) Reverse();
                    // the branch leaves the main line at z 1200; set the switch while the train stands before it
                    bool wantThrown = OnBranch(end) || OnBranch(target.wagon_pos[0]);
                    if (!OnBranch(mt.pos) && mt.pos.z < 1150f && mt.pos_for_reverse.z < 1150f && (PA.switch_state[0] != 0) != wantThrown)
                        PA.switch_switch(0, mt.increment, mt.train_id);
                    phase = "approach";
                    phaseEnd = step + 3000;
                    visits++;
                    break;
                }
                case "approach":
                {
                    float near = Nearest();
                    Drive(near < 8f ? 1.5f : near < 60f ? 4f : 10f);
                    if (mt.collision_gameobject) phase = "stop";
                    else if (step > phaseEnd || mt.pos.z < 150f || mt.pos.z > 1950f || mt.pos.x > 250f) { phase = "pick"; }
                    break;
                }
                case "stop":
                    Brake();
                    if (mt.speed < 0.01f) { phase = "couple"; phaseEnd = step + 40; }
                    break;
                case "couple":
                    mt.brake_force_mult = 0.5f;
                    if (step > phaseEnd)
                    {
                        if (mt.connect()) couplings++;
                        mt.collision_gameobject = null;
                        // the consist is pulled back the way the train came
                        Reverse();
                        phase = "pull";
                        phaseEnd = step + 1500;
                        pullFrom = mt.pos;
                    }
                    break;
                case "pull":
                    if (mt.freetrain_move_to_right_distance_running) { Brake(); break; }
                    Drive(6f);
                    if ((mt.pos - pullFrom).magnitude > 120f || step > phaseEnd || mt.pos.z < 200f || mt.pos.z > 1900f) phase = "cut";
                    break;
                case "cut":
                {
                    // now and then the cut is made on the move: both parts roll on
                    bool rolling = uncouplings % 3 == 1 && mt.speed > 2f;
                    if (!rolling) Brake();
                    if ((rolling || mt.speed < 0.01f) && !mt.freetrain_move_to_right_distance_running)
                    {
                        if (mt.connect_status)
                        {
                            mt.set_disconnect_index(1 + rnd.Next(Math.Max(1, mt.Real_wagon_count - 1)));
                            if (mt.disconnect()) { uncouplings++; if (rolling) rollingCuts++; }
                        }
                        phase = "pick";
                    }
                    break;
                }
            }
            TrainWorld.Steps(1);
            step++;
            CheckInvariants(mt, idle, allIdleWagons, step);
            Assert.False(mt.train_collided, $"step {step}: the driven train crashed");
        }
        Console.WriteLine($"{visits} runs, {couplings} couplings, {uncouplings} uncouplings ({rollingCuts} rolling), {reversals} reversals");
        Assert.True(couplings >= 4, $"{couplings} couplings");
        Assert.True(uncouplings >= 3, $"{uncouplings} uncouplings");
        Assert.True(reversals >= 5, $"{reversals} reversals");
        Assert.True(rollingCuts >= 1, $"{rollingCuts} rolling cuts");
    }
}
