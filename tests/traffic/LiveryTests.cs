/*
 * Tests how Livery picks a texture for each part of a train and puts it on the renderers. Naming
 * and version lookup are called directly as functions; the other tests build small consists, run
 * Livery.FirstPass over them and inspect the parts it returns, and the last two go on to the
 * downloadable textures by stepping coroutines by hand. Livery.Store and Livery.Remote are static,
 * so the class swaps in fakes and puts the former values back in Dispose. Random draws depend on
 * the shared GameRandom, which is seeded just before each pass whose draws matter.
 */
using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Trains;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Tests.Traffic;

/// <summary>
/// The livery algorithm: part names, the version walk and its fallbacks against a fake texture
/// store, tints, the hull, and the downloadable pass with a fake catalogue.
/// </summary>
public class LiveryTests : IDisposable
{
    /// <summary>
    /// Textures by path. A path absent here is answered with null, which is what sends the lookup
    /// on to its next fallback, so each test controls the outcome by the textures it adds.
    /// </summary>
    readonly Dictionary<string, Texture2D> store = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so these two hold the static values
    /// from before the fakes go in.
    /// </summary>
    readonly Func<string, Texture2D> savedStore = Livery.Store;
    readonly Livery.IRemote savedRemote = Livery.Remote;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each begins with a reset engine and an
    /// empty store.
    /// </summary>
    public LiveryTests()
    {
        Engine.Reset();
        Livery.Store = p => store.TryGetValue(p, out var t) ? t : null;
    }

    public void Dispose()
    {
        Livery.Store = savedStore;
        Livery.Remote = savedRemote;
        Engine.Reset();
    }

    /// <summary>
    /// Asking twice for one path returns the same object, which lets tests compare with
    /// Assert.Same. The path is also the texture's name, so a test can tell from a renderer which
    /// file was chosen.
    /// </summary>
    Texture2D Tex(string path)
    {
        if (!store.TryGetValue(path, out var t)) store[path] = t = new Texture2D(1, 1) { name = path };
        return t;
    }

    // ------------------------------------------------------------------ part names

    [Theory]
    // parent name, own name, door set, kind, part name
    [InlineData("ed4m_golova (1)", "body", "", Livery.Kind.Idle, "ed4m_golova")]
    [InlineData("sr3low_r2_pantograf", "p", "", Livery.Kind.Idle, "r2_pantograf")]
    [InlineData("sr3_r2_pantograf", "p", "", Livery.Kind.Driven, "r2_pantograf")]
    [InlineData("vagon_base", "p", "", Livery.Kind.Idle, "vagon_telejka")]
    [InlineData("d1_telegka_front", "p", "", Livery.Kind.Idle, "d1_telejka")]
    [InlineData("2te116_telejka_2", "p", "", Livery.Kind.Idle, "2te116_telejka")]
    [InlineData("2te121_telejka_x", "p", "", Livery.Kind.Computer, "2te121_telejka")]
    [InlineData("2te10m_telegka_1_rear", "p", "", Livery.Kind.Driven, "2et10m_telejka")]
    [InlineData("rshp48_telejka_b", "p", "", Livery.Kind.Idle, "rshp48_telejka")]
    [InlineData("chs2t_boxes_l", "p", "", Livery.Kind.Idle, "chs2t_telejka")]
    [InlineData("parovoz_s68_cab", "p", "", Livery.Kind.Idle, "parovoz_s68")]
    [InlineData("parovoz_s68_coal", "p", "", Livery.Kind.Idle, "parovoz_s68_coal")]
    [InlineData("parovoz_s68_cab", "p", "", Livery.Kind.Computer, "parovoz_s68_cab")]
    [InlineData("sdpm2_plug_niz", "p", "", Livery.Kind.Idle, "sdpm2")]
    [InlineData("sdpm2_plug", "p", "", Livery.Kind.Idle, "sdpm2")]
    [InlineData("sdpm2_plug", "p", "", Livery.Kind.Driven, "sdpm2_plug")]
    [InlineData("vagon_cisterna_krishka", "p", "", Livery.Kind.Idle, "vagon_cisterna")]
    [InlineData("vagon_hopper_scepka", "p", "", Livery.Kind.Driven, "vagon_hopper")]
    [InlineData("loco_dgku5_cab", "p", "", Livery.Kind.Idle, "dgku5")]
    [InlineData("ed4m_golova ring", "p", "", Livery.Kind.Vehicle, "ed4m_golova ring")]
    // doors take the door set's name; earlier rules win
    [InlineData("doors", "dver01", "r2t_red_r200", Livery.Kind.Idle, "r200_dveri_red")]
    [InlineData("doors", "dver01", "r200_head", Livery.Kind.Idle, "r200_dveri")]
    [InlineData("doors", "dver01", "d1_golovnoi", Livery.Kind.Idle, "d1_golovnoi")]
    [InlineData("doors", "dver01", "r2t_golova", Livery.Kind.Idle, "r2t_doors")]
    [InlineData("doors", "dver01", "r2_golova", Livery.Kind.Driven, "r2_doors")]
    [InlineData("doors", "dver02", "ed4m_golova", Livery.Kind.Idle, "ed4m_doors")]
    [InlineData("doors", "dver02", "sr3_motor", Livery.Kind.Computer, "sr3_dveri")]
    [InlineData("doors", "dver02", "dr1_pricepnoi", Livery.Kind.Idle, "dr1_pricepnoi")]
    [InlineData("doors", "dver02", "dgku5_body", Livery.Kind.Idle, "dgku5_body")]
    public void Part_names_follow_the_rules_in_order(string parent, string own, string doorSet, Livery.Kind kind, string expected)
        => Assert.Equal(expected, Livery.PartName(parent, own, doorSet, kind));

