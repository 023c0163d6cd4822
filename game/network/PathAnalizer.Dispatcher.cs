using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The dispatcher of computer-driven trains. When a train's head reaches a signal point it calls a
/// set operation (chosen by its kind) that sets that signal's facing switches towards a free way and
/// names the block point and next signal of the way taken; then an early operation that may preset
/// the next signal's switches; last a turn check that turns the next signal's first switch away from
/// a track obstacle. The dispatcher keeps no state: it leaves switch states behind, with the asking
/// train as their last switcher.
/// </summary>
public partial class PathAnalizer
{
    // ---------------------------------------------------------------------------------------------
    // Shared pieces. F is the first facing switch of the signal in the direction of travel; outcome S
    // sets it straight and takes alternative 0, outcome T throws it and takes alternative 1.
    // ---------------------------------------------------------------------------------------------

    void SignalLists(int cur, int increment, out int sig, out int[] nexts, out int[] bps, out int[] sws)
    {
        sig = semaphore[cur];
        bool fwd = increment == 1;
        nexts = fwd ? semaphore_next[sig] : semaphore_prev[sig];
        bps = fwd ? semaphore_next_block_point[sig] : semaphore_prev_block_point[sig];
        sws = fwd ? semaphore_switches_next[sig] : semaphore_switches_prev[sig];
    }

    // A block point of a buffer stop's way (none) bars every train but -1, and counts as occupied.
    bool Barred(int bp, int train_id) => bp < 0 || bp >= points.Length ? train_id != -1 : checkoccupation_and_reservation(bp, train_id);
    bool Occupied(int bp) => bp < 0 || bp >= points.Length || checkoccupation(bp);

    bool IsCrossover(int w) => !switch_in_same_direction[w];
    int ClassOf(int w) => switch_to_station_type_3[w];

    void Straight(int w, int train_id) => switch_switch_to_state(w, 0, train_id);
    void Throw(int w, int train_id) => switch_switch_to_state(w, 1, train_id);

    static int Take(int k, int[] nexts, int[] bps, out int next_semaphore)
    {
        next_semaphore = nexts[k];
        return bps[k];
    }

    /// <summary>Alternative k: switches before it thrown, its own switch straight when it has one.</summary>
    int SetAlternative(int k, int[] nexts, int[] bps, int[] sws, int train_id, out int next_semaphore)
    {
        for (int i = 0; i < k && i < sws.Length; i++) Throw(sws[i], train_id);
        if (k < sws.Length) Straight(sws[k], train_id);
        return Take(k, nexts, bps, out next_semaphore);
    }

    int S(int[] nexts, int[] bps, int[] sws, int train_id, out int next_semaphore)
    {
        Straight(sws[0], train_id);
        return Take(0, nexts, bps, out next_semaphore);
    }

    int T(int[] nexts, int[] bps, int[] sws, int train_id, out int next_semaphore)
    {
        Throw(sws[0], train_id);
        if (sws.Length > 1) Straight(sws[1], train_id);
        return Take(1, nexts, bps, out next_semaphore);
    }

    int SetAlternativeUnchanged(int sig, int increment, int[] nexts, int[] bps, out int next_semaphore)
        => Take(nexts.Length < 2 ? 0 : get_set_alternative(sig, increment), nexts, bps, out next_semaphore);

    /// <summary>
    /// The first-free search: switch k straight at the first free alternative k, every switch before it
    /// thrown; the last alternative when all are thrown. Passing over alternative 0 throws switch 0 first.
    /// Returns the alternative taken.
    /// </summary>
    int FirstFree(int[] bps, int[] sws, int train_id, bool passOver0, bool byOccupation)
    {
        for (int k = 0; k < sws.Length; k++)
        {
            bool free = !(k == 0 && passOver0) && !(byOccupation ? Occupied(bps[k]) : Barred(bps[k], train_id));
            if (free) { Straight(sws[k], train_id); return k; }
            Throw(sws[k], train_id);
        }
        return sws.Length;
    }

    int FirstFreeTake(int[] nexts, int[] bps, int[] sws, int train_id, bool passOver0, out int next_semaphore)
        => Take(FirstFree(bps, sws, train_id, passOver0, false), nexts, bps, out next_semaphore);

