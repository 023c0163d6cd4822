/*
 * Holds the sound table and the code that synthesises each clip from tones and noise. Build fills
 * All once, when the class is initialised, with entries that carry only a delegate; no sound is
 * computed until Entry.Clip calls it. The recipes share one pattern: they make layers with the
 * Synth helpers, shape and mix them, or Place them at times in a silent buffer, then Normalize the
 * result. Those meant to repeat mostly pass through Loopable first. Times are in seconds and
 * pitches in hertz, and each noise layer has a literal or derived seed.
 */
using static RailOps.Game.Synth;

namespace RailOps.Game;

/// <summary>
/// The game's sound catalogue as it is generated: every entry with its playback settings and the
/// recipe that synthesises its clip. "generate-sounds" writes the clips under data/sounds/ and the
/// catalogue "Sounds" from this table.
/// </summary>
public static class SoundRecipes
{
    /// <summary>
    /// Clip runs the recipe again on each call and keeps nothing, so a caller that needs the
    /// samples twice should hold on to the array.
    /// </summary>
    public sealed record Entry(string name, string file, float volume, float pitch, float spatial_blend, float maxDistance,
                               bool loop, bool play_on_awake, string group, Func<float[]> make)
    {
        /// <summary>The finished clip: the recipe's sound, brought below full scale so that no sample clips.</summary>
        public float[] Clip() => Synth.Master(make());
    }

    /// <summary>
    /// The name doubles as the file name unless another file is given. The fixed values are pitch
    /// 1, spatial blend 1, maximum distance 500, no loop and no play on awake.
    /// </summary>
    static Entry Pos(string name, float vol, Func<float[]> make, string file = null) => new(name, file ?? name, vol, 1, 1, 500, false, false, "positional", make);
    static Entry PosLoop(string name, float vol, Func<float[]> make) => new(name, name, vol, 1, 1, 500, true, false, "positional", make);
    static Entry UI(string name, float vol, Func<float[]> make) => new(name, name, vol, 1, 0, 500, false, false, "UI", make);
    /// <summary>
    /// Loops unless told otherwise, and sits between the UI and positional entries with a spatial
    /// blend of 0.6.
    /// </summary>
    static Entry Main(string name, string group, float vol, Func<float[]> make, bool loop = true) => new(name, name, vol, 1, 0.6f, 1000, loop, false, group, make);

    /// <summary>The engine, whistle and horn names of each train kind (the train templates and configurations use them).</summary>
    public static readonly (string kind, string engine, string whistle, string horn)[] TrainKinds =
    {
        ("emu", "emu_engine", "emu_whistle", "emu_horn"),
        ("electric", "electric_engine", "loco_whistle", "loco_horn"),
        ("diesel", "diesel_engine", "diesel_whistle", "diesel_horn"),
        ("steam", "steam_engine", "steam_whistle", "steam_horn"),
        ("dummy", "dummyengine", "svistok_er2", "tifon_er2"),
    };

    /// <summary>
    /// Static initialisers run in the order they are written, and Build reads TrainKinds, so this
    /// property must stay below that table. Above it, Build would meet a null array and the class
    /// would fail to initialise.
    /// </summary>
    public static IReadOnlyList<Entry> All { get; } = Build();