    [Fact]
    public void A_door_takes_its_set_from_the_models_first_part_or_below_parent()
    {
        // Children keep the order in which they are added, and the lookup depends on the first
        // child, so the order of the G calls below matters.
        GameObject G(string n, GameObject p = null) { var g = new GameObject(n); if (p) g.transform.SetParent(p.transform, false); return g; }
        var model = G("model");
        // This part is added before "parent" and is thus the model's first child. Climbing from
        // dver01 through doors and parent to model therefore ends at ed4m_golova.
        G("ed4m_golova", model);
        var doors = G("doors", G("parent", model));
        var leaf = G("dver01", doors);
        Assert.Equal("ed4m_golova", Livery.DoorSetName(leaf.transform));
        // a model whose first part is "parent": the set is the first child of the door's grandparent
        var model2 = G("model2");
        // Here "parent" itself is the first child of model2, so its name is no use as a set. The
        // grandparent of dver01 is parent2, whose first child is r2t_doorset.
        var parent2 = G("parent", model2);
        var d2 = G("r2t_doorset", parent2);
        var leaf2 = G("dver01", d2);
        Assert.Equal("r2t_doorset", Livery.DoorSetName(leaf2.transform));
        Assert.Equal("model", Livery.WagonName(leaf.transform));
    }

    // ------------------------------------------------------------------ the version walk

