using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

/// <summary>Road vehicles driving on the road graph: placement, the drive model, stops before closed blocks and behind things ahead, the reduced rate far away.</summary>
public class RoadTrafficTests
{
    static readonly Vector3 Near = new(200, 0, 300), Away = new(200, 0, 5000);

    static Car OnlyCar() => EngineObject.FindObjectsOfType<Car>().Single();

    static (RoadFixture fx, RoadPaths rp, Car car) One(Vector3 trainAt, int cars = 1, string kind = "car_sedan")
    {
        RoadWorld.Reset();
        var fx = new RoadFixture { crossings = { (200, 220) } };
        var rp = RoadWorld.Load(fx.Text(), new[] { (kind, cars) }, trainAt: trainAt);
        return (fx, rp, EngineObject.FindObjectsOfType<Car>().First());
    }

    [Fact]
    public void A_vehicle_stops_4_units_before_a_closed_block_and_drives_on_when_it_is_freed()
    {
        var (fx, rp, car) = One(Near);
        int entry = fx.Lane1At(200);
        RoadWorld.PlaceAt(car, fx.Lane1At(60));
        Assert.Equal(entry, car.next_block_point);           // from inside a block: the entry of the one after it
        rp.occupy(0);
        RoadWorld.Steps(50 * 30);
        Assert.True(car.speed < 0.01f);
        Assert.InRange((rp.points[entry] - car.pos).magnitude, 3.5f, 4.01f);
        Assert.True(car.near_main_status);
        rp.deoccupy(0);
        RoadWorld.Steps(50 * 5);
        Assert.True(car.pos.x > 230, $"the vehicle stayed at {car.pos}");
    }

    [Fact]
    public void Far_away_a_vehicle_moves_in_long_steps_and_stops_at_a_boundary_when_the_block_beyond_is_closed()
    {
        var (fx, rp, car) = One(Away);
        RoadWorld.PlaceAt(car, fx.Lane1At(20));
        Assert.Equal(20, car.curMult);
        Assert.Equal(0.4f, car.deltaTime, 4);
        rp.occupy(0);
        RoadWorld.Steps(50 * 40);
        Assert.True(car.speed < 0.01f);
        float gap = (rp.points[fx.Lane1At(200)] - car.pos).magnitude;
        Assert.InRange(gap, 3f, 12f);
        Assert.False(car.near_main_status);
        Assert.False(car.car_parent.activeSelf);              // its visual part is off while it is far
        // its body is moved without velocity
        rp.deoccupy(0);
        bool sawVelocity = false;
        for (int i = 0; i < 200; i++) { RoadWorld.Steps(1); sawVelocity |= car.car.velocity.sqrMagnitude > 0; }
        Assert.False(sawVelocity);
        Assert.True(car.pos.x > 200);
    }

    [Fact]
    public void Free_on_the_road_a_vehicle_gains_0_83_from_rest_and_settles_near_9_3()
    {
        var (fx, _, car) = One(Near);
        car.engine_force = 1000f;                            // the default engine
        RoadWorld.PlaceAt(car, fx.Lane1At(230));
        car.deltaCount = car.deltaTime;
        RoadWorld.Steps(1);
        Assert.Equal(0.8333f, car.speed, 3);
        RoadWorld.Steps(50 * 5);
        Assert.Equal(9.32f, car.speed, 1);
        Assert.Equal(1f, car.engine_force_mult);
        Assert.True(car.car.velocity.magnitude > 5);          // near the driven train the body carries the step's velocity
        // the body lies behind the head, looking back along the road
        Assert.Equal(car.first_axis_distance, (car.pos - car.car_pos).magnitude, 2);
        Assert.Equal(car.second_axis_distance, (car.car_pos - car.car_pos_2).magnitude, 2);
        Assert.False(car.CheckOrientationFail());
    }

    public static TheoryData<float, float, bool, float> BrakeRules => new()
    {
        // speed, distance to the stop point, near the driven train: speed after one update
        { 20f, 3f, true, 20f - 1.3f },                         // a hard stop is capped at 1.3 per update near the driven train above speed 5
        { 20f, 3f, false, 0f },                                // far: no cap, the whole decrement of the 0.4 s update (more than its speed)
        { 2f, 3f, true, 2f - 2f * 0.02f * 2f / 6f },            // closer than 5: it brakes though the decrement is small
        { 4f, 8f, true, 4f + (1300f - 70f * 4f - 4f * 16f) / 1200f },   // farther and gentle: it drives on
        { 3f, -1f, false, 3f + (1300f - 70f * 3f - 4f * 9f) / 1200f * 20f },  // far, past its stop point at 2 or more: it drives
        { 1.5f, -1f, false, 1.3f },                            // far, past it below 2: it loses 0.2
        { 1.1f, -1f, false, 0f },                              // and stops below 1
        { 6f, -1f, true, 5.8f },                               // near and past it: 0.2 per update
    };

    [Theory]
    [MemberData(nameof(BrakeRules))]
    public void The_stop_before_a_closed_block_follows_the_brake_rules(float speed, float d, bool near, float expected)
    {
        var (fx, rp, car) = One(near ? Near : Away);
        int entry = fx.Lane1At(200);
        // the head d short of its stop point (4 before the block's entry), heading for the next point of the lane
        var head = rp.points[entry] - new Vector3(4f + d, 0, 0);
        RoadWorld.PlaceAt(car, fx.points.FindIndex(p => p.lane == 1 && p.x >= head.x - 1e-3));
        car.pos = head;
        rp.occupy(0);
        car.speed = speed;
        car.deltaCount = car.deltaTime;                      // this step runs an update
        RoadWorld.Steps(1);
        Assert.Equal(expected, car.speed, 3);
    }

