using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The free-play catalogue "FreePlay": one JSON object holding the level list and the train list,
/// read once per panel; and the extra liveries of the remote catalogue appended to its trains.
/// </summary>
public partial class FreePlay_Menu
{
    public const string CatalogueResource = "FreePlay";

    public class Levels { public Level[] level = Array.Empty<Level>(); }

    /// <summary>One free-play level; the array order is the order of the level carousel.</summary>
    public class Level
    {
        public string localizekey = "";
        public string levelname = "";
        public string map = "";
        public int tasknum;
        public string task1 = "";
        public int task1type;
        public string task2 = "";
        public int task2type;
        public string task3 = "";
        public int task3type;
        public string task4 = "";
        public int task4type;
        public string task5 = "";
        public int task5type;
        public int missioncomplete;
        public int default_season;
        public int subway;

        public string TaskKey(int i) => i switch { 0 => task1, 1 => task2, 2 => task3, 3 => task4, 4 => task5, _ => null };
        public int TaskType(int i) => i switch { 0 => task1type, 1 => task2type, 2 => task3type, 3 => task4type, 4 => task5type, _ => -1 };
    }

    public class Trains { public Train[] train = Array.Empty<Train>(); }

    /// <summary>One train; the trains of one type stand together, types 0 and 1 first.</summary>
    public class Train
    {
        public string name = "";
        public int powertype;
        public int speed;
        public int power;
        public int brake;
        public int type;
        public int missioncomplete;
        public List<string> color = new();
        public List<int> color_order = new();
        public List<int> cost = new();
        public int paid_from;
        public int paid_for_money_from;
        public string basename = "";
    }

    public Level[] levels = Array.Empty<Level>();
    public Train[] trains = Array.Empty<Train>();
    public bool paidTrainsAreAdded;

    /// <summary>
    /// Reads the catalogue while the level list is still empty: both arrays from the one resource,
    /// then each train's built-in livery count into <see cref="Train.paid_for_money_from"/> and one
    /// price of 0 per built-in livery onto its price list.
    /// </summary>
    public void LoadTrainsJSON()
    {
        if (levels.Length > 0) return;
        var text = Resources.LoadText(CatalogueResource)?.text
            ?? throw new InvalidDataException($"the free-play catalogue \"{CatalogueResource}\" is missing");
        (levels, trains) = ParseCatalogue(text);
        PrepareForSale(trains);
    }

    /// <summary>Both arrays of a catalogue text; a text that is not the catalogue's form throws with the reason.</summary>
    public static (Level[] levels, Train[] trains) ParseCatalogue(string text)
    {
        if (!JsonRecords.TryFromJson<Levels>(text, out var l, out var e1)) throw new InvalidDataException($"the free-play catalogue is not readable: {e1}");
        if (!JsonRecords.TryFromJson<Trains>(text, out var t, out var e2)) throw new InvalidDataException($"the free-play catalogue is not readable: {e2}");
        var levels = l.level ?? Array.Empty<Level>();
        var trains = t.train ?? Array.Empty<Train>();
        foreach (var tr in trains)
        {
            tr.color ??= new(); tr.color_order ??= new(); tr.cost ??= new(); tr.basename ??= "";
            if (tr.color_order.Count < tr.color.Count)
                throw new InvalidDataException($"the free-play catalogue's train \"{tr.name}\" has fewer livery versions than colours");
        }
        return (levels, trains);
    }

    /// <summary>
    /// Appends the remote catalogue's livery sets to the trains they name (once per panel): colours
    /// and prices, the texture base name, and livery numbers that continue the train's own.
    /// </summary>
    public void AddPaidTrainsByName(PaidTrains paid)
    {
        if (paidTrainsAreAdded || paid?.train == null) return;
        paidTrainsAreAdded = true;
        LoadTrainsJSON();
        MergePaidTrains(trains, paid);
        if (started) set_train_params();
    }

    /// <summary>The catalogue's trains readied for sale: each train's built-in livery count in
    /// <see cref="Train.paid_for_money_from"/> and one price of 0 per built-in livery.</summary>
    public static void PrepareForSale(Train[] trains)
    {
        foreach (var t in trains)
        {
            t.paid_for_money_from = t.color.Count;
            for (int i = 0; i < t.color.Count; i++) t.cost.Add(0);
        }
    }

    /// <summary>Each livery set appended to the trains it names: colours, prices, the texture base name and livery numbers continuing the train's own.</summary>
    public static void MergePaidTrains(Train[] trains, PaidTrains paid)
    {
        if (paid?.train == null) return;
        foreach (var set in paid.train)
        {
            if (set?.apply_list == null) continue;
            foreach (var name in set.apply_list)
                foreach (var t in trains)
                {
                    if (t.name != name) continue;
                    if (set.color != null) t.color.AddRange(set.color);
                    if (set.cost != null) t.cost.AddRange(set.cost);
                    t.basename = set.basename ?? "";
                    for (int k = 0; set.color != null && k < set.color.Count; k++) t.color_order.Add(t.color_order.Count + 1);
                }
        }
    }

    /// <summary>Names of the leading trains of types 0 and 1, in catalogue order, up to the first train of another type.</summary>
    public string[] GetTainsList()
    {
        LoadTrainsJSON();
        var r = new List<string>();
        foreach (var t in trains)
        {
            if (t.type > 1) break;
            r.Add(t.name);
        }
        return r.ToArray();
    }

    /// <summary>Key of task <see cref="task"/> of the current level (kept in <see cref="taskkey"/>); outside 0 to 4 the stored key.</summary>
    public string GetTaskByNum()
    {
        var k = CurrentLevel?.TaskKey(task);
        if (k != null) taskkey = k;
        return taskkey;
    }

    /// <summary>Type of task <see cref="task"/> of the current level (kept in <see cref="tasktypekey"/>); outside 0 to 4 the stored type.</summary>
    public int GetTaskTypeByNum()
    {
        var lv = CurrentLevel;
        if (lv != null && task >= 0 && task <= 4) tasktypekey = lv.TaskType(task);
        return tasktypekey;
    }

    Level CurrentLevel => level >= 0 && level < levels.Length ? levels[level] : null;
    Train CurrentTrain => train >= 0 && train < trains.Length ? trains[train] : null;
}
