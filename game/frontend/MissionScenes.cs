using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The game's 28 missions in the build list: scenes "mission_1" to "mission_28" (looked up without
/// regard to case, so the menu loads them as "Mission_" and the number). A mission is played on a
/// map, a level's track, scenery and traffic, with its own start, train and targets: the list
/// "missions" names them, one line each, "number:map:train:direction:start point[,start point...]",
/// optionally followed by ":name@x,y,z;..." for the scene objects its coaching looks for by name.
/// An object of the form "name=TEMPLATE@pPOINT,DIRECTION[,crazy][,stay]" is a computer train of that
/// template standing at the network point, heading the way given; "crazy" makes it a runaway, which
/// heeds no signal and holds no block, "stay" keeps its wreck on the line until it is rerailed.
/// An object of the form "name@train" is another name of the mission's own train (<see cref="TrainAlias"/>).
/// A mission exists in this copy of the game once its map is packaged with its targets
/// ("targets/mission_N_targets"), or a level of its own ("terrain/mission_N_path"); until then its
/// scene is listed, so the mission menu counts and shows it, but the menu does not load it.
/// </summary>
public static class MissionScenes
{
    public const int Count = 28;

    public static string SceneName(int n) => "mission_" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Where and with what a mission starts.</summary>
    public sealed record Setup(int mission, string map, string train, int increment, int[] startPoints, (string name, Vector3 position)[] objects)
    {
        public ComputerTrain[] computerTrains { get; init; } = Array.Empty<ComputerTrain>();
        /// <summary>Further names of the mission's own train.</summary>
        public string[] trainAliases { get; init; } = Array.Empty<string>();
    }

    /// <summary>A computer train the mission puts on its map under a name of its own.</summary>
    public sealed record ComputerTrain(string name, string template, int point, int increment, bool crazy, bool stay = false);

    /// <summary>The ids of a mission's own computer trains: clear of the generators' (from 1) and the idle trains' (from 10000).</summary>
    public const int ComputerTrainIds = 9000;

    static ComputerTrain Train(string name, string fields)
    {
        var eq = name.Split('=');
        var f = fields.Split(',', StringSplitOptions.TrimEntries);
        if (eq.Length != 2 || eq[0].Trim().Length == 0 || Array.IndexOf(DummyTrainTemplates.All, eq[1].Trim()) < 0)
            throw new FormatException("a computer train is name=TEMPLATE@pPOINT,DIRECTION[,flags] with a known template");
        var flags = f.Skip(2).ToArray();
        if (f.Length < 2 || !f[0].StartsWith('p') || flags.Any(x => x is not ("crazy" or "stay")) || flags.Distinct().Count() != flags.Length)
            throw new FormatException("a computer train stands at pPOINT,DIRECTION[,crazy][,stay]");
        int point = int.Parse(f[0].AsSpan(1), NumberStyles.Integer, CultureInfo.InvariantCulture);
        int inc = int.Parse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (point < 0 || (inc != 1 && inc != -1)) throw new FormatException("a computer train's point is 0 or more and its direction 1 or -1");
        return new ComputerTrain(eq[0].Trim(), eq[1].Trim(), point, inc, flags.Contains("crazy"), flags.Contains("stay"));
    }

    static ((string, Vector3)[] objects, ComputerTrain[] trains, string[] aliases) Objects(string field)
    {
        var list = new List<(string, Vector3)>();
        var trains = new List<ComputerTrain>();
        var aliases = new List<string>();
        foreach (var part in field.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.Split('@');
            if (at.Length == 2 && at[0].Contains('=')) { trains.Add(Train(at[0], at[1])); continue; }
            if (at.Length == 2 && at[0].Trim().Length > 0 && at[1].Trim() == "train") { aliases.Add(at[0].Trim()); continue; }
            var xyz = at.Length == 2 ? at[1].Split(',') : Array.Empty<string>();
            if (at[0].Length == 0 || xyz.Length != 3) throw new FormatException("an object is name@x,y,z");
            static float F(string s) => float.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
            list.Add((at[0], new Vector3(F(xyz[0]), F(xyz[1]), F(xyz[2]))));
        }
        return (list.ToArray(), trains.ToArray(), aliases.ToArray());
    }