    bool AllBarredFrom1(int[] bps, int train_id)
    {
        for (int k = 1; k < bps.Length; k++) if (!Barred(bps[k], train_id)) return false;
        return true;
    }

    /// <summary>
    /// The block one step beyond the signal is taken for the train: a path of it has an occupant, or
    /// (unless only occupants count) is reserved by another train. A simple block is never taken.
    /// </summary>
    bool EntryBlockTaken(int cur, int increment, int train_id, bool occupantsOnly)
    {
        int p = get_next_point(cur, increment);
        if (p < 0 || p >= points.Length) return false;
        int b = points_block[p];
        if (b < 0 || block_simple[b]) return false;
        foreach (var x in block_paths[b])
        {
            if (paths[x] >= 0) return true;
            if (!occupantsOnly && paths_reserve[x] != -1 && paths_reserve[x] != train_id) return true;
        }
        return false;
    }

    static bool Chance(float p) => GameRandom.value > 1f - p;

    // The diverging-chain test at a lone same-direction switch, moving -1: a crossover within the first
    // three switches along the diverging branch, every chain point before it free.
    bool DivergingChainPasses(int F, int train_id)
    {
        int t = switch_next[F][1];
        if (Barred(t, train_id)) return false;
        int u = is_switch[t];
        for (int iter = 1; iter <= 3; iter++)
        {
            if (u < 0 || u >= switch_state.Length) return false;
            if (IsCrossover(u)) return true;
            if (iter == 3) return false;
            int v = switch_next[u][0];
            if (Barred(v, train_id)) return false;
            u = v >= 0 && v < points.Length ? is_switch[v] : -10;
        }
        return false;
    }

    // ---- the direction -1 rules shared by the members (basic steps 3 and 4) ----

    int MinusOneBasic(int cur, int sig, int[] nexts, int[] bps, int[] sws, int train_id, bool is_electric, bool reversing, out int next_semaphore)
    {
        if (reversing)
        {
            if (EntryBlockTaken(cur, -1, train_id, false) || nexts.Length < 2) return SetAlternativeUnchanged(sig, -1, nexts, bps, out next_semaphore);
            int F = sws[0];
            if (IsCrossover(F)) return S(nexts, bps, sws, train_id, out next_semaphore);
            if (is_electric && ClassOf(F) == 4) return T(nexts, bps, sws, train_id, out next_semaphore);
            if (is_electric && ClassOf(F) == 3) return S(nexts, bps, sws, train_id, out next_semaphore);
            return FirstFreeTake(nexts, bps, sws, train_id, false, out next_semaphore);
        }
        if (nexts.Length < 2) return Take(0, nexts, bps, out next_semaphore);
        return MinusOneNotReversingAfterClass7(nexts, bps, sws, train_id, is_electric, out next_semaphore);
    }

    // Basic steps 3.2 to 3.5 (direction -1, not reversing, two or more alternatives).
    int MinusOneNotReversingAfterClass7(int[] nexts, int[] bps, int[] sws, int train_id, bool is_electric, out int next_semaphore)
    {
        int F = sws[0];
        if (is_electric && ClassOf(F) == 4) return T(nexts, bps, sws, train_id, out next_semaphore);
        if (is_electric && ClassOf(F) == 3) return S(nexts, bps, sws, train_id, out next_semaphore);
        if (!IsCrossover(F))
        {
            if (sws.Length >= 2) return FirstFreeTake(nexts, bps, sws, train_id, false, out next_semaphore);
            return DivergingChainPasses(F, train_id) ? T(nexts, bps, sws, train_id, out next_semaphore) : S(nexts, bps, sws, train_id, out next_semaphore);
        }
        int p = switch_next_path[F];
        if (p < 0 || p >= paths.Length) return Take(0, nexts, bps, out next_semaphore);
        return paths[p] < 0 && paths_reserve[p] < 0 ? T(nexts, bps, sws, train_id, out next_semaphore) : S(nexts, bps, sws, train_id, out next_semaphore);
    }

    // ---------------------------------------------------------------------------------------------
    // Set operations
    // ---------------------------------------------------------------------------------------------

