using System.Text;
using RailOps.Game;
using RailOps.Platform;
using Xunit.Abstractions;

namespace RailOps.Tests.Fuzz;

/// <summary>
/// Every file the game and its tools read, fed damaged copies of the real files: each input must end
/// in the loader's own error or be read, within the time limit and the allocation cap. The suite runs
/// 2,000 inputs a loader; RAILOPS_FUZZ_COUNT=20000 dotnet test tests/fuzz runs the long count.
/// </summary>
public class LoaderFuzzTests
{
    readonly ITestOutputHelper output;
    public LoaderFuzzTests(ITestOutputHelper output) => this.output = output;


    static string Repo(string rel) => RepoFiles.Read(rel);

    /// <summary>The network without its wake: the reader alone.</summary>
    sealed class Network : PathAnalizer { public override void Awake() { } }

    static Network NewNetwork()
    {
        var n = new GameObject("path").AddComponent<Network>();
        return n;
    }

    void Check(FuzzHarness.Report r)
    {
        output.WriteLine(r.ToString());
        try
        {
            var summary = Path.Combine(Path.GetTempPath(), "railops-fuzz", "summary.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(summary)!);
            File.AppendAllText(summary, DateTime.Now.ToString("s") + " " + r + "\n");
        }
        catch (IOException) { }
        Assert.True(r.Failures.Count == 0, r + "\n" + string.Join("\n", r.Failures.Select(f => $"input {f.Input} ({f.Damage}): {f.Reason}")));
        // the damage reached the loader: some inputs were refused, and the real files still load
        Assert.True(r.Refused > 0, r.ToString());
    }


    [Fact]
    public void Track_files()
    {
        Engine.Reset();
        Check(FuzzHarness.Run("track files",
            new[] { Repo("data/terrain/level_1_path.txt"), Repo("data/terrain/level_1_stations.txt") },
            () => { var pa = NewNetwork(); return f => pa.ReadTrackFiles(f[0], f[1], "terrain/level_1_path", "terrain/level_1_stations"); },
            e => e is TrackFileException));
    }

    [Fact]
    public void Raw_track_export()
    {
        Check(FuzzHarness.Run("raw export",
            new[] { Repo("levels/export/level_1/path.txt"), Repo("levels/export/level_1/stations.txt") },
            () => f => new PathAnalizeSave { levelName = "level_1" }.Derive(f[0], f[1], null),
            e => e is TrackDataException));
    }

    /// <summary>
    /// The first object lines of a counted file (the count line says how many): the suite's excerpt of a
    /// file whose checks are line by line, so it meets every kind of damage in a fraction of the time.
    /// </summary>
    static string Excerpt(string counted, int lines)
    {
        var l = counted.Split('\n');
        if (FuzzHarness.Long || l.Length <= lines + 1) return counted;
        return lines + "\n" + string.Join("\n", l.Skip(1).Take(lines));
    }

    [Fact]
    public void Level_description()
    {
        // the designer and the derivation of what it made; the long run adds the scenery and the network
        // check, which take a quarter of a second a level (the scenery numbers are bounded by the rules)
        var text = Repo("levels/level_1.txt");
        if (!FuzzHarness.Long) text = string.Join("\n", text.Split('\n').Where(l => !l.TrimStart().StartsWith("scenery", StringComparison.Ordinal)));
        Check(FuzzHarness.Run("level description",
            new[] { text },
            () => FuzzHarness.Long
                ? f => LevelBuild.Make(f[0], "levels/level_1.txt")
                : f => { var d = new LevelDesigner("levels/level_1.txt").Design(f[0]); new PathAnalizeSave { levelName = d.Name }.Derive(d.PathTxt, d.StationsTxt, null); },
            e => e is LevelDesignException or TrackDataException,
            minCap: 512L << 20));
    }

    /// <summary>What the builder does with an objects or signals line once the file has passed its check.</summary>
    static void Place(List<string> lines, bool signals)
    {
        string previous = "";
        for (int li = 1; li < lines.Count; li++)
        {
            if (lines[li].Length == 0) continue;
            var f = lines[li].Split(':');
            string raw = f[0] == "*" ? previous : f[0];
            previous = raw;
            var d = LevelFiles.Decode(raw);
            LevelFiles.ParseTransform(f, out var pos, out var rot, out var scale);
            if (!float.IsFinite(pos.x + pos.y + pos.z + rot.x + rot.y + rot.z + rot.w + scale.x + scale.y + scale.z))
                throw new InvalidOperationException($"line {li + 1} places an object at {pos}, turned {rot}, scaled {scale}");
            var (ix, iz) = LevelFiles.Tile(pos);
            LevelFiles.GroupName(ix, iz);
            if (signals && raw.Contains("_lights"))
                for (int k = 13; k <= 16; k++) int.Parse(f[k], System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    [Fact]
    public void Builder_objects_file()
    {
        Check(FuzzHarness.Run("objects file", new[] { Excerpt(Repo("data/terrain/level_1_coords.txt"), 1000) },
            () => f => { var l = LevelFiles.Lines(f[0]); LevelFiles.CheckPlacementLines(l, "terrain/level_1_coords.txt", false); Place(l, false); },
            e => e is LevelFileException));
    }

    [Fact]
    public void Builder_signals_file()
    {
        Engine.Reset();
        var pa = NewNetwork();
        pa.ReadTrackFiles(Repo("data/terrain/level_1_path.txt"), Repo("data/terrain/level_1_stations.txt"));
        Check(FuzzHarness.Run("signals file", new[] { Repo("data/terrain/level_1_coords_semaphores.txt") },
            () => f => { var l = LevelFiles.Lines(f[0]); LevelFiles.CheckPlacementLines(l, "terrain/level_1_coords_semaphores.txt", true, pa); Place(l, true); },
            e => e is LevelFileException));
    }

    [Fact]
    public void Builder_terrain_extent_and_water()
    {
        Check(FuzzHarness.Run("terrain extent", new[] { Repo("data/terrain/level_1_terrain.txt") },
            () => f => LevelFiles.ParseExtent(f[0], "terrain/level_1_terrain"),
            e => e is LevelFileException));
        Check(FuzzHarness.Run("water heights", new[] { Repo("data/terrain/level_1_water.txt") + "!31x-4:12\n!-1x0:-3.5\n" },
            () => f =>
            {
                LevelFiles.CheckWater(f[0], "terrain/level_1_water");
                for (int ix = -2; ix <= 32; ix++) for (int iz = -5; iz <= 1; iz++) LevelFiles.WaterHeight(f[0], ix, iz);
            },
            e => e is LevelFileException));
    }

    [Fact]
    public void Terrain()
    {
        // the ground is made from the extent, the track, the water and the objects before the level is
        // built; its work grows with the extent's area, so the suite takes the level's west end (six
        // columns of tiles and the first object lines), the long run the whole level
        var extent = Repo("data/terrain/level_1_terrain.txt");
        if (!FuzzHarness.Long) { var e = LevelFiles.ParseExtent(extent); extent = $"{e.xmin}:{e.xmin + 5}:{e.zmin}:{e.zmax}"; }
        Check(FuzzHarness.Run("terrain",
            new[] { extent, Repo("data/terrain/level_1_path.txt"), Repo("data/terrain/level_1_water.txt"), Excerpt(Repo("data/terrain/level_1_coords.txt"), 1000) },
            () => f => new TerrainField(LevelFiles.ParseExtent(f[0], "terrain/level_1_terrain"), TerrainField.TrackPoints(f[1]), f[2], TerrainField.Pins(f[3])),
            e => e is LevelFileException, minCap: 256L << 20));
    }

    [Fact]
    public void Season_texture_list()
    {
        Check(FuzzHarness.Run("Levels", new[] { Repo("data/Levels.json") },
            () => f => LevelFiles.ReadLevels(f[0], "Levels", 1),
            e => e is LevelFileException));
    }

    [Fact]
    public void Sound_catalogue()
    {
        Check(FuzzHarness.Run("Sounds", new[] { Repo("data/Sounds.json") },
            () => f => AudioManager.CheckCatalogue(f[0]),
            e => e is LevelFileException));
    }

    [Fact]
    public void Targets_file()
    {
        Check(FuzzHarness.Run("targets", new[] { Repo("data/Freeplay/level_1_passenger.txt") },
            () => f =>
            {
                TargetsReader.Parse(f[0], "Freeplay/level_1_passenger", freePlay: true, freeHunt: false, 2, _ => null);
                TargetsReader.Parse(f[0], "Freeplay/level_1_passenger", freePlay: true, freeHunt: true, 2, _ => null);
            },
            e => e is TargetsFileException));
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    public void Dictionary(string language)
    {
        Check(FuzzHarness.Run("dictionary " + language, new[] { Repo($"data/{language}/dictionary") },
            () => f => LocalDictionary.Read(f[0], new Dictionary<string, string>()),
            e => e is DictionaryFormatException));
    }

    [Fact]
    public void Save_file()
    {
        // a save is refused by returning its error; nothing may escape the reader
        int refused = 0;
        var r = FuzzHarness.Run("save file", new[] { Repo("tests/frontend/fixtures/full_save.qrx") },
            () => f => { if (!SaveFile.TryRead(f[0], out _, out var error)) { Interlocked.Increment(ref refused); throw new SaveRefused(error); } },
            e => e is SaveRefused);
        Check(r);
    }

    sealed class SaveRefused : Exception { public SaveRefused(string m) : base(m) { } }
    sealed class StoreRefused : Exception { public StoreRefused(string m) : base(m) { } }

    [Fact]
    public void Stored_settings()
    {
        var dir = Directory.CreateTempSubdirectory("railops-fuzz-settings").FullName;
        var saved = StoredSettings.FilePath;
        try
        {
            var file = Path.Combine(dir, "settings.json");
            StoredSettings.FilePath = file;
            foreach (var (key, value) in LevelLaunch.FirstStartValues)
                switch (value) { case int i: StoredSettings.SetInt(key, i); break; case float v: StoredSettings.SetFloat(key, v); break; case string s: StoredSettings.SetString(key, s); break; }
            StoredSettings.SetFloat("Odd", float.NaN);
            StoredSettings.Save();
            var real = File.ReadAllText(file);
            // one store per process: one worker
            Check(FuzzHarness.Run("stored settings", new[] { real }, () => f =>
            {
                File.WriteAllText(file, f[0]);
                StoredSettings.Reload();
                foreach (var (key, _) in LevelLaunch.FirstStartValues) { StoredSettings.GetInt(key); StoredSettings.GetFloat(key); StoredSettings.GetString(key); }
                // a file that could not be read is kept aside and the store starts empty
                if (StoredSettings.CorruptFileKeptAs != null) { File.Delete(StoredSettings.CorruptFileKeptAs); throw new StoreRefused("kept aside"); }
            }, e => e is StoreRefused, workers: 1));
        }
        finally
        {
            StoredSettings.FilePath = saved;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Protected_store()
    {
        var dir = Directory.CreateTempSubdirectory("railops-fuzz-secret").FullName;
        var saved = SecretSettings.FilePath;
        try
        {
            var file = Path.Combine(dir, "account.secret");
            SecretSettings.FilePath = file;
            SecretSettings.SetString("Token", "eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiIxMjM0In0.c2lnbmF0dXJl");
            SecretSettings.SetString("EMail", "driver@example.org");
            SecretSettings.Save();
            var real = File.ReadAllText(file);
            Check(FuzzHarness.Run("protected store", new[] { real }, () => f =>
            {
                File.WriteAllText(file, f[0]);
                SecretSettings.Reload();
                // an unreadable store reads as signed out
                if (!SecretSettings.HasKey("Token") && !SecretSettings.HasKey("EMail")) throw new StoreRefused("signed out");
                SecretSettings.GetString("Token");
            }, e => e is StoreRefused, workers: 1));
        }
        finally
        {
            SecretSettings.FilePath = saved;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Png_image()
    {
        // a painted texture as the real file; its bytes travel as Latin-1 text so the same damages apply
        var t = new Texture2D(64, 48);
        for (int y = 0; y < 48; y++) for (int x = 0; x < 64; x++) t.SetPixel(x, y, new Color(x / 64f, y / 48f, (x ^ y) / 64f, 1));
        var real = Encoding.Latin1.GetString(t.EncodeToPNG());
        Check(FuzzHarness.Run("png", new[] { real },
            () => f => Png.Decode(Encoding.Latin1.GetBytes(f[0])),
            e => e is InvalidDataException));
    }
}
