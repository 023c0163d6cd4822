using System.Text.RegularExpressions;

namespace RailOps.Game;

/// <summary>
/// Comparing a save with the save of the game it loaded into: what a load derives again instead of
/// reading it back, by table and field, is masked:
/// - idle trains that have no wagons of their own when the level starts (the pool's trains and the
///   mirror of the level's own train) draw their seed when they are made;
/// - the driven train is placed again on its ring (its re-placing walks the consist and finds the
///   tail's point and block, the station it stands at and the next block point to watch);
/// - a road vehicle's body is laid again from its head point along the road to its position, which
///   steps its head point on to where the body is.
/// </summary>
public static class SaveRoundTrip
{
    static readonly (string table, Func<string, bool> record, string[] fields)[] Rederived =
    {
        ("FreeTrains", n => n.StartsWith("Freetrain_pool_") || n.StartsWith("Maintrain_pool_") || n == "train", new[] { "seed" }),
        ("MainTrains", n => n == "train", new[] { "lastpoint", "lastblock", "station_side_cur", "station_number_cur", "station_path_number_cur",
            "station_type_cur", "block_point_to_check", "block_point_to_check_increment" }),
        ("Cars", _ => true, new[] { "cur" }),
    };

    /// <summary>The save's text with the re-derived fields replaced by a mark.</summary>
    static readonly string[] DisplayQueueState = { "PA_last_type", "PA_target_number_cur", "PA_target_number_last_added" };

    public static string WithoutRederived(string text)
    {
        var lines = text.Split('\n');
        string table = null, record = null;
        for (int i = 0; i < lines.Length; i++)
        {
            var t = Regex.Match(lines[i], "^  \"([^\"]+)\": ");
            if (t.Success) { table = t.Groups[1].Value; record = null; }
            // a load starts the target display's queue over: a save taken while a target was being shown differs there
            if (t.Success && DisplayQueueState.Contains(table)) { lines[i] = "  \"" + table + "\": (started over)"; continue; }
            var m = Regex.Match(lines[i], "^    \"([^\"]+)\": \\{$");
            if (m.Success) record = m.Groups[1].Value;
            var f = Regex.Match(lines[i], "^      \"([^\"]+)\": ");
            if (!f.Success || record == null) continue;
            foreach (var (tb, rec, fields) in Rederived)
                if (tb == table && rec(record) && fields.Contains(f.Groups[1].Value)) lines[i] = "      \"" + f.Groups[1].Value + "\": (re-derived)";
        }
        return string.Join('\n', lines);
    }

    /// <summary>The first line at which two texts differ (1-based) with both lines; null when equal.</summary>
    public static string FirstDifference(string a, string b)
    {
        var x = a.Split('\n');
        var y = b.Split('\n');
        for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            string p = i < x.Length ? x[i] : "(end)", q = i < y.Length ? y[i] : "(end)";
            if (p != q)
            {
                // the record the line lies in
                string where = "";
                for (int k = i; k >= 0 && k < x.Length; k--)
                    if (Regex.IsMatch(x[k], "^    \"[^\"]+\": \\{$")) { where = x[k].Trim(); break; }
                return $"line {i + 1} (in {where}): {p.Trim()} / {q.Trim()}";
            }
        }
        return null;
    }
}