    [Fact]
    public void Versions_walk_down_to_2_then_the_unversioned_texture_then_the_fallbacks()
    {
        // The gaps matter as much as the textures: vagon_kritii has an unversioned texture and
        // version 2 but no 3 or 4, and ed4m_golova has an unversioned one and version 4.
        var plain = Tex(Livery.Plain("vagon_kritii"));
        var v2 = Tex(Livery.Versioned(2, "vagon_kritii"));
        var v4 = Tex(Livery.Versioned(4, "ed4m_golova"));
        Tex(Livery.Plain("ed4m_golova"));
        // random versions: r = 3 finds version 2, r = 1 (and a missing version) the unversioned texture
        Assert.Same(v2, Livery.Packaged(Livery.Kind.Idle, -4, -1, 3, "vagon_kritii"));
        // A negative version asks for the random draw, passed in as r. With r = 1 the walk has no
        // version to try, since it ends at 2, and goes straight to the unversioned texture.
        Assert.Same(plain, Livery.Packaged(Livery.Kind.Idle, -4, -1, 1, "vagon_kritii"));
        // fixed version 4: found, or the unversioned one where the folder lacks the part; a forced wagon version wins
        Assert.Same(v4, Livery.Packaged(Livery.Kind.Idle, 4, -1, 0, "ed4m_golova"));
        // A fixed version does not walk down: 4 is missing for this part, and the result is the
        // unversioned texture even though version 2 exists.
        Assert.Same(plain, Livery.Packaged(Livery.Kind.Idle, 4, -1, 0, "vagon_kritii"));
        // The third argument is the version forced on the wagon, with -1 for none; here 2 beats
        // the train's fixed 4.
        Assert.Same(v2, Livery.Packaged(Livery.Kind.Idle, 4, 2, 0, "vagon_kritii"));
        // only idle trains force a version per wagon
        Assert.Same(plain, Livery.Packaged(Livery.Kind.Computer, 4, 2, 0, "vagon_kritii"));
        // "_telejka" and "_pantograf" fall back to the shortened names; the pantograph keeps version V
        var bogie = Tex(Livery.Plain("ed4m"));
        // No texture is stored under ed4m_telejka, so the suffix is dropped and the plain texture
        // of ed4m is found.
        Assert.Same(bogie, Livery.Packaged(Livery.Kind.Driven, 0, -1, 0, "ed4m_telejka"));
        var pv3 = Tex(Livery.Versioned(3, "r2"));
        Assert.Same(pv3, Livery.Packaged(Livery.Kind.Idle, 3, -1, 0, "r2_pantograf"));
        // The shortened name r2 exists only as version 3. Version 0 looks for the unversioned
        // texture alone, so nothing is found and the result is null.
        Assert.Null(Livery.Packaged(Livery.Kind.Idle, 0, -1, 0, "r2_pantograf"));
        // the idle trains' extra fallbacks: a crane's base takes the boom's texture
        var boom = Tex(Livery.Plain("kran_strela"));
        Assert.Same(boom, Livery.Packaged(Livery.Kind.Idle, 0, -1, 0, "kran_podstavka"));
        // The same part gives null for a computer train, which shows that the boom fallback
        // belongs to the idle kind.
        Assert.Null(Livery.Packaged(Livery.Kind.Computer, 0, -1, 0, "kran_podstavka"));
        Assert.Null(Livery.Packaged(Livery.Kind.Idle, 0, -1, 0, "nothing_here"));
    }

    // ------------------------------------------------------------------ a consist

    /// <summary>A train of wagons, each wagon a model named <c>models[i]</c> holding one part group
    /// <c>parts[i]</c> with two pieces on the train material.</summary>
    static GameObject Consist(string[] models, string[] parts)
    {
        // The nesting is consist, wagon, model, part, piece, and the GetChild chains in the tests
        // rely on it. With two pieces to a part, wagon w fills entries 2w and 2w + 1 of a pass's
        // parts list, as long as all its pieces are dressed.
        var root = new GameObject("consist");
        for (int i = 0; i < models.Length; i++)
        {
            var w = new GameObject("wagon_" + i);
            w.transform.SetParent(root.transform, false);
            w.AddComponent<TrainCollisionMain>();
            var model = new GameObject(models[i]);
            model.transform.SetParent(w.transform, false);
            var part = new GameObject(parts[i]);
            part.transform.SetParent(model.transform, false);
            for (int k = 0; k < 2; k++)
            {
                var piece = new GameObject("piece_" + k);
                piece.transform.SetParent(part.transform, false);
                piece.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
                piece.AddComponent<MeshRenderer>().sharedMaterial = ModelMesh.TrainMaterial();
            }
        }
        return root;
    }

    /// <summary>
    /// As the tests use them, the first flag turns tints on, the second chooses simple shaders with
    /// the fifth argument as their material, the third is for low position, and the last argument
    /// is the material given to hulls.
    /// </summary>
    static readonly Livery.LevelOptions Tinted = new(true, false, false, 0, null, ModelMesh.ShadowCasterMaterial());
    static readonly Livery.LevelOptions Plain = new(false, false, false, 0, null, ModelMesh.ShadowCasterMaterial());

