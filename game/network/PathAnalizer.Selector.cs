using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The player's switch selector: the next switchable facing switch ahead of the driven train is
/// selected, shown by the "switch_detect" object and described in <see cref="switch_info"/> for the
/// HUD; the player's throw toggles it; when the train's head reaches the selector the selection moves
/// on along the branch that is set, and a spark may be placed at a switch out of the camera's view.
/// </summary>
public partial class PathAnalizer
{
    public Quaternion arrow_rot = Quaternion.identity;
    public int switch_side_last;

    /// <summary>Selects the first switchable facing switch ahead of cur that lies farther than √8 from trainPos.</summary>
    public void find_switch_init(int cur, int increment, int train_id, Vector3 trainPos)
    {
        if (cur < 0 || cur >= points.Length) return;
        int p = cur, d = increment;
        for (int n = 0; n < 1001 && p >= 0; n++)
        {
            int w = is_switch[p];
            if (w != -10 && d == switch_dir[w] && switch_switcheable[w] && (points[p] - trainPos).sqrMagnitude > 8f)
            {
                Select(w, p, train_id);
                return;
            }
            get_next_point(p, d, out p, out d);
        }
    }

    /// <summary>Moves the selection to the next switch along the set branch of the selected one.</summary>
    public void find_switch(int train_id)
    {
        if (switch_num < 0 || switch_num >= switch_next.Length) return;
        var nx = switch_next[switch_num];
        int st = switch_state[switch_num];
        if (nx == null || st >= nx.Length) return;
        int p = nx[st];
        if (p < 0 || p >= points.Length || is_switch[p] == -10) return;
        Select(is_switch[p], p, train_id);
    }

    public void set_pos_to_next_switch()
    {
        var mt = train ? train.GetComponent<MainTrain>() : null;
        find_switch(mt ? mt.train_id : 0);
    }

    /// <summary>The selector's trigger met the driven train's head.</summary>
    public void switch_detect_shift()
    {
        set_pos_to_next_switch();
        set_shock_at_switch_turn();
    }

    void Select(int w, int p, int train_id)
    {
        switch_num = w;
        switch_last_switcher[w] = train_id;
        highlight_path();
        cur_switch = p;
        next_switch = p;
        cur_switch_point = points[p];
        if (switch_detect)
        {
            switch_detect.position = points[p];
            var target = switch_targets[w][0];
            if (target >= 0 && target < points.Length && points[target] != points[p]) switch_detect.LookAt(points[target]);
        }
        arrow_rot = Quaternion.Euler(0f, 180f, switch_side[w] == 1 ? 180f : 0f);
        if (switch_detect_arrows) switch_detect_arrows.localRotation = arrow_rot;
        switch_side_last = switch_side[w];

        find_next_2_block_point_for_switch(switch_pre_semaphore_point[w], switch_dir[w], out int p1, out int p2, out int p3, out int p4);
        switch_info[0] = switch_state[w];
        switch_info[1] = p1; switch_info[2] = p2; switch_info[3] = p3; switch_info[4] = p4;
        switch_info[5] = switch_next_path[w];
        int warn = 0;
        if (electricity[p] > 0.5f)
        {
            int straight = switch_targets[w][0], diverging = switch_targets[w][1];
            if (diverging >= 0 && electricity[diverging] < 0.5f) warn = 3;
            if (straight >= 0 && electricity[straight] < 0.5f) warn = 4;
        }
        switch_info[6] = warn;
    }

    /// <summary>The player's throw: toggles the switch and relinks the selected point; occupancy is not tested.</summary>
    public void switch_switch(int fswitch_num, int increment, int train_id)
    {
        if ((uint)fswitch_num >= (uint)switch_state.Length) return;
        switch_last_switcher[fswitch_num] = train_id;
        byte st = (byte)(switch_state[fswitch_num] == 0 ? 1 : 0);
        switch_state[fswitch_num] = st;
        int q = cur_switch;
        if ((uint)q < (uint)points.Length)
        {
            int link = switch_targets[fswitch_num][st];
            if (switch_dir[fswitch_num] == 1) next_point[q] = link; else prev_point[q] = link;
        }
        switch_info[0] = st;
        highlight_path();
    }