    /// <summary>
    /// The order of this list is the order of the records in the catalogue. Several entries share a
    /// recipe with the same arguments, such as main_brake and dummybrake, so a change to BrakeHiss
    /// alters both.
    /// </summary>
    static List<Entry> Build()
    {
        var e = new List<Entry>
        {
            // music and ambience: sources of their own on the sound service
            new("main_music", "main_music", 0.45f, 1, 0, 500, true, false, "music", () => Music(new[] { 0, 5, 3, 4 }, 96, 7)),
            new("ambient", "ambient", 0.35f, 1, 0, 500, true, false, "ambient", Ambient),
            new("menu_music", "menu_music", 0.5f, 1, 0, 500, true, true, "music", () => Music(new[] { 0, 3, 4, 2 }, 84, 11)),

            // the driven train
            Main("emu_engine", "main", 0.8f, EngineEmu),
            Main("electric_engine", "main", 0.8f, EngineElectric),
            Main("diesel_engine", "main", 0.85f, EngineDiesel),
            Main("steam_engine", "main", 0.85f, EngineSteam),
            Main("main_secondary_engine", "main_secondary_engine", 0.7f, EngineDiesel),
            Main("main_idle", "main_idle", 0.35f, Idle),
            Main("main_noise", "main_noise", 0.6f, RunningNoise),
            Main("main_brake", "main_brake", 0.6f, BrakeHiss),
            Main("main_rail_knock", "main_rail_knock", 0.8f, () => RailKnock(31)),

            // computer trains, road vehicles, crossings, obstacles
            new("dummyengine", "dummyengine", 0.8f, 1, 1, 300, true, false, "dummy", EngineEmuFar),
            new("rail_knock_dummy", "rail_knock_dummy", 0.8f, 1, 1, 300, true, false, "dummy", () => RailKnock(47)),
            new("dummybrake", "dummybrake", 0.6f, 1, 1, 300, true, false, "dummy", BrakeHiss),
            new("car_engine", "car_engine", 0.5f, 1, 1, 120, true, false, "car", CarEngine),
            new("lorry_engine", "lorry_engine", 0.6f, 1, 1, 150, true, false, "car", LorryEngine),
            new("carbrake", "carbrake", 0.5f, 1, 1, 120, false, false, "car", CarBrake),
            new("pereezd", "pereezd", 0.6f, 1, 1, 250, true, false, "pereezd", CrossingBell),
            new("blocker", "blocker", 0.6f, 1, 1, 150, true, false, "blocker", ObstacleBeacon),

            // positional one-shots and lasting sounds
            Pos("hit_hard", 1f, HitHard),
            Pos("hit_soft", 0.7f, HitSoft),
            Pos("door_open", 0.8f, () => Door(false)),
            Pos("door_close", 0.8f, () => Door(true)),
            Pos("svistok", 1f, () => Whistle(1250, 1.2)),
            Pos("tifon", 1f, () => Horn(new[] { 311.0, 370.0 }, 1.6)),
            Pos("svistok_steam", 1f, () => SteamWhistle(740)),
            Pos("bonus_speed_up", 0.8f, () => Arpeggio(new[] { 0, 4, 7, 12 }, 0.07, 660)),
            Pos("bonus_speed_down", 0.8f, () => Arpeggio(new[] { 12, 7, 4, 0 }, 0.07, 440)),
            Pos("wagon_hitch", 1f, Hitch),
            Pos("train_crane", 0.8f, Crane),
            Pos("train_repair", 0.8f, Repair),
            Pos("braker", 0.8f, Retarder),
            Pos("brakedown", 1f, Breakdown),
            Pos("rotation_switch_stop", 0.9f, Clunk),
            PosLoop("rotation_switch_engine", 0.7f, TurntableMotor),
            Pos("thunder", 1f, () => Thunder(3.5, 5)),
            Pos("thunder_long", 1f, () => Thunder(7, 9)),
            Pos("snowplow", 0.9f, () => Blade(false)),
            Pos("snowplow_niz", 0.9f, () => Blade(true)),
            PosLoop("snowplow_clean", 0.9f, SnowClearing),
            Pos("track_repair", 0.9f, TrackRepair),
            Pos("roughness_founded", 0.8f, RoughnessBeep),
            PosLoop("wheelset_slider", 0.9f, WheelScrape),
            PosLoop("grinder", 0.8f, Grinder),
            // falling rain: heard the same everywhere round the camera
            new("rain", "rain", 0.7f, 1, 0, 500, true, false, "positional", Rain),

            // interface sounds
            UI("alert_green", 0.6f, () => Arpeggio(new[] { 0, 7 }, 0.12, 660)),
            UI("alert_yellow", 0.6f, () => Concat(Beep(740, 0.12), Silence(0.06), Beep(740, 0.12))),
            UI("alert_red", 0.6f, AlertRed),
            UI("alert_opendoor", 0.6f, () => Concat(Chime(880, 0.45), Chime(698, 0.7))),
            UI("arrow_switch", 0.8f, SwitchThrow),
            UI("side_switch", 0.7f, () => Click(2600, 0.05)),
            UI("menu_click", 0.6f, () => Click(1800, 0.04)),
            UI("objective_complete", 0.7f, () => Arpeggio(new[] { 0, 4, 7, 12 }, 0.11, 523, 0.5)),
            UI("mission_complete", 0.8f, Fanfare),
            UI("mission_fail", 0.7f, () => Arpeggio(new[] { 7, 3, 0, -5 }, 0.22, 392, 0.7)),
            UI("switch_train", 0.6f, SwitchTrain),
            UI("speed_limit", 0.6f, () => Concat(Beep(988, 0.08), Silence(0.05), Beep(988, 0.08), Silence(0.05), Beep(988, 0.08))),
        };
        // the whistle and horn of every train kind: "positional", told apart by pitch and timbre
        double[][] hornChords = { new[] { 349.0, 440 }, new[] { 277.0, 330, 415 }, new[] { 196.0, 247 }, new[] { 262.0, 330, 392 }, new[] { 440.0, 554 } };
        // Both this array and the chords above are matched to TrainKinds by index. A new train
        // kind needs a value in each, or the loop below runs out of range while the class
        // initialises.
        double[] whistles = { 1480, 1180, 980, 740, 1320 };
        for (int k = 0; k < TrainKinds.Length; k++)
        {
            var (kind, _, whistle, horn) = TrainKinds[k];
            // The lambdas run long after this loop has ended, so they capture these per-pass
            // copies. Capturing k instead would leave them all with its final value, 5, which is
            // past the end of the arrays.
            var chord = hornChords[k]; var wf = whistles[k];
            // Steam has its own whistle recipe, pitched at 740 * 0.85 = 629 Hz.
            if (kind == "steam") e.Add(Pos(whistle, 1f, () => SteamWhistle(wf * 0.85)));
            else e.Add(Pos(whistle, 1f, () => Whistle(wf, 1.0)));
            e.Add(Pos(horn, 1f, () => Horn(chord, kind == "diesel" ? 2.0 : 1.6)));
        }
        return e;
    }

    // ---------------- recipes ----------------

    static double Semi(double baseHz, int st) => baseHz * Math.Pow(2, st / 12.0);

    static float[] Beep(double f, double len) => Normalize(AR(Harmonics(len, _ => f, 1, 0.3, 0.1), 0.005, 0.03), 0.8);
    /// <summary>
    /// A square tone and a burst of noise above 2000 Hz are struck separately; the noise has half
    /// the decay value, 0.004 against 0.008, so it only marks the onset.
    /// </summary>
    static float[] Click(double f, double len) => Normalize(Mix(Strike(Tone(len, f, Wave.Square, 0.3), 0.008), Strike(HighPass(WhiteNoise(len, 3), 2000), 0.004)), 0.8);
    /// <summary>
    /// The zero weights leave out the even harmonics, and the decay scales with the length: 0.15
    /// for a chime of 0.45 s.
    /// </summary>
    static float[] Chime(double f, double len) => Normalize(Strike(Harmonics(len, _ => f, 1, 0, 0.35, 0, 0.15), len / 3), 0.7);