    /// <summary>The basic set operation: returns the block point of the alternative taken; its next signal in next_semaphore.</summary>
    public int set_switch_to_free_way_and_find_next_block_point(int cur, int increment, int train_id, bool is_electric, bool reversing, out int next_semaphore)
    {
        SignalLists(cur, increment, out int sig, out var nexts, out var bps, out var sws);
        if (increment != 1) return MinusOneBasic(cur, sig, nexts, bps, sws, train_id, is_electric, reversing, out next_semaphore);
        if (EntryBlockTaken(cur, 1, train_id, false) || nexts.Length < 2) return SetAlternativeUnchanged(sig, 1, nexts, bps, out next_semaphore);
        int F = sws[0];
        if (IsCrossover(F)) return S(nexts, bps, sws, train_id, out next_semaphore);
        switch (ClassOf(F))
        {
            case 3:
                if (is_electric) return S(nexts, bps, sws, train_id, out next_semaphore);
                if (Chance(0.65f)) return T(nexts, bps, sws, train_id, out next_semaphore);
                break;
            case 4:
                if (is_electric) return T(nexts, bps, sws, train_id, out next_semaphore);
                break;
            case 1:
                if (AllBarredFrom1(bps, train_id)) return S(nexts, bps, sws, train_id, out next_semaphore);
                break;
            case 2:
                if (Chance(0.5f)) return T(nexts, bps, sws, train_id, out next_semaphore);
                break;
        }
        return FirstFreeTake(nexts, bps, sws, train_id, false, out next_semaphore);
    }

    /// <summary>The freight member: prefers the freight station's ways by the switch classes.</summary>
    public int set_switch_to_free_way_and_find_next_block_point_station_3_priority(int cur, int increment, int train_id, bool is_electric, bool reversing, bool not_turn_to_station, out int next_semaphore)
        => Freight(cur, increment, train_id, is_electric, reversing, not_turn_to_station, out next_semaphore, out _);

    /// <summary>The freight service member; the flag reports a second free way at an ordinary switch.</summary>
    public int set_switch_to_free_way_and_find_next_block_point_station_3_priority_service(int cur, int increment, int train_id, bool is_electric, bool reversing, out int next_semaphore, out bool was_switch_in_same_direction)
        => Freight(cur, increment, train_id, is_electric, reversing, false, out next_semaphore, out was_switch_in_same_direction);

    int Freight(int cur, int increment, int train_id, bool is_electric, bool reversing, bool not_turn_to_station, out int next_semaphore, out bool second_free_way)
    {
        second_free_way = false;
        SignalLists(cur, increment, out int sig, out var nexts, out var bps, out var sws);
        if (increment != 1) return MinusOneBasic(cur, sig, nexts, bps, sws, train_id, is_electric, reversing, out next_semaphore);
        if (EntryBlockTaken(cur, 1, train_id, false) || nexts.Length < 2) return SetAlternativeUnchanged(sig, 1, nexts, bps, out next_semaphore);
        int F = sws[0];
        if (IsCrossover(F)) return S(nexts, bps, sws, train_id, out next_semaphore);
        int cls = ClassOf(F);
        switch (cls)
        {
            case 0:
                {
                    int k = FirstFree(bps, sws, train_id, false, false);
                    second_free_way = k < sws.Length && !Barred(bps[k + 1], train_id);
                    return Take(k, nexts, bps, out next_semaphore);
                }
            case 2:
                if (Chance(0.5f)) return T(nexts, bps, sws, train_id, out next_semaphore);
                break;
            case 5:
                return S(nexts, bps, sws, train_id, out next_semaphore);
            case 6: case 8: case 9:
                return T(nexts, bps, sws, train_id, out next_semaphore);
            case 3:
                if (is_electric) return S(nexts, bps, sws, train_id, out next_semaphore);
                if (Chance(0.65f)) return T(nexts, bps, sws, train_id, out next_semaphore);
                break;
            case 4:
                if (is_electric) return T(nexts, bps, sws, train_id, out next_semaphore);
                break;
            case 1: case 7:
                if (not_turn_to_station || AllBarredFrom1(bps, train_id)) return S(nexts, bps, sws, train_id, out next_semaphore);
                return FirstFreeTake(nexts, bps, sws, train_id, cls == 1, out next_semaphore);
        }
        return FirstFreeTake(nexts, bps, sws, train_id, false, out next_semaphore);
    }

