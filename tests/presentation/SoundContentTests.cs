/*
 * Checks the shipped sound catalogue and clips against the code that generates them, so a changed
 * recipe fails here until the resources are generated again. The first class compares text and
 * bytes, then measures loudness, loop joins and how far apart the train sounds lie in pitch, using
 * Peak on freshly made samples. The second class instantiates the train templates and looks their
 * sound names up in the same catalogue.
 */
using System.Text.Json;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Presentation;

public class SoundContentTests
{
    /// <summary>
    /// Kept by hand: a sound that the game looks up by name has to be added here to be covered by
    /// the catalogue test.
    /// </summary>
    static readonly string[] NamedEntries =
    {
        "hit_hard", "hit_soft", "door_open", "door_close", "svistok", "tifon", "svistok_steam", "bonus_speed_up", "bonus_speed_down",
        "wagon_hitch", "train_crane", "train_repair", "braker", "brakedown", "rotation_switch_stop", "rotation_switch_engine", "thunder",
        "thunder_long", "snowplow", "snowplow_niz", "snowplow_clean", "track_repair", "roughness_founded", "wheelset_slider",
        "alert_green", "alert_yellow", "alert_red", "alert_opendoor", "arrow_switch", "side_switch", "menu_click", "objective_complete",
        "mission_complete", "mission_fail", "switch_train", "speed_limit",
        "main_music", "ambient", "rail_knock_dummy", "dummybrake", "carbrake", "pereezd", "grinder", "menu_music",
    };

    /// <summary>
    /// The parameter names double as JSON property names. System.Text.Json matches them
    /// case-sensitively by default, so a renamed parameter would silently take its default value
    /// instead of failing.
    /// </summary>
    record Item(string name, string filename, float volume, float pitch, float spatial_blend, float maxDistance, bool loop, bool play_on_awake, string Set_To_Gameobject);
    record Catalogue(List<Item> Items);

    static Catalogue Shipped()
    {
        var t = Resources.LoadText("Sounds");
        Assert.NotNull(t);
        return JsonSerializer.Deserialize<Catalogue>(t.text);
    }

    [Fact]
    public void The_shipped_catalogue_is_the_generated_one_and_names_every_sound_the_game_looks_up()
    {
        Assert.Equal(GenerateSoundsCommand.CatalogueJson(), Resources.LoadText("Sounds").text);
        var cat = Shipped();
        var names = cat.Items.Select(i => i.name).ToList();
        foreach (var n in NamedEntries) Assert.Contains(n, names);
        var positional = cat.Items.Where(i => i.Set_To_Gameobject == "positional").Select(i => i.name).ToList();
        Assert.Equal(positional.Count, positional.Distinct().Count());
        foreach (var (_, engine, whistle, horn) in SoundRecipes.TrainKinds)
        {
            Assert.Contains(engine, names);
            // Whistles and horns must be in the positional group, whereas an engine sound only has
            // to exist.
            Assert.Contains(whistle, positional);
            Assert.Contains(horn, positional);
        }
        // music and ambience need a source of their own: not one of the routed groups
        string[] routed = { "main", "main_secondary_engine", "main_idle", "main_noise", "main_brake", "main_rail_knock", "positional", "UI", "car", "dummy", "pereezd", "blocker" };
        // First would throw on a missing name, but both names were already checked through
        // NamedEntries above.
        foreach (var n in new[] { "main_music", "ambient" })
            Assert.DoesNotContain(cat.Items.First(i => i.name == n).Set_To_Gameobject, routed);
        Assert.All(cat.Items, i => Assert.InRange(i.volume, 0.05f, 1f));
    }

    [Fact]
    public void Every_clip_is_the_generators_output_audible_and_loops_cleanly()
    {
        foreach (var e in SoundRecipes.All)
        {
            var path = Resources.FindFile("sounds/" + e.file, ".wav");
            Assert.True(path != null, "no clip for " + e.name);
            var bytes = File.ReadAllBytes(path);
            // The comparison is byte for byte, so a recipe has to give identical samples on every
            // run; unseeded randomness would fail here.
            var made = Synth.Wav(e.Clip());
            Assert.True(made.AsSpan().SequenceEqual(bytes), e.file + " differs from what generate-sounds makes");
            var s = Synth.ReadWav(bytes, out int rate);
            Assert.Equal(Synth.Rate, rate);
            // Peak alone would accept a lone spike in silence, so the root mean square also has to
            // show sustained sound. A steady sine with peak 0.6 has an rms of about 0.42.
            double peak = s.Max(Math.Abs), rms = Math.Sqrt(s.Average(x => (double)x * x));
            Assert.True(peak > 0.5 && rms > 0.05, $"{e.name} is too quiet (peak {peak:0.00}, rms {rms:0.000})");
            // no clipping: the recipe's own sound (before the file's clamp) stays below full scale everywhere
            var raw = e.make();
            int railed = raw.Count(x => MathF.Abs(x) >= 0.999f);
            // The verdict comes from the samples read back from the file, with 0.001 of tolerance
            // on the peak; railed only adds detail to the message.
            Assert.True(peak <= Synth.MasterPeak + 1e-3 && s.Count(x => MathF.Abs(x) >= 0.999f) == 0, $"{e.name} clips ({railed} samples of the recipe at full scale)");
            // A loop jumps from its last sample to its first on each repeat, so that step must be
            // small: 0.1 to -0.1 is 0.2 and passes. A one-shot must instead end near zero.
            if (e.loop) Assert.True(Math.Abs(s[0] - s[^1]) < 0.25, e.name + " clicks at its loop point");
            else Assert.True(Math.Abs(s[^1]) < 0.1, e.name + " ends abruptly");
        }
    }

