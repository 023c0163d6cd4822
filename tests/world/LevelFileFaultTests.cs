/*
 * Builds a small level from text that is sound except for one fault and checks how the build
 * refuses it. Objects and Signals compose the two lists, each row of Broken swaps in one damaged
 * input, and the theory writes the files, runs the build and reads the outcome from
 * LevelLoadFailure and the returned generator. The sound catalogue and the season texture list are
 * also given straight to their parsers, without a scene. The last test takes a broken catalogue
 * through the whole build. Tests that build a level call Reset, then Templates, then Files, and
 * only then Run.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.World.BuilderWorld;

namespace RailOps.Tests.World;

/// <summary>
/// Damaged level files, as a broken install or an author's typo leaves them: each is refused with
/// the file, line and field at fault, nothing escapes the build, and the level's clock never starts.
/// </summary>
public class LevelFileFaultTests
{
    static string Objects(params string[] extra) => Counted(new[] { Line("rails", 10, 0, 10, sz: 50), Line("house", 20, 0, 20) }.Concat(extra).ToArray());
    static string Signals(params string[] extra) => Counted(new[] { Line("semaphore_lights", 30, 0, 10, extra: "0:0:0:1"), Line("semaphore_stolb", 30, 0, 10) }.Concat(extra).ToArray());
    const string C = "terrain/level_9_coords.txt", S = "terrain/level_9_coords_semaphores.txt", T = "terrain/level_9_terrain", W = "terrain/level_9_water";

    /// <summary>
    /// Fields count from 0, the name being field 0. A plain line has 13, so its last is field 12,
    /// and a signal's extra four run from 13. The cut line "rails:-2375:1.5:-2.25" holds fields 0
    /// to 3, hence the complaint about field 4. In an extent, 1:0 fails at field 1 because the end
    /// lies below the start. The extent -999:999:-100:100 is 1999 by 201 tiles, 401,799 counting
    /// both ends; the total is at fault, so that message names a line and no field. Each expected
    /// text is only a beginning, leaving the rest of the wording free.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Broken => new()
    {
        // what, objects, signals, extent, water, the message begins with
        { "an objects line cut short", Objects("rails:-2375:1.5:-2.25"), Signals(), "0:0:0:0", null, C + ", line 4, field 4: 4 fields" },
        { "an object at minus infinity", Objects(Line("house", float.NegativeInfinity, 0, 5)), Signals(), "0:0:0:0", null, C + ", line 4, field 1:" },
        { "an object at NaN height", Objects(Line("house", 5, float.NaN, 5)), Signals(), "0:0:0:0", null, C + ", line 4, field 2:" },
        { "a rails piece a million km long", Objects(Line("rails", 5, 0, 5, sz: 1e9f)), Signals(), "0:0:0:0", null, C + ", line 4, field 12:" },
        { "an object far off the map", Objects(Line("house", 1e8f, 0, 5)), Signals(), "0:0:0:0", null, C + ", line 4, field 1:" },
        { "a direction of length zero", Objects(Line("house", 5, 0, 5, fx: 0, fz: 0)), Signals(), "0:0:0:0", null, C + ", line 4, field 4:" },
        { "a repeat on the first line", Counted(Line("*", 5, 0, 5)), Signals(), "0:0:0:0", null, C + ", line 2, field 0:" },
        { "no count line", "rails:1:0:1:0:0:1:0:1:0:1:1:1", Signals(), "0:0:0:0", null, C + ", line 1, field 0:" },
        { "a count of a billion", "1000000000\n" + Line("house", 5, 0, 5), Signals(), "0:0:0:0", null, C + ", line 1, field 0:" },
        { "a crossing without its road block", Objects(Line("pereezd_2_paths", 5, 0, 5)), Signals(), "0:0:0:0", null, C + ", line 4, field 13:" },
        { "a retarder without its point", Objects(Line("obj!braker_left_one_side", 5, 0, 5)), Signals(), "0:0:0:0", null, C + ", line 4, field 0:" },
        { "a signal whose block is x", Objects(), Signals(Line("semaphore_lights", 40, 0, 10, extra: "x:0:0:1")), "0:0:0:0", null, S + ", line 4, field 13:" },
        { "a signal light without its track fields", Objects(), Signals(Line("semaphore_lights", 40, 0, 10)), "0:0:0:0", null, S + ", line 4, field 13:" },
        { "a signal facing 0", Objects(), Signals(Line("semaphore_lights", 40, 0, 10, extra: "0:0:0:0")), "0:0:0:0", null, S + ", line 4, field 16:" },
        { "an extent turned round", Objects(), Signals(), "1:0:-5:1", null, T + ", line 1, field 1:" },
        { "an extent turned round in z", Objects(), Signals(), "0:0:5:1", null, T + ", line 1, field 3:" },
        { "an extent of fifty million tiles", Objects(), Signals(), "-1:43:-5:100000", null, T + ", line 1, field 3:" },
        { "an extent of half a million tiles", Objects(), Signals(), "-999:999:-100:100", null, T + ", line 1: " },
        { "an extent of three numbers", Objects(), Signals(), "0:0:0", null, T + ", line 1: 3 fields" },
        { "a water height that is not a number", Objects(), Signals(), "0:0:0:0", "!0x0:deep\n", W + ", line 1, field 1:" },
        { "a water line without its tile", Objects(), Signals(), "0:0:0:0", "!0x0:4\n0x0:5\n", W + ", line 2, field 0:" },
    };

    static void Templates()
    {
        // The damaged rows name these pieces too, so a template must exist for each of them;
        // otherwise a row could fail over a missing template instead of its faulty field.
        foreach (var n in new[] { "rails", "house", "pereezd_2_paths", "braker_left_one_side", "semaphore_stolb" }) Template(n);
        // The lights get their own factory because their object has to carry a semaphore
        // component, which the plain templates above are not given here.
        Engine.RegisterTemplate("semaphore_lights", () => { var go = new GameObject("semaphore_lights"); go.AddComponent<semaphore>(); return go; });
        TerrainTile("terrain/" + Level + "/terrain0x0", 0, 0);
        TerrainTile("terrain/" + Level + "/terrain-1x0", -1, 0);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_its_file_line_and_field(string what, string objects, string signals, string extent, string water, string message)
    {
        // The failure is read from static members, so the world is reset before each row; a
        // message kept from an earlier row could otherwise satisfy the check below.
        Reset();
        Templates();
        Files(objects, signals, extent, water);
        var og = Run(maxFrames: 60);
        // The null test comes first so that a build which reported nothing fails with the row's
        // name rather than with a null reference.
        Assert.True(LevelLoadFailure.Message != null && LevelLoadFailure.Message.StartsWith(message), $"{what}: {LevelLoadFailure.Message}");
        // Recording the message and showing it are checked apart, since a refusal the player never
        // sees would still pass the line above.
        Assert.True(LevelLoadFailure.Shown, what);
        Assert.False(og.finished, what);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void A_sound_catalogue_or_season_list_that_is_not_json_is_refused_with_its_line()
    {
        var sounds = Assert.Throws<LevelFileException>(() => AudioManager.CheckCatalogue("{\n  \"Items\": [\n    {\"name\": \"a\", \"filename\": \"a\", \"volume\": \"loud\"}\n  ]\n}"));
        Assert.StartsWith("Sounds, line 3: not the sound catalogue", sounds.Message);
        // This text is valid JSON, so the refusal comes from checking the values: it names the
        // entry by its index from 0 and its name, because there is no syntax error to point at.
        var nan = Assert.Throws<LevelFileException>(() => AudioManager.CheckCatalogue("{\"Items\": [{\"name\": \"a\", \"filename\": \"a\", \"volume\": 1, \"pitch\": -1}]}"));
        Assert.Contains("entry 0 (a): the pitch -1", nan.Message);
        // The list breaks off after a comma, so it fails as JSON. The second argument is the name
        // the message opens with, the third the level whose entry is wanted.
        var levels = Assert.Throws<LevelFileException>(() => LevelFiles.ReadLevels("{\"level_textures\": [ {\"summer_texture\": [\"a\"],", "Levels", 1));
        Assert.StartsWith("Levels, line 1: not the season texture list", levels.Message);
        // A tiling of 0 parses well and is refused for its value, as the pitch is above.
        var tiling = Assert.Throws<LevelFileException>(() => LevelFiles.ReadLevels("{\"level_textures\": [{\"summer_texture\": [\"a\"], \"summer_texture_tile\": [0]}]}", "Levels", 1));
        Assert.Contains("summer tiling 0 is 0", tiling.Message);
        // a list without an entry for the level leaves the terrain its material's textures
        Assert.Null(LevelFiles.ReadLevels("{\"level_textures\": []}", "Levels", 3));
    }

    [Fact]
    public void A_broken_sound_catalogue_stops_the_level_as_a_broken_file_does()
    {
        Reset();
        Templates();
        Files(Objects(), Signals());
        // Set after the level's own files, which are all sound here, so the catalogue is the one
        // thing that can stop this build.
        Resources.SetText("Sounds", "{\"Items\": [");
        // The AudioManager is added to the scene through the extra hook, which brings the
        // catalogue into the build; the theory above runs without one.
        var og = Run(extra: _ => new GameObject("AudioManager").AddComponent<AudioManager>(), maxFrames: 60);
        Assert.StartsWith("Sounds, line 1: not the sound catalogue", LevelLoadFailure.Message);
        Assert.False(og.finished);
    }
}