    /// <summary>
    /// Plays the steps, in semitones from root, one noteLen apart, and lets the last note ring for
    /// the tail. Negative steps go below the root: -5 from 392 Hz is about 294 Hz.
    /// </summary>
    static float[] Arpeggio(int[] steps, double noteLen, double root, double tail = 0.25)
    {
        // The last note ends exactly at the end of this buffer. With four steps of 0.07 s and a
        // tail of 0.25 s the buffer is 0.53 s; the last note starts at 0.21 s and lasts 0.32 s.
        var b = Silence(steps.Length * noteLen + tail);
        for (int i = 0; i < steps.Length; i++)
        {
            double f = Semi(root, steps[i]);
            bool last = i == steps.Length - 1;
            // Notes before the last are half a noteLen longer than their slot, so each overlaps
            // the next and the run has no gaps.
            var n = Strike(Harmonics(last ? noteLen + tail : noteLen * 1.5, _ => f, 1, 0.4, 0.2, 0.1), last ? tail * 0.6 : noteLen);
            b = Place(b, n, i * noteLen);
        }
        return Normalize(b, 0.8);
    }

    static float[] Fanfare()
    {
        // The notes below follow one another without a gap, and the last, at 1.2 s for 1.0 s,
        // fills the buffer to its end. Change a time and this length must follow.
        var b = Silence(2.2);
        (int st, double at, double len)[] notes = { (0, 0, 0.18), (4, 0.18, 0.18), (7, 0.36, 0.18), (12, 0.54, 0.5), (7, 1.04, 0.16), (12, 1.2, 1.0) };
        foreach (var (st, at, len) in notes)
        {
            double f = Semi(392, st);
            // The vibrato's 30 is in radians per second, about 4.8 swings a second, unlike the
            // rates passed through TwoPiT. A quieter voice an octave lower, f / 2, thickens each
            // note.
            var n = AR(Mix(Harmonics(len, t => f * (1 + 0.004 * Math.Sin(t * 30)), 1, 0.6, 0.45, 0.3, 0.2), Gain(Harmonics(len, _ => f / 2, 1, 0.3), 0.4)), 0.02, len * 0.5);
            b = Place(b, n, at);
        }
        return Normalize(b, 0.85);
    }

    static float[] AlertRed()
    {
        // One tone is rendered once and used three times: 3 * 0.16 s plus two gaps of 0.06 s gives
        // 0.6 s.
        var one = AR(LowPass(Tone(0.16, 220, Wave.Square), 1800), 0.005, 0.02);
        return Normalize(Concat(one, Silence(0.06), one, Silence(0.06), one), 0.8);
    }

    static float[] SwitchThrow()
    {
        // Click, sliding noise, click: the parts start at 0, 0.08 and 0.22 s, and the last ends at
        // 0.30 s, inside the buffer.
        var b = Silence(0.35);
        b = Place(b, Click(1400, 0.06), 0);
        b = Place(b, Strike(BandPass(WhiteNoise(0.2, 9), 600, 2), 0.05), 0.08);
        b = Place(b, Click(900, 0.08), 0.22);
        return Normalize(b, 0.85);
    }

    static float[] SwitchTrain()
    {
        var sweep = AR(BandPass(WhiteNoise(0.45, 12), 1500, 1.2), 0.15, 0.2);
        // The click starts at 0.38 s and ends at 0.43 s, just before the sweep's own end at 0.45
        // s.
        var b = Place(Gain(sweep, 0.6), Click(2200, 0.05), 0.38);
        return Normalize(b, 0.8);
    }

    /// <summary>
    /// Takes the chord's pitches in hertz, with the lowest first, since chord[0] also sets the
    /// formant. Over the last 0.25 s every voice sinks by 1.5 percent, so 311 Hz ends near 306 Hz;
    /// len should be longer than that.
    /// </summary>
    static float[] Horn(double[] chord, double len)
    {
        // a reed horn: bright saw tones through a formant, with a quick swell and a falling release
        var parts = chord.Select((f, i) => Tone(len, t => f * (1 - 0.015 * Math.Max(0, t - (len - 0.25)) / 0.25), Wave.Saw, 1.0 / chord.Length)).ToArray();
        // Each voice was given 1 / chord.Length of the level, so two-note and three-note horns
        // enter the filters with comparable strength.
        var body = Mix(parts);
        body = Mix(BandPass(body, chord[0] * 2.2, 0.9), Gain(LowPass(body, 2400), 0.5));
        // The level is evened out before Drive so that the amount 1.6 acts alike on every chord;
        // the later Normalize only sets the final loudness.
        body = Drive(Normalize(body, 1), 1.6);
        return Normalize(AR(body, 0.06, 0.22), 0.95);
    }

    static float[] Whistle(double f, double len)
    {
        // The pitch sways by 0.3 percent six times a second, about 4 Hz either way at 1250 Hz. The
        // faint upper tone lies slightly off the octave, at 2.01 times f.
        var tone = Mix(Tone(len, t => f * (1 + 0.003 * Math.Sin(TwoPiT(t, 6))), Wave.Sine), Gain(Tone(len, f * 2.01), 0.15));
        // The noise band is centred on f, so the breath follows the whistle when its pitch is
        // changed.
        var breath = Gain(BandPass(WhiteNoise(len, 21), f, 6), 0.35);
        return Normalize(AR(Mix(tone, breath), 0.04, 0.12), 0.9);
    }