    /// <summary>
    /// The livery is read from the renderer's property block and not from its material, because the
    /// pieces share one material while their textures differ. A renderer that was never dressed
    /// gives null.
    /// </summary>
    static Texture MainTex(Renderer r) { var b = new MaterialPropertyBlock(); r.GetPropertyBlock(b); return b.GetTexture("_MainTex"); }
    static Color Tint(Renderer r) { var b = new MaterialPropertyBlock(); r.GetPropertyBlock(b); return b.GetColor("_Color"); }

    [Fact]
    public void Same_named_consecutive_wagons_share_one_tint_and_a_new_name_draws_a_new_one()
    {
        Tex(Livery.Plain("vagon_kritii"));
        // All four part names are equal and only the model names differ, so a change of tint can
        // come from the model name alone.
        var train = Consist(new[] { "vagon_kritii_model", "vagon_kritii_model", "vagon_hopper_model", "vagon_kritii_model" },
            new[] { "vagon_kritii", "vagon_kritii", "vagon_kritii", "vagon_kritii" });
        // The fixed seed makes the drawn tints repeat from run to run, so the NotEqual checks
        // below cannot fail by an unlucky draw.
        Random.InitState(5);
        var res = Livery.FirstPass(train.transform, Livery.Kind.Idle, 0, Tinted);
        Assert.Equal(8, res.textured);
        // Entries 0 to 3 are the first two wagons, 4 and 5 the hopper, 6 and 7 the last wagon. The
        // last wagon has the first one's name yet is not checked against it: a tint is shared only
        // with the wagon directly before.
        var tints = res.parts.Select(p => p.tint!.Value).ToArray();
        Assert.All(tints[..4], t => Assert.Equal(tints[0], t));
        Assert.NotEqual(tints[0], tints[4]);
        Assert.Equal(tints[4], tints[5]);
        Assert.NotEqual(tints[4], tints[6]);
        Assert.True(ModelMesh.TrainMaterial().IsKeywordEnabled("_COLOR_ENABLED"));
        // a tint stays near white: value around the base draw, little saturation
        foreach (var t in tints) Assert.InRange(t.r, 0.5f, 1.25f);
        // without the option no tint is set
        var plainTrain = Consist(new[] { "m" }, new[] { "vagon_kritii" });
        // Turning the tint off leaves texturing as it was: the tint is null but the renderer still
        // carries its texture.
        var r2 = Livery.FirstPass(plainTrain.transform, Livery.Kind.Idle, 0, Plain);
        Assert.Null(r2.parts[0].tint);
        Assert.NotNull(MainTex(r2.parts[0].r));
    }

    [Fact]
    public void Logs_are_white_only_when_they_start_a_new_wagon_after_a_cargo_part()
    {
        Tex(Livery.Plain("vagon_lesovoz"));
        Tex(Livery.Plain("vagon_lesovoz_brevna"));
        // wagon 0: the logs start the wagon's tint; wagon 1: the frame starts it and the logs share it
        var train = Consist(new[] { "a", "b" }, new[] { "vagon_lesovoz_brevna", "vagon_lesovoz" });
        var logs = new GameObject("vagon_lesovoz_brevna");
        // Hangs a second part under wagon 1's model, after the frame. The parts list is then 0 and
        // 1 for wagon 0's logs, 2 and 3 for wagon 1's frame, and 4 for this single log.
        logs.transform.SetParent(train.transform.GetChild(1).GetChild(0), false);
        var piece = new GameObject("log");
        piece.transform.SetParent(logs.transform, false);
        piece.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
        var lr = piece.AddComponent<MeshRenderer>();
        lr.sharedMaterial = ModelMesh.TrainMaterial();
        Random.InitState(9);
        // Version -3 draws at random, but only unversioned textures are stored, so whatever is
        // drawn ends at those and the test is left with the tints.
        var res = Livery.FirstPass(train.transform, Livery.Kind.Idle, -3, Tinted);
        Assert.Equal(Color.white, res.parts[0].tint);
        Assert.Equal(res.parts[2].tint, res.parts[4].tint);
        Assert.NotEqual(Color.white, res.parts[4].tint);
    }

