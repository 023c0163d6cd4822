using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>One drivable set an idle train can be taken over as: its family, supply, physics and
/// sounds, and the wagon pattern (signed vehicle numbers, the sign telling a turned vehicle) that
/// repeats <see cref="numberOfTrains"/> times.</summary>
public class TrainConfiguration
{
    public int trainType;
    public bool is_electric;
    public byte electricity_type;
    public float max_speed, min_derail_accel, max_derail_accel, engine_force, friction_force_at_max_speed, brake_force,
        koef_air_resistance, koef_friction, fuel_start;
    public string engine_sound, svistok_sound, tifon_sound;
    public float enginePitchMin, enginePitchMax;
    public int numberOfTrains;
    public int[] wagonsType;

    public TrainConfiguration(int trainType, byte electricity_type, float max_speed, float min_derail_accel, float max_derail_accel,
        float engine_force, float friction_force_at_max_speed, float brake_force, float koef_air_resistance, float koef_friction,
        float fuel_start, string engine_sound, string svistok_sound, string tifon_sound, float enginePitchMin, float enginePitchMax,
        int numberOfTrains, int[] wagonsType)
    {
        this.trainType = trainType;
        this.electricity_type = electricity_type;
        is_electric = electricity_type != 0;
        this.max_speed = max_speed; this.min_derail_accel = min_derail_accel; this.max_derail_accel = max_derail_accel;
        this.engine_force = engine_force; this.friction_force_at_max_speed = friction_force_at_max_speed; this.brake_force = brake_force;
        this.koef_air_resistance = koef_air_resistance; this.koef_friction = koef_friction; this.fuel_start = fuel_start;
        this.engine_sound = engine_sound; this.svistok_sound = svistok_sound; this.tifon_sound = tifon_sound;
        this.enginePitchMin = enginePitchMin; this.enginePitchMax = enginePitchMax;
        this.numberOfTrains = numberOfTrains; this.wagonsType = wagonsType;
    }
}

/// <summary>A malformed line of the "configurations" table.</summary>
public sealed class TrainConfigurationException : Exception
{
    public TrainConfigurationException(string message) : base(message) { }
}

/// <summary>
/// The presets of drivable sets from the text resource "configurations" (two lines each: 16 or 17
/// ':'-separated parameters, then the wagon pattern), read when the component wakes. It answers
/// whether an idle train matches a preset and gives a drivable train a preset's parameters. The
/// controller adds it to its object when the level starts.
/// </summary>
public class TrainConfigurationManager : Component
{
    public const string Resource = "configurations";
    [NonCloned] public List<TrainConfiguration> trainConfigurations = new();
    /// <summary>The reason the table could not be read (the level then offers no take-over).</summary>
    public string error;

    public override void Awake()
    {
        trainConfigurations = new List<TrainConfiguration>();
        var text = Resources.LoadText(Resource)?.text;
        if (text == null) return;
        try { trainConfigurations = Parse(text); }
        catch (TrainConfigurationException e) { error = e.Message; trainConfigurations = new List<TrainConfiguration>(); }
    }

