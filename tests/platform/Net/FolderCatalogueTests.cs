/*
 * Exercises a folder-backed asset catalogue against real files on disk. Lay writes the assets and
 * the catalog.json that lists them, a FolderCatalogue is opened on that folder, and Wait steps the
 * engine until the returned operation is done. The loading tests finish an update check before
 * they ask for a key, because that check is what reads the list. xUnit builds a new instance for
 * each case, so cases share no folder, while the engine's static state is reset before and after
 * each one.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform;

public sealed class FolderCatalogueTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "railops-cat-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist even when Lay is not called: the missing-list test opens the catalogue
    /// on it empty and later writes catalog.json straight into it.
    /// </summary>
    public FolderCatalogueTests() { Engine.Reset(); Directory.CreateDirectory(root); }
    public void Dispose() { Engine.Reset(); Directory.Delete(root, true); }

    static byte[] Png()
    {
        // Only pixel (0, 0) is set, and the load test reads back that same pixel; PNG is lossless,
        // so the colour can be compared exactly.
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.red);
        return t.EncodeToPNG();
    }

    /// <summary>Writes the files and a manifest listing them (a tampered entry keeps a wrong hash).</summary>
    void Lay(params (string key, string type, string file, byte[] bytes, bool tamper)[] assets)
    {
        var entries = new List<CatalogueManifest.Asset>();
        foreach (var a in assets)
        {
            var full = Path.Combine(root, a.file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, a.bytes);
            // A tampered entry gets the hash of a single byte 1 but keeps the true size, so the
            // hash is what gives it away.
            var hash = CatalogueManifest.Sha256(a.tamper ? new byte[] { 1 } : a.bytes);
            entries.Add(new CatalogueManifest.Asset { key = a.key, type = a.type, file = a.file, size = a.bytes.Length, sha256 = hash });
        }
        var m = new CatalogueManifest { locators = new[] { new CatalogueManifest.List { id = "liveries", assets = entries.ToArray() } } };
        File.WriteAllText(Path.Combine(root, "catalog.json"), JsonRecords.ToJson(m));
    }

    /// <summary>
    /// Each round advances the engine by 0.01 s and sleeps 1 ms to give background work real time.
    /// After 500 rounds (5 s of engine time) the assert fails instead of the test hanging. Failed
    /// operations count as done too, so callers check the status themselves.
    /// </summary>
    static T Wait<T>(T op) where T : CatalogueOperation
    {
        for (int i = 0; i < 500 && !op.IsDone; i++) { Engine.Step(0.01f); Thread.Sleep(1); }
        Assert.True(op.IsDone);
        return op;
    }

    [Fact]
    public void Loads_texts_and_textures_and_lists_each_texture_twice()
    {
        Lay(("liveries/trains.JSON", "text", "trains.JSON", "{\"train\":[]}"u8.ToArray(), false),
            ("liveries/trains/p1/hull.png", "texture", "trains/p1/hull.png", Png(), false));
        var cat = new FolderCatalogue(root);
        var check = Wait(cat.CheckForCatalogUpdates());
        Assert.Equal(new[] { "liveries" }, check.Result);
        Assert.False(check.IsValid());                         // released itself once done
        Assert.Empty(Wait(cat.CheckForCatalogUpdates()).Result);   // unchanged on the second check

        var locator = Assert.Single(cat.ResourceLocators);
        Assert.True(locator.Locate("liveries/trains/p1/hull.png", typeof(Texture2D), out var locs));
        Assert.Equal(2, locs.Count);
        Assert.All(locs, l => Assert.Equal("liveries/trains/p1/hull.png", l.PrimaryKey));
        // The key exists but is listed as text, so a lookup has to match the type as well as the
        // key.
        Assert.False(locator.Locate("liveries/trains.JSON", typeof(Texture2D), out _));

        Assert.Equal("{\"train\":[]}", Wait(cat.LoadTextAsync("liveries/trains.JSON")).Result.text);
        var tex = Wait(cat.LoadTextureAsync("liveries/trains/p1/hull.png"));
        Assert.Equal(OperationStatus.Succeeded, tex.Status);
        Assert.Equal(Color.red, tex.Result.GetPixel(0, 0));
    }

    [Fact]
    public void Failures_carry_their_kind()
    {
        // a.png is a good image with a wrong hash; b.png matches its hash but cannot be decoded;
        // c.png, asked for below, is not listed at all.
        Lay(("a.png", "texture", "a.png", Png(), true), ("b.png", "texture", "b.png", "not a png"u8.ToArray(), false));
        var cat = new FolderCatalogue(root);
        Wait(cat.CheckForCatalogUpdates());
        CatalogueErrorKind Kind(CatalogueOperation op) => Assert.IsType<CatalogueException>(op.OperationException).kind;
        Assert.Equal(CatalogueErrorKind.General, Kind(Wait(cat.LoadTextureAsync("a.png"))));     // does not match the list
        Assert.Equal(CatalogueErrorKind.WrongKind, Kind(Wait(cat.LoadTextureAsync("b.png"))));
        Assert.Equal(CatalogueErrorKind.InvalidKey, Kind(Wait(cat.LoadTextureAsync("c.png"))));
        // b.png holds plain text but is listed as a texture, so loading it as text is refused as
        // the wrong kind.
        Assert.Equal(CatalogueErrorKind.WrongKind, Kind(Wait(cat.LoadTextAsync("b.png"))));
    }

    [Fact]
    public void A_missing_or_damaged_list_fails_the_check_and_offers_nothing()
    {
        var cat = new FolderCatalogue(root);
        Assert.Equal(OperationStatus.Failed, Wait(cat.CheckForCatalogUpdates()).Status);
        // The size and the 64-digit hash are well formed, but the path climbs out of the folder.
        // One such entry fails the whole check, so no locator appears.
        File.WriteAllText(Path.Combine(root, "catalog.json"), "{\"locators\":[{\"id\":\"x\",\"assets\":[{\"key\":\"k\",\"type\":\"text\",\"file\":\"../../etc/passwd\",\"size\":1,\"sha256\":\"" + new string('0', 64) + "\"}]}]}");
        Assert.Equal(OperationStatus.Failed, Wait(cat.CheckForCatalogUpdates()).Status);
        Assert.Empty(cat.ResourceLocators);
    }

    /// <summary>
    /// Each refused path breaks the rule in its own way: a parent step, a leading slash, an empty
    /// segment, a backslash, a drive colon and a dot segment.
    /// </summary>
    [Theory]
    [InlineData("trains/p1/hull.png", true)]
    [InlineData("../hull.png", false)]
    [InlineData("/etc/hull.png", false)]
    [InlineData("trains//hull.png", false)]
    [InlineData("trains\\hull.png", false)]
    [InlineData("c:hull.png", false)]
    [InlineData("trains/./hull.png", false)]
    public void Asset_files_must_lie_below_the_catalogue(string path, bool safe)
    {
        Assert.Equal(safe, CatalogueManifest.IsSafeRelativePath(path));
    }
}
