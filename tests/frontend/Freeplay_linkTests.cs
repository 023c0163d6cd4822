/*
 * Checks the carrier object that takes the player's choices from the menu scene into a level, and
 * the error text built for save files. The carrier tests start from MenuWithCarrier, which resets
 * the engine, registers a menu and a level scene and loads the menu. They then change scene or
 * fill the carrier from a GameData and read back its fields.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

public class Freeplay_linkTests
{
    /// <summary>
    /// The link is assigned inside the scene's build callback, so it stays null until LoadSceneNow
    /// runs that callback. A second call resets the engine and gives a fresh carrier.
    /// </summary>
    static Freeplay_link MenuWithCarrier()
    {
        Engine.Reset();
        Freeplay_link link = null;
        SceneManager.Register("main_menu", _ => link = new GameObject("Freeplay_link").AddComponent<Freeplay_link>());
        SceneManager.Register("level_forest", _ => new GameObject("path"));
        Engine.LoadSceneNow("main_menu");
        return link;
    }

    [Fact]
    public void CarrierCrossesIntoTheLevelOnlyWhenKept()
    {
        var link = MenuWithCarrier();
        Assert.Equal("", link.loadFromFile);
        Assert.False(link.LoadedFromSave);
        SceneManager.LoadScene("level_forest");
        // The level is requested on the line before and looked at only after one engine step,
        // unlike the menu, which LoadSceneNow builds at once.
        Engine.Step(0.02f);
        Assert.Null(Freeplay_link.Find()); // a mission start leaves it behind

        link = MenuWithCarrier();
        (link.task, link.train) = ("free_hunt_1", "loco");
        // Without this call the same scene change drops the carrier, as the first half shows.
        link.KeepForLevel();
        SceneManager.LoadScene("level_forest");
        Engine.Step(0.02f);
        var found = Freeplay_link.Find();
        Assert.Same(link, found);
        Assert.True(found.IsFreeHunt);
        Assert.False(found.LoadedFromSave);
    }

    [Fact]
    public void LoadingASaveFillsTheCarrierAndNamesTheFile()
    {
        var link = MenuWithCarrier();
        var g = new GameData(0.85f, "level_forest", "cargo", "ED9M", 1003, 3, 1, 2, 3, 1);
        // The carrier takes its fields from the save and remembers the file name, which is what
        // makes LoadedFromSave true.
        link.FillFromSave(g, "evening.qrx");
        Assert.Equal(("cargo", "ED9M", 1003, 3, 1, 2, 3, 1), (link.task, link.train, link.train_color_version, link.train_power_type, link.difficulty, link.season, link.time_of_day, link.sediment));
        Assert.True(link.LoadedFromSave);
        Assert.False(link.IsFreeHunt);
    }

    [Fact]
    public void FailureTextJoinsTheOperationsTextAndTheMessage()
    {
        // The dictionary is static, so the entry is removed in the finally block to keep it from
        // other tests.
        LocalDictionary.dictionary["loadError"] = "Could not load the game";
        try { Assert.Equal("Could not load the game\nthe file is not a valid save", SaveFiles.FailureText("loadError", "the file is not a valid save")); }
        finally { LocalDictionary.dictionary.Remove("loadError"); }
        // With no entry for the key, the key itself is the first line of the text.
        Assert.Equal("saveError\ndisk full", SaveFiles.FailureText("saveError", "disk full"));
    }
}
