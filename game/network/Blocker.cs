using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A track obstacle (a dead-end barrier under "tupiki"): present in a game by a random draw against
/// its chance, it holds the path of its point every frame so trains and lights see the track barred,
/// pulses its colour while seen, sounds a warning near the driven train, can be taken off the map,
/// and saves whether it is on the map.
/// </summary>
public class Blocker : Component, IDataPersistence
{
    public int cur;
    public float beetween_two_points;
    public float propability = 1f;
    public bool force_enabled;
    public bool isOnMapAtStart = true;
    public Color color = new(1, 0.2f, 0.1f, 1), curcolor;
    public Color colorminimap = new(0.4f, 0, 0, 1);
    public float time;
    public float distToMaintrain;
    public bool near_main_status, near_main_status_last;
    public AudioSource audiosource;
    [NonCloned] public GameObject minimapIcon;
    [NonCloned] public Renderer rend;
    [NonCloned] public MaterialPropertyBlock propBlock;
    public int colorID;
    [NonCloned] public PathAnalizer pathanalizer;
    [NonCloned] public ObjectsGenerator objgen;

    public override void Start()
    {
        var og = GameObject.Find("objects");
        objgen = og ? og.GetComponent<ObjectsGenerator>() : ObjectsGenerator.OG;
        var icon = transform.Find("Minimap_Icon");
        minimapIcon = icon ? icon.gameObject : null;
        if (minimapIcon) minimapIcon.SetActive(false);
        pathanalizer = PathAnalizer.PA;

        GameRandom.InitState(Time.CurrentMillisecond + transform.GetSiblingIndex());
        if (GameRandom.value > propability && !force_enabled)
        {
            RemoveFromMap();
            isOnMapAtStart = false;
            return;
        }
        Place(this, pathanalizer, cur, beetween_two_points);
        rend = transform.childCount > 0 ? transform.GetChild(0).GetComponentInChildren<Renderer>(true) : GetComponentInChildren<Renderer>(true);
        propBlock = new MaterialPropertyBlock();
        colorID = Shader.PropertyToID("_Color");
        var quad = transform.FindDeep("Quad_minimap");
        var qr = quad ? quad.GetComponent<Renderer>() : null;
        if (qr && qr.sharedMaterial != null) qr.material.color = colorminimap;
        isOnMapAtStart = true;
    }

    /// <summary>Stands between point cur and point cur + 1 (by their numbers) at the given share,
    /// facing cur + 1; the last point of the network has no next number, so it stands on cur unturned.</summary>
    public static void Place(Component c, PathAnalizer pa, int cur, float share)
    {
        if (!pa || (uint)cur >= (uint)pa.points.Length) return;
        var a = pa.points[cur];
        if (cur + 1 >= pa.points.Length) { c.transform.position = a; return; }
        var b = pa.points[cur + 1];
        c.transform.position = Vector3.Lerp(a, b, Mathf.Clamp01(share));
        if ((b - a).sqrMagnitude > 0f) c.transform.LookAt(b);
    }

    public override void Update()
    {
        var pa = pathanalizer;
        if (pa && (uint)cur < (uint)pa.points_path.Length) pa.occupy_by_blocker(cur);
        if (rend && rend.isVisible)
        {
            time += Time.deltaTime;
            float k = Mathf.Clamp01(time * 2f % 1.2f);
            curcolor = new Color(color.r * k, color.g * k, color.b * k, (color.a - 1f) * k + 1f);
            propBlock.SetColor(colorID, curcolor);
            rend.SetPropertyBlock(propBlock);
        }
        var mt = objgen ? objgen.maintrain : null;
        if (mt)
        {
            distToMaintrain = (transform.position - mt.transform.position).sqrMagnitude;
            if (mt.wagon_pos != null && mt.wagon_pos.Length > 0) distToMaintrain = (transform.position - mt.wagon_pos[0]).sqrMagnitude;
            near_main_status = distToMaintrain <= 360000f;
            if (near_main_status != near_main_status_last)
            {
                near_main_status_last = near_main_status;
                if (audiosource) { if (near_main_status) audiosource.Play(); else audiosource.Stop(); }
            }
        }
    }

    /// <summary>Takes the obstacle off the map: its sound stops, its own hold on the point is freed
    /// (a train's hold on the same block or path stays), and its object goes inactive.</summary>
    public void RemoveFromMap()
    {
        if (!gameObject.activeSelf) return;
        if (audiosource) audiosource.Stop();
        var pa = pathanalizer ? pathanalizer : PathAnalizer.PA;
        if (pa && (uint)cur < (uint)pa.points_block.Length)
        {
            int b = pa.points_block[cur], p = pa.points_path[cur];
            if (b >= 0 && pa.blocks[b] == pa.blocker_id) pa.blocks[b] = -1;
            if (p >= 0 && pa.paths[p] == pa.blocker_id) pa.paths[p] = -1;
        }
        gameObject.SetActive(false);
    }

    /// <summary>A quick restart puts back an obstacle that was present when the game started.</summary>
    public void Restart()
    {
        if (isOnMapAtStart) gameObject.SetActive(true);
    }

    public void ShowIconOnMap(bool show)
    {
        if (gameObject.activeSelf && minimapIcon) minimapIcon.SetActive(show);
    }

    public void SaveData(ref GameData data)
    {
        data.blockersState ??= new List<string>();
        if (!data.blockersState.Contains(gameObject.name)) data.blockersState.Add(gameObject.name);
    }

    public void LoadData(ref GameData data)
    {
        if (data.blockersState != null && data.blockersState.Contains(gameObject.name))
        {
            isOnMapAtStart = true;
            enabled = true;
        }
        else
        {
            RemoveFromMap();
            isOnMapAtStart = false;
        }
    }
}

/// <summary>A fixed obstacle: placed like <see cref="Blocker"/> and holding the path of its point every frame.</summary>
public class Blocker_Simple : Component
{
    public int cur;
    public float beetween_two_points;
    [NonCloned] public PathAnalizer pathanalizer;

    public override void Start()
    {
        var p = GameObject.Find("path");
        pathanalizer = p ? p.GetComponent<PathAnalizer>() : PathAnalizer.PA;
        Blocker.Place(this, pathanalizer, cur, beetween_two_points);
    }

    public override void Update()
    {
        if (pathanalizer && (uint)cur < (uint)pathanalizer.points_path.Length) pathanalizer.occupy_by_blocker(cur);
    }
}

/// <summary>Level data of a station entrance guard: the points it bars, the entrance points and the station's points.</summary>
public class BlockerForStationEntrance : Component
{
    public List<int> pointsToBlock = new(), entrancesPoints = new(), stationPoints = new();
}
