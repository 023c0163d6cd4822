/*
 * Loads the level's sound catalogue, gives continuous sounds a source of their own and plays the
 * rest by catalogue index on shared sources. Start must run first: it reads the entries, finds the
 * controls and the train, builds the pool, then lets RouteEntry decide by Set_To_Gameobject which
 * entries own a source. The int fields it fills are positions in sounds, so the array must keep
 * its order while they are in use. World one-shots draw on FreeSource and are dropped when the
 * pool is busy, while coroutines steer the volume of sounds tied to a state of the game.
 */
using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>One entry of the sound catalogue "Sounds".</summary>
public class Sound
{
    public string name = "";
    public string filename = "";
    /// <summary>
    /// Not part of the JSON: ReadCatalogue fills it from filename once the whole catalogue has
    /// passed its checks.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore] public AudioClip clip;
    public float volume;
    public float pitch;
    public float spatial_blend;
    public float maxDistance;
    public bool loop;
    public bool play_on_awake;
    /// <summary>
    /// Chooses the case in RouteEntry, and with it whether the entry gets its own source; the value
    /// "positional" also puts the entry into sounddict.
    /// </summary>
    public string Set_To_Gameobject = "";
    /// <summary>
    /// Stays null for entries that are played through the pool, the interface sources or sources
    /// made on other objects, so test it before use.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore] public AudioSource source;
}

/// <summary>
/// The level's sound service on "AudioManager": the catalogue, where each entry's source lives,
/// a pool of 12 positional sources for one-shots in the world and two flat interface sources.
/// </summary>
public partial class AudioManager : Component
{
    public static AudioManager AM;

    /// <summary>
    /// Mirrors the JSON layout, an object whose Items array holds the entries.
    /// </summary>
    sealed class SoundList { public List<Sound> Items { get; set; } = new(); }

    public float max_dummy_sound_distance = 300;
    public float max_main_sound_distance = 1000;
    public Sound[] sounds = Array.Empty<Sound>();
    [NonCloned] public Dictionary<string, int> sounddict = new();
    public int num_of_Positional_sources = 12;
    /// <summary>
    /// Indices into sounds, set by RouteEntry when it meets the entry of that role; Src turns them
    /// into a source, or null if the entry has none.
    /// </summary>
    public int main_engine_source, main_engine_source_secondary, main_idle_source, main_brake_source, main_noise_source;
    public int music, ambient;
    public int hit_hard, hit_soft, door_open, door_close, svistok, tifon, svistok_steam, bonus_speed_up, bonus_speed_down, wagon_hitch,
        crane, repair, braker, brakedown, rotation_switch_stop, rotation_switch_engine, thunder, thunder_long, snowplow, snowplow_niz,
        snowplow_clean, track_repair, roughness_founded, wheels_break,
        alert_green, alert_yellow, alert_red, alert_opendoor, arrow_switch, side_switch, menu_click, objective_complete, mission_complete,
        mission_fail, switch_train, speed_limit;
    public int main_rail_knock;
    /// <summary>
    /// Stays -1 when the catalogue has no "blocker" entry, which makes set_to_blockers do nothing.
    /// </summary>
    public int blocker = -1;
    public MainTrain maintrain;
    [NonCloned] public AudioSource[] Positional_Sound = Array.Empty<AudioSource>();
    [NonCloned] public AudioSource UI_Sound, UI_Sound_Unpaused;
    public GameObject mtsound;
    public float snowplowVolume;
    public controls ctrl;
    /// <summary>
    /// Clock value of the last positional one-shot that passed PassThrottle. The plain and the
    /// parented one-shots share it, so either kind can hold back the other.
    /// </summary>
    public float timer_last;