    static float[] SteamWhistle(double f)
    {
        double len = 1.8;
        // The ratios 1, 1.26 and 1.5 make a major triad: 740 Hz sounds with about 932 and 1110 Hz.
        var tones = Mix(Tone(len, f, Wave.Triangle, 0.5), Tone(len, f * 1.26, Wave.Triangle, 0.4), Tone(len, f * 1.5, Wave.Triangle, 0.3));
        var steam = Gain(BandPass(WhiteNoise(len, 33), f * 1.2, 1.5), 0.6);
        return Normalize(AR(Mix(tones, steam), 0.12, 0.3), 0.95);
    }

    /// <summary>
    /// The phase in radians after t seconds at a steady rate of hz. If hz itself varies with t, the
    /// heard rate is not hz; Breakdown relies on this.
    /// </summary>
    static double TwoPiT(double t, double hz) => 2 * Math.PI * hz * t;

    static float[] EngineEmu()
    {
        // traction motors: a whine with a hum, over a little fan noise
        double len = 2.6;
        // The pitch drifts between 204 and 216 Hz, which keeps the whine from sounding like a
        // fixed tone.
        var whine = Harmonics(len, t => 210 + 6 * Math.Sin(TwoPiT(t, 0.77)), 0.6, 0.35, 0.25, 0.1, 0.08);
        var hum = Harmonics(len, _ => 100, 0.3, 0.15);
        var fan = Gain(LowPass(WhiteNoise(len, 41), 900), 0.35);
        return Normalize(Loopable(Mix(whine, hum, fan), 0.3), 0.8);
    }

    /// <summary>
    /// The computer trains' variant of EngineEmu: a lower whine with fewer harmonics, duller fan
    /// noise and no 100 Hz hum.
    /// </summary>
    static float[] EngineEmuFar()
    {
        double len = 2.6;
        var whine = Harmonics(len, t => 180 + 5 * Math.Sin(TwoPiT(t, 0.77)), 0.6, 0.3, 0.2);
        var fan = Gain(LowPass(WhiteNoise(len, 43), 700), 0.4);
        return Normalize(Loopable(Mix(whine, fan), 0.3), 0.8);
    }

    static float[] EngineElectric()
    {
        double len = 2.6;
        var whine = Harmonics(len, t => 130 + 3 * Math.Sin(TwoPiT(t, 0.77)), 0.7, 0.4, 0.3, 0.2, 0.1, 0.08);
        // Mains hum on a 50 Hz base, with the most weight on its second harmonic, 100 Hz.
        var transformer = Harmonics(len, _ => 50, 0.25, 0.3, 0.15);
        var blowers = Gain(BandPass(WhiteNoise(len, 45), 1200, 0.8), 0.5);
        return Normalize(Loopable(Mix(whine, transformer, blowers), 0.3), 0.8);
    }

    static float[] EngineDiesel()
    {
        // a slow big diesel: firing pulses at about 27 Hz modulating a low rumble
        double len = 2.6, fire = 27;
        // The sine runs at half the firing rate because its absolute value peaks twice per cycle:
        // 13.5 Hz gives 27 pulses a second. The cube narrows the pulses, and the envelope moves
        // between 0.55 and 1, so the tone never stops between firings.
        var pulses = Env(LowPass(Tone(len, fire * 2, Wave.Saw), 400), t => 0.55 + 0.45 * Math.Pow(Math.Abs(Math.Sin(TwoPiT(t, fire / 2))), 3));
        // The rumble swells once per firing, between 0.4 and 1 of its level.
        var rumble = Env(Gain(LowPass(BrownNoise(len, 51), 300), 0.8), t => 0.7 + 0.3 * Math.Sin(TwoPiT(t, fire)));
        var turbo = Gain(Tone(len, t => 1850 + 20 * Math.Sin(TwoPiT(t, 0.38)), Wave.Sine), 0.05);
        return Normalize(Loopable(Drive(Mix(pulses, rumble, turbo), 1.8), 0.3), 0.85);
    }

    static float[] EngineSteam()
    {
        // chuffs: four bursts of steam per cycle
        double len = 2.4;
        // Eight chuffs, 0.3 s apart, make two cycles of four. The last starts at 2.1 s and ends
        // with the buffer at 2.4 s.
        var b = Silence(len);
        for (int i = 0; i < 8; i++)
        {
            // Each chuff has its own seed so that the bursts are not copies, and the filter
            // alternates between 700 and 820 Hz.
            var chuff = Strike(BandPass(WhiteNoise(0.3, 60 + i), 700 + 120 * (i % 2), 1.1), 0.08, 0.01);
            // The first chuff of each four is accented, at 1 against 0.7.
            b = Place(b, Gain(chuff, i % 4 == 0 ? 1 : 0.7), i * len / 8);
        }
        // The hiss runs 0.3 s longer than the chuffs, slightly more than the 0.25 s handed to
        // Loopable.
        var hiss = Gain(HighPass(WhiteNoise(len + 0.3, 69), 3000), 0.06);
        return Normalize(Loopable(Mix(b, hiss), 0.25), 0.85);
    }

    static float[] Idle()
    {
        double len = 2.3;
        var hum = Harmonics(len, _ => 100, 0.5, 0.3, 0.2);
        // The compressor throbs 8.7 times a second between 0.2 and 1 of its level.
        var compressor = Env(Gain(LowPass(WhiteNoise(len, 71), 500), 0.5), t => 0.6 + 0.4 * Math.Sin(TwoPiT(t, 8.7)));
        return Normalize(Loopable(Mix(hum, compressor), 0.3), 0.7);
    }