    [Fact]
    public void Random_versions_redraw_per_cargo_wagon_cap_covered_wagons_at_3_and_draw_coaches_once()
    {
        for (int v = 2; v <= 5; v++)
        {
            Tex(Livery.Versioned(v, "vagon_kritii"));
            Tex(Livery.Versioned(v, "vagon_passenger"));
        }
        var kinds = Enumerable.Repeat("vagon_kritii", 30).ToArray();
        // Each model name is different, so no wagon repeats the name of the one before it.
        var models = Enumerable.Range(0, 30).Select(i => "m" + i).ToArray();
        var seen = new HashSet<string>();
        // One seed might never draw a given version. Twenty seeds over 30 wagons give 600 wagons,
        // enough for versions 2 and 3 both to turn up, while 4 and 5 must be absent from each
        // pass.
        for (int seed = 1; seed <= 20; seed++)
        {
            var train = Consist(models, kinds);
            Random.InitState(seed);
            var res = Livery.FirstPass(train.transform, Livery.Kind.Idle, -5, Plain);
            foreach (var p in res.parts) { Assert.DoesNotContain("v4", p.tex.name); Assert.DoesNotContain("v5", p.tex.name); seen.Add(p.tex.name); }
            EngineObject.DestroyImmediate(train);
        }
        Assert.Contains(Livery.Versioned(3, "vagon_kritii"), seen);
        Assert.Contains(Livery.Versioned(2, "vagon_kritii"), seen);
        // the driven train does not cap them
        bool above3 = false;
        // Stops at the first seed that shows version 4 or 5. The stored textures and seeds are
        // those of the idle runs above, so the train's kind alone makes the difference.
        for (int seed = 1; seed <= 20 && !above3; seed++)
        {
            var train = Consist(models, kinds);
            Random.InitState(seed);
            above3 = Livery.FirstPass(train.transform, Livery.Kind.Driven, -5, Plain).parts.Any(p => p.tex.name.Contains("v5") || p.tex.name.Contains("v4"));
            EngineObject.DestroyImmediate(train);
        }
        Assert.True(above3);
        // coaches named "vagon_passenger" all show the version drawn at the first of them
        var coaches = Consist(models[..8], Enumerable.Repeat("vagon_passenger", 8).ToArray());
        Random.InitState(3);
        var cr = Livery.FirstPass(coaches.transform, Livery.Kind.Idle, -5, Plain);
        // Eight coaches with differently named models still give one distinct texture name, so the
        // draw is not repeated at each wagon.
        Assert.Single(cr.parts.Select(p => p.tex.name).Distinct());
    }

    [Fact]
    public void A_hull_casts_the_shadow_and_is_not_textured_parts_of_other_materials_are_left_alone()
    {
        Tex(Livery.Plain("ed4m_golova"));
        var train = Consist(new[] { "m", "m" }, new[] { "ed4m_golova", "ed4m_hull" });
        // Follows wagon, model, part and piece down to the first piece of wagon 0. Its material is
        // changed before the pass, since the pass goes by the material to decide what to dress.
        var foreign = train.transform.GetChild(0).GetChild(0).GetChild(0).GetChild(0).GetComponent<MeshRenderer>();
        foreign.sharedMaterial = new Material("Standard") { name = "glass" };
        var res = Livery.FirstPass(train.transform, Livery.Kind.Idle, 0, Plain);
        // Of the four pieces one has the glass material and two belong to the hull, which leaves a
        // single textured piece.
        Assert.Equal(1, res.textured);
        Assert.Null(MainTex(foreign));
        var hull = train.transform.GetChild(1).GetComponentsInChildren<MeshRenderer>();
        Assert.All(hull, h => { Assert.Equal("train_shadow_caster", h.sharedMaterial.name); Assert.Equal(ShadowCastingMode.ShadowsOnly, h.shadowCastingMode); });
    }