    /// <summary>The four block points beyond the straight and the diverging branch of the selected switch, seen from its signal point cur.</summary>
    public void find_next_2_block_point_for_switch(int cur, int increment, out int point1, out int point2, out int point3, out int point4)
    {
        point1 = point2 = point3 = point4 = -10;
        int s = cur >= 0 && cur < semaphore.Length ? semaphore[cur] : -1;
        if (s < 0) return;
        bool fwd = increment == 1;
        var sw = fwd ? semaphore_switches_next[s] : semaphore_switches_prev[s];
        var nextSig = fwd ? semaphore_next[s] : semaphore_prev[s];
        var nextBp = fwd ? semaphore_next_block_point[s] : semaphore_prev_block_point[s];
        var change = fwd ? semaphore_increment_change_next[s] : semaphore_increment_change_prev[s];
        int pos = Array.IndexOf(sw, switch_num);
        bool listed = pos >= 0;
        if (!listed) pos = 0;
        // straight: the selected switch straight
        if (pos < nextBp.Length)
        {
            point1 = nextBp[pos];
            point2 = find_next_block_point(nextSig[pos], change[pos] ? -increment : increment);
        }
        // diverging: the first later switch still straight, or all of them thrown
        int k = listed ? pos + 1 : 0;
        while (k < sw.Length && switch_state[sw[k]] != 0) k++;
        if (k < nextBp.Length)
        {
            point3 = nextBp[k];
            point4 = find_next_block_point(nextSig[k], change[k] ? -increment : increment);
        }
    }

    /// <summary>Places a spark at a switch ahead, out of the camera's view (never in realistic mode).</summary>
    public void set_shock_at_switch_turn()
    {
        if (realistic_mode_value || GameRandom.value <= 0.1f) return;
        if (!switch_detect || IsVisibleToCamera(switch_detect.position)) return;
        Transform target = null;
        ElectricShock[] shocks = null;
        if (ElectricShockAtSwitchTurn && !IsVisibleToCamera(ElectricShockAtSwitchTurn.position)) { target = ElectricShockAtSwitchTurn; shocks = electricShocks; }
        else if (ElectricShockAtSwitchTurn_2 && !IsVisibleToCamera(ElectricShockAtSwitchTurn_2.position)) { target = ElectricShockAtSwitchTurn_2; shocks = electricShocks_2; }
        if (!target || switch_num < 0 || switch_num >= switch_point_to_shock.Length) return;
        int q = switch_point_to_shock[switch_num];
        if (q < 0 || q >= points.Length || electricity[q] <= 0.5f || electricity_type[q] == 3) return;
        target.position = points[q];
        foreach (var s in shocks) if (s) s.gettype();
    }

    public bool IsVisibleToCamera(Vector3 pos)
    {
        var cam = maincamera ? maincamera : Camera.main;
        if (!cam) return false;
        var v = cam.WorldToViewportPoint(pos);
        return v.x >= 0 && v.x <= 1 && v.y >= 0 && v.y <= 1 && v.z >= 0;
    }
}

/// <summary>
/// The selector object's component: colours its two arrows by what lies beyond each branch (green
/// free, yellow when the block after is barred, red barred, a darker red held by an obstacle), shows
/// the set branch large and bright, warns of a branch without power, and hands the selection on when
/// the driven train's head reaches it.
/// </summary>
public class switch_detect : Component
{
    [NonCloned] public int[] switch_info, paths, paths_reserve;
    [NonCloned] public Transform forward_trans, turn_trans;
    [NonCloned] public Renderer rend_forward, rend_turn;
    [NonCloned] public MaterialPropertyBlock propBlockForward, propBlockTurn;
    public int colorID;
    public Color color_red_on = new(1, 0, 0, 1), color_green_on = new(0, 1, 0, 1), color_yellow_on = new(1, 0.85f, 0, 1);
    public Color color_red_on_dark = new(0.35f, 0, 0, 1), color_green_on_dark = new(0, 0.35f, 0, 1), color_yellow_on_dark = new(0.35f, 0.3f, 0, 1);
    public Color color_red_blocked = new(0.55f, 0.1f, 0.45f, 1);
    public Color curcolor, forward_color, turn_color;
    public Vector3 disabled_scale = new(1, 1, 0.8f), enabled_scale = new(1.2f, 1.2f, 2f);
    public int Occupation, turnOccupation;
    public int train_id;
    [NonCloned] public GameObject no_electricity;
    [NonCloned] public PathAnalizer pathanalizer;
    [NonCloned] public ObjectsGenerator objgen;

