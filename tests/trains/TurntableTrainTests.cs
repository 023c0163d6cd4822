using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The driven train on the turntable's bridge: carried round, mirrored when the bridge's angle wraps, relinked at arrival.</summary>
public class TurntableTrainTests
{
    const string Level = "tt_trains";

    static readonly Lazy<LevelBuild> Built = new(() =>
    {
        var b = LevelBuild.Make(@"level tt_trains
seed 1
spacing 50 20 12
deadend_exit A 2500
alignment main 0 0 90
  straight 5000
height main 0 0  5000 0
alignment depot from main 1800 40 0
  straight 1200
height depot 0 0  1200 0
track A main 2.25 100 4900 mark 1 order up elec 2 oneway begin buffer finish buffer
track B main -2.25 100 4900 mark 2 order down elec 2 oneway begin buffer finish buffer
link X1 mark 0 elec 2 from B 920 to A 980
link X2 mark 0 elec 2 from A 1040 to B 1100
link X3 mark 0 elec 2 from A 4400 to B 4500
link X4 mark 0 elec 2 from B 4560 to A 4640
signal A 1200 2000 3000 4000
signal B 1200 2000 3000 4000
track D depot 0 200 780 mark 1 order up elec 1 begin A 1700 finish buffer
turntable TT at 2700 -80 height 0 radius 12 heading 300
radial R0 angle 0 length 50 to D 760
radial R1 angle 90 length 30
radial R2 angle -90 length 30
station West type 1
  platform A 200 700 side 1
  platform B 200 700 side -1
", "tt_trains.txt");
        Assert.True(b.Check.Ok, string.Join("\n", b.Check.Faults));
        return b;
    });

    static (MainTrain mt, rotation_switch rs) Load(int bridgePoint = 1, int increment = 1, WagonSpec[] wagons = null)
    {
        var b = Built.Value;
        foreach (var n in new[] { "path", "stations", "rotation_switch" })
            Resources.SetText($"terrain/{Level}_{n}", b.Files[$"data/terrain/{Level}_{n}.txt"]);
        var text = b.Files[$"data/terrain/{Level}_rotation_switch.txt"].Split(':').Select(int.Parse).ToArray();
        // the locomotive stands on the bridge, its head on the inner point towards end 0
        // bridge points are fields 4 to 7 of the turntable text, the radial ends from field 8 on
        int start = text[4 + bridgePoint];
        rotation_switch rs = null;
        var mt = TrainWorld.Load(start, wagons ?? new[] { WagonSpec.Loco }, setup: m => m.start_increment = increment, level: Level, extra: _ =>
        {
            YardTemplates.RegisterLevel(Level);
            var go = Engine.Instantiate(LevelTemplateNames.Turntable);
            go.transform.position = YardTemplates.ReadLayout(Level).centre;
            rs = go.GetComponent<rotation_switch>();
        });
        Engine.Run(10);
        Assert.Null(rs.read_error);
        return (mt, rs);
    }

    [Fact]
    public void A_train_on_the_bridge_turns_with_it_is_mirrored_on_the_wrap_and_keeps_its_place()
    {
        var (mt, rs) = Load();
        var centre = rs.transform.position;
        Engine.Run(30);
        Assert.True(rs.check_point_on_switch(mt.cur), $"head point {mt.cur}");
        var head = mt.pos - centre;
        int inc = mt.increment, cur = mt.cur;
        rs.Rotate_To_Next_Line_Start(1);
        float t = 0;
        while (rs.Rotate_To_Next_Line_running && t < 60f) { Engine.Step(1f / 60f); t += 1f / 60f; }
        Assert.False(rs.Rotate_To_Next_Line_running);
        Assert.Equal(90f, MathF.Abs(rs.curAngle), 2);
        Assert.False(mt.train_collided);
        // the head turned about the centre by the bridge's quarter turn, at the same distance
        var now = mt.pos - centre;
        Assert.Equal(head.magnitude, now.magnitude, 1);
        Assert.Equal(90f, Vector3.Angle(new Vector3(head.x, 0, head.z), new Vector3(now.x, 0, now.z)), 1);
        // the angle wrapped past 55 degrees: the bridge's points swapped ends, the train's head and direction with them
        Assert.Equal(-inc, mt.increment);
        int k = Array.IndexOf(rs.rotation_switch_points, cur);
        Assert.Equal(rs.rotation_switch_points[3 - k], mt.cur);
        Assert.True(rs.check_point_on_switch(mt.cur));
        // the bridge now leads onto the radial track it lines up with
        Assert.NotEqual(-1, rs.cur_connection);
    }

    [Fact]
    public void A_train_half_on_the_bridge_and_half_on_the_way_in_derails_at_the_pits_edge_as_the_bridge_turns()
    {
        // the locomotive on the bridge heading for end 3, its wagon behind it on the way in beyond end 0
        var (mt, rs) = Load(bridgePoint: 1, increment: -1, wagons: new[] { WagonSpec.Loco, WagonSpec.Car, WagonSpec.Car });
        Engine.Run(30);
        Assert.True(rs.check_point_inside_switch(mt.wagon_pos[0]) && !rs.check_point_inside_switch(mt.wagon_pos[2]),
            "wagons at " + string.Join(", ", Enumerable.Range(0, 3).Select(k => (mt.wagon_pos[k] - rs.transform.position).magnitude.ToString("F1"))) + " from the centre");
        Assert.False(mt.train_collided);
        rs.Rotate_To_Next_Line_Start(1);
        float t = 0, derailedAt = -1;
        while (rs.Rotate_To_Next_Line_running && t < 60f)
        {
            Engine.Step(1f / 60f);
            t += 1f / 60f;
            if (derailedAt < 0 && mt.train_collided) derailedAt = MathF.Abs(rs.curAngle);
        }
        Assert.True(mt.train_collided, "the bent train stayed on the rails");
        // the joint across the edge bends with the bridge: past about 41 degrees between the wagons they derail (the wagon
        // astride the edge turns part of the way, so the bridge has turned a little further by then)
        Assert.InRange(derailedAt, 35f, 60f);
    }

    [Fact]
    public void A_train_with_its_head_just_past_the_bridge_is_taken_onto_the_radial_track_the_bridge_turns_to()
    {
        // the head on the way in's first point beyond end 0, heading away from the pit; the locomotive on the bridge
        var (mt, rs) = Load(bridgePoint: 4, increment: 1);
        Engine.Run(30);
        Assert.False(rs.check_point_on_switch(mt.cur));
        rs.Rotate_To_Next_Line_Start(1);
        Engine.Run(3);
        // the pre-pass put the head onto end 0's dead end, which turns with the bridge
        Assert.Equal(rs.rotation_tupik_point1, mt.cur);
        float t = 0;
        while (rs.Rotate_To_Next_Line_running && t < 60f) { Engine.Step(1f / 60f); t += 1f / 60f; }
        Assert.False(mt.train_collided);
        int r = rs.cur_connection;
        Assert.NotEqual(-1, r);
        // the head runs on to the point behind the end of the radial track the bridge now meets (the
        // quarter turn wrapped the bridge's angle, so the train is on the other end's dead end by then)
        var pa = PathAnalizer.PA;
        Assert.DoesNotContain(mt.cur, new[] { rs.rotation_tupik_point1, rs.rotation_tupik_point2, rs.tupik_point });
        int ri = Array.IndexOf(rs.target_points, mt.cur);
        Assert.True(ri > 0, $"head point {mt.cur} is behind no radial end but the way in's");
        var centre = rs.transform.position;
        Assert.True(Vector3.Angle(pa.points[rs.end_points[ri]] - centre, mt.pos - centre) < 10f);
    }
}