    /// <summary>
    /// Pairs a catalogue name with the public int field that receives its index. The two differ in
    /// places: "train_crane" fills crane and "wheelset_slider" fills wheels_break. A name may occur
    /// just once here, because ToDictionary throws on a duplicate key.
    /// </summary>
    static readonly (string name, string field)[] Named =
    {
        ("hit_hard", "hit_hard"), ("hit_soft", "hit_soft"), ("door_open", "door_open"), ("door_close", "door_close"),
        ("svistok", "svistok"), ("tifon", "tifon"), ("svistok_steam", "svistok_steam"), ("bonus_speed_up", "bonus_speed_up"),
        ("bonus_speed_down", "bonus_speed_down"), ("wagon_hitch", "wagon_hitch"), ("train_crane", "crane"), ("train_repair", "repair"),
        ("braker", "braker"), ("brakedown", "brakedown"), ("rotation_switch_stop", "rotation_switch_stop"),
        ("rotation_switch_engine", "rotation_switch_engine"), ("thunder", "thunder"), ("thunder_long", "thunder_long"),
        ("snowplow", "snowplow"), ("snowplow_niz", "snowplow_niz"), ("snowplow_clean", "snowplow_clean"), ("track_repair", "track_repair"),
        ("roughness_founded", "roughness_founded"), ("wheelset_slider", "wheels_break"), ("alert_green", "alert_green"),
        ("alert_yellow", "alert_yellow"), ("alert_red", "alert_red"), ("alert_opendoor", "alert_opendoor"), ("arrow_switch", "arrow_switch"),
        ("side_switch", "side_switch"), ("menu_click", "menu_click"), ("objective_complete", "objective_complete"),
        ("mission_complete", "mission_complete"), ("mission_fail", "mission_fail"), ("switch_train", "switch_train"), ("speed_limit", "speed_limit"),
    };
    /// <summary>
    /// Must stand below Named, since static initialisers run in textual order. GetField finds
    /// public fields and yields null for a misspelt one, which would make SetValue in Start throw.
    /// </summary>
    static readonly Dictionary<string, System.Reflection.FieldInfo> NamedFields =
        Named.ToDictionary(n => n.name, n => typeof(AudioManager).GetField(n.field));

    public override void Awake()
    {
        // The newest manager wins: the earlier one goes together with its whole game object, and
        // AM is replaced at once.
        if (AM && AM != this) Destroy(AM.gameObject);
        AM = this;
    }

    /// <summary>
    /// The comparison keeps an old manager, destroyed after a new one has taken over, from clearing
    /// the new reference.
    /// </summary>
    public override void OnDestroy() { if (AM == this) AM = null; }

