/*
 * Damages a few fields of an already parsed save in place, driven by a seeded random source, and
 * records how to put them back. A caller gathers the objects once with Records, hands that list to
 * Mutate for each input, uses the damaged root, then pops and runs the undo stack until it is
 * empty. Mutate draws an object and a field, Field chooses the damage by the field's type and
 * present value, and the helpers below it carry it out. A replayed seed repeats its damage only on
 * a restored save, so the number and order of random draws matter.
 */
using System.Collections;
using System.Reflection;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Saves;

/// <summary>
/// Damages a parsed save the ways a hand-edited or half-written file does once it still reads as
/// JSON: a number set to an edge or an absurd value, a flag flipped, a name changed or emptied, an
/// array cut, lengthened, emptied or left out, a table entry removed, renamed or doubled, a record
/// left out. Every damage is made in place and logged so it can be taken back, so one parsed save
/// serves every input.
/// </summary>
public static class RecordMutator
{
    static readonly int[] Ints = { -1, 0, 1, 2, -10, -11, 59, 60, 61, 100, 139, 140, 141, 240, 241, 242, 400, 402, 1000, 1440, 1441, 15000, 16000, 100000, int.MaxValue, int.MinValue };
    static readonly float[] Floats = { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0f, -0f, -1f, 1f, 0.5f, 1e9f, -1e9f, 1e30f, float.Epsilon, 4f, 3.99f, 1000f };
    /// <summary>
    /// The null has to stay first: TableDamage draws new keys from index 1 up, because a dictionary
    /// throws on a null key.
    /// </summary>
    static readonly string[] Strings = { null, "", "x", "train", "FreeTrain_goods", "level_1", "level_2", "../train", "none", "Freetrain_pool_0", "Maintrain_pool_0", "EMU4" };

    /// <summary>Every record object reachable from the save, each once (the root first).</summary>
    public static List<object> Records(GameData root)
    {
        var all = new List<object>();
        // Compared by reference, so two records with equal contents are both listed, and a shared
        // or circular reference stops at its second visit.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        void Walk(object o)
        {
            if (o == null || !IsRecord(o.GetType()) || !seen.Add(o)) return;
            all.Add(o);
            foreach (var f in Fields(o.GetType()))
            {
                var v = f.GetValue(o);
                switch (v)
                {
                    case null: break;
                    case IDictionary d: foreach (var x in d.Values) Walk(x); break;
                    case Array a when a.Rank == 1: foreach (var x in a) Walk(x); break;
                    case IList l: foreach (var x in l) Walk(x); break;
                    default: Walk(v); break;
                }
            }
        }
        Walk(root);
        return all;
    }

