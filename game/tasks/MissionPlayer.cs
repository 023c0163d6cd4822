using System.Collections;
using System.Globalization;
using System.Reflection;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Marks a scripted player of one mission; found by <see cref="MissionPlayer.RegisterAll"/>.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class MissionPlayerAttribute : Attribute
{
    public MissionPlayerAttribute(int mission) { Mission = mission; }
    public int Mission { get; }
    /// <summary>Game seconds from the mission's first playable frame to its complete window (twice what the player needs).</summary>
    public float Budget { get; set; } = 1800f;
    /// <summary>The seed of the clock and the draws, for missions that chance can fail.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>A second way of playing the mission (another answer to one of its questions), run as "N-VARIANT"; null for the mission's player.</summary>
    public string Variant { get; set; }
}

/// <summary>
/// A scripted player of one mission, run as scenario "mission-N" ("play mission_N --scenario mission-N")
/// or headless by "mission-run N". Its <see cref="Play"/> acts through the HUD as the other scenarios
/// do; the player fails on the mission's fail window, on an exception, or when the complete window has
/// not come within the budget of game time. It plays with stored settings of its own, as a player who
/// has completed the missions before this one.
/// </summary>
public abstract class MissionPlayer : Scenario
{
    static readonly Dictionary<int, Type> players = new();
    static readonly Dictionary<string, Type> runs = new();

    public static IReadOnlyDictionary<int, Type> Players { get { RegisterAll(); return players; } }

    /// <summary>Every run of a player by its name: "N" for a mission's player, "N-VARIANT" for its variants.</summary>
    public static IReadOnlyDictionary<string, Type> Runs { get { RegisterAll(); return runs; } }

    /// <summary>A run's name: the mission's number, and the variant after a dash.</summary>
    public static string RunName(int mission, string variant) =>
        mission.ToString(CultureInfo.InvariantCulture) + (variant == null ? "" : "-" + variant);

    /// <summary>True while "mission-run" steps the game without a window: pictures are skipped.</summary>
    public static bool Headless;

    /// <summary>Registers every marked player as scenario "mission-N".</summary>
    public static void RegisterAll()
    {
        if (players.Count > 0) return;
        foreach (var t in typeof(MissionPlayer).Assembly.GetTypes())
        {
            var a = t.GetCustomAttribute<MissionPlayerAttribute>();
            if (a == null || t.IsAbstract || !typeof(MissionPlayer).IsAssignableFrom(t)) continue;
            string run = RunName(a.Mission, a.Variant);
            if (!runs.TryAdd(run, t)) throw new InvalidOperationException($"two players of run {run}: {runs[run].Name} and {t.Name}");
            if (a.Variant == null) players.Add(a.Mission, t);
        }
        foreach (var (run, t) in runs)
        {
            var type = t;
            Register("mission-" + run, g => (Scenario)g.AddComponent(type));
        }
    }

    /// <summary>The runs' names in mission order, a mission's player before its variants.</summary>
    public static IEnumerable<string> RunNames => Runs.Keys.Order(Comparer<string>.Create(CompareRuns));

    static int CompareRuns(string a, string b)
    {
        static (int n, string v) Split(string r)
        {
            int dash = r.IndexOf('-');
            return (int.Parse(dash < 0 ? r : r[..dash], CultureInfo.InvariantCulture), dash < 0 ? "" : r[(dash + 1)..]);
        }
        var (na, va) = Split(a);
        var (nb, vb) = Split(b);
        return na != nb ? na.CompareTo(nb) : string.CompareOrdinal(va, vb);
    }

    public static string ScenarioName(int mission) => "mission-" + mission.ToString(CultureInfo.InvariantCulture);

    MissionPlayerAttribute Marks => GetType().GetCustomAttribute<MissionPlayerAttribute>();
    public int Mission => Marks.Mission;
    public float Budget => Marks.Budget;
    public int Seed => Marks.Seed;

    public override int MissionsComplete => Mission - 1;
    public override float RealTimeLimit => Headless ? Budget + 600f : Math.Max(300f, Budget + 120f);

    /// <summary>The player's actions from the mission's first playable frame.</summary>
    protected abstract IEnumerator Play();

    float startedAt = -1;
    int errorsAtStart;
    bool playing;

    public override void Update()
    {
        base.Update();
        if (!playing) return;
        if (C && C.mission_failed) { playing = false; Fail($"mission {Mission} failed (the fail window opened)"); return; }
        if (Engine.ExceptionCount > errorsAtStart) { playing = false; Fail($"an exception in mission {Mission}: {Engine.LastException}"); return; }
        if (Time.time - startedAt > Budget) { playing = false; Fail($"mission {Mission} was not complete within its budget of {Budget:0} s of game time"); }
    }

