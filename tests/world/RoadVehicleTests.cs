/*
 * Runs road vehicles through a small built road world, with assertions on their state after
 * hand-made contacts, simulated collisions, crashes, saves and reloads. World builds the level and
 * hands back the fixture, the graph and the vehicles; a test then places a vehicle with PlaceAt
 * and lets time pass with Steps, 50 of which make one second. Reloaded builds the level a second
 * time from a table of saved records. The world is static state that both helpers reset, so what a
 * test wants to compare across a rebuild it copies out as plain values first.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

/// <summary>Road vehicles' contacts, crashes and respawn, the generator, the save record, the livery and the lights.</summary>
public class RoadVehicleTests
{
    /// <summary>
    /// Where the driven train stands, which sets how the vehicles are run: at Near they update at
    /// the full rate, at Away in long, rare steps.
    /// </summary>
    static readonly Vector3 Near = new(200, 0, 300), Away = new(200, 0, 5000);

    /// <summary>
    /// Builds a fresh world, with the train at Near and one crossing from 200 to 220 unless told
    /// otherwise. The vehicles come back sorted by car_id, so that cars[2] is the vehicle numbered
    /// 2 whatever order the search finds them in.
    /// </summary>
    static (RoadFixture fx, RoadPaths rp, Car[] cars) World((string, int)[] kinds, Vector3? train = null, Action<Scene> extra = null, RoadFixture fx = null)
    {
        RoadWorld.Reset();
        fx ??= new RoadFixture { crossings = { (200, 220) } };
        var rp = RoadWorld.Load(fx.Text(), kinds, trainAt: train ?? Near, extra: extra);
        return (fx, rp, EngineObject.FindObjectsOfType<Car>().OrderBy(c => c.car_id).ToArray());
    }

    /// <summary>
    /// The normal has to be of unit length, since it is scaled by the impulse: only then is the
    /// size of the impulse vector the number given.
    /// </summary>
    static Collision Contact(Vector3 normal, float impulse, Vector3 at) => new()
    {
        impulse = normal * impulse,
        contacts = new[] { new ContactPoint { normal = normal, point = at } },
    };

    /// <summary>
    /// Head-on and side both have a row at 30, so those two differ only in angle: 30 stays under
    /// the 40 along the axis but is over the 10 across it.
    /// </summary>
    public static TheoryData<string, float, bool> Contacts => new()
    {
        { "head-on", 30f, false },          // along the vehicle's axis the threshold is 40
        { "head-on", 41f, true },
        { "side", 30f, true },              // across it, 10
        { "side", 10f, false },             // equal to the threshold: a push
        { "rear", 39.9f, false },
    };

    /// <summary>
    /// Hands the contact straight to OnCollisionEnter instead of letting two bodies meet, so that
    /// the impulse is exactly the one in the table and values such as 39.9 and 41 can be told
    /// apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_contact_pushes_or_crashes_by_its_angle_and_impulse(string from, float impulse, bool crashes)
    {
        var (fx, _, cars) = World(new[] { ("car_sedan", 1) });
        var car = cars[0];
        RoadWorld.PlaceAt(car, fx.Lane1At(100));
        RoadWorld.Steps(20);
        var cc = car.car.GetComponent<CarCollision>();
        var axis = car.car_dir.normalized;
        // Something in front pushes the vehicle back, so a head-on normal runs against the axis.
        // The side normal is the axis turned a quarter in the ground plane: (1, 0, 0) becomes (0,
        // 0, -1), whose dot product with the axis is 0.
        var n = from switch { "head-on" => -axis, "rear" => axis, _ => new Vector3(axis.z, 0, -axis.x) };
        cc.OnCollisionEnter(Contact(n, impulse, car.car.position));
        Assert.Equal(crashes, car.car_collided);
        Assert.Equal(crashes, cc.collided);
        Assert.Equal(crashes, car.hide_car_running);
        if (crashes)
        {
            Assert.True(car.car.useGravity);
            Assert.False(car.collider.enabled);
        }
    }

    /// <summary>
    /// The contact is head-on with an impulse of 1, far below the 40 that a driving vehicle
    /// withstands from there, so only the wait itself can account for the crash.
    /// </summary>
    [Fact]
    public void A_vehicle_pushed_while_it_waits_to_come_back_crashes()
    {
        var (fx, _, cars) = World(new[] { ("car_sedan", 1) });
        var car = cars[0];
        RoadWorld.PlaceAt(car, fx.Lane1At(100));
        car.StartCoroutine(car.Unhide_Car());
        Assert.True(car.unhide_car_running);
        var cc = car.car.GetComponent<CarCollision>();
        cc.OnCollisionEnter(Contact(-car.car_dir.normalized, 1f, car.car.position));
        Assert.True(car.car_collided);
    }

    /// <summary>
    /// Here the impulse comes from the physics and not from a made-up contact, so this covers the
    /// way from two bodies meeting to the crash.
    /// </summary>
    [Fact]
    public void A_wagon_running_into_a_vehicle_crashes_it()
    {
        var (fx, _, cars) = World(new[] { ("car_sedan", 1) });
        var car = cars[0];
        RoadWorld.PlaceAt(car, fx.Lane1At(100));
        RoadWorld.Steps(50);
        Assert.False(car.car_collided);
        // a wagon of the calibrated mass at 10 across the road, as a train over a crossing
        var w = RoadWorld.Wagon;
        // The wagon has to be a dynamic body with a real mass for this run; the Mover then keeps
        // it going.
        w.isKinematic = false;
        w.mass = TrainTemplates.BodyMass;
        w.gameObject.AddComponent<Mover>().velocity = new Vector3(0, 0, 10);
        w.transform.position = car.car.position + new Vector3(6, 0, -14);
        RoadWorld.Steps(150);
        Assert.True(car.car_collided, $"last impulse {car.car.GetComponent<CarCollision>().last_impulse}");
        Assert.True(car.car.useGravity);
    }

    /// <summary>
    /// Drives a body on at a constant velocity. Writing the velocity anew in each physics step
    /// undoes what a contact took from it, so the wagon does not come to rest against the vehicle.
    /// </summary>
    sealed class Mover : Component
    {
        public Vector3 velocity;
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>();
            rb.position += velocity * Time.fixedDeltaTime;
            rb.velocity = velocity;
        }
    }

    [Fact]
    public void A_crashed_vehicle_is_hidden_after_20_s_and_later_while_the_driven_train_has_crashed()
    {
        var (fx, _, cars) = World(new[] { ("car_sedan", 1) });
        var car = cars[0];
        RoadWorld.PlaceAt(car, fx.Lane1At(100));
        var mt = ObjectsGenerator.OG.maintrain;
        // the shortest light delay the draw can give (1 s): the respawn may come 1 s after the hide
        car.light_switch_time_shift = new WaitForSeconds(1f);
        // Set before the crash, so that it already holds when the first check comes at 20 s. The
        // checks at 20 s and 30 s both find it set, and at 31 s the vehicle is still there.
        mt.train_collided = true;
        car.collision_crash();
        RoadWorld.Steps(50 * 19);
        Assert.True(car.CheckCarEnabled());
        RoadWorld.Steps(50 * 12);
        Assert.True(car.CheckCarEnabled());                               // checked again every 10 s while the train has crashed
        mt.train_collided = false;
        // 19 + 12 + 9.1 s makes 40.1 s: past the check at 40 s, but short of the 41 s at which the
        // vehicle may come back. The next 1.1 s lead to 41.2 s, after the return.
        RoadWorld.Steps(50 * 9 + 5);                                      // just past the check at 40 s
        Assert.False(car.CheckCarEnabled());
        Assert.True(car.unhide_car_running);
        RoadWorld.Steps(50 * 1 + 5);                                      // back at a respawn point after the light delay
        Assert.True(car.CheckCarEnabled());
        Assert.False(car.unhide_car_running);
    }

    /// <summary>
    /// The closed block is what keeps the vehicle standing: on a free road it would drive off after
    /// the push, and the check that collision() starts would not find it left in place. The 21 s
    /// run just past that check's 20 s.
    /// </summary>
    [Fact]
    public void A_vehicle_pushed_far_from_the_driven_train_and_left_standing_crashes_after_20_s()
    {
        var (fx, rp, cars) = World(new[] { ("car_sedan", 1) }, train: Away);
        var car = cars[0];
        RoadWorld.PlaceAt(car, fx.Lane1At(190));
        rp.occupy(0);                                                     // it stands before the closed block
        RoadWorld.Steps(50 * 20);
        car.car.velocity = Vector3.zero;
        car.collision();
        Assert.True(car.check_collision_running);
        RoadWorld.Steps(50 * 21);
        Assert.True(car.car_collided);
    }

    /// <summary>
    /// The count of 0 in the middle shows that a kind without vehicles uses up no number: the lorry
    /// follows the second sedan as 2, and the numbering does not start again with a new kind.
    /// </summary>
    [Fact]
    public void The_generator_numbers_the_vehicles_kind_by_kind_and_spaces_their_start_points()
    {
        var (_, rp, cars) = World(new[] { ("car_sedan", 2), ("car_hatch", 0), ("lorry", 1) });
        Assert.Equal(new[] { 0, 1, 2 }, cars.Select(c => c.car_id));
        Assert.Equal(new[] { "car_sedan(Clone)_0", "car_sedan(Clone)_1", "lorry(Clone)_2" }, cars.Select(c => c.name));
        Assert.Equal(new[] { "car_sedan", "car_sedan", "lorry" }, cars.Select(c => c.sourceName));
        Assert.All(cars, c => Assert.False(rp.respawnblacklistpoint[c.start_cur]));
        // Compares each pair once. The distance is squared, so 300 means start points at least
        // about 17.3 apart.
        for (int i = 0; i < cars.Length; i++)
            for (int j = 0; j < i; j++)
                Assert.True((rp.points[cars[i].start_cur] - rp.points[cars[j].start_cur]).sqrMagnitude >= 300f);
        Assert.All(cars, c => Assert.InRange(c.speed_max, VehicleTemplates.Kinds.Length > 0 ? 52 : 0, 58));
        // the mix of the sound service takes every vehicle
        Assert.Equal(3, cars.Length);
    }

    /// <summary>
    /// With no point left to start from, start_cur stays -1 and the vehicle goes through the same
    /// wait as one that has left the road. The respawn points still serve it although the start
    /// points are barred.
    /// </summary>
    [Fact]
    public void With_every_point_barred_a_vehicle_waits_hidden_and_comes_in_at_a_respawn_point()
    {
        var fx = new RoadFixture { crossings = { (200, 220) }, blacklistAll = true };
        var (_, rp, cars) = World(new[] { ("car_sedan", 1) }, fx: fx);
        var car = cars[0];
        Assert.Equal(-1, car.start_cur);
        Assert.False(car.CheckCarEnabled());
        Assert.True(car.unhide_car_running);
        // Looks every 10 steps, 0.2 s, for up to 45 s. The vehicle may have driven a little
        // between its return and the look, hence the margin of 8 around the respawn point.
        for (int i = 0; i < 45 * 5 && !car.CheckCarEnabled(); i++) RoadWorld.Steps(10);
        Assert.True(car.CheckCarEnabled());
        Assert.True(rp.respawnpoints.Min(p => (rp.points[p] - car.pos).magnitude) < 8f);
    }

    [Fact]
    public void A_vehicle_whose_axles_find_no_room_behind_its_head_is_switched_off_with_a_line_in_the_log()
    {
        var log = new List<string>();
        // The log is a static hook: it is caught before the world is built, so that lines written
        // during loading count too, and put back in the finally, or later tests would go on
        // writing to this list.
        var old = Engine.Log;
        Engine.Log = log.Add;
        try
        {
            var fx = new RoadFixture { step = 0.2, length = 20, crossings = { } };
            var (_, _, cars) = World(new[] { ("lorry", 1) }, fx: fx);
            var car = cars[0];
            RoadWorld.Steps(5);
            Assert.True(car.axle_search_failed);
            Assert.False(car.enabled);
            Assert.False(car.CheckCarEnabled());
            Assert.Contains(log, l => l.Contains("no room for its axles"));
        }
        finally { Engine.Log = old; }
    }

    [Fact]
    public void A_saved_vehicle_comes_back_where_it_was_and_a_loaded_game_makes_exactly_the_saved_vehicles()
    {
        var (fx, _, cars) = World(new[] { ("car_sedan", 2), ("lorry", 1) });
        for (int i = 0; i < cars.Length; i++) RoadWorld.PlaceAt(cars[i], fx.Lane1At(40 + 60 * i));   // well away from the ends
        RoadWorld.Steps(50 * 3);
        // Only the lorry is crashed, so that one save holds both sorts of record: driving vehicles
        // without a body pose and a crashed one with it.
        cars[2].collision_crash();
        RoadWorld.Steps(10);
        var data = new GameData();
        data.ItitArrays();
        foreach (var c in cars) c.SaveData(ref data);
        cars[0].SaveData(ref data);                                       // a name already written is not written again
        Assert.Equal(3, data.Cars.Count);
        var rec = data.Cars[cars[0].name];
        Assert.Equal(cars[0].cur, rec.cur);
        Assert.Equal(12, rec.points_passed.Length);
        Assert.Equal(Vector3.zero, rec.carRBPosition);                    // the body's pose only for a crashed vehicle
        Assert.NotEqual(Vector3.zero, data.Cars[cars[2].name].carRBPosition);
        var saved = cars.ToDictionary(c => c.name, c => (c.pos, c.cur, c.seed, c.start_cur));

        // the level again, as a save is loaded: the generator makes the saved vehicles and they are restored
        foreach (var (table, count) in new[] { (data.Cars, 3), (new Dictionary<string, CarData>(), 0) })
        {
            // Run once with the three records and once with an empty table. The empty one must
            // give no vehicles at all; falling back to the generator's own list would give five.
            var again = Reloaded(fx, table);
            Assert.Equal(count, again.Length);
            foreach (var c in again)
            {
                var s = saved[c.name];
                Assert.Equal((s.cur, s.seed, s.start_cur), (c.cur, c.seed, c.start_cur));
                if (!c.car_collided) Assert.Equal(s.pos, c.pos);
            }
            if (count > 0) Assert.True(again.Single(c => c.sourceName == "lorry").car_collided);
        }
    }

    /// <summary>The level again, as a save is loaded: the generator makes the vehicles of the table and they are restored from it.</summary>
    static Car[] Reloaded(RoadFixture fx, Dictionary<string, CarData> table)
    {
        RoadWorld.Reset();
        var dpm = new GameObject("DataPersistenceManager").AddComponent<DataPersistenceManager>();
        var fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        fl.loadFromFile = "saved.qrx";
        // Both objects must outlive the loading of the level, as the generator learns from them
        // that a saved game is being loaded and which vehicles it holds.
        EngineObject.DontDestroyOnLoad(dpm.gameObject);
        fl.KeepForLevel();
        Engine.Step(0.02f);
        var loaded = new GameData();
        loaded.ItitArrays();
        loaded.Cars = table;
        // Has to be in place before the Load below, during which the generator decides what to
        // make.
        dpm.gameData = loaded;
        // Five hatches are asked for, a kind no saved table here contains, so a generator that
        // went by its own list would be noticed by count and by name.
        RoadWorld.Load(fx.Text(), new[] { ("car_hatch", 5) }, trainAt: Near);
        var again = EngineObject.FindObjectsOfType<Car>();
        foreach (var c in again) c.LoadData(ref loaded);
        return again;
    }

    [Fact]
    public void A_vehicle_saved_as_it_turns_round_at_a_road_end_comes_back_turning_and_drives_on()
    {
        var (fx, _, cars) = World(new[] { ("car_sedan", 1) });
        var car = cars[0];
        // the point at the far end round which lane 1 turns back into lane 2
        int turn = fx.points.FindIndex(p => p.lane == 0 && p.x > 0);
        RoadWorld.PlaceAt(car, fx.Lane1At(370));
        // Goes one step at a time, for at most 30 s, to stop in the very step in which cur reaches
        // the turning point; the save has to catch the vehicle there.
        for (int i = 0; i < 50 * 30 && car.cur != turn; i++) RoadWorld.Steps(1);
        Assert.Equal(turn, car.cur);
        // the stretch after the turning point runs back the other way: the body faces away from it
        Assert.True(car.CheckOrientationFail());
        Assert.False(car.car_collided);
        var data = new GameData();
        data.ItitArrays();
        car.SaveData(ref data);
        // where it gets to in half a second as it was: round the end, to the first point of lane 2
        RoadWorld.Steps(25);
        var went = car.pos;
        Assert.Equal(fx.Lane2At(400), car.points_passed[car.points_passed_cur]);

        var back = Reloaded(fx, data.Cars).Single();
        Assert.False(back.car_collided);
        Assert.Equal(turn, back.cur);
        // The same 25 steps as the vehicle ran after it was saved, so both must end at the same
        // place. A direction or passed point lost in the save would show as a gap.
        RoadWorld.Steps(25);
        Assert.False(back.car_collided);
        Assert.True((went - back.pos).magnitude < 0.01f, $"{back.pos} against {went}");

        // a record whose direction of travel is turned against the ring behind its head does face the wrong way
        data.Cars[car.name].increment = -data.Cars[car.name].increment;
        Assert.True(Reloaded(fx, data.Cars).Single().car_collided);
    }

    [Fact]
    public void A_vehicle_kind_is_painted_in_a_version_of_its_livery_and_the_same_seed_paints_it_the_same()
    {
        string Paint(Car c)
        {
            // The livery is set on the renderer through a property block, so the shared material
            // does not show it and the block has to be read. Inactive children are searched too.
            var r = c.GetComponentsInChildren<Renderer>(true).First(x => x.sharedMaterial.name == "train");
            var b = new MaterialPropertyBlock();
            r.GetPropertyBlock(b);
            return b.GetTexture("_MainTex")?.name;
        }
        var (_, _, cars) = World(new[] { ("car_sedan", 8) });
        var names = cars.Select(Paint).ToList();
        Assert.All(names, n => Assert.StartsWith("trains/", n));
        Assert.True(names.Distinct().Count() >= 2, string.Join(",", names));
        // a vehicle made again with the same seed draws the same livery
        var seeds = cars.Select(c => c.seed).ToArray();
        var (_, _, again) = World(new[] { ("car_sedan", 8) }, extra: null);
        // The new vehicles have already painted themselves by their own seeds. Setting first_start
        // again makes Start repeat the draw, this time with the old seed.
        for (int i = 0; i < again.Length; i++) { again[i].seed = seeds[i]; again[i].first_start = true; again[i].Start(); }
        Assert.Equal(names, again.Select(Paint));
        // With -5 the second argument decides: 1 gives the plain texture and 2 the one in v2. With
        // 5 the version is fixed at v5, whatever the draw of 0 would give.
        Assert.Equal(new[] { "trains/car_sedan_body", "trains/v2/car_sedan_body", "trains/v5/car_sedan_body" },
            new[] { VehicleLivery.Texture(-5, 1, "car_sedan_body"), VehicleLivery.Texture(-5, 2, "car_sedan_body"), VehicleLivery.Texture(5, 0, "car_sedan_body") }.Select(t => t.name));
        Assert.Equal("trains/v4/lorry_box", VehicleLivery.Texture(-6, 5, "lorry_box").name);   // no version 5: the one below
        Assert.Null(VehicleLivery.Texture(0, 0, "no_such_part"));
    }
}