    static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && t.Namespace == typeof(GameData).Namespace && !t.IsArray;

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    /// <summary>
    /// Init-only fields are left out. The cached array also fixes the order for the run, so a drawn
    /// index means the same field when a seed is replayed.
    /// </summary>
    static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
            if (!fieldCache.TryGetValue(t, out var f))
                fieldCache[t] = f = t.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(x => !x.IsInitOnly).ToArray();
        return fieldCache[t];
    }

    /// <summary>One to three damages of the records; <paramref name="undo"/> takes them back in reverse order.</summary>
    public static string Mutate(List<object> records, Random rng, Stack<Action> undo)
    {
        // Next's upper bound is exclusive, so this gives 1, 2 or 3 rounds, though a round may draw
        // the value already there. Later rounds see what earlier ones did, which is why undo runs
        // last to first: a field set from A to B to C goes back to B, then to A.
        int n = 1 + rng.Next(3);
        var what = new List<string>();
        for (int k = 0; k < n; k++)
        {
            // the root's own fields half the time: the header and the controller's fields choose the most
            var owner = rng.Next(2) == 0 ? records[0] : records[rng.Next(records.Count)];
            var fields = Fields(owner.GetType());
            if (fields.Length == 0) continue;
            var f = fields[rng.Next(fields.Length)];
            what.Add(owner.GetType().Name + "." + f.Name + ": " + Field(owner, f, rng, undo));
        }
        return string.Join("; ", what);
    }

    static string Field(object owner, FieldInfo f, Random rng, Stack<Action> undo)
    {
        var old = f.GetValue(owner);
        // Undo puts back the old reference itself, not a copy, so the save again holds the very
        // objects that the records list names.
        void Set(object v) { f.SetValue(owner, v); undo.Push(() => f.SetValue(owner, old)); }
        var t = f.FieldType;
        if (t.IsValueType && !t.IsArray)
        {
            var v = Scalar(t, old, rng);
            Set(v);
            return Show(old) + " -> " + Show(v);
        }
        if (t == typeof(string)) { var s = Strings[rng.Next(Strings.Length)]; Set(s); return Show(old) + " -> " + Show(s); }
        if (old == null)
        {
            // an absent array or record is given an empty one now and then
            if (t.IsArray && t.GetArrayRank() == 1) { Set(Array.CreateInstance(t.GetElementType(), rng.Next(3))); return "absent -> short array"; }
            return "absent, left";
        }
        if (rng.Next(8) == 0) { Set(null); return "left out"; }
        // Arrays implement IList too but have a fixed size, so both array cases must come before
        // the list case.
        switch (old)
        {
            case Array a when a.Rank == 1: return ArrayDamage(a, f, owner, rng, undo);
            case Array a2: // the watchdog's table of points
            {
                if (a2.Length == 0) return "empty table, left";
                int i = rng.Next(a2.GetLength(0)), j = rng.Next(a2.GetLength(1));
                var was = a2.GetValue(i, j);
                a2.SetValue(Scalar(a2.GetType().GetElementType(), was, rng), i, j);
                undo.Push(() => a2.SetValue(was, i, j));
                return $"[{i},{j}] changed";
            }
            case IDictionary d: return TableDamage(d, rng, undo);
            case IList l: return ListDamage(l, rng, undo);
            default: Set(null); return "record left out";
        }
    }

    static string ArrayDamage(Array a, FieldInfo f, object owner, Random rng, Stack<Action> undo)
    {
        var et = a.GetType().GetElementType();
        int kind = rng.Next(5);
        // A non-empty array of strings or records has one entry replaced whatever the kind, and
        // keeps its length. For value types, kinds 0 and 1 change an entry, and 2, 3 and 4 cut,
        // lengthen or empty the array.
        if (a.Length > 0 && (kind <= 1 || !IsReplaceable(et)))
        {
            int i = rng.Next(a.Length);
            var was = a.GetValue(i);
            object v;
            if (IsReplaceable(et)) v = Scalar(et, was, rng);
            else if (et == typeof(string)) v = Strings[rng.Next(Strings.Length)];
            else v = null;
            a.SetValue(v, i);
            undo.Push(() => a.SetValue(was, i));
            return $"[{i}] {Show(was)} -> {Show(v)}";
        }
        // From 5 entries, kind 2 leaves 4, 3 or 2 and kind 3 makes 6, 7 or 8. From 2 entries a
        // draw of 2 would give 2 - 1 - 2 = -1, which Max raises to 0. An empty array grows only on
        // kind 3.
        int len = kind switch { 2 => Math.Max(0, a.Length - 1 - rng.Next(3)), 3 => a.Length + 1 + rng.Next(3), _ => 0 };
        var b = Array.CreateInstance(et, len);
        Array.Copy(a, b, Math.Min(a.Length, len));
        for (int i = a.Length; i < len; i++) b.SetValue(a.Length > 0 ? a.GetValue(a.Length - 1) : et.IsValueType ? Activator.CreateInstance(et) : null, i);
        f.SetValue(owner, b);
        undo.Push(() => f.SetValue(owner, a));
        return $"{a.Length} entries -> {len}";
    }

    static bool IsReplaceable(Type t) => t.IsValueType;

    static string ListDamage(IList l, Random rng, Stack<Action> undo)
    {
        var copy = l.Cast<object>().ToList();
        // Pushed before the damage and refilled in place, so the save keeps the same list object.
        // The copy is shallow, since damage inside an entry has its own undo step.
        undo.Push(() => { l.Clear(); foreach (var x in copy) l.Add(x); });
        var et = l.GetType().GetGenericArguments()[0];
        // A case whose guard fails drops to the default: clearing an empty list changes nothing,
        // and a list of strings or records is cleared on 2 as well as on 3.
        switch (rng.Next(4))
        {
            case 0 when l.Count > 0: l.RemoveAt(rng.Next(l.Count)); return $"an entry of {copy.Count} removed";
            case 1 when l.Count > 0: l.Add(l[rng.Next(l.Count)]); return $"an entry of {copy.Count} doubled";
            case 2 when l.Count > 0 && et.IsValueType:
            {
                int i = rng.Next(l.Count);
                l[i] = Scalar(et, l[i], rng);
                return $"[{i}] changed";
            }
            default: l.Clear(); return $"{copy.Count} entries -> 0";
        }
    }

    static string TableDamage(IDictionary d, Random rng, Stack<Action> undo)
    {
        var pairs = d.Keys.Cast<object>().Select(k => (k, d[k])).ToList();
        undo.Push(() => { d.Clear(); foreach (var (k, v) in pairs) d[k] = v; });
        if (pairs.Count == 0) return "empty table, left";
        var (key, value) = pairs[rng.Next(pairs.Count)];
        var kt = d.GetType().GetGenericArguments()[0];
        switch (rng.Next(5))
        {
            case 0: d.Remove(key); return $"\"{key}\" removed";
            case 1:
            {
                // Keys that are not strings are taken to be ints. If the new key already belongs
                // to another entry, that entry is overwritten and the table ends one shorter.
                var other = kt == typeof(string) ? (object)(Strings[1 + rng.Next(Strings.Length - 1)] + (rng.Next(2) == 0 ? "" : "_2")) : Ints[rng.Next(Ints.Length)];
                d.Remove(key);
                d[other] = value;
                return $"\"{key}\" renamed \"{other}\"";
            }
            case 2:
            {
                var (k2, v2) = pairs[rng.Next(pairs.Count)];
                d[key] = v2;
                return $"\"{key}\" holds \"{k2}\"'s entry";
            }
            case 3 when value != null && value.GetType().IsValueType:
            {
                var v = Scalar(value.GetType(), value, rng);
                d[key] = v;
                return $"\"{key}\" {Show(value)} -> {Show(v)}";
            }
            default: d[key] = d.GetType().GetGenericArguments()[1].IsValueType ? Activator.CreateInstance(d.GetType().GetGenericArguments()[1]) : null; return $"\"{key}\" emptied";
        }
    }

    static object Scalar(Type t, object old, Random rng)
    {
        if (t == typeof(int))
        {
            int v = (int)old;
            // In C#'s default unchecked arithmetic the edges wrap: int.MaxValue + 1 is
            // int.MinValue, and negating 0 or int.MinValue gives the same number back.
            return rng.Next(4) switch { 0 => v + 1, 1 => v - 1, 2 => -v, _ => Ints[rng.Next(Ints.Length)] };
        }
        if (t == typeof(float))
        {
            float v = (float)old;
            return rng.Next(4) switch { 0 => v * 2f, 1 => -v, 2 => v + 0.5f, _ => Floats[rng.Next(Floats.Length)] };
        }
        if (t == typeof(bool)) return !(bool)old;
        if (t == typeof(byte)) return (byte)(rng.Next(3) == 0 ? 255 : rng.Next(10));
        if (t == typeof(Vector3))
        {
            var v = (Vector3)old;
            float x = Floats[rng.Next(Floats.Length)];
            return rng.Next(3) switch { 0 => new Vector3(x, v.y, v.z), 1 => new Vector3(v.x, x, v.z), _ => new Vector3(v.x, v.y, x) };
        }
        if (t == typeof(Quaternion))
        {
            var q = (Quaternion)old;
            return rng.Next(3) switch { 0 => new Quaternion(0, 0, 0, 0), 1 => new Quaternion(Floats[rng.Next(Floats.Length)], q.y, q.z, q.w), _ => new Quaternion(q.x * 5, q.y * 5, q.z * 5, q.w * 5) };
        }
        // Draws -1 to 4. Enum.ToObject also takes numbers that no member has, so undefined values
        // get into the record.
        if (t.IsEnum) return Enum.ToObject(t, rng.Next(-1, 5));
        // Any other value type comes back unchanged, so the caller logs and undoes a step that
        // altered nothing.
        return old;
    }

    static string Show(object v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        Array a => $"[{a.Length}]",
        _ => v.ToString(),
    };
}
