namespace RailOps.Platform;

public enum AudioRolloffMode { Logarithmic, Linear, Custom }
public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// A sound: PCM samples in memory (WAV files and clips made in code), or an OGG Vorbis file whose
/// length is read from its pages and which the sound device decodes as it plays. Loaded from data/
/// by <c>Resources.Load&lt;AudioClip&gt;("sounds/x")</c> (".wav" or ".ogg").
/// </summary>
public sealed class AudioClip
{
    public string name = "";
    public int channels { get; private set; } = 1;
    public int frequency { get; private set; } = 44100;
    public int samples { get; private set; }
    public float length => frequency > 0 ? (float)samples / frequency : 0f;
    public AudioDataLoadState loadState => AudioDataLoadState.Loaded;
    /// <summary>Interleaved samples -1..1 (null for a file the device decodes).</summary>
    internal float[] data;
    /// <summary>The file it came from (the device streams OGG files from it).</summary>
    public string FilePath { get; private set; }
    internal object device;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples < 0 || channels < 1 || frequency < 1) throw new ArgumentException("bad clip format");
        return new AudioClip { name = name ?? "", samples = lengthSamples, channels = channels, frequency = frequency, data = new float[lengthSamples * channels] };
    }
    public bool SetData(float[] d, int offsetSamples)
    {
        if (data == null || d == null) return false;
        int o = offsetSamples * channels, n = Math.Min(d.Length, data.Length - o);
        if (o < 0 || n <= 0) return false;
        Array.Copy(d, 0, data, o, n); device = null; return true;
    }
    public bool GetData(float[] d, int offsetSamples)
    {
        if (data == null || d == null) return false;
        int o = offsetSamples * channels, n = Math.Min(d.Length, data.Length - o);
        if (o < 0 || n <= 0) return false;
        Array.Copy(data, o, d, 0, n); return true;
    }
    public bool LoadAudioData() => true;

    /// <summary>A clip from a WAV file's bytes (PCM 8, 16, 24 or 32 bit, or 32-bit float).</summary>
    public static AudioClip FromWav(byte[] b, string name = "")
    {
        if (b.Length < 12 || Ascii(b, 0) != "RIFF" || Ascii(b, 8) != "WAVE") throw new InvalidDataException("not a WAV file");
        int pos = 12, fmt = 0, ch = 0, rate = 0, bits = 0; int dataOff = -1, dataLen = 0;
        while (pos + 8 <= b.Length)
        {
            string id = Ascii(b, pos); int len = BitConverter.ToInt32(b, pos + 4);
            if (len < 0) throw new InvalidDataException("bad WAV chunk");
            int d = pos + 8;
            if (id == "fmt " && d + 16 <= b.Length) { fmt = BitConverter.ToUInt16(b, d); ch = BitConverter.ToUInt16(b, d + 2); rate = BitConverter.ToInt32(b, d + 4); bits = BitConverter.ToUInt16(b, d + 14); if (fmt == 0xFFFE && d + 26 <= b.Length) fmt = BitConverter.ToUInt16(b, d + 24); }
            else if (id == "data") { dataOff = d; dataLen = Math.Min(len, b.Length - d); break; }
            pos = d + len + (len & 1);
        }
        if (dataOff < 0 || ch < 1 || rate < 1) throw new InvalidDataException("WAV file without format or data");
        if (!(fmt == 1 && bits is 8 or 16 or 24 or 32) && !(fmt == 3 && bits == 32)) throw new InvalidDataException("unsupported WAV encoding");
        int bps = bits / 8, n = dataLen / bps;
        var s = new float[n - n % ch];
        for (int i = 0; i < s.Length; i++)
        {
            int o = dataOff + i * bps;
            s[i] = fmt == 3 ? BitConverter.ToSingle(b, o) : bits switch
            {
                8 => (b[o] - 128) / 128f,
                16 => BitConverter.ToInt16(b, o) / 32768f,
                24 => ((b[o] | (b[o + 1] << 8) | (b[o + 2] << 16)) << 8 >> 8) / 8388608f,
                _ => BitConverter.ToInt32(b, o) / 2147483648f,
            };
        }
        return new AudioClip { name = name, channels = ch, frequency = rate, samples = s.Length / ch, data = s };
    }

    /// <summary>A clip for an OGG Vorbis file: format from its identification header, length from its last page.</summary>
    public static AudioClip FromOgg(byte[] b, string name = "", string path = null)
    {
        if (b.Length < 58 || Ascii(b, 0) != "OggS") throw new InvalidDataException("not an OGG file");
        // first page's packet: 0x01 "vorbis" version(4) channels(1) rate(4)
        int segs = b[26], p = 27 + segs;
        if (p + 16 > b.Length || b[p] != 1 || System.Text.Encoding.ASCII.GetString(b, p + 1, 6) != "vorbis") throw new InvalidDataException("not an OGG Vorbis file");
        int ch = b[p + 11]; int rate = BitConverter.ToInt32(b, p + 12);
        long granule = 0;
        for (int i = b.Length - 27; i >= 0; i--)
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S') { granule = BitConverter.ToInt64(b, i + 6); break; }
        if (ch < 1 || rate < 1) throw new InvalidDataException("bad OGG Vorbis format");
        return new AudioClip { name = name, channels = ch, frequency = rate, samples = (int)Math.Clamp(granule, 0, int.MaxValue), FilePath = path };
    }
    static string Ascii(byte[] b, int o) => o + 4 <= b.Length ? System.Text.Encoding.ASCII.GetString(b, o, 4) : "";

    /// <summary>The clip as a 16-bit WAV file (what the device is given for clips held in memory).</summary>
    public byte[] ToWav()
    {
        var d = data ?? Array.Empty<float>();
        using var ms = new MemoryStream(); using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + d.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(frequency); w.Write(frequency * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(d.Length * 2);
        foreach (var x in d) w.Write((short)Math.Clamp((int)MathF.Round(x * 32767f), -32768, 32767));
        return ms.ToArray();
    }

    internal static void RegisterLoader()
    {
        Resources.RegisterLoader<AudioClip>(path =>
        {
            var f = Resources.FindFile(path, ".wav", ".ogg");
            if (f == null) return null;
            var bytes = File.ReadAllBytes(f); var n = Path.GetFileNameWithoutExtension(f);
            return f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? FromOgg(bytes, n, f) : FromWav(bytes, n);
        });
    }
    public override string ToString() => name;
}