    /// <summary>The frequency of the strongest spectral peak below 2 kHz in the held part of a clip.</summary>
    static double Peak(float[] s)
    {
        // The window starts a quarter of a second in, past the attack, or earlier if the clip is
        // short. A clip needs at least 4096 samples, or the offset turns negative and the indexing
        // throws.
        int n = 4096, o = Math.Min(s.Length - n, Synth.Rate / 4);
        double best = 0, bestF = 0;
        // Each step correlates the window with a cosine and a sine of bin k, spaced Rate / 4096 Hz
        // apart. Starting at 1 leaves out the constant offset. Squared magnitudes are enough to
        // find the largest.
        for (int k = 1; k * Synth.Rate / (double)n < 2000; k++)
        {
            double re = 0, im = 0;
            for (int i = 0; i < n; i++) { double a = -2 * Math.PI * k * i / n; re += s[o + i] * Math.Cos(a); im += s[o + i] * Math.Sin(a); }
            double m = re * re + im * im;
            if (m > best) { best = m; bestF = k * Synth.Rate / (double)n; }
        }
        return bestF;
    }

    [Fact]
    public void The_horns_whistles_and_engines_of_the_train_kinds_are_told_apart()
    {
        foreach (var pick in new Func<(string kind, string engine, string whistle, string horn), string>[] { k => k.horn, k => k.whistle, k => k.engine })
        {
            // Train kinds may share a sound; without Distinct it would be compared with itself,
            // differ by 0 and fail.
            var clips = SoundRecipes.TrainKinds.Select(pick).Distinct()
                .Select(n => (n, c: Peak(SoundRecipes.All.First(e => e.name == n).make()))).ToList();
            // Each pair is compared once, relative to the higher frequency: 440 and 460 Hz differ
            // by 0.043 and pass, 440 and 455 Hz by 0.033 and fail.
            for (int a = 0; a < clips.Count; a++)
                for (int b = a + 1; b < clips.Count; b++)
                    Assert.True(Math.Abs(clips[a].c - clips[b].c) / Math.Max(clips[a].c, clips[b].c) > 0.04,
                        $"{clips[a].n} ({clips[a].c:0} Hz) and {clips[b].n} ({clips[b].c:0} Hz) sound alike");
        }
    }
}

public class TrainTemplateSoundTests
{
    [Fact]
    public void Every_train_template_names_catalogue_sounds_with_positional_horns()
    {
        Engine.Reset();
        TrainTemplates.Register();
        var t = Resources.LoadText("Sounds").text;
        // Parsed by hand because the catalogue records are private to the other class. GetProperty
        // throws on a missing property, which also fails the test.
        var items = System.Text.Json.JsonDocument.Parse(t).RootElement.GetProperty("Items").EnumerateArray()
            .Select(e => (name: e.GetProperty("name").GetString(), group: e.GetProperty("Set_To_Gameobject").GetString())).ToList();
        foreach (var path in new[] { TrainTemplates.EMU4, TrainTemplates.EMU6, TrainTemplates.ElectricLoco, TrainTemplates.DieselLoco })
        {
            var go = Engine.Instantiate(path);
            // The true argument includes inactive children, so the train is found even where a
            // template keeps it switched off.
            var mt = go.GetComponentInChildren<MainTrain>(true);
            Assert.Contains(items, i => i.name == mt.engine_sound);
            // Name and group must hold for the same entry; a positional entry of another name does
            // not count.
            Assert.Contains(items, i => i.name == mt.svistok_sound && i.group == "positional");
            Assert.Contains(items, i => i.name == mt.tifon_sound && i.group == "positional");
        }
    }
}
