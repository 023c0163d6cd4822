using System.Globalization;
using System.Text;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>A targets text with a line that cannot be read: names the text and the line.</summary>
public sealed class TargetsFileException : Exception
{
    public string file { get; }
    /// <summary>1-based line of the text as stored.</summary>
    public int line { get; }
    public TargetsFileException(string file, int line, string reason)
        : base($"{file}, line {line}: {reason}") { this.file = file; this.line = line; }
}

/// <summary>What a level's targets text gives: the targets and, in free play, the player train's start line.</summary>
public sealed class TargetsText
{
    public string source;
    public string text;
    public bool freePlay;
    public bool freeHunt;
    public Targets[] targets;
    public bool hasStartLine;
    public int startPoint;
    public int[] startPoints;
    public int startIncrement;
}

/// <summary>
/// Reads a level's targets text. Lines are ':'-separated: type, station, path, object name or
/// wagon-source expression, then optionally start and end in percent, and an extension
/// ("time|T|D|F" or "sort|a|b|...") as the 5th field of a 5-field line or the 7th of a 7-field line.
/// In free play line 0 is the player train's start line.
/// </summary>
public static class TargetsReader
{
    public const string FreeHuntTail = "\n12:-1:-1:none\n11:-1:-1:none\n8:-1:-1:none";
    public const string FreeHuntEmptySlots = "-100:-1:-1:none\n-100:-1:-1:none\n";

    /// <summary>The resource name of a mission's targets.</summary>
    public static string MissionResource(string scene) => "targets/" + scene + "_targets";

    /// <summary>The free-play targets resource for a task: the diesel or metro variant when the power type has one.</summary>
    public static string FreePlayResource(string scene, string task, int powerType, out string text)
    {
        var baseName = "Freeplay/" + scene + "_" + task;
        text = null;
        string name = null;
        if (powerType == 1) { name = baseName + "_diesel"; text = Resources.LoadText(name)?.text; }
        else if (powerType == 3) { name = baseName + "_metro"; text = Resources.LoadText(name)?.text; }
        if (string.IsNullOrEmpty(text)) { name = baseName; text = Resources.LoadText(name)?.text; }
        return name;
    }

    /// <summary>
    /// The controller's wake-up step: picks the text for the scene (a mission without a carrier, free play
    /// with one), extends a free-hunt text and parses it. Throws <see cref="TargetsFileException"/>.
    /// </summary>
    public static TargetsText ReadForLevel(string scene, Freeplay_link carrier, Func<string, GameObject> findObject = null)
    {
        string source, text;
        bool freePlay = carrier;
        if (!freePlay)
        {
            source = MissionResource(scene);
            text = Resources.LoadText(source)?.text;
        }
        else source = FreePlayResource(scene, carrier.task ?? "", carrier.train_power_type, out text);
        if (string.IsNullOrEmpty(text)) throw new TargetsFileException(source, 0, "the targets text is missing or empty");
        bool freeHunt = freePlay && carrier.IsFreeHunt;
        int missionDifficulty = freePlay ? 0 : StoredSettings.GetInt(PrefKeys.Mission_Difficulty);
        return Parse(text, source, freePlay, freeHunt, missionDifficulty, findObject);
    }

    /// <summary>The free-hunt additions: drop a final line break, append track damage, snow and repair,
    /// and insert two empty slots right after the first target line.</summary>
    public static string ExtendFreeHunt(string text)
    {
        text = DropFinalLineBreaks(text) + FreeHuntTail;
        int first = text.IndexOf('\n');
        int second = text.IndexOf('\n', first + 1);
        return text.Insert(second + 1, FreeHuntEmptySlots);
    }

    static string DropFinalLineBreaks(string text)
    {
        int n = text.Length;
        while (n > 0 && (text[n - 1] == '\n' || text[n - 1] == '\r')) n--;
        return text[..n];
    }

    /// <summary>Parses a targets text. <paramref name="findObject"/> finds a scene object by name (default: the active scene objects).</summary>
    public static TargetsText Parse(string text, string source, bool freePlay, bool freeHunt, int missionDifficulty,
        Func<string, GameObject> findObject = null)
    {
        findObject ??= GameObject.Find;
        var result = new TargetsText { source = source, freePlay = freePlay, freeHunt = freeHunt };
        text = DropFinalLineBreaks(text ?? "");
        if (freeHunt) text = ExtendFreeHunt(text);
        result.text = text;
        var lines = text.Split('\n');

        // line numbers as stored: the two inserted empty slots are not in the file
        int StoredLine(int index) => !freeHunt || index < 2 ? index + 1 : index - 1;

        int first = 0;
        if (freePlay)
        {
            ReadStartLine(lines[0], source, result);
            first = 1;
        }
        var targets = new List<Targets>(lines.Length);
        for (int i = first; i < lines.Length; i++)
        {
            bool added = freeHunt && (i == 2 || i == 3 || i >= lines.Length - 3);
            try
            {
                targets.Add(ParseLine(lines[i], i, freePlay, missionDifficulty, findObject));
            }
            catch (FormatException ex)
            {
                throw new TargetsFileException(source, added ? 0 : StoredLine(i), ex.Message);
            }
        }
        result.targets = targets.ToArray();
        return result;
    }