    [Fact]
    public void Metro_levels_switch_the_low_position_keyword_and_simple_shaders_swap_the_material()
    {
        Tex(Livery.Plain("p"));
        var train = Consist(new[] { "m" }, new[] { "p" });
        // The keyword is set on the shared train material, so it is checked there and not on the
        // consist's renderers.
        Livery.FirstPass(train.transform, Livery.Kind.Idle, 0, new Livery.LevelOptions(false, false, true, 0, null, null));
        Assert.True(ModelMesh.TrainMaterial().IsKeywordEnabled("_LOW_POSITION_ENABLED"));
        var t2 = Consist(new[] { "m" }, new[] { "p" });
        // Tints are asked for here along with simple shaders, so the null tint below shows that
        // the second flag overrules the first.
        var res = Livery.FirstPass(t2.transform, Livery.Kind.Idle, 0, new Livery.LevelOptions(true, true, false, 0, ModelMesh.SimpleTrainMaterial(), null));
        Assert.False(ModelMesh.SimpleTrainMaterial().IsKeywordEnabled("_LOW_POSITION_ENABLED"));
        Assert.Equal("train_simple", res.parts[0].r.sharedMaterial.name);
        Assert.Null(res.parts[0].tint);   // simple shaders take no tint
    }

    // ------------------------------------------------------------------ downloadable liveries

    /// <summary>A catalogue that lists some keys and fails the loads of others.</summary>
    sealed class FakeRemote : Livery.IRemote
    {
        /// <summary>
        /// A key in failing must also be in listed to have any effect in these tests, because
        /// unlisted keys are not loaded at all.
        /// </summary>
        public readonly HashSet<string> listed = new(), failing = new();
        public readonly List<string> loads = new();
        public bool IsListed(string key) => listed.Contains(key);
        public System.Collections.IEnumerator Load(string key, Action<Texture2D> done)
        {
            // The key is noted before the yield and before the outcome is known, so failed loads
            // are counted too. The texture arrives only when the routine is stepped once more, and
            // null stands for a failure.
            loads.Add(key);
            yield return null;
            done(failing.Contains(key) ? null : new Texture2D(1, 1) { name = key });
        }
    }

    /// <summary>
    /// Plays the engine's coroutine scheduler: a yielded enumerator is run to its end before the
    /// outer one goes on, and other yielded values cause no wait. The limit of 10000 steps for each
    /// enumerator keeps a routine that never finishes from hanging the test.
    /// </summary>
    static void RunRoutine(System.Collections.IEnumerator it)
    {
        for (int i = 0; i < 10000 && it.MoveNext(); i++)
            if (it.Current is System.Collections.IEnumerator inner) RunRoutine(inner);
    }

    [Fact]
    public void A_downloadable_livery_replaces_listed_parts_and_stops_at_the_first_failed_load()
    {
        Tex(Livery.Plain("ed4m_golova"));
        Tex(Livery.Plain("ed4m_motor"));
        var remote = new FakeRemote();
        Livery.Remote = remote;
        var train = Consist(new[] { "a", "b", "c" }, new[] { "ed4m_golova", "ed4m_motor", "ed4m_golova" });
        // Version 1003 is a downloadable one, yet the first pass already dresses all six pieces
        // with packaged textures. These are what stays visible wherever no download arrives.
        var first = Livery.FirstPass(train.transform, Livery.Kind.Idle, 1003, Plain);
        Assert.Equal(6, first.textured);
        // nothing listed: the packaged textures stay, the pass ends well
        Livery.PaidOutcome? end = null;
        RunRoutine(Livery.PaidPass(train.transform, Livery.Kind.Idle, 1003, false, Plain, x => end = x));
        Assert.Equal(Livery.PaidOutcome.Done, end);
        Assert.Empty(remote.loads);
        // Shows how the key is formed: version 1003 becomes folder p3, followed by the part name.
        Assert.Equal(Livery.RemoteKey(1003, "ed4m_golova"), RemoteCatalogue.Prefix + "trains/p3/ed4m_golova.png");
        // the head is listed, the motor car is listed and fails: the head is dressed, the rest keeps the first pass
        remote.listed.Add(Livery.RemoteKey(1003, "ed4m_golova"));
        remote.listed.Add(Livery.RemoteKey(1003, "ed4m_motor"));
        remote.failing.Add(Livery.RemoteKey(1003, "ed4m_motor"));
        RunRoutine(Livery.PaidPass(train.transform, Livery.Kind.Idle, 1003, false, Plain, x => end = x));
        Assert.Equal(Livery.PaidOutcome.Failed, end);
        // Renderers 0, 2 and 4 are the first pieces of the three wagons. The third wagon has the
        // same listed head part as the first, but the failure at the second ends the pass before
        // reaching it, so it keeps its packaged texture.
        var rs = train.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(Livery.RemoteKey(1003, "ed4m_golova"), MainTex(rs[0]).name);
        Assert.Equal(Livery.Plain("ed4m_motor"), MainTex(rs[2]).name);
        Assert.Equal(Livery.Plain("ed4m_golova"), MainTex(rs[4]).name);
        // Each piece makes its own load: two for wagon a's head, then one for the motor car, whose
        // failure stops the pass before its second piece.
        Assert.Equal(2, remote.loads.Count(k => k.EndsWith("ed4m_golova.png")));
        Assert.Single(remote.loads, k => k.EndsWith("ed4m_motor.png"));
    }

