/*
 * Tests how RemoteContentManager goes from the catalogue check to a loaded livery list and its
 * texture names, with FakeCatalogue set as RemoteCatalogue.Current. The fake posts its results to
 * the main thread, so they arrive as a test steps the engine; held checks wait for ReleaseChecks
 * instead. A test lays out locators, list text and failures first, then calls StartManager, steps
 * until the work is done, and reads the manager's state beside the fake's counters.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Online;

/// <summary>
/// A catalogue in memory: locators with texture locations the test lays out, a livery list whose
/// loads fail as the test says, and a record of what was asked. Operations complete when the test
/// releases them (or on the next frame).
/// </summary>
sealed class FakeCatalogue : IRemoteCatalogue
{
    public sealed class Loc : IResourceLocation { public string PrimaryKey { get; init; } public Type ResourceType { get; init; } }
    public sealed class Locator : IResourceLocator
    {
        public string LocatorId { get; init; } = "l";
        public readonly List<(string key, string[] locations)> entries = new();
        public IEnumerable<object> Keys => entries.Select(e => (object)e.key);
        /// <summary>
        /// An unknown key yields the default tuple, whose locations are null, and a known key may
        /// have an empty array; both return false. The requested type is ignored, as each location
        /// is reported as a texture.
        /// </summary>
        public bool Locate(object key, Type type, out IList<IResourceLocation> locations)
        {
            var e = entries.FirstOrDefault(x => x.key == (string)key);
            locations = e.locations?.Select(l => (IResourceLocation)new Loc { PrimaryKey = l, ResourceType = typeof(Texture2D) }).ToList();
            return locations is { Count: > 0 };
        }
    }
    public readonly List<Locator> locators = new();
    /// <summary>
    /// Two prices pair with two colours, so PaidTrains.Parse accepts this set.
    /// </summary>
    public string listText = "{\"train\":[{\"basename\":\"set_a\",\"cost\":[100,200],\"color\":[\"ff0000\",\"00ff00\"],\"apply_list\":[\"EMU_4\"]}]}";
    /// <summary>Errors of the coming list loads, in order (null: the load succeeds).</summary>
    public readonly Queue<CatalogueErrorKind?> listLoads = new();
    public bool clearSucceeds = true;
    public bool holdCheck;
    /// <summary>
    /// Raised when the call is made, not when it completes, so a held or failed operation counts
    /// too.
    /// </summary>
    public int checks, listLoadCount, clears;
    readonly List<Action> held = new();

    public IEnumerable<IResourceLocator> ResourceLocators => locators;

    public CatalogueOperation<List<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true)
    {
        checks++;
        var op = new CatalogueOperation<List<string>>(autoReleaseHandle);
        if (holdCheck) held.Add(() => op.Finish(new List<string>(), null));
        else MainThread.Post(() => op.Finish(new List<string>(), null));
        return op;
    }

    /// <summary>
    /// Finishes the held checks in the order they were asked for, then forgets them so that a
    /// second call can't finish one twice.
    /// </summary>
    public void ReleaseChecks() { foreach (var a in held) a(); held.Clear(); }

    public CatalogueOperation<TextAsset> LoadTextAsync(string key)
    {
        Assert.Equal(RemoteCatalogue.LiveryListKey, key);
        listLoadCount++;
        var op = new CatalogueOperation<TextAsset>();
        // The outcome is fixed when the load is asked for; once the queue is empty, further loads
        // succeed.
        var err = listLoads.Count > 0 ? listLoads.Dequeue() : null;
        MainThread.Post(() => op.Finish(new TextAsset("trains.JSON", listText), err is { } k ? new CatalogueException(k, "load failed") : null));
        return op;
    }

    public CatalogueOperation<Texture2D> LoadTextureAsync(string key) => CatalogueOperation<Texture2D>.Failed(new CatalogueException(CatalogueErrorKind.InvalidKey, "none"));

    public CatalogueOperation<bool> ClearDependencyCacheAsync(string key)
    {
        clears++;
        var op = new CatalogueOperation<bool>();
        // The result is true even when the clearing fails; only the exception tells the two apart.
        MainThread.Post(() => op.Finish(true, clearSucceeds ? null : new CatalogueException(CatalogueErrorKind.General, "locked")));
        return op;
    }
}

public sealed class RemoteContentManagerTests : OnlineWorld
{
    readonly FakeCatalogue cat = new();

    /// <summary>
    /// The base constructor has already installed an empty catalogue, so this replaces it before a
    /// manager exists.
    /// </summary>
    public RemoteContentManagerTests() { RemoteCatalogue.Current = cat; }

    RemoteContentManager StartManager(string scene = "level_1", Action build = null)
    {
        RemoteContentManager m = null;
        // The extra scene objects are built before the manager, so it can find them when it
        // starts.
        Load(scene, () => { build?.Invoke(); m = new GameObject("Adv").AddComponent<RemoteContentManager>(); });
        return m;
    }

    static FakeCatalogue.Locator Locator(params (string key, string[] locations)[] entries)
    {
        var l = new FakeCatalogue.Locator();
        l.entries.AddRange(entries);
        return l;
    }

    [Fact]
    public void Every_second_texture_location_of_each_locator_is_listed_and_only_once_the_list_has_loaded()
    {
        cat.locators.Add(Locator(("a", new[] { "L1", "L2" }), ("b", new[] { "L3" }), ("c", Array.Empty<string>())));
        cat.locators.Add(Locator(("d", new[] { "M1", "M2", "M3", "M4" })));
        var m = StartManager();
        Engine.Step(0.02f);                      // starts: the check is asked for
        Assert.False(m.IsTextureInList("L1"));    // nothing is known before the list has loaded
        Assert.True(StepUntil(() => m.remoteContentLoaded));
        // Within a locator the even positions count from 0: L1, L2, L3 gives L1 and L3. The count
        // starts again at the next locator, otherwise M2 and M4 would be listed. Key "c" has no
        // locations and adds nothing.
        Assert.Equal(new[] { "L1", "L3", "M1", "M3" }, m.textureList);
        Assert.True(m.IsTextureInList("L3"));
        Assert.False(m.IsTextureInList("L2"));
        Assert.Equal("set_a", m.trains.train[0].basename);
    }

    [Fact]
    public void A_catalogue_without_locators_gives_an_empty_texture_list()
    {
        var m = StartManager();
        Assert.True(StepUntil(() => m.remoteContentLoaded));
        Assert.Empty(m.textureList);
    }

    [Fact]
    public void The_catalogue_is_checked_and_the_list_read_once()
    {
        // Holding the check keeps the first sequence waiting, so the second request arrives while
        // it runs.
        cat.holdCheck = true;
        var m = StartManager();
        Engine.Step(0.02f);
        m.LoadRemoteContent();                    // the check still runs
        Assert.Equal(1, cat.checks);
        cat.ReleaseChecks();
        Assert.True(StepUntil(() => m.remoteContentLoaded));
        m.LoadRemoteContent();                    // loaded: nothing more
        Engine.Run(5);
        Assert.Equal((1, 1), (cat.checks, cat.listLoadCount));
    }

    [Theory]
    [InlineData(CatalogueErrorKind.General, true, true, 2, 1)]       // retried once after the cache was cleared
    [InlineData(CatalogueErrorKind.General, false, false, 1, 1)]     // the clearing failed: no second load
    [InlineData(CatalogueErrorKind.InvalidKey, true, false, 1, 0)]   // a specific failure is not retried
    public void A_failed_list_load_is_retried_once_after_a_cache_clear(CatalogueErrorKind kind, bool clearSucceeds, bool loaded, int loads, int clears)
    {
        // One error is queued, so a second load succeeds. With General the path is load, clear,
        // load, giving (2, 1); a failed clear stops it at (1, 1), and InvalidKey stops it at (1,
        // 0).
        cat.listLoads.Enqueue(kind);
        cat.clearSucceeds = clearSucceeds;
        var m = StartManager();
        // The result is ignored because two of the rows never load; they use up the 60 frames.
        StepUntil(() => m.remoteContentLoaded, 60);
        Assert.Equal(loaded, m.remoteContentLoaded);
        Assert.Equal((loads, clears), (cat.listLoadCount, cat.clears));
        if (loaded) return;
        // a later request starts the whole sequence again
        m.LoadRemoteContent();
        Assert.True(StepUntil(() => m.remoteContentLoaded));
        Assert.Equal(2, cat.checks);
    }

    [Fact]
    public void A_second_failure_after_the_clear_leaves_the_liveries_unavailable()
    {
        cat.listLoads.Enqueue(CatalogueErrorKind.General);
        cat.listLoads.Enqueue(CatalogueErrorKind.General);
        cat.locators.Add(Locator(("a", new[] { "L1", "L2" })));
        var m = StartManager();
        // The condition never holds, so all 40 frames run and a third load would have time to
        // show.
        StepUntil(() => false, 40);
        Assert.Equal((2, 1), (cat.listLoadCount, cat.clears));
        Assert.False(m.remoteContentLoaded);
        Assert.False(m.IsTextureInList("L1"));
        Assert.Empty(m.trains.train);
    }

    [Fact]
    public void With_liveries_already_held_the_routine_reads_nothing()
    {
        var m = StartManager();
        // Set before the first frame, so the routine finds liveries when its check returns. The
        // check is still made, but the list isn't asked for and the loaded flag stays false.
        m.trains = new PaidTrains { train = new[] { new PaidTrain { basename = "kept" } } };
        Assert.True(StepUntil(() => cat.checks == 1 && MainThread.Pending == 0, 100));
        Engine.Run(5);
        Assert.Equal(0, cat.listLoadCount);
        Assert.False(m.remoteContentLoaded);
        Assert.Equal("kept", m.trains.train[0].basename);
    }

    [Fact]
    public void In_the_menu_the_free_play_panel_receives_the_liveries()
    {
        RemoteContentManager m = null;
        m = StartManager("main_menu", () => MenuCanvas("Panel_FreePlay_Menu"));
        Assert.True(StepUntil(() => m.remoteContentLoaded));
        var panel = MenuObjects.Find("Panel_FreePlay_Menu").GetComponent<FreePlay_Menu>();
        Assert.True(panel.paidTrainsAreAdded);
    }

    /// <summary>
    /// A bad entry is dropped alone, so the last row skips its null and keeps the set after it.
    /// "#a0b1c" has six characters like a valid colour, but "#" isn't a hex digit.
    /// </summary>
    [Theory]
    [InlineData("{\"train\":[{\"basename\":\"b\",\"cost\":[1],\"color\":[\"a0b1c2\"],\"apply_list\":[\"T\"]}]}", 1)]
    [InlineData("{\"train\":[{\"basename\":\"b\",\"cost\":[1,2],\"color\":[\"a0b1c2\"],\"apply_list\":[\"T\"]}]}", 0)]   // prices and colours do not pair
    [InlineData("{\"train\":[{\"basename\":\"b\",\"cost\":[1],\"color\":[\"#a0b1c\"],\"apply_list\":[\"T\"]}]}", 0)]    // not a colour
    [InlineData("{\"train\":[{\"basename\":\"\",\"cost\":[1],\"color\":[\"a0b1c2\"],\"apply_list\":[\"T\"]}]}", 0)]
    [InlineData("{\"train\":[{\"basename\":\"b\",\"cost\":[1],\"color\":[\"a0b1c2\"],\"apply_list\":[]}]}", 0)]
    [InlineData("{\"train\":[null,{\"basename\":\"b\",\"cost\":[5],\"color\":[\"FFFFFF\"],\"apply_list\":[\"T\",\"U\"]}]}", 1)]
    public void Only_whole_livery_sets_are_read(string json, int sets)
    {
        Assert.Equal(sets, PaidTrains.Parse(json).train.Length);
    }

    [Fact]
    public void A_list_that_is_not_json_loads_nothing()
    {
        // The load itself succeeds here; only parsing can reject the text. Valid JSON of the wrong
        // shape gives null, not a list without sets.
        cat.listText = "<html>not here</html>";
        var m = StartManager();
        StepUntil(() => false, 30);
        Assert.False(m.remoteContentLoaded);
        Assert.Null(PaidTrains.Parse("[1,2]"));
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object()
    {
        var m = StartManager();
        var second = new GameObject("Adv2").AddComponent<RemoteContentManager>();
        Engine.Step(0.02f);
        Assert.Same(m, RemoteContentManager.AM);
        // A destroyed object converts to false, which is what this checks.
        Assert.False(second.gameObject);
    }

    [Fact]
    public void Texture_keys_follow_the_catalogue_prefix_and_the_livery_version()
    {
        Assert.Equal("liveries/trains.JSON", RemoteCatalogue.LiveryListKey);
        // Version 1002 lands in folder p2: the 1000 is taken off to get the livery number.
        Assert.Equal("liveries/trains/p2/hull.png", RemoteContentManager.TextureKey(1002, "hull"));
    }
}