    public override void Start()
    {
        // The lookups up to mtsound must precede the routing loop, because RouteEntry compares
        // names with the train's engine_sound and puts the driving sounds on mtsound when it
        // exists.
        LoadSounds();
        var ic = GameObject.Find("Interface Camera");
        ctrl = ic ? ic.GetComponent<controls>() : controls.CTRL;
        var tr = GameObject.Find("train");
        if (tr && !maintrain) maintrain = tr.GetComponent<MainTrain>();
        mtsound = transform.Find("Main_train_sound")?.gameObject;
        AudioListener.volume = ctrl ? ctrl.fxvolume_value : 1;

        var first = GameObject.Find("Positional_sound_0") ?? new GameObject("Positional_sound_0");
        Positional_Sound = new AudioSource[num_of_Positional_sources];
        for (int i = 0; i < num_of_Positional_sources; i++)
        {
            var go = i == 0 ? first : new GameObject("Positional_sound_" + i);
            // Pool objects join the parent of the first one, so a holder placed in the scene keeps
            // the pool together until a source is lent out.
            if (i > 0 && first.transform.parent) go.transform.SetParent(first.transform.parent, false);
            Positional_Sound[i] = PoolSource(go);
        }
        UI_Sound = FlatSource(gameObject);
        UI_Sound_Unpaused = FlatSource(gameObject);
        // Lets interface sounds be heard while AudioListener.pause is set, as it is further down
        // in this method.
        UI_Sound_Unpaused.ignoreListenerPause = true;

        for (int i = 0; i < sounds.Length; i++)
        {
            var s = sounds[i];
            RouteEntry(i, s);
            if (NamedFields.TryGetValue(s.name, out var f)) f.SetValue(this, i);
            // Horns and whistles are looked up in this dictionary, so an entry that is not
            // "positional" cannot be found by SetAddedMaintrainSounds. If a name occurs twice, the
            // later index stays.
            if (s.Set_To_Gameobject == "positional") sounddict[s.name] = i;
            if (!s.source) continue;
            bool keep = false;
            if (s.name == "main_music")
            {
                music = i;
                // The music slider scales the catalogue volume: 0.5 with a slider at 0.4 gives
                // 0.2. The source ignores the listener's volume and pause, so the effects slider
                // does not touch it, and keep stops Configure from writing 0.5 back.
                s.source.volume = s.volume * (ctrl ? ctrl.musicvolume_value : 1);
                s.source.ignoreListenerPause = s.source.ignoreListenerVolume = true;
                keep = true;
            }
            else if (s.name == "ambient") ambient = i;
            Configure(s.source, s, keep);
        }
        // Has to follow the loop, which fills sounddict.
        foreach (var mt in FindObjectsOfType<MainTrain>(true)) SetAddedMaintrainSounds(mt);
        AudioListener.pause = true;
        SetUpVehicleSources();
        set_to_blockers();
        if (ctrl && ctrl.musicvolume_value > 0.05f) Src(music)?.Play();
        Src(ambient)?.Play();
        // the driven train: engine silent, idle at its catalogue volume, noise silent, brake silent and stopped, knock silent
        var eng = Src(main_engine_source); if (eng) { eng.volume = 0; eng.Play(); }
        Src(main_idle_source)?.Play();
        var noise = Src(main_noise_source); if (noise) { noise.volume = 0; noise.Play(); }
        // The brake source is only muted here, while engine, noise and knock are also started so
        // that later changes of volume are enough to make them heard.
        var brake = Src(main_brake_source); if (brake) brake.volume = 0;
        var knock = Src(main_rail_knock); if (knock) { knock.volume = 0; knock.Play(); }
    }

    internal static AudioSource NewSource(GameObject on)
    {
        var a = on.AddComponent<AudioSource>();
        a.playOnAwake = false;
        a.rolloffMode = AudioRolloffMode.Linear;
        return a;
    }

    static AudioSource PoolSource(GameObject on)
    {
        // The distance of 500 is just a starting value; the positional play methods overwrite it
        // with the caller's distance on every use.
        var a = NewSource(on);
        a.spatialBlend = 1; a.maxDistance = 500; a.loop = false;
        return a;
    }

    internal static AudioSource FlatSource(GameObject on)
    {
        var a = NewSource(on);
        a.spatialBlend = 0; a.loop = false;
        return a;
    }

    /// <summary>Gives a source an entry's clip, volume (unless kept), pitch, loop, start flag, blend and distance.</summary>
    internal static void Configure(AudioSource a, Sound s, bool keepVolume = false)
    {
        a.clip = s.clip;
        // The music passes keepVolume because its volume already includes the player's setting.
        if (!keepVolume) a.volume = s.volume;
        a.pitch = s.pitch; a.loop = s.loop; a.playOnAwake = s.play_on_awake; a.spatialBlend = s.spatial_blend; a.maxDistance = s.maxDistance;
        a.rolloffMode = AudioRolloffMode.Linear;
    }

    void RouteEntry(int i, Sound s)
    {
        // The driving sounds sit on the train's sound object if there is one, otherwise on the
        // manager itself.
        var holder = mtsound ? mtsound : gameObject;
        switch (s.Set_To_Gameobject)
        {
            case "main":
                // Several engines may be listed as "main"; the one named by the driven train gets
                // a source, the others remain clips that Switch_Main_Train_Sound can swap in.
                if (maintrain && s.name == maintrain.engine_sound) { s.source = NewSource(holder); main_engine_source = i; }
                break;
            case "main_secondary_engine": s.source = NewSource(holder); main_engine_source_secondary = i; break;
            case "main_idle": s.source = NewSource(holder); main_idle_source = i; break;
            case "main_noise": s.source = NewSource(holder); main_noise_source = i; break;
            case "main_brake": s.source = NewSource(holder); main_brake_source = i; break;
            case "main_rail_knock": s.source = NewSource(holder); main_rail_knock = i; break;
            // These kinds get no source here: they are played by index on shared sources or copied
            // to other objects by the set_to methods.
            case "positional": case "UI": case "car": case "dummy": case "pereezd": break;
            case "blocker": blocker = i; break;
            default: s.source = NewSource(gameObject); break;
        }
    }