    static float[] RunningNoise() => Normalize(Loopable(Mix(LowPass(BrownNoise(3.3, 81), 350), Gain(BandPass(WhiteNoise(3.3, 82), 1600, 0.7), 0.15)), 0.3), 0.7);

    /// <summary>
    /// Used for both the driven and the computer trains' brakes. The squeal wavers between 2260 and
    /// 2340 Hz under the louder hiss.
    /// </summary>
    static float[] BrakeHiss()
    {
        double len = 2.3;
        var hiss = Gain(BandPass(WhiteNoise(len, 91), 3000, 0.9), 0.7);
        var squeal = Gain(Tone(len, t => 2300 + 40 * Math.Sin(TwoPiT(t, 3.1)), Wave.Sine), 0.25);
        return Normalize(Loopable(Mix(hiss, squeal), 0.3), 0.75);
    }

    /// <summary>
    /// Uses the seeds from seed to seed + 3, one per hit, so callers should space theirs by at
    /// least four; 31 and 47 do not overlap.
    /// </summary>
    static float[] RailKnock(int seed)
    {
        // two axles over each rail joint: "ta-tam ... ta-tam"
        double len = 1.6;
        var b = Silence(len);
        // Two pairs, 0.8 s apart in a clip of 1.6 s, so the beat stays even when the clip wraps
        // round. The last hit dies by 1.16 s, which leaves silence at the end, and Loopable is not
        // used.
        double[] hits = { 0.0, 0.11, 0.8, 0.91 };
        for (int i = 0; i < hits.Length; i++)
        {
            var thump = Strike(Mix(LowPass(WhiteNoise(0.25, seed + i), 500), Gain(Tone(0.25, 95, Wave.Sine), 0.6)), 0.04);
            var ring = Strike(Harmonics(0.25, _ => 1450, 0.2, 0, 0.1), 0.03);
            b = Place(b, Mix(thump, ring), hits[i]);
        }
        return Normalize(b, 0.9);
    }

    static float[] CarEngine()
    {
        double len = 1.6;
        // The pitch wavers between 60 and 64 Hz.
        var buzz = LowPass(Tone(len, t => 62 + 2 * Math.Sin(TwoPiT(t, 1.25)), Wave.Square), 700);
        return Normalize(Loopable(Mix(buzz, Gain(LowPass(WhiteNoise(len, 101), 1200), 0.3)), 0.2), 0.7);
    }

    static float[] LorryEngine()
    {
        // a lorry's diesel: slow firing pulses under a rattle
        double len = 1.8, fire = 18;
        // The same pulse shape as EngineDiesel, at 18 firings a second: the sine runs at 9 Hz and
        // its absolute value peaks twice per cycle.
        var pulses = Env(LowPass(Tone(len, fire * 2, Wave.Saw), 300), t => 0.6 + 0.4 * Math.Pow(Math.Abs(Math.Sin(TwoPiT(t, fire / 2))), 3));
        var rattle = Gain(BandPass(WhiteNoise(len, 103), 900, 1.5), 0.25);
        return Normalize(Loopable(Drive(Mix(pulses, rattle), 1.5), 0.2), 0.75);
    }

    /// <summary>
    /// The squeal falls from 1900 Hz to 1630 Hz over its 0.9 s.
    /// </summary>
    static float[] CarBrake() => Normalize(AR(Mix(Gain(Tone(0.9, t => 1900 - 300 * t, Wave.Triangle), 0.5), Gain(BandPass(WhiteNoise(0.9, 111), 2500, 1), 0.6)), 0.03, 0.3), 0.8);

    static float[] CrossingBell()
    {
        double period = 0.6;
        // The buffer holds two whole periods and each strike rings for one, so repeats continue at
        // about one strike every 0.6 s.
        var b = Silence(period * 2);
        for (int i = 0; i < 2; i++) b = Place(b, Strike(Harmonics(period, _ => 1175, 1, 0, 0.4, 0, 0.2, 0.1), 0.18), i * period);
        return Normalize(Loopable(Place(b, Silence(0.01), period * 2), 0.005), 0.8);
    }

    static float[] ObstacleBeacon()
    {
        // The length sets the beacon's rhythm: one beep of 0.25 s, then silence until the clip
        // repeats at 1.5 s.
        var b = Silence(1.5);
        b = Place(b, AR(Harmonics(0.25, _ => 523, 1, 0.2), 0.02, 0.1), 0);
        return Normalize(b, 0.6);
    }

    static float[] HitHard()
    {
        double len = 1.6;
        var crash = Strike(LowPass(WhiteNoise(len, 121), 4000), 0.18);
        var thump = Strike(Tone(len, t => 70 - 20 * t, Wave.Sine), 0.25);
        // These pitches are not whole multiples of one another, which makes the ring sound like
        // struck metal instead of a musical note.
        var metal = Strike(Mix(Tone(len, 423), Gain(Tone(len, 1131), 0.7), Gain(Tone(len, 1877), 0.5), Gain(Tone(len, 2653), 0.3)), 0.35);
        var debris = Silence(len);
        var r = new Random(122);
        // Eight fragments start between 0.2 and 1.2 s and last 0.2 s, so they end within the 1.6 s
        // clip. The filter pitch is drawn before the time; swapping the two draws would change the
        // clip although the seed stays the same.
        for (int i = 0; i < 8; i++) debris = Place(debris, Strike(BandPass(WhiteNoise(0.2, 130 + i), 800 + r.Next(2500), 3), 0.03), 0.2 + r.NextDouble() * 1.0);
        return Normalize(Drive(Mix(crash, Gain(thump, 1.2), Gain(metal, 0.5), Gain(debris, 0.5)), 1.5), 0.95);
    }

