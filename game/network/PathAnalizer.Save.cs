/*
 * Turns the network's live state into a save record and back. Saving writes sparse data: table
 * entries that are not -1, and switches that are thrown, so whatever is missing from the record
 * means free or straight. Loading relies on that: restart must run first to set those defaults,
 * because only the listed entries are written back. A load checks the whole record before its
 * first assignment, so a refused record changes nothing.
 */
namespace RailOps.Game;

public partial class PathAnalizer
{
    /// <summary>Writes the network's part of the save record: display queue, thrown switches and every held or reserved entry.</summary>
    public void SaveData(ref GameData data)
    {
        data.PA_last_type = last_type;
        data.PA_target_number_cur = target_number_cur;
        data.PA_target_number_last_added = target_number_last_added;
        data.PA_targets_queue = CopyQueue(targets_queue, targets_queue.Length);
        data.switch_state ??= new();
        data.switch_last_switcher ??= new();
        for (int w = 0; w < switch_state.Length; w++)
        {
            // Skips exactly what LoadData would refuse (a switch that cannot be thrown) or restart
            // already sets (state 0).
            if (!switch_switcheable[w] || switch_state[w] == 0) continue;
            // The two lists are paired by index: switch 4 thrown by train 7 adds 4 here and 7 at
            // the same position below.
            data.switch_state.Add(w);
            data.switch_last_switcher.Add(switch_last_switcher[w]);
        }
        data.blocks = Table(data.blocks, blocks);
        data.blocks_reserve = Table(data.blocks_reserve, blocks_reserve);
        data.paths = Table(data.paths, paths);
        data.paths_reserve = Table(data.paths_reserve, paths_reserve);
    }

    static Dictionary<int, int> Table(Dictionary<int, int> table, int[] values)
    {
        table ??= new();
        // Index becomes key, so { -1, 5, -1 } is stored as the single pair 1 to 5. Keys already in
        // the table stay unless overwritten.
        for (int i = 0; i < values.Length; i++) if (values[i] != -1) table[i] = values[i];
        return table;
    }

    static Targets_Queue[] CopyQueue(Targets_Queue[] from, int length)
    {
        var q = new Targets_Queue[length];
        if (from == null) return q;
        // Copies each entry into a new object, so later changes to the live queue do not reach the
        // record, or the reverse. Null slots stay null.
        for (int i = 0; i < Math.Min(length, from.Length); i++)
            if (from[i] != null) q[i] = new Targets_Queue { type = from[i].type, target_number = from[i].target_number, fade_time = from[i].fade_time };
        return q;
    }

    /// <summary>
    /// Restores the network from a save record (after <see cref="restart"/>). Every block, path and
    /// switch number is checked first: a record that names something this level does not have is
    /// refused with <see cref="InvalidDataException"/> and the running network is left as it was.
    /// </summary>
    public void LoadData(ref GameData data)
    {
        if (data == null) throw new InvalidDataException("save record: no record to restore the track network from");
        CheckTable(data.blocks, blocks.Length, "blocks", "block");
        CheckTable(data.blocks_reserve, blocks.Length, "blocks_reserve", "block");
        CheckTable(data.paths, paths.Length, "paths", "path");
        CheckTable(data.paths_reserve, paths.Length, "paths_reserve", "path");
        int thrown = data.switch_state?.Count ?? 0;
        int switchers = data.switch_last_switcher?.Count ?? 0;
        if (thrown != switchers)
            throw new InvalidDataException($"save record: {thrown} thrown switches but {switchers} last switchers");
        for (int i = 0; i < thrown; i++)
        {
            int w = data.switch_state[i];
            // Must precede the switch_switcheable lookup, which w indexes.
            if (w < 0 || w >= switch_state.Length)
                throw new InvalidDataException($"save record: switch_state[{i}] names switch {w}, which does not exist ({switch_state.Length} switches)");
            if (!switch_switcheable[w])
                throw new InvalidDataException($"save record: switch_state[{i}] names switch {w}, which cannot be thrown");
        }

        // First change to the network; further checks belong above it. The queue becomes 60 slots:
        // 45 saved entries leave 15 null, and entries past 60 are dropped.
        targets_queue = CopyQueue(data.PA_targets_queue ?? targets_queue, 60);
        last_type = 0;
        target_number_cur = -1;
        target_number_last_added = -1;
        Restore(data.blocks, blocks);
        Restore(data.blocks_reserve, blocks_reserve);
        Restore(data.paths, paths);
        Restore(data.paths_reserve, paths_reserve);
        for (int i = 0; i < thrown; i++) switch_switch_to_state(data.switch_state[i], 1, data.switch_last_switcher[i]);
        highlight_path();
    }

    /// <summary>
    /// Checks keys only, as they become array indexes; values pass unchecked. With a count of 12,
    /// key 11 passes and 12 throws. A null table counts as empty.
    /// </summary>
    static void CheckTable(Dictionary<int, int> table, int count, string name, string what)
    {
        if (table == null) return;
        foreach (var k in table.Keys)
            if (k < 0 || k >= count)
                throw new InvalidDataException($"save record: {name} names {what} {k}, which does not exist ({count} {what}s)");
    }

    static void Restore(Dictionary<int, int> table, int[] values)
    {
        if (table == null) return;
        foreach (var (k, v) in table) values[k] = v;
    }
}
