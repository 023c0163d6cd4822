using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A long headless run of a built level's road traffic: the driven train shuttles along its line
/// (throttle, stop, reverse through the controller), the road vehicles drive, and every physics step
/// the rules of the crossings and the roads are checked: no vehicle inside a crossing's block while
/// its barriers are down, no vehicle standing on an open road for longer than a respawn could take.
/// </summary>
public sealed class RoadSoak
{
    /// <summary>Longest a vehicle may stand with nothing ahead of it closed (the stuck check and respawn times, with room).</summary>
    public const float StuckLimit = 90f;

    public float seconds;
    public int steps, violations, crossingClosures, vehicleStops, respawns, crashes, stuck, reversals, computerTrainsOff;
    /// <summary>When the driven train crashed (negative while it has not): a crashed train keeps crashed road vehicles from being hidden, so the run is void from then on.</summary>
    public float trainCrashedAt = -1;
    public float longestStand, longestClosure, longestHidden, trainDistance;
    public readonly List<string> faults = new();
    /// <summary>Crashes by their cause: a blow from what the vehicle last touched, or the stuck check.</summary>
    public readonly SortedDictionary<string, int> crashCauses = new();

    /// <summary>Runs <paramref name="gameSeconds"/> of game time over the built level, one fixed step a frame; the train shuttles between <paramref name="from"/> and <paramref name="to"/> along x.</summary>
    public static RoadSoak Run(float gameSeconds, float from, float to, Action<float> progress = null)
    {
        var r = new RoadSoak();
        var ctrl = controls.CTRL;
        var rp = RoadPaths.RP;
        var cars = EngineObject.FindObjectsOfType<Car>();
        var crossings = Pereezd.All.Where(p => p).ToArray();
        var standing = new float[cars.Length];
        var hidden = new float[cars.Length];
        var wasEnabled = cars.Select(c => c.CheckCarEnabled()).ToArray();
        var wasCrashed = new bool[cars.Length];
        var closedSince = new float[crossings.Length];
        var wasDown = new bool[crossings.Length];
        var blockClosed = new bool[crossings.Length];
        var inside = new HashSet<(int car, int crossing)>();
        Array.Fill(closedSince, -1);
        float dt = Time.fixedDeltaTime, t = 0;
        int dir = 1;
        bool stopping = false;
        var train = ctrl ? ctrl.train : ObjectsGenerator.OG.maintrain;
        Vector3 last = train.wagon_pos[0];
        float nextProgress = 60;
        while (t < gameSeconds)
        {
            // the driver reads no signals: the line's computer trains are taken off (also one the generator
            // or the watchdog brings in later), so that the shuttle never runs into one
            foreach (var d in EngineObject.FindObjectsOfType<DummyTrain>()) { d.gameObject.SetActive(false); r.computerTrainsOff++; }
            if (train.train_collided)
            {
                r.trainCrashedAt = t;
                r.faults.Add($"{t:F1} s: the driven train crashed near {train.wagon_pos[0]}; the run stops there");
                break;
            }
            // the driver: on to the far end, stop, reverse, back
            float x = train.wagon_pos[0].x;
            bool beyond = dir > 0 ? x > to : x < from;
            if (!stopping && beyond) stopping = true;
            if (stopping)
            {
                train.engine_force_mult = 0; train.brake_force_mult = 1;
                if (train.speed < 0.05f)
                {
                    train.brake_force_mult = 0;
                    ctrl.Reverse();
                    dir = -dir; stopping = false; r.reversals++;
                }
            }
            else { train.brake_force_mult = 0; train.engine_force_mult = train.speed < 18f ? 1 : 0; }
            Engine.Step(dt);
            t += dt; r.steps++;
            r.trainDistance += (train.wagon_pos[0] - last).magnitude;
            last = train.wagon_pos[0];
            for (int k = 0; k < crossings.Length; k++)
            {
                var c = crossings[k];
                bool down = !c.open && !c.closeShlagbaumrunning;
                bool closed = rp.blocks[c.controlled_block] >= 0;
                if (closed && !blockClosed[k]) { r.crossingClosures++; closedSince[k] = t; }
                if (!closed && blockClosed[k] && closedSince[k] >= 0) r.longestClosure = MathF.Max(r.longestClosure, t - closedSince[k]);
                blockClosed[k] = closed;
                wasDown[k] = down;
                if (!down) { if (inside.Count > 0) inside.RemoveWhere(e => e.crossing == k); continue; }
                for (int i = 0; i < cars.Length; i++)
                {
                    var car = cars[i];
                    if (car.CheckCarEnabled() && !car.car_collided && RoadCheck.HeadInBlock(car, c.controlled_block))
                    {
                        r.violations++;
                        // once a stay: when it began, how long the block had been closed, and what holds the vehicle
                        if (inside.Add((i, k)) && r.faults.Count < 10)
                            r.faults.Add($"{t:F1} s: \"{car.name}\" inside the block of \"{c.name}\" with its barriers down ({(car.pos - c.transform.position).magnitude:F1} from it, {(blockClosed[k] ? $"the block closed {t - closedSince[k]:F1} s before" : "its block open")}): {Why(car)}");
                    }
                    else inside.Remove((i, k));
                }
            }
            for (int i = 0; i < cars.Length; i++)
            {
                var car = cars[i];
                bool on = car.CheckCarEnabled();
                if (on && !wasEnabled[i] && !car.car_collided) r.respawns++;
                hidden[i] = on ? 0 : hidden[i] + dt;
                r.longestHidden = MathF.Max(r.longestHidden, hidden[i]);
                wasEnabled[i] = on;
                if (car.car_collided && !wasCrashed[i])
                {
                    r.crashes++;
                    var cc = car.carCollision;
                    var other = cc && cc.last_contact ? cc.last_contact : null;
                    // a contact crashes a vehicle when its impulse passes the threshold; else it was the stuck
                    // check after a push (or the body faced the wrong way), whatever it last touched
                    string what = other == null || cc.last_impulse <= cc.cur_imp ? "the stuck check or facing the wrong way" : other.CompareTag("wagon") ? "a blow from a train" : other.CompareTag("car") ? "a blow from a road vehicle" : "a blow from " + other.name;
                    r.crashCauses[what] = r.crashCauses.GetValueOrDefault(what) + 1;
                }
                wasCrashed[i] = car.car_collided;
                if (!on || car.car_collided || car.speed > 0.05f)
                {
                    if (standing[i] > 1f) r.vehicleStops++;
                    standing[i] = 0; continue;
                }
                // standing: for a reason while the block ahead is closed; else it must move on before long
                if (rp.checkoccupation(car.next_block_point)) { standing[i] = 0; continue; }
                standing[i] += dt;
                r.longestStand = MathF.Max(r.longestStand, standing[i]);
                if (standing[i] > StuckLimit && standing[i] - dt <= StuckLimit)
                {
                    r.stuck++;
                    if (r.faults.Count < 10) r.faults.Add($"{t:F1} s: \"{car.name}\" has stood {StuckLimit} s on an open road at {car.pos}: {Why(car)}");
                }
            }
            if (t >= nextProgress) { progress?.Invoke(t); nextProgress += 60; }
        }
        r.seconds = t;
        return r;
    }

