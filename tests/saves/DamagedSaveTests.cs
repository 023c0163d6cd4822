using System.Diagnostics;
using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Fuzz;

namespace RailOps.Tests.Saves;

/// <summary>
/// Damaged saves of a running level_1 game: each is either refused before its level loads (the load
/// panel shows "loadError" and nothing changes) or loads into a game that plays on for 100 fixed
/// steps without an exception. The number of inputs is RAILOPS_SAVE_FUZZ_COUNT (default 400; the
/// long run takes 10,000; RAILOPS_SAVE_FUZZ_FROM starts it at a later input).
/// </summary>
public class DamagedSaveTests
{
    static int Count => int.TryParse(Environment.GetEnvironmentVariable("RAILOPS_SAVE_FUZZ_COUNT"), out var n) && n > 0 ? n : 400;
    /// <summary>The first input (RAILOPS_SAVE_FUZZ_FROM), so a long run can be shared between processes.</summary>
    static int From => int.TryParse(Environment.GetEnvironmentVariable("RAILOPS_SAVE_FUZZ_FROM"), out var n) && n > 0 ? n : 0;

    /// <summary>The running game the damaged saves come from: the driven train rolling, a derailed idle
    /// train, computer trains and road vehicles on the way, a message not yet read.</summary>
    static string BaseSave()
    {
        SaveWorld.NewGame(options: fl => fl.difficulty = 1);
        var c = controls.CTRL;
        for (int i = 0; i < 300; i++) { c.train.engine_force_mult = 1f; c.train.brake_force_mult = 0f; SaveWorld.Steps(1); }
        GameObject.Find("FreeTrain_goods").GetComponent<FreeTrain>().crash_wagon(1);
        Messages.MES.add_message("a message the player has not read", 0);
        SaveWorld.Steps(10);
        SaveWorld.Save("damaged_base");
        return File.ReadAllText(SaveWorld.PathOf("damaged_base"));
    }

    static void FreshLevel()
    {
        Assert.True(SaveWorld.Load("damaged_base") != null, DataPersistenceManager.DPM?.lastError);
        Assert.Null(LevelLoadFailure.Message);
    }

    /// <summary>Restores the record into the running level as the save manager does after a build, then
    /// plays 100 fixed steps; the fault, or null.</summary>
    static string Play(GameData data)
    {
        var dpm = DataPersistenceManager.DPM;
        try
        {
            dpm.gameData = data;
            dpm.PreLoad();
            dpm.Load();
            if (LevelLoadFailure.Message != null) return "the restore failed: " + LevelLoadFailure.Message;
            for (int s = 0; s < 100; s++) Engine.Step(Time.fixedDeltaTime);
            return LevelLoadFailure.Message;
        }
        catch (Exception e) { return e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace; }
    }

    /// <summary>The save loaded as the load panel loads it (its level built from it) and played 100 fixed steps: the fault, or null.</summary>
    static string LoadedAndPlayed(string text)
    {
        File.WriteAllText(SaveWorld.PathOf("damaged_whole"), text);
        try
        {
            if (SaveWorld.Load("damaged_whole") == null) return "the manager refused what the check passed: " + DataPersistenceManager.DPM?.lastError;
            if (LevelLoadFailure.Message != null) return "the restore failed: " + LevelLoadFailure.Message;
            for (int s = 0; s < 100; s++) Engine.Step(Time.fixedDeltaTime);
            return LevelLoadFailure.Message;
        }
        catch (Exception e) { return e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace; }
    }

    /// <summary>Input i as the text a save file would hold, or null when the reader or the check refuses it.</summary>
    static GameData Accepted(string text)
    {
        if (!SaveFile.TryRead(text, out var data, out _)) return null;
        return SaveCheck.Check(data) == null ? data : null;
    }

    /// <summary>The save manager's load of a refused save, from the running game: the fault, or null.</summary>
    static string RefusedThroughTheManager(string text)
    {
        if (text == null) return null;
        var dpm = DataPersistenceManager.DPM;
        var (scene, data, file, wagons) = (SceneManager.GetActiveScene().name, dpm.gameData, dpm.file, DataSettings.DS.Max_wagon_count);
        var fl = Freeplay_link.Find();
        var (from, task) = (fl.loadFromFile, fl.task);
        File.WriteAllText(SaveWorld.PathOf("damaged"), text);
        bool loaded = dpm.LoadInit("damaged");
        Engine.Step(Time.fixedDeltaTime);
        string fault = null;
        if (loaded) fault = "the manager loaded a save the check refused";
        else if (dpm.lastError == null || !dpm.lastError.StartsWith(SaveFiles.FailureText("loadError", ""), StringComparison.Ordinal)) fault = "no loadError: " + dpm.lastError;
        else if (SceneManager.GetActiveScene().name != scene || !ReferenceEquals(dpm.gameData, data) || dpm.file != file || DataSettings.DS.Max_wagon_count != wagons
            || fl.loadFromFile != from || fl.task != task || controls.CTRL == null) fault = "the refused load changed the running game";
        controls.CTRL?.close_dialog_window();
        return fault;
    }

