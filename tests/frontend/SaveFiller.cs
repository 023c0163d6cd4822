using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

/// <summary>Fills every public field of a record tree with distinct values that differ from the made ones.</summary>
static class SaveFiller
{
    public static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name);

    public static GameData FullRecord(int trains = 2, int wagons = 2)
    {
        var g = new GameData(0.834f, "level_forest", "free_hunt_1", "ED9M", 3, 1, 2, 1, 2, 1);
        var c = new Counter { wagons = wagons };
        Fill(g, c);
        // the header keeps the new game's values; a few members get the float forms that need care
        (g.version, g.level, g.task, g.train) = (0.834f, "level_forest", "free_hunt_1", "ED9M \"Ласточка\"\n\\");
        g.Max_wagon_count = 140;
        g.timer = float.NaN;
        g.score = float.PositiveInfinity;
        g.offsetX = float.NegativeInfinity;
        g.offsetY = 1E-05f;
        g.cruise_control_speed = 3f;
        g.timeOfDay = 0.1f;
        g.train_averagePos_save = Vector3.zero;
        g.train_averageQuat_save = new Quaternion(0, 0, 0, 0);
        g.train_first_wagon_pos_save = Vector3.zero;
        g.train_last_wagon_pos_save = Vector3.zero;
        g.camera_transform_save_position = new[] { new Vector3(0, 0, 1), new Vector3(3, 4, 0) };
        g.blocks = new() { [12] = 3, [-4] = 7, [2] = 0 };
        g.MainTrains = new();
        g.FreeTrains = new();
        g.DummyTrains = new();
        for (int i = 0; i < trains; i++)
        {
            g.MainTrains["main_" + i] = Fill(new MainTrainData(), c);
            g.FreeTrains["free_" + i] = Fill(new FreeTrainData(), c);
            g.DummyTrains["dummy_" + i] = Fill(new DummyTrainData(), c);
        }
        return g;
    }

    sealed class Counter { public int n = 1; public int wagons = 2; }

    static T Fill<T>(T target, Counter c) where T : class
    {
        foreach (var f in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            f.SetValue(target, Make(f.FieldType, c));
        return target;
    }

    static object Make(Type t, Counter c)
    {
        int n = c.n++;
        if (t == typeof(int)) return 1000 + n;
        if (t == typeof(byte)) return (byte)(n % 200 + 2);
        if (t == typeof(float)) return n * 0.75f + 0.125f;
        if (t == typeof(bool)) return true;
        if (t == typeof(string)) return "name_" + n;
        if (t == typeof(Vector3)) return new Vector3(n, -0.5f * n, 0.125f);
        if (t == typeof(Quaternion)) return (n % 3) switch
        {
            0 => new Quaternion(0f, 0f, 0f, 1f),
            1 => new Quaternion(0f, 0.70710677f, 0f, 0.70710677f),
            _ => new Quaternion(0.5f, -0.5f, 0.5f, 0.5f),
        };
        if (t == typeof(byte[])) return new byte[] { 1, 2, (byte)n, 255 };
        if (t.IsArray && t.GetArrayRank() == 2)
        {
            var a = Array.CreateInstance(t.GetElementType()!, 2, 3);
            for (int r = 0; r < 2; r++) for (int k = 0; k < 3; k++) a.SetValue(Make(t.GetElementType()!, c), r, k);
            return a;
        }
        if (t.IsArray)
        {
            var a = Array.CreateInstance(t.GetElementType()!, c.wagons);
            for (int i = 0; i < a.Length; i++) a.SetValue(Make(t.GetElementType()!, c), i);
            return a;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var l = (IList)Activator.CreateInstance(t)!;
            for (int i = 0; i < c.wagons; i++) l.Add(Make(t.GetGenericArguments()[0], c));
            return l;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var d = (IDictionary)Activator.CreateInstance(t)!;
            var a = t.GetGenericArguments();
            d.Add(a[0] == typeof(int) ? (object)(20 + n) : "key_b" + n, Make(a[1], c));
            d.Add(a[0] == typeof(int) ? (object)(5 + n) : "key_a" + n, Make(a[1], c));
            return d;
        }
        return Fill(Activator.CreateInstance(t, nonPublic: true)!, c);
    }

    /// <summary>Field-by-field equality over the whole tree (floats by their bits, NaN equal to NaN).</summary>
    public static void AssertSameTree(object a, object b, string path = "")
    {
        if (a == null || b == null) { Assert.True(a == null && b == null, $"{path}: {a} vs {b}"); return; }
        Assert.Equal(a.GetType(), b.GetType());
        var t = a.GetType();
        if (t.IsPrimitive || t == typeof(string) || t.IsEnum) { Assert.True(a.Equals(b), $"{path}: {a} vs {b}"); return; }
        if (a is Vector3 || a is Quaternion) { Assert.True(a.Equals(b), $"{path}: {a} vs {b}"); return; }
        if (a is Array aa && aa.Rank == 2)
        {
            var ba = (Array)b;
            Assert.Equal(aa.GetLength(0), ba.GetLength(0)); Assert.Equal(aa.GetLength(1), ba.GetLength(1));
            for (int r = 0; r < aa.GetLength(0); r++) for (int k = 0; k < aa.GetLength(1); k++) AssertSameTree(aa.GetValue(r, k), ba.GetValue(r, k), $"{path}[{r},{k}]");
            return;
        }
        if (a is IDictionary da)
        {
            var db = (IDictionary)b;
            Assert.Equal(da.Keys.Cast<object>().ToArray(), db.Keys.Cast<object>().ToArray());
            foreach (var k in da.Keys) AssertSameTree(da[k], db[k], $"{path}.{k}");
            return;
        }
        if (a is IList la)
        {
            var lb = (IList)b;
            Assert.Equal(la.Count, lb.Count);
            for (int i = 0; i < la.Count; i++) AssertSameTree(la[i], lb[i], $"{path}[{i}]");
            return;
        }
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            AssertSameTree(f.GetValue(a), f.GetValue(b), path + "." + f.Name);
    }
}
