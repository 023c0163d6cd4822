using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "play level_1 --scenario save-load": the player drives off, pauses, saves through the pause
/// menu's save panel under a name, leaves for the main menu (as one who quits and starts the game
/// again), opens the free-play load panel, loads the save from its row and drives on. The run fails
/// when the save is not written, when the loaded game's driven train (its position, speed and
/// consist), the computer trains, the road vehicles or the clock and score do not stand where they
/// stood when it was saved, or when the train does not drive on. Saves go to the user's data folder
/// (RAILOPS_USER_DATA sets it, as CI does).
/// </summary>
public class SaveLoadScenario : Scenario
{
    public const string SaveName = "scenario save";
    public override float RealTimeLimit => 280f;

    /// <summary>What must continue across the save and the load.</summary>
    sealed class State
    {
        public Vector3 head;
        public float speed, timer, score;
        public int scoreAdd;
        public int[] consist;
        public readonly Dictionary<string, Vector3> computer = new(), road = new();
        public readonly Dictionary<string, float> roadSpeed = new(), computerSpeed = new(), computerStep = new();
    }

    static State Take()
    {
        var t = Driven;
        var s = new State { head = t.pos, speed = t.speed, timer = C.timer, score = C.score, scoreAdd = C.score_add };
        s.consist = Enumerable.Range(0, t.Real_wagon_count).Select(i => t.wagon_tc[i] ? t.wagon_tc[i].wagon_id : -1).ToArray();
        foreach (var d in FindObjectsOfType<DummyTrain>()) if (d.enabled && d.Real_wagon_count > 0) { s.computer[d.name] = d.pos; s.computerSpeed[d.name] = d.speed; s.computerStep[d.name] = d.deltaTime; }
        foreach (var c in FindObjectsOfType<Car>()) if (c.CheckCarEnabled()) { s.road[c.name] = c.pos; s.roadSpeed[c.name] = c.speed; }
        return s;
    }