    public override void Start()
    {
        pathanalizer = PathAnalizer.PA;
        if (pathanalizer) { switch_info = pathanalizer.switch_info; paths = pathanalizer.paths; paths_reserve = pathanalizer.paths_reserve; }
        objgen = ObjectsGenerator.OG;
        if (transform.childCount > 0)
        {
            var arrows = transform.GetChild(0);
            if (arrows.childCount > 0) forward_trans = arrows.GetChild(0);
            if (arrows.childCount > 1) turn_trans = arrows.GetChild(1);
        }
        rend_forward = forward_trans ? forward_trans.GetComponentInChildren<Renderer>(true) : null;
        rend_turn = turn_trans ? turn_trans.GetComponentInChildren<Renderer>(true) : null;
        propBlockForward = new MaterialPropertyBlock();
        propBlockTurn = new MaterialPropertyBlock();
        colorID = Shader.PropertyToID("_Color");
        var t = GameObject.Find("train");
        var mt = t ? t.GetComponent<MainTrain>() : null;
        train_id = mt ? mt.train_id : 0;
        no_electricity = GameObject.Find("no_electricity");
    }

    public override void Update()
    {
        var pa = pathanalizer;
        if (!pa || switch_info == null || pa.switch_num == -10) return;
        // a selected switch with no block beyond it on a branch (a dead end) shows that branch barred
        bool Valid(int p) => p >= 0 && p < pa.points_block.Length;
        Occupation = Valid(switch_info[1]) ? pa.checkoccupation_and_reservation_2(switch_info[1], train_id) : 1;
        if (Occupation <= 0) forward_color = Valid(switch_info[2]) && pa.checkoccupation_and_reservation(switch_info[2], train_id) ? color_yellow_on : color_green_on;
        else forward_color = Occupation == 2 ? color_red_blocked : color_red_on;

        turnOccupation = Valid(switch_info[3]) ? pa.checkoccupation_and_reservation_2(switch_info[3], train_id) : 1;
        if (turnOccupation == 0 && switch_info[5] != -1) turnOccupation = pa.paths[switch_info[5]] + pa.paths_reserve[switch_info[5]] + 2;
        if (turnOccupation <= 0) turn_color = Valid(switch_info[4]) && pa.checkoccupation_and_reservation(switch_info[4], train_id) ? color_yellow_on : color_green_on;
        else turn_color = turnOccupation == pa.blocker_id + 1 ? color_red_blocked : color_red_on;

        bool thrown = switch_info[0] == 1;
        if (thrown) forward_color = Dark(forward_color); else turn_color = Dark(turn_color);
        Paint(rend_forward, propBlockForward, forward_color, forward_trans, thrown ? disabled_scale : enabled_scale, thrown ? 2500 : 3000);
        Paint(rend_turn, propBlockTurn, turn_color, turn_trans, thrown ? enabled_scale : disabled_scale, thrown ? 3000 : 2500);

        var mt = objgen ? objgen.maintrain : null;
        bool warn = mt && mt.is_electric && ((switch_info[6] == 3 && thrown) || (switch_info[6] == 4 && !thrown));
        if (no_electricity && no_electricity.activeSelf != warn) no_electricity.SetActive(warn);
    }

    Color Dark(Color c) => c == color_red_on ? color_red_on_dark : c == color_green_on ? color_green_on_dark : c == color_yellow_on ? color_yellow_on_dark : c;

    void Paint(Renderer r, MaterialPropertyBlock b, Color c, Transform t, Vector3 scale, int queue)
    {
        curcolor = c;
        if (t) t.localScale = scale;
        if (!r) return;
        b.SetColor(colorID, c);
        r.SetPropertyBlock(b);
        if (r.sharedMaterial != null && r.sharedMaterial.renderQueue != queue) r.material.renderQueue = queue;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var mt = objgen ? objgen.maintrain : null;
        if (!mt || mt.wagon == null || mt.wagon.Length == 0 || !mt.wagon[0]) return;
        if (other.attachedRigidbody == mt.wagon[0] && pathanalizer) pathanalizer.switch_detect_shift();
    }
}