    /// <summary>
    /// The passenger member on levels with side passenger stations: chooses a free side-station track
    /// at class-7 switches; reserved_point is the side-station block point the train holds (-1 none).
    /// </summary>
    public int set_switch_to_free_way_and_find_next_block_point_station_1_2_priority(int cur, int increment, int train_id, bool is_electric, bool reversing, int station_type_to_use, out int next_semaphore, ref int reserved_point)
    {
        SignalLists(cur, increment, out int sig, out var nexts, out var bps, out var sws);
        if (increment != 1)
        {
            if (reversing || nexts.Length < 2) return MinusOneBasic(cur, sig, nexts, bps, sws, train_id, is_electric, reversing, out next_semaphore);
            if (ClassOf(sws[0]) == 7)
            {
                int keep = reserved_point;     // read, neither cleared nor changed
                return SideStationChoice(sws[0], nexts, bps, sws, train_id, false, ref keep, out next_semaphore);
            }
            return MinusOneNotReversingAfterClass7(nexts, bps, sws, train_id, is_electric, out next_semaphore);
        }
        if (EntryBlockTaken(cur, 1, train_id, false) || nexts.Length < 2) return SetAlternativeUnchanged(sig, 1, nexts, bps, out next_semaphore);
        int F = sws[0];
        int cls = ClassOf(F);
        int served = switch_to_station_type[F].Length > 0 ? switch_to_station_type[F][0] : 0;
        if (IsCrossover(F))
        {
            reserved_point = -1;
            if (cls == 7 && !Barred(bps[1], train_id) && served >= station_type_to_use)
                return SideStationChoice(F, nexts, bps, sws, train_id, true, ref reserved_point, out next_semaphore);
            return S(nexts, bps, sws, train_id, out next_semaphore);
        }
        if (cls == 8 || (cls == 9 && station_type_to_use == 2)) return T(nexts, bps, sws, train_id, out next_semaphore);
        int result;
        switch (cls)
        {
            case 3 when is_electric: result = S(nexts, bps, sws, train_id, out next_semaphore); break;
            case 3 when Chance(0.65f): result = T(nexts, bps, sws, train_id, out next_semaphore); break;
            case 4 when is_electric: result = T(nexts, bps, sws, train_id, out next_semaphore); break;
            case 1 when AllBarredFrom1(bps, train_id): result = S(nexts, bps, sws, train_id, out next_semaphore); break;
            case 2 when Chance(0.5f): result = T(nexts, bps, sws, train_id, out next_semaphore); break;
            case 5:
                if (station_type_to_use == 2 || !Chance(0.5f)) goto default;
                result = T(nexts, bps, sws, train_id, out next_semaphore);
                break;
            case 6:
                result = Chance(0.9f) ? S(nexts, bps, sws, train_id, out next_semaphore) : T(nexts, bps, sws, train_id, out next_semaphore);
                break;
            case 7:
                result = served < station_type_to_use
                    ? S(nexts, bps, sws, train_id, out next_semaphore)
                    : SideStationChoice(F, nexts, bps, sws, train_id, false, ref reserved_point, out next_semaphore);
                break;
            default:
                result = station_type_to_use == 2 && cls == 5
                    ? S(nexts, bps, sws, train_id, out next_semaphore)
                    : FirstFreeTake(nexts, bps, sws, train_id, false, out next_semaphore);
                break;
        }
        reserved_point = -1;
        return result;
    }

