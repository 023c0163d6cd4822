namespace RailOps.Game;

public partial class PathAnalizer
{
    /// <summary>The alternative set at signal s in a direction: the first listed switch that is straight, or the count when all are thrown.</summary>
    public int get_set_alternative(int s, int increment)
    {
        var sw = increment == 1 ? semaphore_switches_next[s] : semaphore_switches_prev[s];
        for (int k = 0; k < sw.Length; k++) if (switch_state[sw[k]] == 0) return k;
        return sw.Length;
    }

    /// <summary>For signal point cur: the block point of the alternative set in that direction; -10 off a signal.</summary>
    public int find_next_block_point(int cur, int increment)
    {
        int s = cur >= 0 ? semaphore[cur] : -1;
        if (s < 0) return -10;
        int a = get_set_alternative(s, increment);
        return increment == 1 ? semaphore_next_block_point[s][a] : semaphore_prev_block_point[s][a];
    }

    public void find_next_2_block_point(int cur, int increment, out int point1, out int point2)
        => find_next_2_block_point(cur, increment, out point1, out point2, out _, out _);

    /// <summary>
    /// point1 the block point ahead of signal point cur; point3 the next signal, point4 the point
    /// before it on the approach side, point2 the block point set at that signal in the direction of arrival.
    /// </summary>
    public void find_next_2_block_point(int cur, int increment, out int point1, out int point2, out int point3, out int point4)
    {
        point1 = point2 = point3 = point4 = -10;
        int s = cur >= 0 ? semaphore[cur] : -1;
        if (s < 0) return;
        int a = get_set_alternative(s, increment);
        bool fwd = increment == 1;
        point1 = fwd ? semaphore_next_block_point[s][a] : semaphore_prev_block_point[s][a];
        point3 = fwd ? semaphore_next[s][a] : semaphore_prev[s][a];
        bool change = fwd ? semaphore_increment_change_next[s][a] : semaphore_increment_change_prev[s][a];
        int arrival = change ? -increment : increment;
        point4 = get_prev_point(point3, arrival);
        point2 = find_next_block_point(point3, arrival);
    }

    /// <summary>Follows plain links from cur to the first signal point at or after it and returns the point just past it.</summary>
    public int get_next_block_point(int cur, int increment)
    {
        int p = cur;
        for (int guard = 0; p >= 0 && guard <= points.Length; guard++)
        {
            if (semaphore[p] != -1) return get_next_point(p, increment);
            p = get_next_point(p, increment);
        }
        return -10;
    }

    // Walks with the train's stepping rule to the first signal point (the start included unless strict); -10 at a track end.
    int WalkToSignal(int cur, int increment, bool strict, out int arrival)
    {
        int p = cur, d = increment;
        arrival = d;
        if (strict)
        {
            if (p < 0) return -10;
            get_next_point(p, d, out p, out d);
        }
        for (int guard = 0; guard <= points.Length; guard++)
        {
            if (p < 0) { arrival = d; return -10; }
            if (semaphore[p] != -1) { arrival = d; return p; }
            get_next_point(p, d, out p, out d);
        }
        arrival = d;
        return -10;
    }

    /// <summary>
    /// Placing a train: finds the signal ahead and the one behind, and sets the switches of the one
    /// behind towards the one ahead for this train. Returns the signal point behind.
    /// </summary>
    public int init_block_point(int cur, int increment, int train_id, out int block_point_increment)
    {
        int A = WalkToSignal(cur, increment, semaphore[cur] != -1, out _);
        int B = WalkToSignal(cur, -increment, false, out int d);
        block_point_increment = -d;
        if (B < 0) { block_point_increment = increment; return B; }
        int s = semaphore[B];
        bool fwd = -d == 1;
        var sw = fwd ? semaphore_switches_next[s] : semaphore_switches_prev[s];
        var target = fwd ? semaphore_next[s] : semaphore_prev[s];
        for (int k = 0; k < sw.Length; k++)
        {
            if (target[k] == A) { switch_switch_to_state(sw[k], 0, train_id); break; }
            switch_switch_to_state(sw[k], 1, train_id);
        }
        return B;
    }