    /// <summary>Reads "Sounds" and the length of every clip under "sounds/".</summary>
    public void LoadSounds() => sounds = ReadCatalogue();

    /// <summary>The entries of "Sounds" in file order, each with its clip (none where the clip is missing).</summary>
    internal static Sound[] ReadCatalogue()
    {
        // A missing text counts as an empty catalogue and is not reported, whereas a text that
        // fails the checks is reported and then also yields no entries.
        var t = Resources.LoadText("Sounds");
        Sound[] all;
        try { all = t == null ? Array.Empty<Sound>() : CheckCatalogue(t.text); }
        catch (LevelFileException e)
        {
            // a broken catalogue keeps the level from loading; the service itself stays silent
            LevelLoadFailure.Report(e);
            return Array.Empty<Sound>();
        }
        // Clips are loaded after CheckCatalogue has accepted all entries, so a refused catalogue
        // loads none.
        foreach (var s in all) s.clip = Resources.Load<AudioClip>("sounds/" + s.filename);
        return all;
    }

    /// <summary>Reads the catalogue's entries; a text that is not the catalogue, or an entry with an unusable value, is refused.</summary>
    public static Sound[] CheckCatalogue(string json)
    {
        const string file = "Sounds";
        SoundList list;
        try { list = JsonRecords.FromJson<SoundList>(json); }
        catch (System.Text.Json.JsonException e) { throw new LevelFileException(file, (int)(e.LineNumber ?? -1) + 1, -1, "not the sound catalogue: " + LevelFiles.FirstSentence(e.Message)); }
        catch (NotSupportedException e) { throw new LevelFileException(file, 0, -1, "not the sound catalogue: " + LevelFiles.FirstSentence(e.Message)); }
        // A JSON null, or a null Items, is taken as an empty catalogue rather than an error.
        var all = list?.Items?.ToArray() ?? Array.Empty<Sound>();
        for (int i = 0; i < all.Length; i++)
        {
            var s = all[i];
            string Where() => $"entry {i} ({s?.name})";
            // A JSON array may contain null, so the entry itself is tested before its fields. The
            // first bad entry throws and refuses the whole catalogue.
            if (s == null || string.IsNullOrEmpty(s.name) || string.IsNullOrEmpty(s.filename)) throw new LevelFileException(file, 0, -1, $"entry {i} has no name or file");
            // An explicit null in the JSON overrides the field's initial empty string; this
            // restores it.
            s.Set_To_Gameobject ??= "";
            // IsFinite is needed for NaN, which would slip through because both comparisons are
            // false for it.
            if (!float.IsFinite(s.volume) || s.volume < 0 || s.volume > 10) throw new LevelFileException(file, 0, -1, $"{Where()}: the volume {s.volume} is not from 0 to 10");
            if (!float.IsFinite(s.pitch) || s.pitch < 0 || s.pitch > 10) throw new LevelFileException(file, 0, -1, $"{Where()}: the pitch {s.pitch} is not from 0 to 10");
            if (!float.IsFinite(s.spatial_blend) || s.spatial_blend < 0 || s.spatial_blend > 1) throw new LevelFileException(file, 0, -1, $"{Where()}: the spatial blend {s.spatial_blend} is not from 0 to 1");
            if (!float.IsFinite(s.maxDistance) || s.maxDistance < 0 || s.maxDistance > 1e6f) throw new LevelFileException(file, 0, -1, $"{Where()}: the distance {s.maxDistance} is not from 0 to 1000000");
        }
        return all;
    }