    /// <summary>
    /// The side-station choice over the station list of switch F: the remembered track when it is free
    /// (without reservation), else the first free track; with reservation that track is reserved and
    /// remembered. No free track: S.
    /// </summary>
    int SideStationChoice(int F, int[] nexts, int[] bps, int[] sws, int train_id, bool withReservation, ref int reserved_point, out int next_semaphore)
    {
        var L = switch_station_points[F];
        int start = switch_station_points_start_index[F].Length > 0 ? switch_station_points_start_index[F][0] : 0;
        int i = -1;
        if (!withReservation && reserved_point != -1)
        {
            int at = Array.IndexOf(L, reserved_point);
            if (at >= 0 && !Barred(L[at], train_id)) i = at;
        }
        if (i < 0)
            for (int k = 0; k < L.Length; k++) if (!Barred(L[k], train_id)) { i = k; break; }
        if (i < 0) return S(nexts, bps, sws, train_id, out next_semaphore);
        if (withReservation)
        {
            reserved_point = L[i];
            reserve(L[i], train_id);
        }
        if (sws.Length >= 2)
        {
            int a = i + start;
            if (a == 0) return S(nexts, bps, sws, train_id, out next_semaphore);
            return SetAlternative(a, nexts, bps, sws, train_id, out next_semaphore);
        }
        bool thrown;
        if (withReservation) thrown = i >= start;
        else thrown = (L.Length == 1 ? i + start : i) >= start;
        return thrown ? T(nexts, bps, sws, train_id, out next_semaphore) : S(nexts, bps, sws, train_id, out next_semaphore);
    }

    /// <summary>The member of trains with id -1: occupation instead of the barred test, no class rules but class 1.</summary>
    public int set_switch_to_free_way_and_find_next_block_point_crazy(int cur, int increment, int train_id, out int next_semaphore)
    {
        SignalLists(cur, increment, out int sig, out var nexts, out var bps, out var sws);
        if (increment != 1)
        {
            if (nexts.Length < 2) return Take(0, nexts, bps, out next_semaphore);
            return IsCrossover(sws[0]) ? T(nexts, bps, sws, train_id, out next_semaphore) : S(nexts, bps, sws, train_id, out next_semaphore);
        }
        if (EntryBlockTaken(cur, 1, train_id, true) || nexts.Length < 2) return SetAlternativeUnchanged(sig, 1, nexts, bps, out next_semaphore);
        int F = sws[0];
        if (IsCrossover(F)) return S(nexts, bps, sws, train_id, out next_semaphore);
        if (ClassOf(F) == 1)
        {
            bool allOccupied = true;
            for (int k = 1; k < bps.Length; k++) if (!Occupied(bps[k])) { allOccupied = false; break; }
            if (allOccupied || EntryPathReservedByAnyone(cur, 1)) return S(nexts, bps, sws, train_id, out next_semaphore);
        }
        return Take(FirstFree(bps, sws, train_id, false, true), nexts, bps, out next_semaphore);
    }

    bool EntryPathReservedByAnyone(int cur, int increment)
    {
        int p = get_next_point(cur, increment);
        if (p < 0 || p >= points.Length) return false;
        int b = points_block[p];
        if (b < 0 || block_simple[b]) return false;
        foreach (var x in block_paths[b]) if (paths_reserve[x] != -1) return true;
        return false;
    }

    /// <summary>
    /// The route member: sets the alternative the route names. The flag is true when that alternative
    /// leads to the route's next signal; a number outside the signal's list gives alternative 0 and false.
    /// </summary>
    public int set_switch_to_free_way_and_find_next_block_point_go_by_route(int cur, int increment, int train_id, out int next_semaphore, out bool next_semaphore_point_found, int next_semaphore_point_by_route, int next_semaphore_point_by_route_num)
    {
        next_semaphore_point_found = false;
        SignalLists(cur, increment, out _, out var nexts, out var bps, out var sws);
        int k = next_semaphore_point_by_route_num;
        if (k < 0 || k >= nexts.Length) return Take(0, nexts, bps, out next_semaphore);
        next_semaphore_point_found = next_semaphore_point_by_route == nexts[k];
        if (nexts.Length == 1) return Take(0, nexts, bps, out next_semaphore);
        return SetAlternative(k, nexts, bps, sws, train_id, out next_semaphore);
    }

