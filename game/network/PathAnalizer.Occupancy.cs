namespace RailOps.Game;

public partial class PathAnalizer
{
    // A complex block is held whole while any of its switches is thrown, per path otherwise.
    bool HeldWhole(int b)
    {
        if (block_simple[b]) return true;
        var sw = block_switches[b];
        for (int k = 0; k < sw.Length; k++) if (switch_state[sw[k]] != 0) return true;
        return false;
    }

    bool AnySwitchThrown(int b)
    {
        var sw = block_switches[b];
        for (int k = 0; k < sw.Length; k++) if (switch_state[sw[k]] != 0) return true;
        return false;
    }

    // ---- holding and freeing ----

    public void occupy(int cur, int train_id)
    {
        int b = points_block[cur];
        if (b < 0) return;
        // a crazy train (id -1) holds nothing: writing -1 would free another train's block or path
        if (train_id == -1) return;
        if (block_simple[b]) { blocks[b] = train_id; blocks_reserve[b] = -1; return; }
        int p = points_path[cur];
        blocks_reserve[b] = -1;
        if (p >= 0) paths_reserve[p] = -1;
        if (AnySwitchThrown(b))
        {
            blocks[b] = train_id;
            if (p >= 0) paths[p] = -1;
        }
        else
        {
            blocks[b] = -1;
            if (p >= 0 && paths[p] != blocker_id) paths[p] = train_id;
        }
    }

    public void deoccupy(int cur)
    {
        int b = points_block[cur];
        if (b < 0) return;
        blocks[b] = -1;
        int p = points_path[cur];
        if (!block_simple[b] && p >= 0) paths[p] = -1;
    }

    public void deoccupy(int cur, int train_id)
    {
        int b = points_block[cur];
        if (b < 0) return;
        if (blocks[b] == train_id) blocks[b] = -1;
        int p = points_path[cur];
        if (!block_simple[b] && p >= 0 && paths[p] == train_id) paths[p] = -1;
    }

    /// <summary>The player's train leaving a block: frees it, and returns to straight the switches it set there.</summary>
    public void deoccupy_and_switch(int cur, int train_id, bool not_switch_switches)
    {
        int b = points_block[cur];
        if (b < 0) return;
        if (block_simple[b]) { blocks[b] = -1; blocks_reserve[b] = -1; return; }
        int p = points_path[cur];
        int h = blocks[b];
        blocks[b] = -1;
        blocks_reserve[b] = -1;
        if (p >= 0) { paths[p] = -1; paths_reserve[p] = -1; }
        if (h != -1 && !not_switch_switches) ReturnOwnSwitches(b, train_id);
    }

    /// <summary>A computer-driven train leaving a block.</summary>
    public void deoccupy_and_switch(int cur, int train_id)
    {
        int b = points_block[cur];
        if (b < 0) return;
        if (train_id == -1) return;   // a crazy train holds nothing, so it frees nothing either
        if (block_simple[b])
        {
            if (blocks[b] == train_id) blocks[b] = -1;
            blocks_reserve[b] = -1;
            return;
        }
        int p = points_path[cur];
        bool whole = blocks[b] != -1;
        if (whole && blocks[b] == train_id) blocks[b] = -1;
        blocks_reserve[b] = -1;
        if (p >= 0)
        {
            // the path only when this train holds it: a train that came in behind holds it now
            if (paths[p] == train_id) paths[p] = -1;
            paths_reserve[p] = -1;
        }
        if (whole) ReturnOwnSwitches(b, train_id);
    }

    void ReturnOwnSwitches(int b, int train_id)
    {
        foreach (var w in block_switches[b])
            if (switch_last_switcher[w] == train_id && w != switch_num) switch_switch_to_state(w, 0, -1);
    }

    /// <summary>A track obstacle on the path of cur, whatever the block kind.</summary>
    public void occupy_by_blocker(int cur)
    {
        int p = points_path[cur];
        if (p >= 0) paths[p] = blocker_id;
    }

    // ---- reserving ----

    public void reserve(int cur, int train_id)
    {
        int b = points_block[cur];
        if (b < 0 || train_id == -1) return;
        if (block_simple[b]) { blocks_reserve[b] = train_id; return; }
        int p = points_path[cur];
        if (AnySwitchThrown(b))
        {
            blocks_reserve[b] = train_id;
            if (p >= 0) paths_reserve[p] = -1;
        }
        else
        {
            blocks_reserve[b] = -1;
            if (p >= 0) paths_reserve[p] = train_id;
        }
    }

    public void dereserve(int cur, int train_id)
    {
        int b = points_block[cur];
        if (b < 0) return;
        if (blocks_reserve[b] == train_id) blocks_reserve[b] = -1;
        if (block_simple[b]) return;
        foreach (var p in block_paths[b]) if (paths_reserve[p] == train_id) paths_reserve[p] = -1;
    }