    /// <summary>Reads the table; a malformed one is refused as a whole with its line named.</summary>
    public static List<TrainConfiguration> Parse(string text)
    {
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n').ToList();
        while (lines.Count > 0 && lines[^1].Trim().Length == 0) lines.RemoveAt(lines.Count - 1);
        if (lines.Count % 2 != 0) throw new TrainConfigurationException($"{Resource}: line {lines.Count} has no wagon pattern line after it");
        var list = new List<TrainConfiguration>();
        for (int i = 0; i < lines.Count; i += 2)
        {
            var f = lines[i].Split(':');
            int ln = i + 1;
            if (f.Length < 16) throw new TrainConfigurationException($"{Resource}: line {ln} has {f.Length} fields, at least 16 wanted");
            int I(int k, int line, string[] a) => int.TryParse(a[k].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
                ? v : throw new TrainConfigurationException($"{Resource}: line {line}, field {k}: \"{a[k]}\" is not a whole number");
            float F(int k) => float.TryParse(f[k].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
                ? v : throw new TrainConfigurationException($"{Resource}: line {ln}, field {k}: \"{f[k]}\" is not a number");
            int et = I(1, ln, f);
            if (et < 0 || et > 255) throw new TrainConfigurationException($"{Resource}: line {ln}, field 1: supply kind {et} out of range");
            int count = f.Length >= 17 ? I(16, ln, f) : 1;
            if (count < 1) throw new TrainConfigurationException($"{Resource}: line {ln}, field 16: the pattern must repeat at least once");
            var p = lines[i + 1].Split(':');
            var pattern = new int[p.Length];
            for (int k = 0; k < p.Length; k++) pattern[k] = I(k, ln + 1, p);
            list.Add(new TrainConfiguration(I(0, ln, f), (byte)et, F(2), F(3), F(4), F(5), F(6), F(7), F(8), F(9), F(10),
                f[11], f[12], f[13], F(14), F(15), count, pattern));
        }
        return list;
    }

    /// <summary>The number of the first preset the idle train matches, -1 when none.</summary>
    public int IsConfigurationAvailable(FreeTrain ft)
    {
        if (!ft || ft.wagon_tc == null) return -1;
        int n = ft.Real_wagon_count;
        if (n <= 0 || n > ft.wagon_tc.Length || !ft.wagon_tc[0]) return -1;
        for (int c = 0; c < trainConfigurations.Count; c++)
            if (Matches(trainConfigurations[c], ft.wagon_tc, n)) return c;
        return -1;
    }

    static bool Matches(TrainConfiguration cfg, TrainCollisionMain[] w, int n)
    {
        int L = cfg.wagonsType.Length;
        if (L == 0 || cfg.trainType != w[0].trainType || n != cfg.numberOfTrains * L) return false;
        int family = w[0].trainType;
        for (int b = 0; b < cfg.numberOfTrains; b++)
        {
            bool fwd = true, back = true;
            for (int k = 0; k < L && (fwd || back); k++)
            {
                var tc = w[b * L + k];
                if (!tc || tc.trainType != family || tc.need_to_station) return false;
                int v = tc.wagonType * tc.reversed_int;
                int pf = cfg.wagonsType[k], pb = cfg.wagonsType[L - 1 - k];
                if (tc.bidirectional)
                {
                    fwd &= Math.Abs(tc.wagonType) == Math.Abs(pf);
                    back &= Math.Abs(tc.wagonType) == Math.Abs(pb);
                }
                else
                {
                    fwd &= v == pf;
                    back &= v == -pb;
                }
            }
            if (!fwd && !back) return false;
        }
        return true;
    }

    /// <summary>Gives the drivable train the preset's physics and sounds and re-initialises it for them;
    /// a family of 100 or more drives but neither couples nor counts as a locomotive.</summary>
    public void SetMainTrainParams(int configNum, int trainType, MainTrain mt)
    {
        if (!mt || configNum < 0 || configNum >= trainConfigurations.Count) return;
        var c = trainConfigurations[configNum];
        mt.is_electric = c.is_electric;
        mt.electricity_type = c.electricity_type;
        mt.max_speed = c.max_speed;
        mt.min_derail_accel = c.min_derail_accel;
        mt.max_derail_accel = c.max_derail_accel;
        mt.engine_force = c.engine_force;
        mt.friction_force_at_max_speed = c.friction_force_at_max_speed;
        mt.brake_force = c.brake_force;
        mt.koef_air_resistance = c.koef_air_resistance;
        mt.koef_friction = c.koef_friction;
        mt.fuel_start = c.fuel_start;
        mt.engine_sound = c.engine_sound;
        mt.svistok_sound = c.svistok_sound;
        mt.tifon_sound = c.tifon_sound;
        mt.enginePitchMin = c.enginePitchMin;
        mt.enginePitchMax = c.enginePitchMax;
        mt.train_disabled = false;
        mt.train_collided = false;
        mt.engine_force_cur = 0f;
        mt.fuel = c.fuel_start;
        mt.is_locomotive = mt.allow_connection = trainType < 100;
        mt.InitToAnotherTrain(true);
        if (mt.freetrainMirror) mt.freetrainMirror.InitToAnotherTrain();
        var am = AudioManager.AM;
        if (am) am.SetAddedMaintrainSounds(mt);
    }
}