    /// <summary>The damaged record as text (damaged again the same way), when the writer can write it.</summary>
    static string WriteOrNull(GameData record, List<object> records, Random _, int i)
    {
        var undo = new Stack<Action>();
        RecordMutator.Mutate(records, new Random(7919 * i + 13), undo);
        try { return SaveFile.Write(record); }
        catch (Exception) { return null; }
        finally { while (undo.Count > 0) undo.Pop()(); }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    public void A_route_keeps_one_stopping_distance_for_each_of_its_reversals(int reversals, bool accepted)
    {
        // a computer train's route with a reversal has one entry for it, not one per route point
        var record = SaveFile.Read(BaseSave());
        FreshLevel();
        const int n = 12;
        record.route = new Route
        {
            point = Enumerable.Range(0, n).ToArray(), point_to_reserve = new int[n], block_point_number = new int[n],
            forward_direction = new bool[n], change_direction = new bool[n],
            dist_to_semaphore = Enumerable.Repeat(15f, reversals).ToArray(), points_to_skip_after_reverse = new int[reversals],
        };
        var why = SaveCheck.Check(record);
        Assert.True(accepted == (why == null), why ?? "accepted");
    }

    [Theory]
    [InlineData("driven", 15, true)]
    [InlineData("driven", 16, false)]
    [InlineData("idle", 15, true)]
    [InlineData("idle", 16, false)]
    public void A_wagons_sort_number_may_name_any_of_sixteen_sorting_tracks(string train, byte sortNumber, bool accepted)
    {
        // a hump of sixteen tracks: the player numbers a wagon for track 16 and saves
        var record = SaveFile.Read(BaseSave());
        FreshLevel();
        var types = train == "driven" ? record.MainTrains.Values.First(r => r.userType?.Length > 0).userType
            : record.FreeTrains["FreeTrain_goods"].userType;
        types[0] = sortNumber;
        var why = SaveCheck.Check(record);
        Assert.True(accepted == (why == null), why ?? "accepted");
    }

    [Fact]
    public void A_damaged_save_is_refused_before_its_level_loads_or_loads_into_a_game_that_plays_on()
    {
        var baseText = BaseSave();
        FreshLevel();
        var record = SaveFile.Read(baseText);
        Assert.Null(SaveCheck.Check(record));
        var records = RecordMutator.Records(record);

        int refused = 0, accepted = 0, sinceFresh = 0, slowest = -1;
        double slowestSeconds = 0, lastStart = -1;
        var failures = new List<string>();
        var sw = Stopwatch.StartNew();
        for (int i = From; i < From + Count && failures.Count < 10; i++)
        {
            // a long run tells how far it got, and its slowest input
            if (i % 50 == 0 && i > From) File.WriteAllText(Path.Combine(Path.GetTempPath(), $"railops-damaged-saves-{From}-{Count}.txt"),
                $"(running) {i} damaged saves in {sw.Elapsed.TotalSeconds:F0} s: {refused} refused, {accepted} loaded and played on; slowest input {slowest} ({slowestSeconds:F1} s)\n" + string.Join("\n\n", failures));
            if (lastStart >= 0 && sw.Elapsed.TotalSeconds - lastStart > slowestSeconds) { slowestSeconds = sw.Elapsed.TotalSeconds - lastStart; slowest = i - 1; }
            // a loaded game that takes this long for its 100 steps (and a fresh level) hangs, whatever a busy machine does
            if (lastStart >= 0 && sw.Elapsed.TotalSeconds - lastStart > 60) failures.Add($"input {i - 1} took {sw.Elapsed.TotalSeconds - lastStart:F0} s");
            lastStart = sw.Elapsed.TotalSeconds;
            var rng = new Random(7919 * i + 13);
            string what, text = null;
            GameData loaded;
            if (i % 25 == 24)
            {
                // now and then the text itself, damaged as the loaders' fuzzing damages files
                (text, what) = Mutator.Mutate(baseText, rng);
                loaded = Accepted(text);
            }
            else
            {
                var undo = new Stack<Action>();
                what = RecordMutator.Mutate(records, rng, undo);
                loaded = null;
                if (SaveCheck.Check(record) == null)
                {
                    try { text = SaveFile.Write(record); }
                    catch (Exception e) { failures.Add($"input {i} ({what}): passed the check but cannot be written: {e.Message}"); }
                    if (text != null) loaded = Accepted(text);
                }
                while (undo.Count > 0) undo.Pop()();
            }
            if (loaded == null)
            {
                // every tenth refusal goes the load panel's whole way: "loadError", and the running game as it was
                if (refused++ % 10 == 0) { var f = RefusedThroughTheManager(text ?? WriteOrNull(record, records, rng, i)); if (f != null) failures.Add($"input {i} ({what}): {f}"); }
                continue;
            }

            accepted++;
            var fault = Play(loaded);
            if (fault != null)
            {
                // what an earlier input left in the level is no excuse, but it must not be the cause either:
                // the input is loaded the whole way, its level built from it, and played again
                fault = LoadedAndPlayed(text);
                if (fault != null) failures.Add($"input {i} ({what}): {fault}");
                FreshLevel();
                sinceFresh = 0;
            }
            else if (++sinceFresh >= 40) { FreshLevel(); sinceFresh = 0; }
        }
        var summary = $"{refused + accepted} damaged saves in {sw.Elapsed.TotalSeconds:F0} s: {refused} refused before the level loads, {accepted} loaded and played on";
        File.WriteAllText(Path.Combine(Path.GetTempPath(), $"railops-damaged-saves-{From}-{Count}.txt"), summary + "\n" + string.Join("\n\n", failures));
        Assert.True(failures.Count == 0, summary + "\n" + string.Join("\n\n", failures));
        Assert.True(accepted > 0 && refused > 0, summary);
    }
}