    static float[] HitSoft()
    {
        double len = 0.5;
        var thump = Strike(Mix(LowPass(WhiteNoise(len, 141), 700), Tone(len, 110, Wave.Sine, 0.8)), 0.07);
        var clank = Strike(Mix(Tone(len, 610), Gain(Tone(len, 1420), 0.5)), 0.06);
        return Normalize(Mix(thump, Gain(clank, 0.4)), 0.85);
    }

    /// <summary>
    /// Both directions follow one timeline: a puff of air, the slide, then a bang at 1.0 s. Closing
    /// differs in the hiss seed and in a louder, lower and longer bang.
    /// </summary>
    static float[] Door(bool closing)
    {
        double len = 1.3;
        // The air rises within 0.03 s and fades to nothing at 0.35 s.
        var hiss = Env(Gain(HighPass(WhiteNoise(len, closing ? 151 : 152), 2500), 0.5), t => t < 0.35 ? Math.Min(1, t / 0.03) * (1 - t / 0.35) : 0);
        // Half a sine wave: silent at 0.2 s, loudest at 0.6 s and silent again at 1.0 s, just as
        // the bang falls.
        var slide = Env(Gain(BandPass(BrownNoise(len, 153), 400, 1), 0.8), t => t > 0.2 && t < 1.0 ? Math.Sin(Math.PI * (t - 0.2) / 0.8) : 0);
        var bang = Strike(Mix(LowPass(WhiteNoise(0.3, 154), 900), Tone(0.3, closing ? 140 : 180, Wave.Sine, 0.7)), closing ? 0.06 : 0.03);
        return Normalize(Place(Mix(hiss, slide), Gain(bang, closing ? 1.2 : 0.5), 1.0), 0.85);
    }

    static float[] Hitch()
    {
        var b = Silence(0.7);
        var clank = Strike(Mix(Tone(0.4, 520), Gain(Tone(0.4, 1240), 0.6), Gain(Tone(0.4, 2110), 0.4), LowPass(WhiteNoise(0.4, 161), 2500)), 0.06);
        b = Place(b, clank, 0);
        // A second, slightly lower clank at 0.14 s, like the coupling rebounding; it ends at 0.54
        // s, inside the 0.7 s buffer.
        b = Place(b, Gain(Strike(Mix(Tone(0.4, 470), Gain(Tone(0.4, 1320), 0.5), LowPass(WhiteNoise(0.4, 162), 2000)), 0.08), 0.8), 0.14);
        b = Place(b, Strike(LowPass(WhiteNoise(0.4, 163), 300), 0.1), 0.0);
        return Normalize(b, 0.9);
    }

    static float[] Crane()
    {
        double len = 2.2;
        // The motor runs up from 160 to 220 Hz in the first 0.8 s and then holds its pitch.
        var motor = Harmonics(len, t => 160 + 60 * Math.Min(1, t / 0.8), 0.6, 0.3, 0.2);
        var gear = Env(Gain(BandPass(WhiteNoise(len, 171), 900, 2), 0.5), t => 0.6 + 0.4 * Math.Sin(TwoPiT(t, 14)));
        return Normalize(AR(Mix(motor, gear), 0.2, 0.3), 0.8);
    }

    static float[] Repair()
    {
        var b = Silence(1.8);
        // Ten ratchet clicks from 0.1 s to 0.91 s, each with its own seed, are over before the
        // closing clank at 1.1 s.
        for (int i = 0; i < 10; i++) b = Place(b, Strike(Mix(BandPass(WhiteNoise(0.08, 180 + i), 3000, 3), Tone(0.08, 1800, Wave.Square, 0.2)), 0.01), 0.1 + i * 0.09);
        b = Place(b, Strike(Mix(Tone(0.6, 380), Gain(Tone(0.6, 990), 0.5)), 0.15), 1.1);
        return Normalize(b, 0.85);
    }

    static float[] Retarder()
    {
        double len = 1.4;
        // The squeal swings between 2700 and 3100 Hz five times a second.
        var squeal = Tone(len, t => 2900 + 200 * Math.Sin(TwoPiT(t, 5)), Wave.Triangle, 0.4);
        var grind = Gain(BandPass(WhiteNoise(len, 191), 1800, 1.5), 0.6);
        return Normalize(AR(Mix(squeal, grind), 0.05, 0.4), 0.85);
    }

    static float[] Breakdown()
    {
        double len = 1.8;
        var bang = Strike(Mix(LowPass(WhiteNoise(len, 201), 1500), Tone(len, 60, Wave.Sine)), 0.12);
        // The pitch would reach zero after about 1.67 s, before the clip ends, so it is held at 30
        // Hz from about 1.42 s on. The loudness falls evenly to zero at len.
        var windDown = Env(Harmonics(len, t => Math.Max(30, 200 - 120 * t), 0.6, 0.3, 0.2), t => Math.Max(0, 1 - t / len));
        // A gate: noise passes only while the sine is above 0.6. The phase is 2π(9t - 3t²), so the
        // bursts come at 9 - 6t a second: 9 at the start, 6 at 0.5 s and 3 at 1 s, slowing as the
        // machine dies.
        var sputter = Env(LowPass(WhiteNoise(len, 202), 600), t => (Math.Sin(TwoPiT(t, 9 - 3 * t)) > 0.6 ? 0.6 : 0) * Math.Max(0, 1 - t / len));
        return Normalize(Mix(bang, Gain(windDown, 0.6), sputter), 0.9);
    }

