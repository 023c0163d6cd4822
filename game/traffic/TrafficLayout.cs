using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A level's computer trains as its traffic file "terrain/LEVEL_traffic" gives them (the level
/// designer writes it): the generator's seed, spread, born ranges and templates, the dedicated
/// points of its service trains, the obstacles in the buffer-stop stubs and the side-station flag.
/// </summary>
public sealed class TrafficLayout
{
    public int seed;
    public int points_in_main_line;
    public bool side_stations;
    public string born = "";
    public readonly List<(string template, int count, int type)> trains = new(), services = new();
    public readonly List<int> service_points = new(), stops = new();

    /// <summary>Reads the traffic text; a fault throws a <see cref="FormatException"/> naming the line.</summary>
    public static TrafficLayout Read(string text, string file)
    {
        var l = new TrafficLayout();
        var lines = (text ?? "").Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            var f = line.Split(':');
            int Int(int k)
            {
                if (k >= f.Length || !int.TryParse(f[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                    throw new FormatException($"{file}:{i + 1}: field {k} is not a whole number");
                return v;
            }
            switch (f[0])
            {
                case "seed": l.seed = Int(1); break;
                case "points_in_main_line": l.points_in_main_line = Int(1); break;
                case "side_stations": l.side_stations = f.Length > 1 && f[1] == "True"; break;
                case "born":
                    for (int k = 1; k < f.Length; k++) Int(k);
                    l.born = string.Join(":", f.Skip(1));
                    break;
                case "train": l.trains.Add((f.Length > 1 ? f[1] : "", Int(2), Int(3))); break;
                case "service": l.services.Add((f.Length > 1 ? f[1] : "", Int(2), Int(3))); break;
                case "service_point": l.service_points.Add(Int(1)); break;
                case "stop": l.stops.Add(Int(1)); break;
                default: throw new FormatException($"{file}:{i + 1}: unknown entry \"{f[0]}\"");
            }
        }
        return l;
    }

    /// <summary>
    /// Puts the level's traffic into the scene being built: the network's side-station flag, a
    /// <see cref="DummyTrainGenerator_v2"/> on "DummyTrainGenerator" (it wakes after the network and
    /// makes the trains), and a fixed obstacle under "tupiki" in every buffer-stop stub. A level without
    /// a traffic file has no computer trains; a broken one is logged and leaves them out.
    /// </summary>
    public static void AddToScene(string level, PathAnalizer network, GameObject tupiki)
    {
        var name = "terrain/" + level + "_traffic";
        var text = Resources.LoadText(name)?.text;
        if (text == null) return;
        TrafficLayout l;
        try { l = Read(text, name); }
        catch (FormatException e) { Engine.Log("[traffic] " + e.Message + "; no computer trains"); return; }
        network.sidePassengerStations = l.side_stations;
        DummyTrainTemplates.Register();
        var gen = new GameObject("DummyTrainGenerator").AddComponent<DummyTrainGenerator_v2>();
        gen.seed = l.seed;
        gen.points_in_main_line = l.points_in_main_line;
        gen.bornRangeString = l.born;
        gen.trains = l.trains.Select(t => ToGen(t)).Where(t => t != null).ToArray();
        gen.service_trains = l.services.Select(t => ToGen(t)).Where(t => t != null).ToArray();
        gen.points_to_born_service_trains = l.service_points.ToArray();
        foreach (var p in l.stops)
        {
            var go = new GameObject("Blocker_Simple_" + p.ToString(CultureInfo.InvariantCulture));
            go.transform.SetParent(tupiki.transform, false);
            go.AddComponent<Blocker_Simple>().cur = p;
        }
    }

    static DummyTrainGenerator_v2.TrainToGen ToGen((string template, int count, int type) t)
    {
        var obj = Resources.Load<GameObject>(DummyTrainTemplates.Path(t.template));
        if (!obj) { Engine.Log($"[traffic] no computer-train template \"{t.template}\"; left out"); return null; }
        return new DummyTrainGenerator_v2.TrainToGen { obj = obj, quantity = t.count, station_type_override = t.type };
    }
}