/// <summary>What the sound device is asked to do; without a device the same state is kept silently.</summary>
public interface IAudioDevice
{
    /// <summary>Brings the device's voice of a source in line with its state (playing or not, position, gain, pan, pitch).</summary>
    void Sync(AudioSource s, bool audible, float gain, float pan);
    void PlayOneShot(AudioSource s, AudioClip clip, float gain, float pan, float pitch);
    void Forget(AudioSource s);
    void Update();
}

/// <summary>Where sounds are heard from (one, usually on the main camera); global pause and volume.</summary>
public sealed class AudioListener : Component
{
    static float vol = 1f;
    public static bool pause;
    public static float volume { get => vol; set => vol = Mathf.Clamp01(value); }
    static readonly List<AudioListener> all = new();
    static AudioListener() { Engine.OnReset += () => { all.Clear(); pause = false; vol = 1f; }; }
    public override void Awake() { AudioSystem.EnsureHooked(); if (!all.Contains(this)) all.Add(this); }
    public override void OnDestroy() => all.Remove(this);
    internal static AudioListener Current => all.FirstOrDefault(l => l && l.isActiveAndEnabled);
}

/// <summary>
/// A sound source. Volume is clamped to 0..1; positional sound blends from 2D to 3D by
/// <see cref="spatialBlend"/> and fades linearly from <see cref="minDistance"/> to silence at
/// <see cref="maxDistance"/>. Its playhead advances in real time whether or not a device plays it.
/// </summary>
public sealed class AudioSource : Component, IEngineRegistered
{
    public AudioClip clip;
    float vol = 1f, pit = 1f;
    public float volume { get => vol; set => vol = Mathf.Clamp01(value); }
    public float pitch { get => pit; set => pit = Mathf.Clamp(value, -3f, 3f); }
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    public bool ignoreListenerPause, ignoreListenerVolume;
    public bool bypassEffects;
    float blend;
    public float spatialBlend { get => blend; set => blend = Mathf.Clamp01(value); }
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public float minDistance = 1f, maxDistance = 500f;
    public float dopplerLevel = 1f;
    public float panStereo;
    public int priority = 128;

    [NonCloned] bool playing, paused;
    [NonCloned] float playhead;
    [NonCloned] float delay;
    [NonCloned] internal readonly List<(AudioClip clip, float left, float scale)> oneShots = new();
    /// <summary>Bumped by every Play so the device restarts its voice.</summary>
    [NonCloned] internal int playCount;

    public override void Awake() => AudioSystem.Register(this);
    public override void OnEnable() { if (playOnAwake && clip != null && !playing) Play(); }
    public override void OnDisable() { playing = false; paused = false; oneShots.Clear(); AudioSystem.Device?.Forget(this); }
    public override void OnDestroy() => Unregister();
    public void Unregister() { AudioSystem.Unregister(this); AudioSystem.Device?.Forget(this); }

    /// <summary>Playing its clip (not paused), or playing one-shots.</summary>
    public bool isPlaying => (playing && !paused) || oneShots.Count > 0;
    internal bool MainPlaying => playing && !paused && delay <= 0;
    /// <summary>The playhead in seconds.</summary>
    public float time
    {
        get => playhead;
        set { float len = clip?.length ?? 0; playhead = len > 0 ? Mathf.Clamp(value, 0, len) : 0; playCount++; }
    }
    public int timeSamples { get => clip == null ? 0 : (int)(playhead * clip.frequency); set => time = clip == null ? 0 : (float)value / clip.frequency; }