    static float[] Clunk() => Normalize(Mix(Strike(Mix(Tone(0.6, 90, Wave.Sine), LowPass(WhiteNoise(0.6, 211), 600)), 0.09), Gain(Strike(Mix(Tone(0.6, 700), Tone(0.6, 1650, Wave.Sine, 0.5)), 0.08), 0.4)), 0.9);

    static float[] TurntableMotor()
    {
        double len = 2.3;
        var motor = Harmonics(len, _ => 120, 0.6, 0.4, 0.25, 0.15);
        // The gear noise drops to silence 6.1 times a second, while the motor's steady hum fills
        // the gaps.
        var gears = Env(Gain(BandPass(WhiteNoise(len, 221), 700, 2), 0.5), t => 0.5 + 0.5 * Math.Sin(TwoPiT(t, 6.1)));
        return Normalize(Loopable(Mix(motor, gears), 0.3), 0.8);
    }

    /// <summary>
    /// Uses seed for the crack and seed + 1 for the rumble, so two thunders need seeds at least two
    /// apart to share no noise.
    /// </summary>
    static float[] Thunder(double len, int seed)
    {
        var crack = Strike(HighPass(WhiteNoise(len, seed), 800), 0.12, 0.005);
        var r = new Random(seed);
        var rumble = LowPass(BrownNoise(len, seed + 1), 180);
        // The rumble rises over 0.25 s, then decays with a time constant of 0.35 * len: about 1.2
        // s for the short thunder and 2.45 s for the long one.
        rumble = Env(rumble, t => Math.Min(1, t / 0.25) * Math.Exp(-t / (len * 0.35)) * (0.7 + 0.3 * Math.Sin(TwoPiT(t, 0.9 + r.NextDouble()))));
        return Normalize(Mix(Gain(crack, 0.5), Drive(rumble, 1.4)), 0.95);
    }

    static float[] Blade(bool lowering)
    {
        double len = 1.3;
        // The hydraulic pitch tells the directions apart: lowering falls from 240 to 136 Hz,
        // raising climbs from 160 to 264 Hz.
        var hyd = Harmonics(len, t => lowering ? 240 - 80 * t : 160 + 80 * t, 0.5, 0.3);
        var b = AR(Mix(hyd, Gain(BandPass(WhiteNoise(len, lowering ? 231 : 232), 1500, 1), 0.3)), 0.1, 0.3);
        // The stop's thud begins at 1.0 s and lasts 0.3 s, ending with the clip.
        b = Place(b, Strike(Mix(LowPass(WhiteNoise(0.3, 233), 700), Tone(0.3, 120, Wave.Sine)), 0.06), 1.0);
        return Normalize(b, 0.85);
    }

    static float[] SnowClearing()
    {
        double len = 2.3;
        var whoosh = Env(LowPass(WhiteNoise(len, 241), 2000), t => 0.7 + 0.3 * Math.Sin(TwoPiT(t, 1.3)));
        // The absolute value doubles the rate, so 4.3 Hz gives 8.6 crunches a second, and the
        // level never falls below half.
        var crunch = Env(Gain(BandPass(WhiteNoise(len, 242), 500, 1.5), 0.6), t => 0.5 + 0.5 * Math.Abs(Math.Sin(TwoPiT(t, 4.3))));
        return Normalize(Loopable(Mix(whoosh, crunch), 0.3), 0.8);
    }

    static float[] TrackRepair()
    {
        var b = Silence(2.2);
        for (int i = 0; i < 4; i++)
        {
            var hit = Strike(Mix(Tone(0.5, 880), Gain(Tone(0.5, 2210), 0.6), Gain(Tone(0.5, 3370), 0.3), LowPass(WhiteNoise(0.5, 250 + i), 3000)), 0.09);
            // Hammer blows at 0.1, 0.6, 1.1 and 1.6 s; the last ends at 2.1 s, just inside the
            // buffer.
            b = Place(b, hit, 0.1 + i * 0.5);
        }
        return Normalize(b, 0.9);
    }

    /// <summary>
    /// The second beep is higher by a ratio of 4 to 3 and longer, so the signal rises.
    /// </summary>
    static float[] RoughnessBeep() => Normalize(Concat(Beep(1320, 0.1), Silence(0.05), Beep(1760, 0.16)), 0.8);

    static float[] WheelScrape()
    {
        double len = 1.8;
        var scrape = Mix(Gain(BandPass(WhiteNoise(len, 261), 1100, 2), 0.8), Gain(Tone(len, t => 760 + 30 * Math.Sin(TwoPiT(t, 2.2)), Wave.Saw), 0.15));
        // The negative half of the sine is cut to zero, giving one thump per turn, not two; the
        // eighth power makes it short. At 3.33 Hz a thump comes about every 0.3 s.
        var flat = Env(LowPass(WhiteNoise(len, 262), 400), t => Math.Pow(Math.Max(0, Math.Sin(TwoPiT(t, 3.33))), 8));
        return Normalize(Loopable(Mix(scrape, flat), 0.2), 0.85);
    }

    static float[] Grinder()
    {
        double len = 2.3;
        var wheel = Harmonics(len, _ => 1650, 0.4, 0.2, 0.1);
        var sparks = Gain(HighPass(WhiteNoise(len, 271), 3500), 0.7);
        var motor = Harmonics(len, _ => 150, 0.3, 0.2);
        // Three steady layers: the 1650 Hz wheel, spark noise above 3500 Hz and a 150 Hz motor.
        return Normalize(Loopable(Mix(wheel, sparks, motor), 0.3), 0.8);
    }

