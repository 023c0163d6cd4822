using System.Globalization;
using System.Text;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>An idle consist for a test scene: its wagons, where it starts and how it is set up.</summary>
public sealed record IdleSpec(string name, int start, IEnumerable<WagonSpec> wagons, float offset = 0f, int increment = 1, int id = 11000)
{
    public Action<FreeTrain> setup;
}

/// <summary>
/// The trains' fixture scene with idle consists: the driven train "train" (a locomotive, unless
/// the test gives its wagons) and each idle train as an object tagged "train" carrying
/// <see cref="FreeTrain"/> with its wagons as children. A second level, "idle_grade", is the
/// fixture's line laid on a grade (the height of point k given by the test).
/// </summary>
public static class IdleWorld
{
    public const string Grade = "idle_grade";

    public static MainTrain Load(int mainStart, IEnumerable<IdleSpec> idle, IEnumerable<WagonSpec> mainWagons = null,
        Func<int, float> height = null, Action<MainTrain> setup = null)
    {
        string level = TrackFixture.Level;
        if (height != null)
        {
            level = Grade;
            Resources.SetText("terrain/" + Grade + "_path", GradePath(height));
            Resources.SetText("terrain/" + Grade + "_stations", TrackFixture.Stations());
        }
        return TrainWorld.Load(mainStart, mainWagons ?? new[] { WagonSpec.Loco }, setup, extra: _ =>
        {
            // the level builder knows the driven train before any train starts, as in a level
            GameObject.Find("objects").GetComponent<ObjectsGenerator>().maintrain = GameObject.Find("train").GetComponent<MainTrain>();
            foreach (var s in idle) Build(s);
        }, level: level);
    }

    public static FreeTrain Build(IdleSpec s)
    {
        var go = new GameObject(s.name) { tag = "train" };
        var ft = go.AddComponent<FreeTrain>();
        ft.train_id = s.id;
        ft.start_cur = s.start;
        ft.start_increment = s.increment;
        ft.start_speed = s.offset;
        ft.allow_random_wagon_reverse = false;
        foreach (var w in s.wagons) TrainWorld.MakeWagon(w).transform.SetParent(go.transform, false);
        s.setup?.Invoke(ft);
        return ft;
    }

    public static FreeTrain Find(string name) => GameObject.Find(name).GetComponent<FreeTrain>();

    /// <summary>The fixture's path text with point k at height h(k).</summary>
    static string GradePath(Func<int, float> h)
    {
        var lines = TrackFixture.Path().Split('\n');
        var sb = new StringBuilder();
        sb.Append(lines[0]).Append('\n');
        for (int k = 0; k < 260; k++)
        {
            var f = lines[1 + k].Split(':');
            f[2] = h(k).ToString("0.####", CultureInfo.InvariantCulture);
            sb.Append(string.Join(':', f)).Append('\n');
        }
        for (int i = 261; i < lines.Length; i++) { sb.Append(lines[i]); if (i < lines.Length - 1) sb.Append('\n'); }
        return sb.ToString();
    }

    public static IEnumerable<WagonSpec> Cars(int n) => Enumerable.Repeat(WagonSpec.Car, n);
}