    public int find_sound_num(string name)
    {
        // The first entry with exactly this name wins, and case matters.
        for (int i = 0; i < sounds.Length; i++) if (sounds[i].name == name) return i;
        return -1;
    }

    public void SetAddedMaintrainSounds(MainTrain mt)
    {
        mt.engine = find_sound_num(mt.engine_sound);
        // The dictionary throws on a null key, hence the empty string. When a name is not found
        // the train keeps its present index, unlike engine, which becomes -1.
        if (sounddict.TryGetValue(mt.svistok_sound ?? "", out var w)) mt.svistok = w;
        if (sounddict.TryGetValue(mt.tifon_sound ?? "", out var h)) mt.tifon = h;
    }

    // ---- sources on other objects ----

    static AudioSource NewSource(GameObject on, Sound s) { var v = NewSource(on); Configure(v, s); return v; }

    public AudioSource set_to_dummy(GameObject dummy, string name, float pitchMult)
    {
        int n = find_sound_num(name);
        if (n < 0 || !dummy) return null;
        // Takes the middle child as the place of the sound: with 5 children that is index 2, with
        // none the object itself. The source is configured but not started.
        var holder = dummy.transform.childCount > 0 ? dummy.transform.GetChild(dummy.transform.childCount / 2).gameObject : dummy;
        var v = NewSource(holder, sounds[n]);
        v.pitch *= pitchMult;
        return v;
    }

    public AudioSource set_to_car(GameObject car, string name)
    {
        int n = find_sound_num(name);
        if (n < 0 || !car) return null;
        var v = NewSource(car.transform.childCount > 0 ? car.transform.GetChild(0).gameObject : car, sounds[n]);
        // Spreads the pitch so that cars sharing one clip differ: an entry pitch of 1 ends between
        // 0.8 and 1.2.
        v.pitch = sounds[n].pitch + GameRandomRange(-0.2f, 0.2f);
        return v;
    }

    static float GameRandomRange(float a, float b) => GameRandom.Range(a, b);

    public AudioSource set_to_pereezd(GameObject pereezd) => set_to_object(pereezd, "pereezd");

    public AudioSource set_to_object(GameObject obj, string soundName)
    {
        int n = find_sound_num(soundName);
        return n < 0 || !obj ? null : NewSource(obj, sounds[n]);
    }

    public void set_to_blockers()
    {
        var tupiki = GameObject.Find("tupiki");
        // blocker is set by RouteEntry, so this must run after the catalogue has been routed. Each
        // call adds a new source to every active child.
        if (!tupiki || blocker < 0) return;
        for (int i = 0; i < tupiki.transform.childCount; i++)
        {
            var c = tupiki.transform.GetChild(i).gameObject;
            if (!c.activeSelf) continue;
            var v = NewSource(c, sounds[blocker]);
            // Configure has already set the full volume; a tenth of it is used here, so 0.8
            // becomes 0.08.
            v.volume = sounds[blocker].volume * 0.1f;
            v.Play();
            var b = c.GetComponent<Blocker>();
            if (b) b.audiosource = v;
        }
    }

    // ---- playing ----

    bool Valid(int num) => num >= 0 && num < sounds.Length;

    public void Play(int num) { if (Valid(num) && sounds[num].source) sounds[num].source.Play(); }
    public void Stop(int num) { if (Valid(num) && sounds[num].source) sounds[num].source.Stop(); }

    public void Play_UI_Sound(int num, float volumescale)
    {
        // PlayOneShot lets several interface sounds overlap on the one source.
        if (Valid(num) && UI_Sound) UI_Sound.PlayOneShot(sounds[num].clip, volumescale);
    }

    public void Play_UI_Sound_Unpaused(int num)
    {
        if (Valid(num) && UI_Sound_Unpaused) UI_Sound_Unpaused.PlayOneShot(sounds[num].clip);
    }

    /// <summary>
    /// Falls back to the global controls and then to 0, so the throttle also works on a manager
    /// without its own ctrl.
    /// </summary>
    float Clock => ctrl ? ctrl.timer : controls.CTRL ? controls.CTRL.timer : 0;

