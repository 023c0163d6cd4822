using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The first form of the computer-train generator: it spreads its trains evenly over the first points
/// of the network (one slot every <see cref="step"/> points) and swaps a service train in now and then.
/// It works once, when made; a level loaded from a save respawns the saved trains instead.
/// </summary>
public class DummyTrainGenerator : Component
{
    [Serializable]
    public class TrainToGen
    {
        public GameObject obj;
        public int quantity;
        public int mission_complete = -1;
    }

    public GameObject[] objs = Array.Empty<GameObject>();
    public TrainToGen[] service_trains = Array.Empty<TrainToGen>();
    [NonCloned] public GameObject newobj;
    public int[] quantitys = Array.Empty<int>();
    public int quantity;
    public int seed;
    public int points_in_main_line;
    public int step;
    public bool generate_objects_in_editor, delete_objects_in_editor;
    public float propability = 1f;
    public int[] ids_black_list = Array.Empty<int>();
    [NonCloned] public List<DummyTrain> created = new();

    public override void Awake()
    {
        quantity = 0;
        foreach (var q in quantitys) quantity += q;
        Random.InitState(seed);
        step = quantity > 0 ? points_in_main_line / quantity : 0;
        var slots = new int[quantity];
        Array.Fill(slots, -1);
        for (int i = 0; i < objs.Length && i < quantitys.Length; i++)
            for (int c = 0; c < quantitys[i]; c++)
            {
                int f = Random.Range(0, quantity - 1);
                for (int look = 0; look < quantity; look++, f = f + 1 >= quantity ? 0 : f + 1)
                    if (slots[f] == -1) { slots[f] = i; break; }
            }
        if (LoadTrainsFromSave()) return;
        propability = DifficultyProbability(propability);
        int missions = StoredSettings.GetInt("MissionComplete", 0);
        Random.InitState((int)Time.TickCount);
        for (int i = 0; i < quantity; i++)
        {
            float v = Random.value;
            int id = i + 1;
            if (v > propability || dont_create_by_id(id) || slots[i] < 0) continue;
            GameObject template = objs[slots[i]];
            if (service_trains != null && service_trains.Length > 0)
            {
                float r = Random.Range(0f, 100f);
                if (r < 15f)
                {
                    int u = Random.Range(0, service_trains.Length);
                    var st = service_trains[u];
                    if (st != null && st.obj && st.quantity >= 1 && missions >= st.mission_complete) { template = st.obj; st.quantity--; }
                }
            }
            if (!template) continue;
            var go = Instantiate(template, Vector3.zero, Quaternion.identity);
            var dt = go.GetComponent<DummyTrain>();
            dt.sourceName = template.name;
            dt.start_cur = i * step;
            dt.train_id = id;
            go.name = go.name + "_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            newobj = go;
            created.Add(dt);
        }
    }

    public bool dont_create_by_id(int train_id) => ids_black_list != null && Array.IndexOf(ids_black_list, train_id) >= 0;

    public bool LoadTrainsFromSave() => LoadTrainsFromSave(false);

    /// <summary>The chance that a slot gets a train, by difficulty: 0 gives 0.1, 1 gives 0.5, 2 gives 1;
    /// any other value keeps the chance the generator had. The difficulty is the free-play carrier's,
    /// else the stored mission difficulty.</summary>
    public static float DifficultyProbability(float current)
    {
        var link = GameObject.Find("Freeplay_link");
        var fl = link ? link.GetComponent<Freeplay_link>() : null;
        int d = fl ? fl.difficulty : StoredSettings.GetInt("Mission_Difficulty", 0);
        return d switch { 0 => 0.1f, 1 => 0.5f, 2 => 1f, _ => current };
    }

    /// <summary>
    /// In a level loaded from a save, makes the saved computer trains again from their templates
    /// ("prefab/" + sourceName), under their saved names, ids, start points and seeds; true then (also
    /// when the save holds none). A record whose template is missing is skipped with a log line.
    /// </summary>
    public static bool LoadTrainsFromSave(bool withStationType)
    {
        var link = GameObject.Find("Freeplay_link");
        var fl = link ? link.GetComponent<Freeplay_link>() : null;
        if (!fl || !fl.LoadedFromSave) return false;
        var data = DataPersistenceManager.DPM ? DataPersistenceManager.DPM.GetData() : null;
        if (data?.DummyTrains == null) return true;
        foreach (var (name, rec) in data.DummyTrains)
        {
            if (rec == null) continue;
            var template = Resources.Load<GameObject>(DummyTrainTemplates.Path(rec.sourceName ?? ""));
            if (!template)
            {
                Engine.Log($"[DummyTrainGenerator] saved train \"{name}\": no template \"prefab/{rec.sourceName}\"; not respawned");
                continue;
            }
            var go = Instantiate(template, Vector3.zero, Quaternion.identity);
            var dt = go.GetComponent<DummyTrain>();
            dt.start_cur = rec.start_cur;
            dt.train_id = rec.train_id;
            dt.seed = rec.seed;
            dt.sourceName = rec.sourceName;
            go.name = name;
            if (withStationType && rec.station_type_to_use != -1) dt.station_type_to_use = rec.station_type_to_use;
        }
        return true;
    }
}