    static float[] Rain()
    {
        // The layers are rendered one second longer than this, matching the 1.0 s given to
        // Loopable below; change the two together.
        double len = 6;
        var hiss = Gain(BandPass(WhiteNoise(len + 1, 291), 3200, 0.7), 0.6);
        var body = Gain(LowPass(WhiteNoise(len + 1, 292), 900), 0.45);
        var r = new Random(293);
        var drops = Silence(len + 1);
        // Drops start before len and last 0.03 s, so they fit the longer buffer. Each has its own
        // noise seed, while its loudness and then its time come from r, in that order.
        for (int i = 0; i < 160; i++)
            drops = Place(drops, AR(Gain(HighPass(WhiteNoise(0.03, 300 + i), 1400), 0.2 + 0.4 * r.NextDouble()), 0.002, 0.025), r.NextDouble() * len);
        return Normalize(Loopable(Mix(hiss, body, drops), 1.0), 0.6);
    }

    static float[] Ambient()
    {
        double len = 10;
        // Two slow sways with unrelated rates are added, so the gusts do not repeat evenly; the
        // level stays between 0 and 1.
        var wind = Env(LowPass(BrownNoise(len + 1, 281), 600), t => 0.5 + 0.3 * Math.Sin(TwoPiT(t, 0.13)) + 0.2 * Math.Sin(TwoPiT(t, 0.31)));
        var r = new Random(282);
        var birds = Silence(len + 1);
        for (int i = 0; i < 7; i++)
        {
            // A call starts before 9 s. Its three chirps, 0.13 s apart, end by 9.35 s, clear of
            // the extra second that is rendered for Loopable.
            double f0 = 2800 + r.Next(1600), at = r.NextDouble() * (len - 1);
            for (int c = 0; c < 3; c++)
                birds = Place(birds, AR(Tone(0.09, t => f0 + 900 * Math.Sin(TwoPiT(t, 11)), Wave.Sine, 0.12), 0.01, 0.05), at + c * 0.13);
        }
        return Normalize(Loopable(Mix(Gain(wind, 0.8), birds), 1.0), 0.6);
    }

    /// <summary>A calm loop: four chords of a minor key, a bass line, an arpeggio and a soft beat.</summary>
    static float[] Music(int[] chordRoots, double bpm, int seed)
    {
        // The progression is played twice. At 96 bpm a beat is 0.625 s and a bar 2.5 s, so four
        // chords give 20 s.
        double beat = 60 / bpm, bar = beat * 4, len = bar * chordRoots.Length * 2;
        // The extra second takes notes that ring past the last bar, such as the final arpeggio
        // note, which overhangs by half a beat.
        var b = Silence(len + 1);
        double root = 220;
        int[] scale = { 0, 2, 3, 5, 7, 8, 10 };
        // Turns a scale degree, counted from 0, into semitones, carrying whole octaves in both
        // directions: 9 gives 3 + 12 = 15, and -1 gives 10 - 12 = -2. The double remainder is
        // needed because % keeps the sign in C#.
        int Deg(int d) => scale[((d % 7) + 7) % 7] + 12 * (int)Math.Floor(d / 7.0);
        for (int barIx = 0; barIx < chordRoots.Length * 2; barIx++)
        {
            int deg = chordRoots[barIx % chordRoots.Length];
            double t0 = barIx * bar;
            // pad
            foreach (var d in new[] { deg, deg + 2, deg + 4 })
            {
                // Every second scale degree makes a triad: chord 5 uses degrees 5, 7 and 9, which
                // are 8, 12 and 15 semitones above 220 Hz.
                double f = Semi(root, Deg(d));
                b = Place(b, AR(Harmonics(bar, _ => f, 0.25, 0.08, 0.04), 0.3, 0.4), t0);
            }
            // bass on beats 1 and 3
            for (int q = 0; q < 4; q += 2)
            {
                // The bass sits two octaves under the pad, on a root of 55 Hz.
                double f = Semi(root / 4, Deg(deg));
                b = Place(b, Strike(LowPass(Tone(beat * 1.8, f, Wave.Saw, 0.5), 500), beat * 0.9, 0.01), t0 + q * beat);
            }
            // arpeggio in eighths
            for (int s = 0; s < 8; s++)
            {
                // On the second pass the last eighth of each bar goes two scale degrees higher, to
                // deg + 9, so the repeat is not identical.
                int d = deg + new[] { 0, 2, 4, 7, 4, 2, 4, 7 }[s] + (barIx >= chordRoots.Length && s == 7 ? 2 : 0);
                double f = Semi(root * 2, Deg(d));
                b = Place(b, Strike(Harmonics(beat, _ => f, 0.18, 0.05, 0.03), beat * 0.35), t0 + s * beat / 2);
            }
            // soft beat: kick on 1 and 3, hat on the off-beats
            for (int q = 0; q < 4; q++)
            {
                if (q % 2 == 0) b = Place(b, Strike(Tone(0.3, t => 90 - 40 * t, Wave.Sine, 0.5), 0.08), t0 + q * beat);
                // The seed differs for every hat of the piece, running from 700 to 731 when seed
                // is 7, so no two hats use the same one.
                b = Place(b, Strike(HighPass(WhiteNoise(0.05, seed * 100 + barIx * 4 + q), 6000), 0.015), t0 + q * beat + beat / 2);
            }
        }
        return Normalize(Loopable(b, 1.0), 0.7);
    }
}