    /// <summary>What holds a standing vehicle: what its look-ahead box touches, followed up the queue.</summary>
    static string Why(Car c, int depth = 0)
    {
        if (!c.collider) return "no look-ahead box";
        var b = c.collider;
        var hits = Physics.OverlapBox(b.center, b.size * 0.5f, Quaternion.identity, ~(1 << 2), QueryTriggerInteraction.Ignore);
        var s = $"[{c.name} speed {c.speed:F2} sign {c.speed_sign} crash brake {c.crash_brake_force:F0} rate {c.curMult}/{c.deltaMult} dt {c.deltaTime:F2}/{c.deltaCount:F2} near {c.near_main_status} enabled {c.enabled} hide {c.hide_car_running} unhide {c.unhide_car_running} stuck check {c.check_collision_running} cur {c.cur} at {c.pos} brake to {c.dist_to_brake:F1} watching {c.next_block_point} ({(RoadPaths.RP.checkoccupation(c.next_block_point) ? "closed" : "open")}) box {(b.enabled ? "on" : "off")}";
        s += hits.Length == 0 ? " touching nothing]" : " touching " + string.Join(", ", hits.Select(h => h.name + (h.attachedRigidbody ? " of " + h.attachedRigidbody.transform.root.name : ""))) + "]";
        if (depth < 6)
            foreach (var h in hits)
                if (h.attachedRigidbody && h.attachedRigidbody.GetComponentInParent<Car>() is { } o && o != c)
                    return s + " <- " + (o.car_collided ? $"[{o.name} crashed, hiding {o.hide_car_running}]" : Why(o, depth + 1));
        var mt = ObjectsGenerator.OG ? ObjectsGenerator.OG.maintrain : null;
        return s + (mt && mt.train_collided ? " (the driven train has crashed)" : "");
    }

    public override string ToString() =>
        $"{seconds:F0} s of game time in {steps} physics steps: the train ran {trainDistance / 1000:F1} km with {reversals} reversals; " +
        (computerTrainsOff > 0 ? $"{computerTrainsOff} computer trains taken off the line; " : "") + $"crossings closed {crossingClosures} times (longest {longestClosure:F0} s); vehicles stood {vehicleStops} times; {respawns} respawns, {crashes} crashes ({string.Join(", ", crashCauses.Select(k => $"{k.Value} by {k.Key}"))}); " +
        $"{violations} vehicle-steps inside a closed crossing; longest stand on an open road {longestStand:F0} s, {stuck} stuck; longest out of sight before a respawn {longestHidden:F0} s";
}
