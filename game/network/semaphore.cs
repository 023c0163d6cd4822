using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A signal light on the track. While a camera sees it, every 0.3 s of game time it reads the
/// occupancy and reservation of the block and path it protects and of what stands just behind it:
/// red when the way ahead is held (an obstacle included), guarded shut or reserved by another train;
/// otherwise green, or yellow when the block beyond the next signal is barred to the train the light
/// is set for. A light reserved for the train standing right behind it shows the way clear.
/// </summary>
public class semaphore : Component
{
    public const int NoTrain = 7777777;

    public int point, increment = 1, block = -1, path = -1;
    public int next_point = -10, prev_block = -1, prev_path = -1;
    public int status, status_reserve, prestatus;
    public int laststatus = -1, laststatus_reserve = -1, lastprestatus;
    public bool status_changed, semaphore_is_green;
    public bool next_block_status, last_next_block_status;
    public int cur_train_id = NoTrain;
    public Color color_red_on = new(1, 0, 0, 1), color_green_on = new(0, 1, 0, 1), color_yellow_on = new(1, 0.85f, 0, 1);
    public Color curcolor;
    [NonCloned] public GameObject light;
    [NonCloned] public Renderer rend_light;
    [NonCloned] public MaterialPropertyBlock propBlock;
    public int colorID;
    public bool isRealistic;
    public float greenYPos, yellowYPos, redYPos;
    public Vector3 lightPos;
    [NonCloned] public WaitForSeconds delay = new(0.3f);
    [NonCloned] public int[] blocks, blocks_reserve, paths, paths_reserve;
    [NonCloned] public byte[] entrance_blocker;
    [NonCloned] public PathAnalizer pathanalizer;

    public override void Start()
    {
        pathanalizer = PathAnalizer.PA;
        var pa = pathanalizer;
        if (pa)
        {
            blocks = pa.blocks; blocks_reserve = pa.blocks_reserve; paths = pa.paths; paths_reserve = pa.paths_reserve;
            entrance_blocker = pa.entrance_blocker;
            if ((uint)point < (uint)pa.points.Length)
            {
                next_point = increment == 1 ? pa.next_point[point] : pa.prev_point[point];
                int prev = pa.get_prev_point(point, increment);
                if ((uint)prev < (uint)pa.points.Length) { prev_block = pa.points_block[prev]; prev_path = pa.points_path[prev]; }
            }
        }
        if (!light && transform.childCount > 0) light = transform.GetChild(0).gameObject;
        rend_light = light ? light.GetComponentInChildren<Renderer>(true) : GetComponentInChildren<Renderer>(true);
        propBlock = new MaterialPropertyBlock();
        colorID = Shader.PropertyToID("_Color");
        if (light) lightPos = light.transform.localPosition;
    }

    public override void OnBecameVisible() { StopCoroutine("check_status"); StartCoroutine("check_status"); }
    public override void OnBecameInvisible() => StopCoroutine("check_status");

    static int At(int[] a, int i) => a != null && (uint)i < (uint)a.Length ? a[i] : -1;

    /// <summary>One pass of the aspect every 0.3 s of game time while the light is seen.</summary>
    public IEnumerator check_status()
    {
        while (true)
        {
            Pass();
            yield return delay;
        }
    }

    /// <summary>Recomputes the aspect from the tables and shows it.</summary>
    public void Pass()
    {
        var pa = pathanalizer;
        if (!pa) return;
        status = At(blocks, block) + At(paths, path);
        if (status == -2 && entrance_blocker != null && (uint)next_point < (uint)entrance_blocker.Length && entrance_blocker[next_point] != 255
            && pa.stationBlockers[entrance_blocker[next_point]].CheckBlockerState(NoTrain))
            status = -1;
        status_reserve = At(blocks_reserve, block) + At(paths_reserve, path);
        prestatus = At(blocks, prev_block) + At(paths, prev_path);

        status_changed = false;
        if (status != laststatus || status_reserve != laststatus_reserve || prestatus != lastprestatus)
        {
            cur_train_id = NoTrain;
            if (status == -2 && status_reserve == -2)
            {
                curcolor = color_green_on;
                semaphore_is_green = true;
                last_next_block_status = false;
            }
            else
            {
                curcolor = color_red_on;
                semaphore_is_green = false;
                int rb = At(blocks_reserve, block), rp = At(paths_reserve, path);
                if (rb != -1) cur_train_id = rb;
                else if (rp != -1) cur_train_id = rp;
                if (cur_train_id != NoTrain && (cur_train_id == At(blocks, prev_block) || cur_train_id == At(paths, prev_path)))
                {
                    curcolor = color_green_on;
                    semaphore_is_green = true;
                }
            }
            laststatus = status;
            laststatus_reserve = status_reserve;
            lastprestatus = prestatus;
            status_changed = true;
        }

        next_block_status = pa.checkoccupation_and_reservationnext(point, increment, cur_train_id);
        if (semaphore_is_green && (next_block_status != last_next_block_status || status_changed))
        {
            curcolor = next_block_status ? color_yellow_on : color_green_on;
            last_next_block_status = next_block_status;
        }

        if (isRealistic && light)
        {
            float y = curcolor.g == color_green_on.g ? greenYPos : curcolor.g == color_red_on.g ? redYPos : yellowYPos;
            var lp = light.transform.localPosition;
            light.transform.localPosition = new Vector3(lp.x, y, lp.z);
        }
        if (rend_light)
        {
            propBlock.SetColor(colorID, curcolor);
            rend_light.SetPropertyBlock(propBlock);
        }
    }
}