    static void ReadStartLine(string line, string source, TargetsText result)
    {
        var f = line.Split(':');
        f[^1] = TrimCr(f[^1]);
        if (f.Length < 2) throw new TargetsFileException(source, 1, "the start line needs start points and a direction, separated by ':'");
        var values = new int[f.Length];
        for (int i = 0; i < f.Length; i++)
            if (!TryInt(f[i], out values[i])) throw new TargetsFileException(source, 1, $"start line field {i + 1} \"{Short(f[i])}\" is not a whole number");
        result.hasStartLine = true;
        result.startPoint = values[0];
        result.startPoints = values[..^1];
        result.startIncrement = values[^1];
    }

    static Targets ParseLine(string line, int index, bool freePlay, int missionDifficulty, Func<string, GameObject> findObject)
    {
        var f = line.Split(':');
        f[^1] = TrimCr(f[^1]);
        if (f.Length < 4) throw new FormatException($"a target line needs at least 4 fields (type:station:path:object), this one has {f.Length}");
        int type = Int(f[0], "type");
        int station = Int(f[1], "station");
        int path = Int(f[2], "path");
        bool freePart = false;
        if (type == Targets.TypeDeliveryFreePart) { type = 1; freePart = true; }
        string name = f[3];
        GameObject obj = name == "none" || name.Length == 0 ? null : findObject(name);
        float start = 0f, end = 100f;
        if (f.Length >= 6) { start = Float(f[4], "start"); end = Float(f[5], "end"); }
        string ext = f.Length == 5 ? f[4] : f.Length == 7 ? f[6] : null;

        float limit = Targets.NoLimit, limit2 = Targets.NoLimit, fluctuation = 0f;
        int[] sort = null;
        if (ext != null && ext.Contains("time"))
        {
            var p = ext.Split('|');
            if (p.Length < 4) throw new FormatException($"the extension \"{Short(ext)}\" should read time|limit|margin|spread");
            float t = Float(p[1], "time limit"), d = Float(p[2], "time margin");
            fluctuation = Float(p[3], "time spread");
            if (!freePlay) t += index * (missionDifficulty switch { 1 => 20f, 2 => 0f, _ => 40f });
            limit = t;
            limit2 = t - d;
        }
        else if (ext != null && ext.Contains("sort"))
        {
            var p = ext.Split('|');
            sort = new int[p.Length - 1];
            for (int i = 1; i < p.Length; i++) sort[i - 1] = Int(p[i], "sort type");
        }
        return sort != null
            ? new Targets(type, station, path, start, end, obj, name, Targets.NotComplete, limit, limit2, fluctuation, freePart, sort)
            : new Targets(type, station, path, start, end, obj, name, Targets.NotComplete, limit, limit2, fluctuation, freePart);
    }

    static string TrimCr(string s) => s.EndsWith('\r') ? s[..^1] : s;

    static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    static int Int(string s, string what) =>
        TryInt(s, out var v) ? v : throw new FormatException($"the {what} \"{Short(s)}\" is not a whole number");

    static float Float(string s, string what) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new FormatException($"the {what} \"{Short(s)}\" is not a number");

    static string Short(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s.Length > 30 ? s[..30] : s) sb.Append(c < 0x20 ? '?' : c);
        return s.Length > 30 ? sb + "..." : sb.ToString();
    }

    /// <summary>
    /// The controller's wake-up step: the level is free play when the carrier exists, free hunt by its
    /// task key; the targets are read (objects found by name) and the start line goes to the level builder.
    /// </summary>
    public static TargetsText ReadIntoController(controls ctrl, string scene)
    {
        var carrier = Freeplay_link.Find();
        var r = ReadForLevel(scene, carrier);
        ctrl.targets = r.targets;
        ctrl.targets_text = r.text;
        ctrl.free_hunt_mode = r.freeHunt;
        if (carrier) ctrl.difficulty = carrier.difficulty;
        HandToBuilder(r, ObjectsGenerator.OG, carrier);
        return r;
    }

    /// <summary>Hands the start line and the carrier's train to the level builder.</summary>
    public static void HandToBuilder(TargetsText t, ObjectsGenerator og, Freeplay_link carrier)
    {
        if (!og || !t.hasStartLine) return;
        og.Main_train_start_point = t.startPoint;
        og.Main_train_start_points = t.startPoints;
        og.Main_train_start_increment = t.startIncrement;
        if (carrier)
        {
            og.Main_train_name = carrier.train;
            og.Main_train_color_version = carrier.train_color_version;
        }
    }
}