    [Fact]
    public void An_idle_trains_download_reports_only_for_the_add_train_panels_train_and_restores_the_far_state()
    {
        Tex(Livery.Plain("vagon_kritii"));
        var remote = new FakeRemote();
        Livery.Remote = remote;
        string key = Livery.RemoteKey(1002, "vagon_kritii");
        remote.listed.Add(key);
        remote.failing.Add(key);
        // Describes an idle train of two cars whose setup hangs one textured piece under each
        // car's model. The two trains made from it differ in name, id, start point and the preview
        // flag.
        IdleSpec Spec(string name, bool preview, int start) => new(name, start, Enumerable.Repeat(WagonSpec.Car, 2), id: preview ? 12000 : 11000)
        {
            setup = ft =>
            {
                ft.texture_version = 1002;
                ft.add_train_panel_preview = preview;
                foreach (Transform w in ft.transform.Children.ToArray())
                {
                    var part = new GameObject("vagon_kritii");
                    part.transform.SetParent(w.GetChild(0), false);
                    var piece = new GameObject("piece");
                    piece.transform.SetParent(part.transform, false);
                    piece.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
                    piece.AddComponent<MeshRenderer>().sharedMaterial = ModelMesh.TrainMaterial();
                }
            },
        };
        IdleWorld.Load(10, new[] { Spec("far", false, 40), Spec("panel", true, 60) });
        var far = IdleWorld.Find("far");
        var panel = IdleWorld.Find("panel");
        var c = controls.CTRL;
        c.timer = 0f;
        // the add-train panel's load indicator: the report for the panel's train closes it, nothing else touches it
        var group = new GameObject("LOAD");
        // The indicator sits inside a group object, and the checks watch the group, because that
        // parent is what gets switched off.
        var ind = new GameObject("Image_LOAD_INDICATOR");
        ind.transform.SetParent(group.transform, false);
        c.load_indicator = ind.AddComponent<Image>();
        foreach (var ft in new[] { far, panel })
        {
            // Each round opens the group again and puts the train into the far state, with its
            // visual parts off, so that the checks afterwards compare with a known start.
            group.SetActive(true);
            ft.near_main_status = false;
            foreach (var p in ft.wagon_parent) if (p) p.SetActive(false);
            RunRoutine(ft.set_paid_texture(false));
            // the failed download leaves the far train as it was: its visual parts off
            Assert.All(ft.wagon_parent.Where(p => p), p => Assert.False(p.activeSelf));
            // The running flag must be down again after a failed download as well as after a good
            // one.
            Assert.False(ft.set_paid_texture_running);
            // For the far train the group must still be open, for the panel's train it must be
            // closed.
            Assert.Equal(ft != panel, group.activeSelf);
        }
        // a catalogue that lists nothing: packaged textures and the success callback for the panel's train
        remote.listed.Clear();
        // The panel's failed run closed the group, so it is opened again. Running the far train
        // first proves that its success leaves the group open; only then may the panel's train
        // close it.
        group.SetActive(true);
        RunRoutine(far.set_paid_texture(false));
        Assert.True(group.activeSelf);
        RunRoutine(panel.set_paid_texture(false));
        Assert.False(group.activeSelf);
    }
}