    /// <summary>The point just past the first signal point strictly ahead of cur.</summary>
    public int init_block_point_free(int cur, int increment)
    {
        int S = WalkToSignal(cur, increment, true, out int d);
        if (S < 0) return -10;
        get_next_point(S, d, out int q, out _);
        return q;
    }

    /// <summary>
    /// Walks to the first signal point strictly ahead (next_semaphore) and returns the point one step
    /// past it; next_next_block_point is that signal's first-alternative block point in the direction after the step.
    /// </summary>
    public int init_block_point_dummy(int cur, int increment, out int next_semaphore, out int next_next_block_point)
    {
        next_next_block_point = -10;
        next_semaphore = WalkToSignal(cur, increment, true, out int d);
        if (next_semaphore < 0) return -10;
        get_next_point(next_semaphore, d, out int q, out int d2);
        int s = semaphore[next_semaphore];
        next_next_block_point = d2 == 1 ? semaphore_next_block_point[s][0] : semaphore_prev_block_point[s][0];
        return q;
    }

    public void GetSemaphorePointsAheadAndBehindPoint(int point, out int prevSemaphorePoint, out int nextSemaphorePoint)
    {
        prevSemaphorePoint = WalkToSignal(point, -1, false, out _);
        nextSemaphorePoint = WalkToSignal(point, 1, true, out _);
    }

    /// <summary>Rewires the signal graph where the turntable connects a track.</summary>
    public void set_semaphore_next_block_point(int point, int semaphore_point, int target_semaphore, int increment)
    {
        int s = semaphore[semaphore_point];
        int t = semaphore[target_semaphore];
        if (s < 0 || t < 0) return;
        bool fwd = increment == 1;
        int behind = fwd ? semaphore_prev[s][0] : semaphore_next[s][0];
        int sb = behind >= 0 ? semaphore[behind] : -1;
        if (sb >= 0) (fwd ? semaphore_next_block_point : semaphore_prev_block_point)[sb][0] = point;
        if (fwd)
        {
            semaphore_next[s][0] = semaphore_next[t][0];
            semaphore_next_block_point[s][0] = semaphore_next_block_point[t][0];
        }
        else
        {
            semaphore_prev[s][0] = semaphore_prev[t][0];
            semaphore_prev_block_point[s][0] = semaphore_prev_block_point[t][0];
        }
    }

    /// <summary>The level restarts (or a save is about to be restored): overlays off, every table free, switches straight, limits back.</summary>
    public void restart()
    {
        // a display routine still running would clear the state of the next one when it ends
        StopCoroutine("displaytarget_by_num");
        if (signalarrow) signalarrow.ParentToWorld();
        if (target_wagons_indicator_full) { target_wagons_indicator_full.ReParent(); target_wagons_indicator_full.Hide_wagons_indicator_full(); }
        highlight_target_path_hide();
        if (sorting_hill_arrow) sorting_hill_arrow.Set_Opacity(0f);
        if (display_target_direction) display_target_direction.SetActive(false);
        if (display_target_station) display_target_station.transform.SetParent(null);
        if (signalline) signalline.opacity = 0f;
        last_station = -1;
        last_path = -1;

        Array.Fill(blocks, -1);
        Array.Fill(blocks_reserve, -1);
        Array.Fill(paths, -1);
        Array.Fill(paths_reserve, -1);
        for (int w = 0; w < switch_state.Length; w++)
            if (switch_switcheable[w]) switch_switch_to_state(w, 0, -1);
        for (int p = 0; p < speed_limit_in_block.Length; p++)
            if (speed_limit_in_block[p].Length > 0) speed_limit_in_block[p][0] = speed_limit_in_block_init[p][0];

        // a running route search is abandoned: it delivers nothing, and a new one may start
        pathfind_running = false;
        pathfind_generation++;

        displaytarget_by_num_running = false;
        set_route_on_map_running = false;
        target_number_cur = -1;
        target_number_last_added = -1;
        path_of_target_last_target = -1;
    }
}