    protected override IEnumerator Script()
    {
        var t = Driven;
        if (SaveFiles.Exists(SaveName)) SaveFiles.TryDelete(SaveName, out _);

        // off, at a quicker clock, to a good speed
        Time.timeScale = 3f;
        FingerDown("Image_GO");
        yield return WaitFor(() => t.speed > 10f, 90f, "the train getting up speed");
        FingerUp("Image_GO");
        for (float end = Time.time + 4f; Time.time < end;) yield return null;
        Time.timeScale = 1f;
        Check(t.speed > 5f, $"the train runs at {t.speed * 1.8f:F0} on its way");

        // pause: the clock stands, and the pause menu offers the save
        yield return Tap("Image_PAUSE");
        Check(C.pause && Time.timeScale == 0f, "the game is paused");
        var saved = Take();
        Log($"saving with the train at {saved.head} at {saved.speed * 1.8f:F0}, {saved.consist.Length} wagons, {saved.computer.Count} computer trains and {saved.road.Count} road vehicles running, clock {saved.timer:F1} s, score {saved.score:F0}");
        yield return Tap("Image_SAVE");
        Check(C.savePanel && C.savePanel.activeSelf, "the save panel opened");
        yield return null;
        var panel = SavePanel.SP;
        Check(panel && panel.input, "the save panel has its name field");
        if (!panel || !panel.input) yield break;
        yield return PressWidget(panel.input.gameObject);
        panel.input.text = SaveName;              // typed
        yield return Shot("save_panel");
        yield return PressWidget(panel.transform.FindDeep("File_Edit_Button_1").gameObject);
        for (int f = 0; f < 120 && C.savePanel.activeSelf; f++) yield return null;
        Check(!C.savePanel.activeSelf, "the save closed the panel");
        Check(SaveFiles.Exists(SaveName), $"the save \"{SaveName}\" is in the save folder");
        Check(DataPersistenceManager.DPM && DataPersistenceManager.DPM.lastError == null, "the save reported no error: " + DataPersistenceManager.DPM?.lastError);

        // away to the main menu, as after quitting and starting the game again
        MenuScene.Register();
        SceneManager.LoadScene(MenuScene.Name);
        for (int f = 0; f < 600 && (SceneManager.GetActiveScene()?.name != MenuScene.Name || !MenuFind.Canvas()); f++) yield return null;
        Check(SceneManager.GetActiveScene()?.name == MenuScene.Name, "the main menu is up");
        for (int f = 0; f < 20; f++) yield return null;
        if (MenuFind.Shown(MenuFind.UnderCanvas("Panel_Dialog_GDPR")))
        {
            // the first start asks for the age and the consent
            if (MenuFind.Child<InputField>(MenuFind.UnderCanvas("Panel_Dialog_GDPR"), "InputField_Age")?.text is not { Length: > 0 }) yield return PressMenu("Button_Age_Substact");
            yield return PressMenu("Button_1_Age");
            yield return PressMenu("Button_2_GDPR");
        }
        yield return PressMenu("Button_FreePlay");
        for (int f = 0; f < 30; f++) yield return null;
        yield return PressMenu("Button_Load_FreePlay");
        var load = MenuFind.UnderCanvas("Panel_Load");
        var row = load ? load.GetComponent<LoadPanel>().save_slots.FirstOrDefault(r => r.activeSelf && r.transform.GetChild(1).GetComponent<Text>().text == SaveName) : null;
        Check(row, $"the load panel lists \"{SaveName}\"");
        if (!row) yield break;
        yield return Shot("load_panel");
        yield return PressWidget(row.transform.GetChild(2).gameObject);

        // the loaded level, playable
        for (int f = 0; f < 3000; f++)
        {
            var og = ObjectsGenerator.OG;
            if (LevelLoadFailure.Message != null) { Fail("the save did not load: " + LevelLoadFailure.Message); yield break; }
            if (og && og.finished && !(og.panel && og.panel.activeSelf) && C && Driven && Time.timeScale > 0f) break;
            yield return null;
        }
        Check(C && C.loadedFromSave, "the level came from the save");
        if (!C || !Driven) yield break;
        t = Driven;
        var now = Take();
        // the clock has run a moment since the restore: the train has rolled on by as much
        float rolled = saved.speed * (now.timer - saved.timer);
        Check(Math.Abs((now.head - saved.head).magnitude - rolled) < 0.5f + 0.2f * rolled, $"the train goes on from where it was saved ({(now.head - saved.head).magnitude:F2} units on in {now.timer - saved.timer:F2} s)");
        Check(Math.Abs(now.speed - saved.speed) < 0.3f, $"the train runs at its saved speed ({now.speed * 1.8f:F0}, saved {saved.speed * 1.8f:F0})");
        Check(now.consist.SequenceEqual(saved.consist), $"the train has its {saved.consist.Length} wagons in their order");
        Check(now.timer >= saved.timer && now.timer < saved.timer + 2f, $"the clock goes on from {saved.timer:F1} s ({now.timer:F1} s)");
        Check(Math.Abs(now.score - saved.score) < 0.5f && now.scoreAdd == saved.scoreAdd, $"the score goes on from {saved.score:F0} ({now.score:F0})");
        // each where it was, give or take the way it went on since at its speed
        float since = now.timer - saved.timer;
        bool Near(Vector3 p0, Vector3 p1, float speed) => (p1 - p0).magnitude < 1.5f + 1.5f * speed * since;
        // a far computer train moves a whole second's way at a time: one such step may come in between
        bool TrainNear(string name, Vector3 p1) => Near(saved.computer[name], p1, saved.computerSpeed[name])
            || (saved.computer[name] - p1).magnitude < 1.5f + saved.computerSpeed[name] * (1.5f * since + saved.computerStep[name]);
        int trainsBack = saved.computer.Count(kv => now.computer.TryGetValue(kv.Key, out var p) && TrainNear(kv.Key, p));
        foreach (var (name, p0) in saved.computer)
            if (!now.computer.TryGetValue(name, out var p1)) Log($"computer train {name}: not running after the load");
            else if (!TrainNear(name, p1)) Log($"computer train {name}: saved at {p0} at {saved.computerSpeed[name]:F1}, now at {p1} ({(p1 - p0).magnitude:F1} units on in {since:F2} s)");
        Check(saved.computer.Count == 0 || trainsBack >= saved.computer.Count - 1, $"{trainsBack} of {saved.computer.Count} computer trains stand where they ran");
        int carsBack = saved.road.Count(kv => now.road.TryGetValue(kv.Key, out var p) && Near(kv.Value, p, saved.roadSpeed[kv.Key]));
        foreach (var (name, p0) in saved.road)
            if (!now.road.TryGetValue(name, out var p1) || !Near(p0, p1, saved.roadSpeed[name]))
                Log($"road vehicle \"{name}\": {(now.road.ContainsKey(name) ? $"{(p1 - p0).magnitude:F1} units from where it was saved" : "not on the road after the load")} (it ran at {saved.roadSpeed[name]:F1} units/s)");
        Check(saved.road.Count == 0 || carsBack >= saved.road.Count * 3 / 4, $"{carsBack} of {saved.road.Count} road vehicles stand where they drove");
        yield return Shot("loaded");

        // and on: the train drives further, the traffic moves
        var from = t.pos;
        Time.timeScale = 3f;
        FingerDown("Image_GO");
        for (float end = Time.time + 12f; Time.time < end;) yield return null;
        FingerUp("Image_GO");
        Time.timeScale = 1f;
        Check((t.pos - from).magnitude > 40f, $"the train drove on {(t.pos - from).magnitude:F0} units after the load");
        int moved = FindObjectsOfType<DummyTrain>().Count(d => now.computer.TryGetValue(d.name, out var p) && (d.pos - p).magnitude > 5f);
        Check(now.computer.Count == 0 || moved > 0, $"{moved} computer trains drove on");
        Check(C.timer > now.timer + 10f, $"the clock runs ({C.timer:F1} s)");
        SaveFiles.TryDelete(SaveName, out _);
    }

    /// <summary>A finger on a widget of the level's HUD or the menu, where it is drawn.</summary>
    IEnumerator PressWidget(GameObject go)
    {
        if (!go || !go.activeInHierarchy) { Fail($"there is no \"{go?.name}\" to press"); yield break; }
        var r = UISystem.ScreenRect(go.GetComponent<RectTransform>());
        yield return ClickAt(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
    }

    IEnumerator PressMenu(string name)
    {
        GameObject found = null;
        foreach (var rt in MenuFind.Canvas().GetComponentsInChildren<RectTransform>(true))
            if (rt.gameObject.name == name && rt.gameObject.activeInHierarchy) { found = rt.gameObject; break; }
        if (!found) { Fail($"the menu shows no \"{name}\""); yield break; }
        yield return PressWidget(found);
    }
}
