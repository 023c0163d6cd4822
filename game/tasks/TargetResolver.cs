using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Resolves the targets' wagon lists and objects against the scene's trains when a level starts,
/// and the reversal of a run of targets. The controller's processAllTargets, processTarget,
/// ReverseTargets and Set_Wagons_tc_full_For_Reversed are these.
/// </summary>
public static class TargetResolver
{
    static readonly TrainCollisionMain[] None = Array.Empty<TrainCollisionMain>();

    /// <summary>A first target of type -1234 asks for the generated table instead of resolution.</summary>
    public static bool WantsGeneratedTable(Targets[] targets) =>
        targets != null && targets.Length > 0 && targets[0] != null && targets[0].type == Targets.TypeGeneratedTable;

    /// <summary>The controller's start: the first target becomes current and the lists are resolved,
    /// unless the text asks for a generated table (false: the generator takes over).</summary>
    public static bool StartStep(controls ctrl)
    {
        ctrl.currentTarget = 0;
        if (WantsGeneratedTable(ctrl.targets)) return false;
        FindObjectsMadeAfterWake(ctrl.targets);
        ctrl.processAllTargets();
        return true;
    }

    /// <summary>
    /// The level's idle trains are made after the network (and with it the controller) woke, so an
    /// object a target names is looked for again before the lists are resolved. A switch target names
    /// a drivable train: a parked locomotive of the level is found here (its wagons are then its own), a
    /// pool train by the switch rule; wagon-source expressions name no one object.
    /// </summary>
    public static void FindObjectsMadeAfterWake(Targets[] targets, Func<string, GameObject> findObject = null)
    {
        if (targets == null) return;
        findObject ??= GameObject.Find;
        foreach (var t in targets)
        {
            if (t == null || t.gameobject || !NamesOneObject(t.targetString)) continue;
            var go = findObject(t.targetString);
            if (t.type == 6 && !(go && go.GetComponent<MainTrain>())) continue;
            t.gameobject = go;
        }
    }

    static bool NamesOneObject(string s) =>
        !string.IsNullOrEmpty(s) && s != "none" && !s.Contains('+') && !s.Contains('|') && !s.Contains("Last") && !s.Contains("From");

    public static void processAllTargets(Targets[] targets, bool freeHunt, Func<string, GameObject> poolByName = null, Func<string, GameObject> findObject = null)
    {
        if (targets == null) return;
        for (int i = 0; i < targets.Length; i++) processTarget(targets, i, freeHunt, poolByName, findObject);
    }

    /// <param name="poolByName">the player-train pool object of a name (switch targets)</param>
    /// <param name="findObject">a scene object by name (default: active scene objects)</param>
    public static void processTarget(Targets[] targets, int index, bool freeHunt, Func<string, GameObject> poolByName = null, Func<string, GameObject> findObject = null)
    {
        if (targets == null || index < 0 || index >= targets.Length || targets[index] == null) return;
        findObject ??= GameObject.Find;
        var t = targets[index];
        var prev = index > 0 ? targets[index - 1] : null;

        if (t.gameobject)
        {
            var obj = t.gameobject;
            if ((t.type == 8 || t.type == 9) && obj.GetComponent<DummyTrain>() != null)
            {
                var list = new List<TrainCollisionMain>();
                for (int i = 0; i < obj.transform.childCount; i++)
                {
                    var w = obj.transform.GetChild(i).GetComponent<TrainCollisionMain>();
                    if (w) list.Add(w);
                }
                t.wagons_tc = list.ToArray();
                t.wagons_tc_full = t.wagons_tc;
            }
            else if (t.type == 10)
            {
                var sorted = obj.GetComponent<FreeTrain>();
                if (!sorted) return;
                t.wagons_tc = WagonsOf(sorted);
                t.wagons_tc_full = t.wagons_tc;
                t.gameobject = null;
                return;
            }
            var ft = obj.GetComponent<FreeTrain>();
            if (!ft) return;
            t.train_id = ft.train_id;
            t.wagons_tc = index > 0 && prev != null && prev.type == 2 && t.type == 2
                ? Concat(prev.wagons_tc, WagonsOf(ft))
                : WagonsOf(ft);
            t.wagons_tc_full = t.wagons_tc;
            return;
        }

        var s = t.targetString ?? "";
        if (s.Contains('+'))
        {
            var list = new List<TrainCollisionMain>();
            foreach (var name in s.Split('+'))
            {
                var go = findObject(name);
                var ft = go ? go.GetComponent<FreeTrain>() : null;
                if (ft) list.AddRange(WagonsOf(ft));
            }
            t.wagons_tc = list.ToArray();
            t.wagons_tc_full = t.wagons_tc;
        }
        if (s.Contains("|rev"))
        {
            t.gameobject = findObject(s.Split('|')[0]);
            var ft = t.gameobject ? t.gameobject.GetComponent<FreeTrain>() : null;
            var w = ft ? WagonsOf(ft) : None;
            Array.Reverse(w);
            t.wagons_tc = w;
            t.wagons_tc_full = t.wagons_tc;
        }
        if (s.Contains("Last"))
        {
            Targets source = null;
            for (int i = index - 1; i >= 0; i--)
                if (targets[i] != null && targets[i].type == 2) { source = targets[i]; break; }
            source ??= targets[0];
            var src = source.wagons_tc ?? None;
            int L = src.Length;
            var parts = s.Split('|');
            int from, to;
            switch (parts.Length)
            {
                case 1: from = 0; to = L - 1; break;
                case 2: from = L - Num(parts[1]); to = L - 1; break;
                case 3: from = Num(parts[1]); to = Num(parts[2]); break;
                default: from = 0; to = 0; break;
            }
            t.wagons_tc = Slice(src, from, to);
            if (freeHunt)
            {
                t.wagons_tc_full = t.wagons_tc;
                foreach (var w in t.wagons_tc)
                {
                    var parent = w.transform.parent;
                    if (parent == null) continue;
                    var trainName = parent.gameObject.name;
                    if (!t.targetString.Contains(trainName)) t.targetString += " " + trainName;
                }
            }
            else t.wagons_tc_full = Slice(src, 0, parts.Length == 3 ? to : L - 1);
        }
        if (s.Contains("From"))
        {
            var parts = s.Split('|');
            int k = parts.Length > 1 ? Num(parts[1]) : -1;
            var other = k >= 0 && k < targets.Length && targets[k] != null ? targets[k].wagons_tc ?? None : None;
            t.wagons_tc = prev != null && prev.type == 2 ? Concat(prev.wagons_tc, other) : (TrainCollisionMain[])other.Clone();
            t.wagons_tc_full = t.wagons_tc;
        }
        if (index >= 1 && t.type == 6 && (t.wagons_tc == null || t.wagons_tc.Length == 0))
        {
            t.gameobject = poolByName?.Invoke(s);
            int src = t.path == -1 ? index - 1 : t.path;
            var w = src >= 0 && src < targets.Length && targets[src] != null ? targets[src].wagons_tc : null;
            t.wagons_tc = w == null ? None : (TrainCollisionMain[])w.Clone();
            t.wagons_tc_full = t.wagons_tc;
        }
    }

