using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

public partial class PathAnalizer
{
    static PathAnalizer() { Engine.OnReset += () => PA = null; }

    // ---- stepping a track position ----

    /// <summary>The plain link of cur in direction increment.</summary>
    public int get_next_point(int cur, int increment) => increment == 1 ? next_point[cur] : prev_point[cur];

    /// <summary>The opposite link of cur.</summary>
    public int get_prev_point(int cur, int increment) => increment == 1 ? prev_point[cur] : next_point[cur];

    /// <summary>
    /// The step of a train: the plain link, and the direction reversed only when leaving a thrown
    /// switch or a fixed junction through its facing side onto a line numbered the other way.
    /// </summary>
    public void get_next_point(int cur, int increment, out int outcur, out int outincrement)
    {
        outcur = increment == 1 ? next_point[cur] : prev_point[cur];
        int w = is_switch[cur];
        outincrement = w != -10 && switch_state[w] != 0 && increment == switch_dir[w] ? increment * switch_increment[w] : increment;
    }

    /// <summary>The step of a train, plus the electricity of the point reached for the asked supply type.</summary>
    public void get_next_point(int cur, int increment, int electricity_type_for_check, out int outcur, out int outincrement, out float curelectricity)
    {
        get_next_point(cur, increment, out outcur, out outincrement);
        curelectricity = outcur >= 0 && electricity_type[outcur] == electricity_type_for_check ? electricity[outcur] : 0f;
    }

    /// <summary>The step as if the facing switch at cur stood in the given state (drawing a route before its switches are set).</summary>
    public void get_next_point_with_defined_switch_state(int cur, int increment, bool switch_switched, out bool switch_passed, out int outcur, out int outincrement)
    {
        int w = is_switch[cur];
        switch_passed = false;
        if (w == -10 || increment != switch_dir[w])
        {
            outcur = get_next_point(cur, increment);
            outincrement = increment;
        }
        else if (switch_switcheable[w])
        {
            if (switch_switched)
            {
                outcur = switch_targets[w][1];
                outincrement = increment * switch_increment[w];
                switch_passed = true;
            }
            else
            {
                outcur = switch_targets[w][0];
                outincrement = increment;
            }
        }
        else
        {
            outcur = get_next_point(cur, increment);
            outincrement = increment * switch_increment[w];
        }
    }

    /// <summary>The plain link, except that a thrown switchable switch left through its facing side gives its straight target.</summary>
    public int get_next_point_without_switches_state(int cur, int increment)
    {
        int w = is_switch[cur];
        if (w != -10 && switch_switcheable[w] && switch_state[w] != 0 && increment == switch_dir[w]) return switch_targets[w][0];
        return get_next_point(cur, increment);
    }

    // ---- electricity ----

    public float get_current_point_electricity(int cur, int electricity_type_for_check)
        => electricity_type[cur] == electricity_type_for_check ? electricity[cur] : 0f;

    public float get_current_point_electricity_and_type(int cur, out int electricity_type_out)
    {
        electricity_type_out = electricity_type[cur];
        return electricity[cur];
    }

    public int get_current_point_electricity_type(int cur) => electricity_type[cur];

    // ---- station speed limits ----

    /// <summary>
    /// The routine that puts the station speed limits on every station track end and spreads them to
    /// the signals around it; the live limits change together at its end. The two "pre" limits are
    /// accepted and not used. With <paramref name="long_init"/> one station end is handled per frame.
    /// </summary>
    public IEnumerator SetSpeedLimits(int passenger_speed_limit, int cargo_speed_limit, int pre_passenger_speed_limit, int pre_cargo_speed_limit, bool long_init)
    {
        for (int st = 0; st < stations.Length; st++)
        {
            var ends = stations[st];
            for (int e = 0; e < ends.Length; e++)
            {
                int p = ends[e];
                int border = station_border[p];
                if ((border == 1 || border == -1) && station_type[p].Length > 0)
                {
                    int limit = station_type[p][0] == 3 ? cargo_speed_limit : passenger_speed_limit;
                    if (limit != -1 && speed_limit_in_block_init[p].Length > 0)
                    {
                        speed_limit_in_block_init[p][0] = limit;
                        SetSpeedLimitsNextSemaphores(p, limit, 2, p, 500f);
                    }
                }
                if (long_init) yield return null;
            }
        }
        for (int p = 0; p < speed_limit_in_block.Length; p++)
            if (speed_limit_in_block[p].Length > 0 && speed_limit_in_block_init[p].Length > 0)
                speed_limit_in_block[p][0] = speed_limit_in_block_init[p][0];
    }

    /// <summary>Spreads a station limit from signal point <paramref name="point"/> along the first alternatives, ahead and behind.</summary>
    public void SetSpeedLimitsNextSemaphores(int point, int speed_limit, int iterations, int start_point, float max_dist)
    {
        var start = points[start_point];
        while (true)
        {
            int s = semaphore[point];
            if (s < 0) return;
            int f = semaphore_next[s][0];
            if (!IsStationEndOrTerminal(f) && Vector3.Distance(start, points[f]) < max_dist)
            {
                LowerInitLimit(f, speed_limit);
                if (iterations > 0) SetSpeedLimitsNextSemaphores(f, speed_limit, iterations - 1, start_point, max_dist);
            }
            int b = semaphore_prev[s][0];
            if (IsStationEndOrTerminal(b) || !(Vector3.Distance(start, points[b]) < max_dist)) return;
            LowerInitLimit(b, speed_limit);
            if (iterations < 1) return;
            point = b;
            iterations--;
        }
    }

    bool IsStationEndOrTerminal(int p)
    {
        int border = station_border[p];
        return border == 1 || border == -1 || border == -10;
    }

    /// <summary>A spread limit keeps the lower of the signal's value and the new one (-1 is no limit).</summary>
    void LowerInitLimit(int p, int limit)
    {
        var l = speed_limit_in_block_init[p];
        if (l.Length == 0) return;
        if (l[0] == -1 || l[0] > limit) l[0] = limit;
    }
}