    [Fact]
    public void Something_ahead_in_the_look_ahead_box_brings_the_vehicle_to_a_stop_short_of_it()
    {
        var (fx, rp, car) = One(Near);
        RoadWorld.PlaceAt(car, fx.Lane1At(40));
        // a standing wagon across the road ahead
        RoadWorld.Wagon.transform.position = new Vector3(150, 0, 0);
        RoadWorld.Wagon.transform.rotation = Quaternion.LookRotation(Vector3.right);
        RoadWorld.Steps(50 * 20);
        Assert.True(car.speed < 0.01f);
        Assert.False(car.car_collided);
        Assert.InRange(150f - 7f - car.pos.x, 0.5f, 8f);     // the wagon's end is 7 from its middle
        Assert.True(car.dist_to_brake <= car.collider_dist + 0.01f);
        // the way clears: it drives on
        RoadWorld.Wagon.transform.position = Away;
        RoadWorld.Steps(50 * 3);
        Assert.True(car.pos.x > 160);
    }

    [Fact]
    public void A_vehicle_pushed_backward_steps_back_over_its_passed_points_and_then_forward_again()
    {
        var (fx, rp, car) = One(Near);
        RoadWorld.PlaceAt(car, fx.Lane1At(100));
        car.car.velocity = new Vector3(-8, 0, 0);            // the body was shoved back along the road
        car.collision();
        Assert.Equal(-1, car.speed_sign);
        Assert.Equal(4f, car.speed, 1);                       // the mean of the body's step and its velocity
        var before = car.pos;
        RoadWorld.Steps(1);
        Assert.True(car.pos.x < before.x, $"{car.pos} after {before}");
        RoadWorld.Steps(30);
        Assert.Equal(1, car.speed_sign);                       // the engine brought it to a stand, then forward
        RoadWorld.Steps(50);
        Assert.True(car.pos.x > before.x - 10);
        Assert.True(car.speed > 1);
    }

    [Fact]
    public void A_body_resting_against_another_is_no_push_and_the_vehicle_drives_off()
    {
        var (fx, _, car) = One(Near);
        RoadWorld.PlaceAt(car, fx.Lane1At(100));
        var before = car.pos;
        // a vehicle behind presses on its body every step: the solver moves it back by a few cm/s
        for (int i = 0; i < 100; i++)
        {
            car.car.velocity = new Vector3(-0.04f, 0, 0);
            car.collision();
            RoadWorld.Steps(1);
        }
        Assert.Equal(1, car.speed_sign);
        Assert.True(car.pos.x > before.x + 1, $"{car.pos} after {before}: pressed bodies held it standing");
    }

    [Fact]
    public void Vehicles_made_together_update_in_different_physics_steps_far_away()
    {
        RoadWorld.Reset();
        var fx = new RoadFixture { length = 2000, crossings = { (200, 220) } };
        RoadWorld.Load(fx.Text(), new[] { ("car_sedan", 20) }, trainAt: Away);
        var phases = EngineObject.FindObjectsOfType<Car>().Select(c => (int)MathF.Round((c.deltaCount - Time.fixedDeltaTime) / Time.fixedDeltaTime)).ToList();
        Assert.All(phases, p => Assert.InRange(p, -1, 20));
        Assert.True(phases.Distinct().Count() >= 6, string.Join(",", phases));
    }

    [Fact]
    public void A_vehicle_reaching_a_respawn_point_leaves_and_comes_back_at_a_free_one()
    {
        var (fx, rp, car) = One(Near);
        RoadWorld.PlaceAt(car, fx.Lane2At(20));               // on the way back to the start, with a respawn point ahead on lane 1
        float waited = 0;
        while (car.CheckCarEnabled() && waited < 20) { RoadWorld.Steps(5); waited += 0.1f; }
        Assert.False(car.CheckCarEnabled());
        Assert.True(car.unhide_car_running);
        Assert.True(car.speed < 0.01f || car.crash_brake_force > 0);
        waited = 0;
        while (!car.CheckCarEnabled() && waited < 45) { RoadWorld.Steps(10); waited += 0.2f; }
        Assert.True(car.CheckCarEnabled(), "it never came back");
        Assert.True(rp.respawnpoints.Min(p => (rp.points[p] - car.pos).magnitude) < 8f, $"back at {car.pos}");
        Assert.Equal(15, car.deltaMult);
        Assert.Equal(0f, car.crash_brake_force);
    }

    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 10f)]
    public void The_look_ahead_box_reaches_as_far_as_the_vehicle_moves_between_two_looks(bool near, float speed)
    {
        var (fx, rp, car) = One(near ? Near : Away);
        RoadWorld.PlaceAt(car, fx.Lane1At(40));
        car.speed = speed;
        car.collider_pos();
        // near: one physics step's worth (the stop distance at the full rate); far: a whole long step's
        float step = near ? Time.fixedDeltaTime : Time.fixedDeltaTime * car.deltaMult;
        Assert.Equal(speed * speed * step / car.max_brake_accel, car.collider_dist, 3);
        Assert.Equal(car.pos.x + car.collider_add_dist + car.collider_dist, car.collider.center.x, 2);
        Assert.Equal(2f, car.collider.center.y - car.pos.y, 2);
    }
}