    /// <summary>Quick restart in free hunt: the random-task slots 1 to lastIndex - 1 become empty again.</summary>
    public static void ClearFreeHuntSlots(Targets[] targets, int freehunt_target_slots_last_index)
    {
        if (targets == null) return;
        for (int i = 1; i < freehunt_target_slots_last_index && i < targets.Length; i++) targets[i] = Targets.Empty();
    }

    /// <summary>Reverses targets start..end (inclusive) by swapping copies; the middle of an odd run stays as it is.</summary>
    public static void ReverseTargets(Targets[] targets, int start, int end)
    {
        if (targets == null || start < 0 || end >= targets.Length || start > end) return;
        for (int j = start; j < end - (end - start) / 2; j++)
        {
            int k = end - (j - start);
            var a = targets[j]?.Clone();
            var b = targets[k]?.Clone();
            targets[j] = b;
            targets[k] = a;
        }
    }

    /// <summary>After a reversal: the full list of target index is the wagons the previous target leaves
    /// (a delivery's full list without its delivered run), else the previous target's wagons.</summary>
    public static void Set_Wagons_tc_full_For_Reversed(Targets[] targets, int index)
    {
        if (targets == null || index < 1 || index >= targets.Length || targets[index] == null || targets[index - 1] == null) return;
        var p = targets[index - 1];
        var tc = p.wagons_tc ?? None;
        var full = p.wagons_tc_full ?? None;
        bool delivery = p.type == 1;
        int m = delivery ? Math.Max(0, full.Length - tc.Length) : tc.Length;
        var result = new TrainCollisionMain[m];
        if (delivery)
        {
            int i = 0;
            for (int j = 0; j < m; j++)
            {
                foreach (var k in tc)
                    if (i < full.Length && k && full[i] && k.wagon_id == full[i].wagon_id) i++;
                if (i >= full.Length) { Array.Resize(ref result, j); break; }
                result[j] = full[i];
                i++;
            }
        }
        else Array.Copy(tc, result, m);
        targets[index].wagons_tc_full = result;
    }

    /// <summary>The first Real_wagon_count wagons of an idle train.</summary>
    public static TrainCollisionMain[] WagonsOf(FreeTrain ft)
    {
        var all = ft.wagon_tc ?? None;
        int n = Math.Clamp(ft.Real_wagon_count, 0, all.Length);
        var w = new TrainCollisionMain[n];
        Array.Copy(all, w, n);
        return w;
    }

    static TrainCollisionMain[] Concat(TrainCollisionMain[] a, TrainCollisionMain[] b)
    {
        a ??= None; b ??= None;
        var r = new TrainCollisionMain[a.Length + b.Length];
        a.CopyTo(r, 0);
        b.CopyTo(r, a.Length);
        return r;
    }

    // wagons from..to inclusive, only those that exist
    static TrainCollisionMain[] Slice(TrainCollisionMain[] src, int from, int to)
    {
        from = Math.Max(from, 0);
        to = Math.Min(to, src.Length - 1);
        if (to < from) return None;
        var r = new TrainCollisionMain[to - from + 1];
        Array.Copy(src, from, r, 0, r.Length);
        return r;
    }

    static int Num(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