    /// <summary>True once the complete window shows and the progress is stored.</summary>
    protected bool Complete =>
        StoredSettings.GetInt("MissionComplete", 0) >= Mission && C && C.dialog_panel && C.dialog_panel.activeSelf
        && C.txt_dialog_message && C.txt_dialog_message.text == controls.Tx("mission_done");

    protected override IEnumerator Script()
    {
        startedAt = Time.time;
        errorsAtStart = Engine.ExceptionCount;
        playing = true;
        Log($"mission {Mission}: playing (budget {Budget:0} s of game time)");
        yield return Play();
        if (!playing) yield break;
        while (!Complete)
        {
            if (!playing) yield break;
            yield return null;
        }
        playing = false;
        Log($"mission {Mission}: complete after {Time.time - startedAt:0.0} s of game time");
        yield return Shot("mission_" + Mission.ToString(CultureInfo.InvariantCulture) + "_complete");
    }
}

/// <summary>
/// "mission-run N [N ...] [--seed S]": plays missions headless with their scripted players, each from a
/// fresh engine and stored settings of its own, stepping the game at its fixed rate as fast as the
/// machine goes. Exit 0 when every mission reached its complete window. A player's variant (another
/// answer to the mission's question) runs as "N-VARIANT", or "N --variant VARIANT".
/// </summary>
public sealed class MissionRunCommand : ICommand
{
    public string Name => "mission-run";
    public string Usage => "mission-run N[-VARIANT] [N ...] [--variant VARIANT] | all | list [--seed S]   play missions headless with their scripted players (list: every run there is, variants too)";

    sealed class FixedClock : ISystemClock
    {
        public DateTime Now { get; set; }
        public long TickCount { get; set; }
    }

    public int Run(string[] args)
    {
        var missions = new List<string>();
        int? seed = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) { seed = s; i++; }
            else if (args[i] == "--variant" && i + 1 < args.Length && missions.Count > 0 && !missions[^1].Contains('-')) { missions[^1] += "-" + args[i + 1]; i++; }
            else if (args[i] == "all") missions.AddRange(MissionPlayer.RunNames);
            else if (args[i] == "list") { Console.WriteLine(string.Join(" ", MissionPlayer.RunNames)); return 0; }
            else if (RunMission(args[i]) > 0) missions.Add(args[i]);
            else { Console.Error.WriteLine("usage: " + Usage); return 2; }
        }
        if (missions.Count == 0) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        foreach (var r in missions)
        {
            if (!MissionPlayer.Runs.ContainsKey(r)) { Console.Error.WriteLine($"mission {r} has no scripted player"); return 2; }
            if (!MissionScenes.Exists(RunMission(r))) { Console.Error.WriteLine($"mission {r} is not in this copy of the game"); return 2; }
        }
        int failed = 0;
        foreach (var r in missions)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            int rc = RunOne(r, seed);
            Console.WriteLine($"mission-run: mission {r} {(rc == 0 ? "complete" : "FAILED")} ({sw.Elapsed.TotalSeconds:0} s of wall time)");
            if (rc != 0) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The mission a run's name plays ("26" and "26-no" both 26); 0 when it names none.</summary>
    static int RunMission(string run)
    {
        int dash = run.IndexOf('-');
        return int.TryParse(dash < 0 ? run : run[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && (dash < 0 || dash < run.Length - 1) ? n : 0;
    }

    static int RunOne(string run, int? seedArg)
    {
        int mission = RunMission(run);
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        Resources.ClearOverrides();
        TerrainField.ClearCache();
        var attr = MissionPlayer.Runs[run].GetCustomAttribute<MissionPlayerAttribute>();
        int seed = seedArg ?? attr.Seed;
        Time.Clock = new FixedClock { Now = new DateTime(2026, 1, 1, 12, 0, 0).AddMilliseconds(seed % 1000), TickCount = seed };
        GameRandom.InitState(seed);
        MissionPlayer.Headless = true;
        string settings = null;
        try
        {
            var sc = Scenario.Create("mission-" + run, null);
            settings = StoredSettings.FilePath;
            LevelLaunch.StartMission(mission);
            const float step = 1f / 30f;
            // the budget counts from the first playable frame; loading gets a generous allowance on top
            int limit = (int)((attr.Budget + 900f) / step);
            for (int f = 0; f < limit && !Application.QuitRequested; f++) Engine.Step(step);
            return Scenario.Verdict();
        }
        catch (Exception ex) { Console.Error.WriteLine(ex); return 1; }
        finally
        {
            MissionPlayer.Headless = false;
            if (settings != null && settings.Contains("railops-scenario-")) try { File.Delete(settings); } catch (IOException) { }
        }
    }
}
