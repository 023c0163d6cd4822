/*
 * Exercises the data side of the platform layer: stored settings, JSON records, text resources,
 * colour parsing and culture-independent number text. StoredSettings, Resources, AtomicFile and
 * Engine.Log hold static state, so the constructor points settings at a private temp folder, and
 * Dispose or a finally block undoes what a test changed. Settings tests mostly follow one path:
 * set values in memory, Save to disk, then Reload to see what the file really holds.
 */
using System.Text;
using RailOps.Platform;

namespace RailOps.Tests.Platform.Core;

public sealed class DataTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "railops-data-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor and the test body, so this holds the root as
    /// it was before a test changes it.
    /// </summary>
    readonly string savedRoot = Resources.DataRoot;

    public DataTests()
    {
        Directory.CreateDirectory(dir);
        StoredSettings.FilePath = Path.Combine(dir, "settings.json");
    }

    public void Dispose()
    {
        AtomicFile.BeforeRename = null;
        Resources.DataRoot = savedRoot;
        StoredSettings.FilePath = Path.Combine(dir, "unused.json");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void StoredSettingsKeepTheOldFileWhenAWriteCrashes()
    {
        StoredSettings.SetInt("level", 3);
        StoredSettings.SetFloat("volume", 0.25f);
        StoredSettings.SetString("name", "Ann");
        StoredSettings.Save();

        StoredSettings.SetInt("level", 4);
        StoredSettings.DeleteKey("name");
        Assert.Equal(4, StoredSettings.GetInt("level"));        // a write is seen at once
        // The hook throws once the temporary has a name but before it takes the real file's place,
        // so Save fails with the old file untouched.
        AtomicFile.BeforeRename = tmp => throw new IOException("power cut");
        Assert.Throws<IOException>(() => StoredSettings.Save());
        AtomicFile.BeforeRename = null;

        // Drops the unsaved 4 and the deletion of the name from memory, so the values below come
        // from the first save.
        StoredSettings.Reload();                                 // as the next start of the game
        Assert.Equal(3, StoredSettings.GetInt("level"));
        Assert.Equal(0.25f, StoredSettings.GetFloat("volume"));
        Assert.Equal("Ann", StoredSettings.GetString("name"));
        Assert.Single(Directory.GetFiles(dir));                  // no temporary left behind

        // a crash that killed the process leaves a temporary: the next start clears it
        File.WriteAllText(Path.Combine(dir, ".settings.json.0123.tmp"), "{\"half");
        StoredSettings.Reload();
        Assert.Equal(3, StoredSettings.GetInt("level"));
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void StoredSettingsKeepKindsAndDefaultsApart()
    {
        StoredSettings.SetInt("i", 7);
        // JSON has no number literal for NaN or infinity, so this and the next value show that
        // such floats survive the round trip through the file.
        StoredSettings.SetFloat("f", float.NaN);
        StoredSettings.SetFloat("inf", float.NegativeInfinity);
        StoredSettings.SetString("s", "Привет, 世界\r\n");
        StoredSettings.Save();
        StoredSettings.Reload();
        Assert.Equal(7, StoredSettings.GetInt("i"));
        // The key exists, but as an int, so the float lookup yields its default rather than a
        // converted 7.
        Assert.Equal(0f, StoredSettings.GetFloat("i"));         // int and float are distinct
        Assert.Equal(-1f, StoredSettings.GetFloat("i", -1f));
        Assert.True(float.IsNaN(StoredSettings.GetFloat("f")));
        Assert.Equal(float.NegativeInfinity, StoredSettings.GetFloat("inf"));
        Assert.Equal("Привет, 世界\r\n", StoredSettings.GetString("s"));
        Assert.Equal("", StoredSettings.GetString("absent"));
        Assert.Equal(0, StoredSettings.GetInt("absent"));
        Assert.True(StoredSettings.HasKey("i"));
        StoredSettings.DeleteAll();
        Assert.False(StoredSettings.HasKey("i"));
    }

    [Fact]
    public void ACorruptSettingsFileIsKeptAsideAndReported()
    {
        var file = Path.Combine(dir, "settings.json");
        // The text stops inside the second key. The level entry before it is whole, yet the read
        // below gives 0: nothing is salvaged from a file that fails to parse.
        File.WriteAllText(file, "{\"level\": {\"t\": \"i\", \"v\": 3}, \"broken");
        var logged = new List<string>();
        var oldLog = Engine.Log;
        Engine.Log = logged.Add;
        try
        {
            StoredSettings.Reload();
            Assert.Equal(0, StoredSettings.GetInt("level"));
        }
        finally { Engine.Log = oldLog; }
        var aside = StoredSettings.CorruptFileKeptAs;
        Assert.NotNull(aside);
        Assert.Equal("{\"level\": {\"t\": \"i\", \"v\": 3}, \"broken", File.ReadAllText(aside));
        Assert.Contains(logged, l => l.Contains(aside));
        StoredSettings.SetInt("level", 1);
        StoredSettings.Save();
        Assert.True(File.Exists(aside));                         // a new save does not touch the kept copy
    }

    /// <summary>
    /// values has no initialiser and stays null when the JSON omits it, whereas count and name fall
    /// back to 5 and "none".
    /// </summary>
    public sealed class Record { public int count = 5; public string name = "none"; public float[] values; public Inner inner = new(); }
    public sealed class Inner { public bool on; }

    [Fact]
    public void JsonRecordsKeepDefaultsForMissingMembersAndIgnoreUnknownOnes()
    {
        var r = JsonRecords.FromJson<Record>("{\"name\":\"x\",\"unknown\":[1,2],\"values\":[1.5,2],\"inner\":{\"on\":true}}");
        Assert.Equal((5, "x", 2, true), (r.count, r.name, r.values.Length, r.inner.on));
        var back = JsonRecords.FromJson<Record>(JsonRecords.ToJson(r));
        Assert.Equal(r.values, back.values);

        // Overwriting starts from the object's current state, so the absent name stays "kept"
        // rather than returning to "none".
        var target = new Record { count = 9, name = "kept" };
        JsonRecords.FromJsonOverwrite("{\"count\":2}", target);
        Assert.Equal((2, "kept"), (target.count, target.name));
        Assert.False(JsonRecords.TryFromJson<Record>("{broken", out _, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void ResourcesReadTextExactlyAndTreatAbsentOrEscapingPathsAsAbsent()
    {
        Directory.CreateDirectory(Path.Combine(dir, "terrain"));
        // A lone CR, a CRLF and a lone LF together would expose any newline conversion on reading.
        var bytes = Encoding.UTF8.GetBytes("a\rb\r\nc\n");
        File.WriteAllBytes(Path.Combine(dir, "terrain", "level_1_path.txt"), bytes);
        // Exists one level above the root used for the escape checks, so a null there means
        // refusal and not a missing file.
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "no");
        Resources.DataRoot = Path.Combine(dir, "terrain");

        Assert.Equal("a\rb\r\nc\n", Resources.LoadText("level_1_path").text);
        Resources.DataRoot = dir;
        Assert.Equal("a\rb\r\nc\n", Resources.LoadText("terrain\\level_1_path").text);
        Assert.Equal("a\rb\r\nc\n", Resources.Load<TextAsset>("terrain/level_1_path").text);
        Assert.Null(Resources.LoadText("terrain/level_2_path"));
        Assert.Null(Resources.Load<GameObject>("terrain/level_1_path"));   // of another kind
        Resources.DataRoot = Path.Combine(dir, "terrain");
        Assert.Null(Resources.LoadText("../secret"));
        // Path.Combine drops the root when its second part is absolute, so a rooted name is a
        // separate way out of the folder.
        Assert.Null(Resources.LoadText(Path.Combine(dir, "secret")));
        Assert.Equal("a\rb\r\nc\n", Resources.ReadPlainFileAsync("level_1_path.txt").Result);
        Assert.Null(Resources.ReadPlainFileAsync("absent.txt").Result);
        Resources.DataRoot = dir;
        Assert.Equal(new[] { ("level_1_path", "a\rb\r\nc\n") },
                     Resources.LoadAllNamed<TextAsset>("terrain").Select(x => (x.name, x.asset.text)));
    }

    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("ff8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128 / 255f)]
    public void HtmlColoursParse(string text, float r, float g, float b, float a)
    {
        // Hex 80 is 128, giving 128/255, about 0.502. Six digits leave alpha at 1; eight supply it
        // in the last pair.
        Assert.True(Invariant.TryParseHtmlColor(text, out var c));
        Assert.Equal((r, g, b, a), (c.r, c.g, c.b, c.a));
    }

    [Fact]
    public void InvariantTextIgnoresTheMachineCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German text uses a comma for decimals and a dot for grouping, so culture-bound code
        // would read "1.5" as 15 and write "1,5".
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(1.5f, Invariant.ParseFloat(" 1.5 "));
            Assert.Equal("1.5", Invariant.Format(1.5f));
            Assert.Equal("True", Invariant.Format(true));
            Assert.True(Invariant.ParseBool("True"));
            Assert.False(Invariant.ParseBool("false"));
            Assert.Throws<FormatException>(() => Invariant.ParseBool("yes"));
            Assert.False(Invariant.TryParseHtmlColor("#12345", out _));
            Assert.False(Invariant.TryParseHtmlColor("#GGHHII", out _));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}