    /// <summary>
    /// The throttle of positional one-shots; a request that passes it moves <see cref="timer_last"/>.
    /// The gap is taken both ways, so a clock set back by a quick restart does not silence them.
    /// </summary>
    bool PassThrottle(float gap)
    {
        float now = Clock;
        // With a gap of 0.1 and the last sound at 20, a request at 20.05 is refused and one at
        // 20.5 passes; after a restart to 0 the difference is 20, so it passes too.
        if (MathF.Abs(now - timer_last) < gap) return false;
        timer_last = now;
        return true;
    }

    AudioSource FreeSource()
    {
        // Returns the first idle source, or null when all are playing, and callers then drop the
        // sound instead of cutting another one off.
        for (int i = 0; i < Positional_Sound.Length; i++)
        {
            var s = Positional_Sound[i];
            if (!s) s = Positional_Sound[i] = PoolSource(new GameObject("Positional_sound_" + i));   // its parent was destroyed with it
            if (!s.isPlaying) return s;
        }
        return null;
    }

    public void Play_Positional_Sound(int num, Vector3 pos, float distance, float volume)
    {
        // The index is tested first, so an invalid request does not move timer_last and hold back
        // the next valid one.
        if (!Valid(num) || !PassThrottle(0.1f)) return;
        var s = FreeSource();
        if (s == null) return;
        // The source may still hang on the object of an earlier parented sound, so it is detached
        // before it is placed.
        s.transform.SetParent(null, true);
        s.transform.position = pos;
        s.maxDistance = distance; s.volume = volume; s.pitch = sounds[num].pitch; s.loop = false;
        s.clip = sounds[num].clip; s.PlayOneShot(sounds[num].clip);
    }

    public void Play_Positional_Sound(int num, Vector3 pos, float distance, float volume, float time)
    {
        if (!Valid(num) || !PassThrottle(0.1f)) return;
        var s = FreeSource();
        if (s == null) return;
        s.transform.SetParent(null, true);
        s.transform.position = pos;
        s.maxDistance = distance; s.volume = volume; s.pitch = sounds[num].pitch; s.loop = false;
        s.clip = sounds[num].clip;
        // The start offset belongs to the assigned clip, so the clip is set first and Play is
        // used, as a one-shot would not start from time.
        s.time = time;
        s.Play();
    }

    public void Play_Positional_Sound_Parented(int num, GameObject obj, float distance, float volume)
    {
        // Asks for three times the gap of the unparented one-shots, measured on the same
        // timer_last.
        if (!Valid(num) || !obj || !PassThrottle(0.3f)) return;
        var s = FreeSource();
        if (s == null) return;
        s.transform.position = obj.transform.position;
        s.transform.SetParent(obj.transform, true);
        s.maxDistance = distance; s.volume = volume; s.pitch = sounds[num].pitch; s.loop = false;
        s.clip = sounds[num].clip; s.PlayOneShot(sounds[num].clip);
    }

    public void Play_Positional_Sound_Parented_by_Type(int num, GameObject obj, float distance, float volume)
    {
        // Skips the throttle, since these sounds follow a state and must not be lost to a one-shot
        // just before. Volume starts at 0 and the matching coroutine takes over; for any other
        // index nothing is started, so the source stays free in the pool.
        if (!Valid(num) || !obj) return;
        var s = FreeSource();
        if (s == null) return;
        s.transform.position = obj.transform.position;
        s.transform.SetParent(obj.transform, true);
        s.maxDistance = distance; s.volume = 0;
        s.clip = sounds[num].clip; s.loop = sounds[num].loop; s.pitch = sounds[num].pitch;
        if (num == rotation_switch_engine) StartCoroutine(RotationSwitchEngine(s, volume));
        else if (num == snowplow_clean) StartCoroutine(SnowplowClean(s, volume));
        else if (num == wheels_break) StartCoroutine(WheelsBreak(s, volume));
    }