    // ---------------------------------------------------------------------------------------------
    // Early operations, at the train's next signal
    // ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Presets the next signal's switches towards an unoccupied way (moving +1 only). Behind an entrance
    /// guard that wants early reservation, need_early_reserve is raised and nothing is preset.
    /// </summary>
    public int early_set_switch_to_free_way(int cur, int increment, int train_id, bool is_electric, int station_type_to_use, out bool need_early_reserve)
    {
        need_early_reserve = false;
        SignalLists(cur, increment, out _, out var nexts, out var bps, out var sws);
        if (increment == 1)
        {
            int p = get_next_point(cur, 1);
            int g = p >= 0 && p < entrance_blocker.Length ? entrance_blocker[p] : 255;
            if (g != 255 && g < stationBlockers.Length && stationBlockers[g].needEarlyReserve >= station_type_to_use)
            {
                need_early_reserve = true;
                return bps[0];
            }
        }
        return EarlySearch(cur, increment, train_id, nexts, bps, sws, false);
    }

    /// <summary>The early operation of freight trains: no guard test; at a class-1 switch a free alternative 1 sends the train past every switch.</summary>
    public int early_set_switch_to_free_way_station_3_priority(int cur, int increment, int train_id, bool is_electric)
    {
        SignalLists(cur, increment, out _, out var nexts, out var bps, out var sws);
        return EarlySearch(cur, increment, train_id, nexts, bps, sws, true);
    }

    // Basic early steps 3 to 5.
    int EarlySearch(int cur, int increment, int train_id, int[] nexts, int[] bps, int[] sws, bool freight)
    {
        int R = bps[0];
        if (EntryBlockHeldOrAnyHold(cur, increment)) return R;
        if (increment != 1 || nexts.Length < 2) return R;
        int F = sws[0];
        if (IsCrossover(F)) { Straight(F, train_id); return R; }
        if (freight && ClassOf(F) == 1 && !Occupied(bps[1]))
        {
            foreach (var w in sws) if (switch_state[w] != 1) Throw(w, train_id);
            return bps[sws.Length];
        }
        for (int k = 0; k < sws.Length; k++)
        {
            if (!Occupied(bps[k])) { Straight(sws[k], train_id); return bps[k]; }
            if (switch_state[sws[k]] != 1) Throw(sws[k], train_id);
        }
        return bps[sws.Length];
    }

    // The entry block is simple, held whole, or has a path with an occupant or any reservation (own too).
    bool EntryBlockHeldOrAnyHold(int cur, int increment)
    {
        int p = get_next_point(cur, increment);
        if (p < 0 || p >= points.Length) return true;
        int b = points_block[p];
        if (b < 0 || block_simple[b] || blocks[b] >= 0) return true;
        foreach (var x in block_paths[b]) if (paths[x] >= 0 || paths_reserve[x] != -1) return true;
        return false;
    }

    /// <summary>
    /// The early operation of route trains: sets the route's alternative at the next signal of a complex
    /// block, after promoting one holder of that block to hold it whole.
    /// </summary>
    public int early_set_switch_to_free_way_go_by_route(int cur, int increment, int train_id, int next_semaphore_point_by_route, int next_semaphore_point_by_route_num)
    {
        SignalLists(cur, increment, out _, out var nexts, out var bps, out var sws);
        int R = bps[0];
        int k = next_semaphore_point_by_route_num;
        int p = get_next_point(cur, increment);
        if (p < 0 || p >= points.Length) return R;
        int b = points_block[p];
        if (b < 0 || block_simple[b] || k < 1 || blocks[b] >= 0) return R;
        int pp = points_path[p];
        if (pp >= 0)
        {
            int res = paths_reserve[pp];
            if (res != -1 && res != train_id) return R;
            if (res == -1 && paths[pp] >= 0) return R;
        }
        foreach (var x in block_paths[b])
        {
            int occ = paths[x];
            if (occ >= 0 && occ != train_id && occ <= 9999) { blocks[b] = occ; break; }
            int r = paths_reserve[x];
            if (r != -1 && r != train_id) { blocks_reserve[b] = r; break; }
        }
        if (nexts.Length == 1 || k >= nexts.Length) return R;
        for (int i = 0; i < k; i++) Throw(sws[i], train_id);
        if (k < sws.Length) Straight(sws[k], train_id);
        return bps[k];
    }