    public void dereserve_full(int cur)
    {
        int b = points_block[cur];
        if (b < 0) return;
        blocks_reserve[b] = -1;
        if (block_simple[b]) return;
        foreach (var p in block_paths[b]) paths_reserve[p] = -1;
    }

    // ---- station tracks (station and track numbers from 1) ----

    /// <summary>The point that stands for a station track: its lower end + 1; -1 for no such track.</summary>
    public int get_station_path_point(int station, int path)
    {
        if (station < 1 || path < 1 || station > stations.Length) return -1;
        var ends = stations[station - 1];
        int i = 2 * (path - 1);
        if (i + 1 >= ends.Length) return -1;
        int p = Math.Min(ends[i], ends[i + 1]) + 1;
        return p < points.Length ? p : -1;
    }

    public int get_station_path_block(int station, int path)
    {
        int p = get_station_path_point(station, path);
        return p < 0 ? -1 : points_block[p];
    }

    public bool check_reserve_station_path(int station, int path, int train_id)
    {
        int p = get_station_path_point(station, path);
        return p >= 0 && check_reservation_by_train(p, train_id);
    }

    public bool check_reservation_by_train(int cur, int train_id)
    {
        int b = points_block[cur];
        if (b < 0) return false;
        if (blocks_reserve[b] == train_id) return true;
        int p = points_path[cur];
        return p >= 0 && paths_reserve[p] == train_id;
    }

    public bool reserve_station_path(int station, int path, int train_id)
    {
        int p = get_station_path_point(station, path);
        if (p < 0 || checkoccupation_and_reservation(p, train_id)) return false;
        reserve(p, train_id);
        return true;
    }

    public void dereserve_station_path(int station, int path, int train_id)
    {
        int p = get_station_path_point(station, path);
        if (p >= 0) dereserve(p, train_id);
    }

    // ---- tests ----

    /// <summary>The block of cur is held whole, or its path is held, by anyone (obstacles too).</summary>
    public bool checkoccupation(int cur)
    {
        int b = points_block[cur];
        if (b < 0) return false;
        if (blocks[b] != -1) return true;
        int p = points_path[cur];
        return p >= 0 && paths[p] != -1;
    }

    public bool checkoccupation_with_pointcheck(int cur) => points_block[cur] >= 0 && checkoccupation(cur);

    public bool check_if_block_is_simple(int cur)
    {
        int b = points_block[cur];
        return b >= 0 && block_simple[b];
    }

    /// <summary>
    /// Is cur barred to the train? Its own occupation bars it like anyone's; only reservations are
    /// exempt for the asking train. Train -1 is never barred.
    /// </summary>
    public bool checkoccupation_and_reservation(int cur, int train_id)
    {
        if (train_id == -1) return false;
        int g = entrance_blocker[cur];
        if (g != 255 && stationBlockers[g].CheckBlockerState(train_id)) return true;
        int b = points_block[cur];
        if (b < 0) return false;
        if (blocks[b] != -1) return true;
        int p = points_path[cur];
        if (p >= 0 && paths[p] != -1) return true;
        if (blocks_reserve[b] == train_id) return false;
        int pr = p >= 0 ? paths_reserve[p] : -1;
        if (blocks_reserve[b] == -1 && pr == -1) return false;
        return pr != train_id;
    }

    /// <summary>0 free (or train -1), 1 barred, 2 an obstacle stands there.</summary>
    public int checkoccupation_and_reservation_2(int cur, int train_id)
    {
        if (train_id == -1) return 0;
        int b = points_block[cur];
        int p = points_path[cur];
        if ((b >= 0 && blocks[b] == blocker_id) || (p >= 0 && paths[p] == blocker_id)) return 2;
        return checkoccupation_and_reservation(cur, train_id) ? 1 : 0;
    }

    public bool checkoccupation_and_reservation_full_block(int cur, int train_id)
    {
        int b = points_block[cur];
        if (b < 0) return false;
        if (blocks[b] != -1) return true;
        if (blocks_reserve[b] != -1 && blocks_reserve[b] != train_id) return true;
        foreach (var p in block_paths[b])
        {
            if (paths[p] != -1) return true;
            if (paths_reserve[p] != -1 && paths_reserve[p] != train_id) return true;
        }
        return false;
    }

    /// <summary>The barred test at the block point of the alternative set at signal point cur; no block point ahead (a buffer stop) bars.</summary>
    public bool checkoccupation_and_reservationnext(int cur, int increment, int train_id)
    {
        int bp = find_next_block_point(cur, increment);
        if (bp < 0) return train_id != -1;
        return checkoccupation_and_reservation(bp, train_id);
    }