    IEnumerator RotationSwitchEngine(AudioSource s, float volume)
    {
        s.Play();
        while (rotation_switch.RS && rotation_switch.RS.is_rotating)
        {
            // Fades in at 1 per second of game time, so a target volume of 0.5 is reached after
            // half a second.
            s.volume = Mathf.Clamp(s.volume + Time.deltaTime, 0, volume);
            yield return null;
        }
        s.Stop();
    }

    IEnumerator SnowplowClean(AudioSource s, float volume)
    {
        s.Play();
        // snowplowVolume is a shared field: left alone it falls from 0.05 to the 0.01 limit in
        // about 0.07 seconds, and other code prolongs the sound by raising it. At the end it is
        // set to 0 and the source returns to the pool.
        snowplowVolume = 0.05f;
        while (true)
        {
            if (snowplowVolume <= 0.01f) { snowplowVolume = 0; s.Stop(); yield break; }
            snowplowVolume = Mathf.Clamp(snowplowVolume - 0.6f * Time.deltaTime, 0, volume);
            s.volume = snowplowVolume;
            yield return null;
        }
    }

    IEnumerator WheelsBreak(AudioSource s, float volume)
    {
        s.Play();
        while (maintrain && maintrain.contains_broken_wheels_wagon)
        {
            float sp = maintrain.speed;
            // Loudness and pitch follow the speed: at 50 the volume is 0.4 of the given one and
            // the pitch 0.5 + 3 * 0.35 = 1.55. The pitch stops rising at 3.5, near speed 143,
            // while the volume goes on growing.
            s.volume = volume * sp * 0.008f;
            s.pitch = 0.5f + 3 * Mathf.Clamp01(0.007f * sp);
            yield return null;
        }
        s.Stop();
    }

    // ---- the driven train ----

    AudioSource Src(int i) => Valid(i) && sounds[i].source ? sounds[i].source : null;

    public void Switch_Main_Train_Sound()
    {
        if (!maintrain) return;
        var eng = Src(main_engine_source);
        if (mtsound && !mtsound.activeInHierarchy) mtsound.GetComponent<Main_train_sound_position>()?.ForceUpdate();
        // If the current engine entry owns no source, one is created for the train's engine and
        // becomes main_engine_source, so later calls reuse it.
        if (!eng && Valid(maintrain.engine)) { eng = NewSource(mtsound ? mtsound : gameObject); Configure(eng, sounds[maintrain.engine]); sounds[maintrain.engine].source = eng; main_engine_source = maintrain.engine; }
        if (!eng) return;
        eng.Stop();
        // Swaps just the clip; volume, pitch and loop stay as they are on the source.
        if (Valid(maintrain.engine)) eng.clip = sounds[maintrain.engine].clip;
        eng.Play();
        var knock = Src(main_rail_knock);
        // A silent knock source is taken as the sign that the driving loops were stopped, so idle
        // and noise are started along with it.
        if (knock && !knock.isPlaying) { knock.Play(); Src(main_idle_source)?.Play(); Src(main_noise_source)?.Play(); }
    }

    public void Switch_Main_Train_Sound_Secondary(int engine)
    {
        var s = Src(main_engine_source_secondary);
        if (!s) return;
        // Starts the new clip silent, leaving it to the caller to raise the volume. An invalid
        // index replays the clip already assigned.
        s.volume = 0; s.Stop();
        if (Valid(engine)) s.clip = sounds[engine].clip;
        s.Play();
    }

    public void Stop_Main_Train_Sound_Secondary()
    {
        var s = Src(main_engine_source_secondary);
        if (!s) return;
        s.volume = 0; s.Stop();
    }

    public void SourcesParentToWorld()
    {
        // Brings the sound objects back from the train and from other objects, so that they are
        // not destroyed along with them.
        if (mtsound) { mtsound.GetComponent<Main_train_sound_position>()?.ParentToWorld(); mtsound.transform.SetParent(transform, true); }
        foreach (var s in Positional_Sound)
        {
            if (!s) continue;
            s.transform.SetParent(null, true);
            s.volume = 0; s.Stop();
        }
    }
}