    /// <summary>
    /// Waiting at an entrance guard: -2 when no guard stands beyond cur, -1 while the way is not free,
    /// else the block point of the side-station alternative it set.
    /// </summary>
    public int early_switch_before_end_station(int cur, int increment, int train_id)
    {
        int sig = semaphore[cur];
        int p = next_point[cur];
        if (p < 0 || p >= points.Length || entrance_blocker[p] == 255) return -2;
        int b = points_block[p];
        if (b >= 0 && !block_simple[b])
            foreach (var x in block_paths[b])
                if (paths[x] >= 0 || (paths_reserve[x] != -1 && paths_reserve[x] != train_id)) return -1;
        var sws = semaphore_switches_next[sig];
        var bps = semaphore_next_block_point[sig];
        if (sws.Length == 0) return -1;
        int F = sws[0];
        var L = switch_station_points[F];
        int start = switch_station_points_start_index[F].Length > 0 ? switch_station_points_start_index[F][0] : 0;
        for (int i = 0; i < L.Length; i++)
        {
            if (Barred(L[i], train_id)) continue;
            bool thrown = i >= start;
            switch_switch_to_state(F, thrown ? 1 : 0, train_id);
            return bps[thrown ? 1 : 0];
        }
        return -1;
    }

    // ---------------------------------------------------------------------------------------------
    // Turn checks and the side-station exit
    // ---------------------------------------------------------------------------------------------

    /// <summary>Turns the next signal's first switch away from a track obstacle.</summary>
    public void check_if_need_to_turn(int cur, int increment, int train_id) => TurnCheck(cur, increment, train_id, false);

    /// <summary>As the turn check, and moving +1 the electrified branch of a class-3 or class-4 switch wins.</summary>
    public void check_if_need_to_turn_electric(int cur, int increment, int train_id) => TurnCheck(cur, increment, train_id, true);

    void TurnCheck(int cur, int increment, int train_id, bool electric)
    {
        SignalLists(cur, increment, out _, out var nexts, out var bps, out var sws);
        if (nexts.Length < 2) return;
        int F = sws[0];
        byte before = switch_state[F];
        if (bps[0] >= 0 && bps[0] < points.Length && checkoccupation_by_blocker(bps[0])) Throw(F, train_id);
        if (bps[1] >= 0 && bps[1] < points.Length && checkoccupation_by_blocker(bps[1])) Straight(F, train_id);
        if (electric && increment == 1)
        {
            if (ClassOf(F) == 3) Straight(F, train_id);
            if (ClassOf(F) == 4) Throw(F, train_id);
        }
        if (switch_state[F] == before) return;

        // the holding of the entry block changes between whole block and path: register its holder again
        int p = get_next_point(cur, increment);
        if (p < 0 || p >= points.Length) return;
        int b = points_block[p];
        if (b < 0 || block_simple[b]) return;
        int reserver = -1;
        foreach (var x in block_paths[b])
        {
            if (paths[x] >= 0) { Reregister(p, paths[x]); return; }
            if (paths_reserve[x] != -1) reserver = paths_reserve[x];
        }
        if (reserver != -1) reserve(p, reserver);
    }

    /// <summary>
    /// The holder of a complex block filed again after one of its switches changed (whole block while a
    /// switch is thrown, per path otherwise). Unlike <see cref="occupy"/> it leaves the reservations as
    /// they are: they belong to other trains waiting for the block.
    /// </summary>
    void Reregister(int p, int holder)
    {
        int b = points_block[p];
        if (b < 0 || holder < 0) return;
        int pp = points_path[p];
        if (AnySwitchThrown(b))
        {
            blocks[b] = holder;
            foreach (var x in block_paths[b]) if (paths[x] == holder) paths[x] = -1;
        }
        else
        {
            if (blocks[b] == holder) blocks[b] = -1;
            if (pp >= 0 && paths[pp] != blocker_id) paths[pp] = holder;
        }
    }

    /// <summary>A train leaving a side station against the numbering: throws the crossover of the signal it leaves by.</summary>
    public void set_switch_to_other_direction(int cur, int increment, int train_id, bool closest)
    {
        if (increment != -1) return;
        int point = closest ? cur : semaphore_prev[semaphore[cur]][0];
        if (point < 0 || point >= semaphore.Length) return;
        int s = semaphore[point];
        if (s < 0 || semaphore_prev[s].Length < 2) return;
        int F = semaphore_switches_prev[s][0];
        if (IsCrossover(F)) Throw(F, train_id);
    }
}