    public void Play() { if (!isActiveAndEnabled) return; playing = true; paused = false; delay = 0; if (clip == null || playhead >= clip.length) playhead = 0; playCount++; AudioSystem.EnsureHooked(); }
    public void PlayDelayed(float d) { Play(); delay = MathF.Max(0, d); }
    public void Stop() { playing = false; paused = false; playhead = 0; delay = 0; oneShots.Clear(); playCount++; }
    public void Pause() { if (playing) paused = true; }
    public void UnPause() { paused = false; }
    public void PlayOneShot(AudioClip c) => PlayOneShot(c, 1f);
    public void PlayOneShot(AudioClip c, float volumeScale)
    {
        if (c == null || !isActiveAndEnabled) return;
        oneShots.Add((c, c.length / MathF.Max(0.01f, MathF.Abs(pit)), volumeScale));
        AudioSystem.EnsureHooked();
        var (g, p) = AudioSystem.Mix(this);
        if (AudioSystem.Audible(this)) AudioSystem.Device?.PlayOneShot(this, c, g * volumeScale, p, pit);
    }
    public static void PlayClipAtPoint(AudioClip c, Vector3 at, float vol = 1f)
    {
        var go = new GameObject("One shot audio"); go.transform.position = at;
        var s = go.AddComponent<AudioSource>(); s.spatialBlend = 1; s.PlayOneShot(c, vol);
        Destroy(go, c.length + 0.1f);
    }

    /// <summary>Advances the playhead by real time (held while paused, or while the listener is paused unless ignored).</summary>
    internal void Advance(float dt)
    {
        bool held = AudioListener.pause && !ignoreListenerPause;
        if (held) return;
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var o = oneShots[i]; o.left -= dt;
            if (o.left <= 0) oneShots.RemoveAt(i); else oneShots[i] = o;
        }
        if (!playing || paused) return;
        if (delay > 0) { delay -= dt; if (delay > 0) return; dt = -delay; delay = 0; }
        if (clip == null || clip.length <= 0) { playing = false; return; }
        playhead += dt * MathF.Abs(pit);
        if (playhead >= clip.length)
        {
            if (loop) playhead %= clip.length;
            else { playing = false; playhead = 0; }
        }
    }
}

/// <summary>Keeps every source's state moving each frame and hands it to the sound device, if there is one.</summary>
public static class AudioSystem
{
    static readonly List<AudioSource> sources = new();
    static bool hooked;
    public static IAudioDevice Device { get; set; }
    static bool saidNoDevice;

    static AudioSystem() { Engine.OnReset += () => { sources.Clear(); hooked = false; }; AudioClip.RegisterLoader(); }
    /// <summary>Says once on the console that sounds are silent (a machine without a sound device).</summary>
    public static void ReportNoDevice(string why)
    {
        if (saidNoDevice) return;
        saidNoDevice = true;
        Console.WriteLine("no sound device (" + why + "): sounds keep their state and play silently");
    }
    public static void EnsureHooked()
    {
        RenderWorld.EnsureInstalled();
        if (hooked) return;
        hooked = true;
        RenderWorld.BeforeCameras -= Frame; RenderWorld.BeforeCameras += Frame;
    }
    internal static void Register(AudioSource s) { EnsureHooked(); if (!sources.Contains(s)) sources.Add(s); }
    internal static void Unregister(AudioSource s) => sources.Remove(s);
    public static IReadOnlyList<AudioSource> Sources => sources;
    internal static void EnsureLoaders() { }

    internal static bool Audible(AudioSource s) => !s.mute && !(AudioListener.pause && !s.ignoreListenerPause);

    /// <summary>The gain and pan a source is heard with at the listener.</summary>
    public static (float gain, float pan) Mix(AudioSource s)
    {
        float g = s.volume * (s.ignoreListenerVolume ? 1f : AudioListener.volume);
        float pan = s.panStereo;
        var l = AudioListener.Current;
        if (s.spatialBlend > 0 && l != null)
        {
            var d = s.transform.position - l.transform.position;
            float dist = d.magnitude, att;
            float mn = MathF.Max(0, s.minDistance), mx = MathF.Max(mn + 1e-4f, s.maxDistance);
            if (s.rolloffMode == AudioRolloffMode.Linear) att = dist <= mn ? 1f : dist >= mx ? 0f : 1f - (dist - mn) / (mx - mn);
            else att = dist <= mn ? 1f : dist >= mx ? 0f : mn / dist;
            g *= Mathf.Lerp(1f, att, s.spatialBlend);
            if (dist > 1e-4f) pan = Mathf.Lerp(pan, Vector3.Dot(d / dist, l.transform.right), s.spatialBlend);
        }
        return (g, Mathf.Clamp(pan, -1f, 1f));
    }

    static void Frame()
    {
        float dt = Time.unscaledDeltaTime;
        foreach (var s in sources.ToArray())
        {
            if (!s || !s.isActiveAndEnabled) continue;
            s.Advance(dt);
            if (Device != null) { var (g, p) = Mix(s); Device.Sync(s, Audible(s) && s.MainPlaying, g, p); }
        }
        Device?.Update();
    }
}
