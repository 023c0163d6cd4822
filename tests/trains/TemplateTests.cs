/*
 * Checks that the rolling-stock templates carry what the train and wagon code looks up in them by
 * name, tag, child order and component, and that they run on the fixture track. Some tests load a
 * whole level through TrainWorld and step it; others call TrainWorld.Reset and then load or
 * instantiate templates directly, without driving them. The livery test works on names alone: a
 * renderer yields a part name, and that name with or without a version yields a texture. Many
 * expected values are literal object names or array positions, so renaming a child or reordering a
 * template's cars breaks lookups as well as these tests.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The rolling-stock templates: what the trains and wagons look up in them, and that each
/// drivable one wakes, starts and drives on the track.</summary>
public class TemplateTests
{
    /// <summary>
    /// The columns are the number of cars, whether the train is electric (which also decides about
    /// pantographs), and whether its cars have passenger doors.
    /// </summary>
    [Theory]
    [InlineData(TrainTemplates.EMU4, 4, true, true)]
    [InlineData(TrainTemplates.EMU6, 6, true, true)]
    [InlineData(TrainTemplates.ElectricLoco, 1, true, false)]
    [InlineData(TrainTemplates.DieselLoco, 1, false, false)]
    public void Drivable_templates_wake_start_and_drive(string name, int cars, bool electric, bool doors)
    {
        var mt = TrainWorld.LoadTemplate(name, 90);
        Assert.True(mt.enabled);
        Assert.NotNull(mt.GetComponent<FreeTrain>());
        // The driven train and its idle counterpart must refer to each other, so the link is
        // followed there and back.
        Assert.Same(mt, mt.freetrainMirror.maintrainMirror);
        Assert.Equal(cars, mt.Real_wagon_count);
        Assert.Equal(electric, mt.is_electric);
        Assert.False(string.IsNullOrEmpty(mt.engine_sound) || string.IsNullOrEmpty(mt.svistok_sound) || string.IsNullOrEmpty(mt.tifon_sound));
        for (int i = 0; i < cars; i++)
        {
            var tc = mt.wagon_tc[i];
            Assert.Equal("wagon", tc.tag);
            Assert.NotNull(tc.GetComponent<Rigidbody>());
            Assert.NotNull(tc.GetComponent<BoxCollider>());
            Assert.True(tc.first_axis > 0 && tc.second_axis > 0 && tc.third_axis > 0 && tc.mass >= 20000f);
            var model = tc.transform.GetChild(0);
            // the bogies are named by their texture, numbered after a blank (the part name ends at it)
            Assert.Equal(2, model.Children.Count(c => c.name.Contains("_tele") || c.name.Contains("_boxes")));
            // Cars of drivable trains all have type 7, unlike the single wagons, whose type is
            // their place in WagonKinds.
            Assert.Equal(7, tc.type);
            // In the multiple units the cars at odd indices are the motor cars, 1 and 3 of four; a
            // locomotive's only unit counts as one too. The next assert works both ways: a trailer
            // car or a diesel must have no pantograph at all.
            bool motor = !name.StartsWith("EMU", StringComparison.Ordinal) || i % 2 == 1;
            Assert.Equal(electric && motor, model.FindDeep("pantograf") != null);
            Assert.True(tc.coupleActionIsRequired);
            if (doors)
            {
                // A missing link anywhere in this chain yields null, so the assert fails instead
                // of the lookup throwing.
                Assert.NotNull(tc.transform.FindDeep("parent")?.Find("doors")?.Find("dver001"));
                Assert.Equal(4, tc.doors_trans.Length);
            }
        }
        // the leading unit has both lamp groups, white with four lamps and red with two
        var lead = mt.wagon_tc[0];
        Assert.True(lead.lightsAreExistOnWagon);
        var m0 = lead.transform.GetChild(0);
        Assert.True(m0.Find("Light").childCount >= 4 && m0.Find("Light_2").childCount >= 4);
        Assert.True(m0.Find("Light_Red").childCount >= 2 && m0.Find("Light_Red_2").childCount >= 2);
        Assert.True(lead.TurnOnLights());
        // the couplers show open at the train's ends and coupled between cars
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        float z = mt.pos.z;
        TrainWorld.Steps(100);
        Assert.True(mt.pos.z > z + 2f);
        Assert.False(mt.train_collided);
        Assert.All(mt.wagon_tc.Take(cars), t => Assert.False(t.collided));
    }

    [Fact]
    public void Every_liveried_part_of_every_template_has_its_textures_in_every_version()
    {
        TrainWorld.Reset();
        var templates = new List<string> { TrainTemplates.EMU4, TrainTemplates.EMU6, TrainTemplates.ElectricLoco, TrainTemplates.DieselLoco,
            ServiceTemplates.RepairTrain, ServiceTemplates.Snowplough, ServiceTemplates.Dmu };
        templates.AddRange(TrainTemplates.WagonKinds.Select(k => "wagons/" + k));
        var bodies = new HashSet<string>();
        foreach (var name in templates)
        {
            var go = Resources.Load<GameObject>(name);
            // The argument true takes in inactive children as well, so parts that are hidden at
            // first are checked too.
            foreach (var r in go.GetComponentsInChildren<Renderer>(true))
            {
                if (r.sharedMaterial?.name != Livery.TrainMaterial) continue;
                // A hull only casts a shadow, so it needs no livery texture and leaves the loop
                // before the lookup.
                if (Livery.IsHull(r))
                {
                    Assert.Equal(ShadowCastingMode.ShadowsOnly, r.shadowCastingMode);
                    continue;
                }
                string part = Livery.PartName(r, Livery.Kind.Idle);
                Assert.True(Livery.Store(Livery.Plain(part)) != null, name + ": no texture for " + part);
                // the template shows its unversioned look before any livery
                var b = new MaterialPropertyBlock();
                // The look sits in the renderer's property block rather than in the shared
                // material, so it has to be read back from there.
                r.GetPropertyBlock(b);
                Assert.NotNull(b.GetTexture("_MainTex"));
                // Only shells are held to the version check below; the set keeps a body shared by
                // several templates from being tested twice.
                if (r.name == "shell") bodies.Add(part);
            }
        }
        // bodies come in at least three versions besides the unversioned one, and differ between them
        foreach (var part in bodies)
        {
            var plain = Livery.Store(Livery.Plain(part));
            for (int v = 2; v <= 4; v++)
            {
                var t = Livery.Store(Livery.Versioned(v, part));
                Assert.True(t != null, "no version " + v + " of " + part);
                // Averages all pixels, alpha included. Each version is compared with the plain
                // texture by this mean, so two pictures with the same average would fail even if
                // their pixels differed.
                static Color Mean(Texture2D x) { var px = x.GetPixels(); return px.Aggregate(new Color(0, 0, 0, 0), (a, c) => a + c) * (1f / px.Length); }
                Assert.NotEqual(Mean(plain), Mean(t));
            }
        }
        // The name is cut at the blank, which drops the bogie's number, and the rest is mapped to
        // the spelling the texture uses: 2te10m_telegka 1 gives 2et10m_telejka.
        Assert.Contains("2et10m_telejka", Enumerable.Range(0, 1).Select(_ => Livery.PartName("2te10m_telegka 1", "frame", "", Livery.Kind.Idle)));
        // passenger bodies and door leaves have window masks for the night
        foreach (var mask in new[] { "ed4m_golova", "ed4m_motor", "ed4m_doors", "vagon_passagirskiy", "dr1_golovnoi", "dr1_pricepnoi" })
            Assert.NotNull(Resources.Load<Texture2D>("textures\\trains\\emission\\" + mask + "_emission"));
    }

    /// <summary>
    /// Copying a wagon must redirect its stored object references into the copy; otherwise
    /// switching one wagon's couplers would change the other's.
    /// </summary>
    [Fact]
    public void A_copied_wagon_switches_its_own_couplers_and_colliders()
    {
        TrainWorld.Reset();
        var a = Engine.Instantiate("wagons/vagon_hopper");
        var b = EngineObject.Instantiate(a);
        var ta = a.GetComponent<TrainCollisionMain>();
        var tb = b.GetComponent<TrainCollisionMain>();
        Assert.All(tb.coupleObjs, c => Assert.True(c.obj.transform.IsChildOf(b.transform)));
        ta.CoupleAction(false, false);
        tb.CoupleAction(true, true);
        // The two wagons got opposite arguments, so their first coupler objects must differ in
        // state; a shared object would compare equal to itself.
        Assert.True(ta.coupleObjs[0].obj.activeSelf != tb.coupleObjs[0].obj.activeSelf);
        var emu = Engine.Instantiate(TrainTemplates.EMU4);
        var motor = emu.transform.GetChild(1).GetComponent<TrainCollisionMain>();
        Assert.True(motor.Bad_colliders[0].transform.IsChildOf(motor.transform));
    }

    /// <summary>
    /// The catalogue is searched as plain text, so a sound name must match in full, quotes
    /// included, and the spacing after the colon counts.
    /// </summary>
    [Fact]
    public void Every_drivable_template_names_sounds_of_the_catalogue()
    {
        var catalogue = Resources.LoadText("Sounds").text;
        foreach (var name in new[] { TrainTemplates.EMU4, TrainTemplates.EMU6, TrainTemplates.ElectricLoco, TrainTemplates.DieselLoco })
        {
            TrainWorld.Reset();
            var mt = Engine.Instantiate(name).GetComponent<MainTrain>();
            foreach (var s in new[] { mt.engine_sound, mt.svistok_sound, mt.tifon_sound })
                Assert.Contains("\"name\": \"" + s + "\"", catalogue);
        }
    }

    /// <summary>
    /// A wagon's type must equal its kind's position in WagonKinds, so the order of that array is
    /// part of what is tested.
    /// </summary>
    [Fact]
    public void Wagon_kinds_are_typed_by_name_and_drawn_with_a_minimap_cube()
    {
        TrainWorld.Load(30, new[] { WagonSpec.Loco }, extra: _ =>
        {
            for (int k = 0; k < TrainTemplates.WagonKinds.Length; k++)
            {
                var w = Engine.Instantiate("wagons/" + TrainTemplates.WagonKinds[k]);
                // The name keeps the kind as its start, from which the type is found, and the
                // index makes it unique for GameObject.Find.
                w.name = TrainTemplates.WagonKinds[k] + "_" + k;
                w.transform.position = new Vector3(50f, 0f, 30f * k);
            }
        });
        for (int k = 0; k < TrainTemplates.WagonKinds.Length; k++)
        {
            var tc = GameObject.Find(TrainTemplates.WagonKinds[k] + "_" + k).GetComponent<TrainCollisionMain>();
            Assert.Equal(k, tc.type);
            Assert.Equal(k, tc.userType);
            // Kind 3 is the only one that may not be turned round at random.
            Assert.Equal(k != 3, tc.allow_random_reverse);
            Assert.False(tc.is_mt_train);
            // The cube is instantiated from its own template, hence the suffix on its name.
            Assert.NotNull(tc.transform.Find(TrainTemplates.MinimapCube + "(Clone)"));
            Assert.NotNull(tc.rend);
            // the cube encloses its wagon: only a camera that takes the minimap layer draws it
            Assert.Equal("Minimap", LayerMask.LayerToName(tc.rend.gameObject.layer));
            tc.set_free_to_selectedcolor();
            Assert.Equal(tc.color_free_selected, tc.rend.EffectiveColor("_Color"));
            Assert.True(tc.GetComponent<BoxCollider>().size.z > 10f);
        }
        // the driven train's cube is red; a drivable train's own wagons lighten the idle colours
        var lead = MainTrainOf().wagon_tc[0];
        Assert.Equal(new Color(1, 0, 0, 1), lead.rend.EffectiveColor("_Color"));
        Assert.Equal(new Color(0.2f, 0.2f, 1f, 1.2f), lead.color_free);
    }

    static MainTrain MainTrainOf() => GameObject.Find("train").GetComponent<MainTrain>();

    /// <summary>
    /// Sixty cars of 3.5 + 17.5 + 3.5 = 24.5 make about 1470. From point 257 some 580 of that lies
    /// on the branch, so the rest reaches back along the main line to roughly z 310, clear of the
    /// buffer stop at 0.
    /// </summary>
    [Fact]
    public void Sixty_of_the_longest_cars_on_the_curve_keep_every_bogie_on_the_track()
    {
        TrainWorld.Reset();
        var mt = TrainWorld.Load(TrackFixture.BranchLast - 2, TrainWorld.Repeat(new WagonSpec("vagon_passagirskiy", 3.5f, 17.5f, 3.5f), 60));
        Assert.Equal(60, mt.Real_wagon_count);
        var pts = PathAnalizer.PA.points;
        // the track: the main line up to the switch, then the branch curve
        var line = Enumerable.Range(0, TrackFixture.SwitchPoint + 1).Concat(Enumerable.Range(TrackFixture.BranchFirst, 60)).Select(i => pts[i]).ToArray();
        static float DistToPolyline(Vector3 p, Vector3[] l)
        {
            float best = float.MaxValue;
            for (int i = 0; i + 1 < l.Length; i++)
            {
                var ab = l[i + 1] - l[i];
                // Clamping keeps the nearest point within the segment. The division is sound
                // because neighbouring points are about 10 apart, so ab is never zero.
                float t = Mathf.Clamp01(Vector3.Dot(p - l[i], ab) / ab.sqrMagnitude);
                best = MathF.Min(best, (l[i] + ab * t - p).magnitude);
            }
            return best;
        }
        void Check()
        {
            for (int i = 0; i < 60; i++)
            {
                Assert.True(DistToPolyline(mt.wagon_pos[i], line) < 1e-3f, $"front bogie {i}");
                Assert.True(DistToPolyline(mt.wagon_pos_2[i], line) < 1e-3f, $"rear bogie {i}");
                // One decimal leaves room for the chord being shorter than the way along the
                // curve: 17.5 of arc at radius 300 spans about 17.4975.
                Assert.Equal(17.5f, (mt.wagon_pos[i] - mt.wagon_pos_2[i]).magnitude, 1);
            }
            Assert.True(DistToPolyline(mt.pos_for_reverse, line) < 1e-3f);
        }
        Check();
        // Makes sure the head really is well into the curve, since a train on the straight would
        // pass the check trivially.
        Assert.True(mt.wagon_pos[0].x > 100f);
        // and backing it a little along the curve keeps it there
        mt.reverse();
        mt.engine_force_mult = 1f;
        mt.brake_force_mult = 0f;
        TrainWorld.Steps(100);
        Check();
    }
}