    /// <summary>The missions of the list "missions" (lines that cannot be read are left out and logged).</summary>
    public static Dictionary<int, Setup> Setups()
    {
        var all = new Dictionary<int, Setup>();
        var text = Resources.LoadText("missions")?.text;
        if (text == null) return all;
        int n = 0;
        foreach (var line in LevelFiles.Lines(text))
        {
            n++;
            var l = line.Trim();
            if (l.Length == 0 || l.StartsWith('#')) continue;
            var f = l.Split(':');
            static int I(string s) => int.Parse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            try
            {
                if (f.Length is not (5 or 6)) throw new FormatException("5 or 6 fields");
                var (objects, trains, aliases) = f.Length == 6 ? Objects(f[5]) : (Array.Empty<(string, Vector3)>(), Array.Empty<ComputerTrain>(), Array.Empty<string>());
                var s = new Setup(I(f[0]), f[1].Trim(), f[2].Trim(), I(f[3]), f[4].Split(',').Select(I).ToArray(), objects) { computerTrains = trains, trainAliases = aliases };
                if (s.mission < 1 || s.mission > Count || s.startPoints.Length == 0 || (s.increment != 1 && s.increment != -1)) throw new FormatException("out of range");
                all[s.mission] = s;
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Engine.Log($"missions line {n}: not a mission ({e.Message})");
            }
        }
        return all;
    }

    /// <summary>Whether mission n can be played: its map and targets are there, or a level of its own.</summary>
    public static bool Exists(int n)
    {
        if (n < 1 || n > Count) return false;
        if (Resources.LoadText("terrain/" + SceneName(n) + "_path") != null) return true;
        return Setups().TryGetValue(n, out var s) && Resources.LoadText("terrain/" + s.map + "_path") != null
            && Resources.LoadText(TargetsReader.MissionResource(SceneName(n))) != null;
    }

    /// <summary>Registers every mission scene (with its level where it exists) in the build list.</summary>
    public static void RegisterAll()
    {
        for (int i = 1; i <= Count; i++)
        {
            string name = SceneName(i);
            int n = i;
            if (SceneManager.IsRegistered(name)) continue;
            SceneManager.Register(name, _ =>
            {
                if (Resources.LoadText("terrain/" + name + "_path") != null) { LevelScene.Build(name); return; }
                if (Setups().TryGetValue(n, out var s) && Exists(n)) Build(s);
            }, "levels/" + name);
        }
    }

    /// <summary>The mission's map with its start and train, and the objects every mission scene has.</summary>
    public static void Build(Setup s)
    {
        LevelScene.Build(s.map);
        var og = GameObject.Find("objects")?.GetComponent<ObjectsGenerator>();   // it wakes after the scene is made
        if (og)
        {
            og.Main_train_name = s.train;
            og.Main_train_start_points = s.startPoints;
            og.Main_train_start_point = s.startPoints[0];
            og.Main_train_start_increment = s.increment;
        }
        // the menu reads the scene's name from it after a completed mission
        new GameObject("return_in_menu_link").AddComponent<return_in_menu>();
        foreach (var (name, position) in s.objects) new GameObject(name).transform.position = position;
        foreach (var name in s.trainAliases) new GameObject(name).AddComponent<TrainAlias>();
        if (s.computerTrains.Length > 0) DummyTrainTemplates.Register();
        for (int k = 0; k < s.computerTrains.Length; k++)
        {
            var ct = s.computerTrains[k];
            var template = Resources.Load<GameObject>(DummyTrainTemplates.Path(ct.template));
            if (!template) { Engine.Log($"mission {s.mission}: no computer-train template \"{ct.template}\"; {ct.name} left out"); continue; }
            var go = GameObject.Instantiate(template, Vector3.zero, Quaternion.identity);
            go.name = ct.name;
            var dt = go.GetComponent<DummyTrain>();
            dt.sourceName = ct.template;
            dt.start_cur = ct.point;
            dt.start_increment = ct.increment;
            dt.train_id = ComputerTrainIds + k;
            dt.crazy_train = ct.crazy;
            dt.not_hide_after_crash = ct.stay;
        }
    }
}