    public bool checkoccupation_by_blocker(int cur)
    {
        int p = points_path[cur];
        return p >= 0 && paths[p] == blocker_id;
    }

    public bool checkoccupation_by_blocker_safe(int cur) => points_path[cur] != -1 && checkoccupation_by_blocker(cur);

    // ---- holder queries ----

    public int checkoccupator(int cur)
    {
        int b = points_block[cur];
        if (b < 0) return -1;
        if (blocks[b] != -1) return blocks[b];
        int p = points_path[cur];
        return p >= 0 ? paths[p] : -1;
    }

    public int checkoccupator_and_reservator(int cur, out int retpoint)
    {
        retpoint = -1;
        int g = entrance_blocker[cur];
        if (g != 255)
        {
            int h = stationBlockers[g].CheckBlockerOccupatorAndReservator(out int pt);
            if (h != -1) { retpoint = pt; return h; }
        }
        int b = points_block[cur];
        if (b < 0) return -1;
        int p = points_path[cur];
        if (blocks[b] != -1) return blocks[b];
        if (p >= 0 && paths[p] != -1) return paths[p];
        if (blocks_reserve[b] != -1) return blocks_reserve[b];
        if (p >= 0 && paths_reserve[p] != -1) return paths_reserve[p];
        return -1;
    }

    /// <summary>
    /// The first holder other than train_id of the blocks ahead of signal point cur (steps signals,
    /// first alternatives), then of the three blocks ahead of the signal behind cur (a parallel path).
    /// </summary>
    public int checkoccupator_and_reservator_in_several_blocks(int cur, int increment, int train_id, int steps, out bool on_parallel_path)
    {
        on_parallel_path = false;
        int h = FirstForeignHolder(cur, increment, train_id, steps);
        if (h != -1) return h;
        int s = semaphore[cur];
        if (s < 0) return -1;
        int behind = increment == 1 ? semaphore_prev[s][0] : semaphore_next[s][0];
        bool change = increment == 1 ? semaphore_increment_change_prev[s][0] : semaphore_increment_change_next[s][0];
        int arrival = change ? increment : -increment;   // moving -increment, reversed on a change
        h = FirstForeignHolder(behind, -arrival, train_id, 3);
        if (h != -1) on_parallel_path = true;
        return h;
    }

    int FirstForeignHolder(int sigPoint, int increment, int train_id, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            if (sigPoint < 0) return -1;
            int s = semaphore[sigPoint];
            if (s < 0) return -1;
            int bp = increment == 1 ? semaphore_next_block_point[s][0] : semaphore_prev_block_point[s][0];
            if (bp >= 0)
            {
                int h = checkoccupator_and_reservator(bp, out _);
                if (h != -1 && h != train_id) return h;
            }
            int next = increment == 1 ? semaphore_next[s][0] : semaphore_prev[s][0];
            bool change = increment == 1 ? semaphore_increment_change_next[s][0] : semaphore_increment_change_prev[s][0];
            if (change) increment = -increment;
            sigPoint = next;
        }
        return -1;
    }

    // ---- switches ----

    /// <summary>
    /// Sets a switch on behalf of a train and records it as the last switcher (except for the switch
    /// the player's selector holds). A fixed junction's link never changes.
    /// </summary>
    public void switch_switch_to_state(int fswitch_num, int state, int train_id)
    {
        if ((uint)fswitch_num >= (uint)switch_state.Length) return;
        if (fswitch_num != switch_num) switch_last_switcher[fswitch_num] = train_id;
        if (!switch_switcheable[fswitch_num]) return;
        byte target = state == 0 ? (byte)0 : (byte)1;
        if (switch_state[fswitch_num] == target) return;
        int q = switch_point_number[fswitch_num];
        switch_state[fswitch_num] = target;
        int link = switch_targets[fswitch_num][target];
        if (switch_dir[fswitch_num] == 1) next_point[q] = link; else prev_point[q] = link;
        if (target == 0) return;
        int b = points_block[q];
        if (b < 0 || blocks[b] != -1) return;
        foreach (var p in block_paths[b])
        {
            int h = paths[p];
            if (h != -1 && h != blocker_id) { blocks[b] = h; break; }
        }
    }

    /// <summary>One block per call: a free complex block gets its thrown switches back to straight.</summary>
    public void switch_switches_to_default()
    {
        int B = blocks.Length;
        if (B == 0) return;
        curblock++;
        if (curblock >= B) curblock = 0;
        int b = curblock;
        if (block_simple[b] || blocks[b] != -1 || blocks_reserve[b] != -1) return;
        foreach (var w in block_switches[b])
            if (w != switch_num && switch_state[w] != 0) switch_switch_to_state(w, 0, -1);
    }
}
