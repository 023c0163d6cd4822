using System.Text;
using System.Text.RegularExpressions;

namespace RailOps.Server;

/// <summary>
/// The progress an account keeps, and how an upload joins it: completed missions only grow, the
/// points are the newest upload's, and unlocked liveries are only ever added. So no device can wipe
/// what another uploaded.
/// </summary>
public static partial class Progress
{
    public const int MaxMissions = 28;
    public const long MaxPoints = 999_999_999;
    public const int MaxTrainsLength = 8192;

    public sealed record Record(int mission_complete, long score, string trains);

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex TrainName();
    [GeneratedRegex("^p?[0-9]{1,4}$")]
    private static partial Regex LiveryToken();

    /// <summary>
    /// The groups "train:token:token" of an unlocked-liveries text that are well formed (a train name of
    /// letters, digits, '_', '.', '-' and tokens of digits or "p" and digits); others are dropped.
    /// </summary>
    public static SortedDictionary<string, SortedSet<string>> Groups(string trains)
    {
        var r = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(trains)) return r;
        foreach (var g in trains.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = g.Split(':');
            if (parts.Length < 2 || !TrainName().IsMatch(parts[0])) continue;
            var tokens = parts.Skip(1).ToList();
            if (tokens.Count == 0 || !tokens.All(t => LiveryToken().IsMatch(t))) continue;
            if (!r.TryGetValue(parts[0], out var set)) r[parts[0]] = set = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var t in tokens) set.Add(t);
        }
        return r;
    }

    public static string Format(SortedDictionary<string, SortedSet<string>> groups)
    {
        var sb = new StringBuilder();
        foreach (var (name, tokens) in groups)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(name);
            foreach (var t in tokens) sb.Append(':').Append(t);
        }
        return sb.ToString();
    }

    public static Record Merge(Record stored, Record upload)
    {
        int missions = Math.Max(stored.mission_complete, Math.Clamp(upload.mission_complete, 0, MaxMissions));
        long points = Math.Clamp(upload.score, 0, MaxPoints);
        var groups = Groups(stored.trains);
        foreach (var (name, tokens) in Groups(upload.trains))
        {
            if (!groups.TryGetValue(name, out var set)) groups[name] = set = new SortedSet<string>(StringComparer.Ordinal);
            set.UnionWith(tokens);
        }
        var text = Format(groups);
        return new Record(missions, points, text.Length <= MaxTrainsLength ? text : stored.trains);
    }
}
