/*
 * Feeds small preset tables to the configuration manager and checks what it reads, which idle
 * train fits which preset, and what a preset writes to the driven train. Most tests go through
 * Manager, which loads a scene and then lets a fresh component read the table, and Idle, which
 * hand-builds a train to match against it. IsConfigurationAvailable answers with the index of the
 * fitting preset or -1, so the order of presets in a table matters. The malformed tables also go
 * straight to Parse, which throws where the component only records an error.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The drivable-set presets: reading the table, matching idle trains, applying a preset.</summary>
public class TrainConfigurationTests
{
    /// <summary>
    /// A preset's header line without the optional block count. Tests edit it as text: a suffix
    /// ":2" asks for two blocks, and replacing "1:1:56" with "1:0:40" gives a non-electric preset
    /// with a max_speed of 40.
    /// </summary>
    const string Head = "1:1:56:3000000:250000000:14000:20000:60000:0.4:12:300:emu_engine:emu_whistle:emu_horn:0.5:1.5";

    /// <summary>
    /// Load resets the engine, so the table is set after it, and the component comes last because
    /// its presets are expected to be there as soon as it is added.
    /// </summary>
    static TrainConfigurationManager Manager(string table)
    {
        TrainWorld.Load(40, new[] { WagonSpec.Loco });
        Resources.SetText(TrainConfigurationManager.Resource, table);
        return new GameObject("configs").AddComponent<TrainConfigurationManager>();
    }

    /// <summary>An idle train of wagons (family, vehicle, turned, both ways, needs repair).</summary>
    static FreeTrain Idle(params (int family, int vehicle, bool turned, bool bidirectional, bool broken)[] wagons)
    {
        var ft = new GameObject("idle").AddComponent<FreeTrain>();
        // The wagons are not children of the train, so the array and Real_wagon_count have to be
        // filled by hand and must agree.
        ft.wagon_tc = wagons.Select(w =>
        {
            var tc = TrainWorld.MakeWagon(WagonSpec.Car).GetComponent<TrainCollisionMain>();
            tc.trainType = w.family; tc.wagonType = w.vehicle; tc.reversed_int = w.turned ? -1 : 1;
            tc.bidirectional = w.bidirectional; tc.need_to_station = w.broken;
            return tc;
        }).ToArray();
        ft.Real_wagon_count = wagons.Length;
        return ft;
    }

    static (int, int, bool, bool, bool) W(int vehicle, bool turned = false, int family = 1, bool bidirectional = false, bool broken = false)
        => (family, vehicle, turned, bidirectional, broken);

    /// <summary>
    /// A minus sign in the pattern means a turned vehicle. Reading from the other end reverses the
    /// order and flips each wagon: 2, then 1 turned, becomes 1, then 2 turned, which is 1:-2 again.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new[]
    {
        // pattern 1:-2, block count 1 or 2; wagons; preset found
        new object[] { "", new[] { W(1), W(2, true) }, 0 },                       // forward
        new object[] { "", new[] { W(2), W(1, true) }, 0 },                       // read from its other end
        new object[] { "", new[] { W(1), W(2) }, -1 },                            // the second car stands the wrong way
        new object[] { ":2", new[] { W(1), W(2, true), W(2), W(1, true) }, 0 },   // two blocks, each its own way
        new object[] { ":2", new[] { W(1), W(2, true) }, -1 },                    // too few wagons for two blocks
        new object[] { "", new[] { W(1), W(2, false, bidirectional: true) }, 0 }, // a two-way vehicle matches either way round
        new object[] { "", new[] { W(1), W(2, true, broken: true) }, -1 },        // a wagon needing repair never matches
        new object[] { "", new[] { W(1), W(2, true, family: 3) }, -1 },           // mixed families
        new object[] { "", new[] { W(1, family: 3), W(2, true, family: 3) }, -1 },// another family
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Idle_trains_match_a_preset_block_by_block_in_either_direction(string count, (int, int, bool, bool, bool)[] wagons, int expected)
    {
        var m = Manager(Head + count + "\n1:-2\n");
        Assert.Single(m.trainConfigurations);
        Assert.Equal(count == "" ? 1 : 2, m.trainConfigurations[0].numberOfTrains);
        Assert.Equal(expected, m.IsConfigurationAvailable(Idle(wagons)));
    }

    [Fact]
    public void The_earlier_of_two_fitting_presets_wins_and_extra_fields_are_ignored()
    {
        // Both presets have the pattern 1:-2, so both fit and only their order decides. The
        // is_electric checks prove that index 0 is the one written first.
        var m = Manager(Head.Replace("1:1:56", "1:0:40") + ":1:extra\n1:-2\n" + Head + "\n1:-2\n");
        Assert.Equal(2, m.trainConfigurations.Count);
        Assert.Equal(0, m.IsConfigurationAvailable(Idle(W(1), W(2, true))));
        Assert.False(m.trainConfigurations[0].is_electric);
        Assert.True(m.trainConfigurations[1].is_electric);
    }

    /// <summary>
    /// In order: a header with too few fields, a pattern entry that is no number, a header with no
    /// pattern line after it, and a block count of 0. The last table starts with a good preset,
    /// which must be dropped too.
    /// </summary>
    [Theory]
    [InlineData("1:1:56\n1\n", "line 1")]
    [InlineData("HEAD\n1:x\n", "line 2")]
    [InlineData("HEAD\n", "line 1")]
    [InlineData("HEAD\n1\nHEAD:0\n1\n", "line 3")]
    public void A_malformed_table_is_refused_whole_with_its_line(string table, string where)
    {
        var e = Assert.Throws<TrainConfigurationException>(() => TrainConfigurationManager.Parse(table.Replace("HEAD", Head)));
        Assert.Contains(where, e.Message);
        var m = Manager(table.Replace("HEAD", Head));
        Assert.Empty(m.trainConfigurations);
        Assert.NotNull(m.error);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(150, false)]
    public void A_taken_over_set_gets_the_presets_physics_and_couples_only_below_family_100(int family, bool couples)
    {
        var m = Manager(Head.Replace("1:1:56", "1:0:40") + "\n1\n");
        var mt = ObjectsGenerator.OG.maintrain;
        // Both flags are raised first, so finding them false later shows that the call cleared
        // them.
        mt.need_to_station = true;
        mt.train_collided = true;
        m.SetMainTrainParams(0, family, mt);
        Assert.False(mt.is_electric);
        Assert.Equal(0, mt.electricity_type);
        Assert.Equal(40f, mt.max_speed);
        Assert.Equal(14000f, mt.engine_force);
        Assert.Equal(60000f, mt.brake_force);
        Assert.Equal(300f, mt.fuel);
        Assert.Equal("emu_horn", mt.tifon_sound);
        Assert.Equal(couples, mt.allow_connection);
        Assert.Equal(couples, mt.is_locomotive);
        Assert.False(mt.train_collided);
        Assert.False(mt.need_to_station);
        Assert.False(mt.train_disabled);
    }

    [Fact]
    public void The_games_own_table_reads_and_knows_the_four_car_unit()
    {
        var text = File.ReadAllText(Path.Combine(Resources.DataRoot, "configurations.txt"));
        var list = TrainConfigurationManager.Parse(text);
        Assert.True(list.Count >= 3);
        var m = Manager(text);
        // The unit is made after Manager, whose scene load resets the engine and registers the
        // templates again.
        var unit = Engine.Instantiate(TrainTemplates.EMU4);
        var ft = new GameObject("idle").AddComponent<FreeTrain>();
        ft.wagon_tc = unit.GetComponentsInChildren<TrainCollisionMain>();
        ft.Real_wagon_count = ft.wagon_tc.Length;
        Assert.Equal(0, m.IsConfigurationAvailable(ft));
    }
}
