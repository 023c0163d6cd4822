/*
 * Keeps one voice per audio source and brings it into line with that source on each Sync call.
 * VoiceOf loads a voice on first use and replaces it when the source's clip changes; PlayOneShot
 * bypasses the voices and keeps its aliases in a separate list. Update has to run regularly,
 * because it feeds the playing streams and unloads finished one-shots. Forget releases a source's
 * voice.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailOps.Platform;

/// <summary>
/// Plays sources through Raylib's audio device: clips held in memory as sounds (one alias per source,
/// so each has its own volume, pan and pitch; a clip starts from its beginning on the device), OGG
/// files as streams (which can start at the source's time offset).
/// </summary>
internal sealed class RaylibAudio : IAudioDevice
{
    sealed class Voice { public Sound? sound; public Music? music; public AudioClip clip; public int playCount = -1; public bool playing; }
    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly Dictionary<AudioClip, Sound> baseSounds = new();
    readonly List<Sound> shots = new();

    /// <summary>
    /// Returns null, after reporting the reason, when the device isn't ready or the native library
    /// or an entry point is missing; other exceptions reach the caller.
    /// </summary>
    public static RaylibAudio TryOpen()
    {
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady()) { AudioSystem.ReportNoDevice("the audio device did not open"); return null; }
            return new RaylibAudio();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { AudioSystem.ReportNoDevice(ex.Message); return null; }
    }

    Sound? BaseSound(AudioClip c)
    {
        if (c.data == null) return null;
        if (baseSounds.TryGetValue(c, out var s)) return s;
        var wave = RL.LoadWaveFromMemory(".wav", c.ToWav());
        s = RL.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can go at once.
        RL.UnloadWave(wave);
        baseSounds[c] = s;
        return s;
    }

    Voice VoiceOf(AudioSource s)
    {
        if (voices.TryGetValue(s, out var v) && v.clip == s.clip) return v;
        // A voice found here has a different clip from the source's, so it is released before
        // being replaced.
        if (v != null) Free(v);
        v = new Voice { clip = s.clip };
        if (s.clip != null)
        {
            if (s.clip.data != null && BaseSound(s.clip) is { } b) v.sound = RL.LoadSoundAlias(b);
            else if (s.clip.FilePath != null) { var m = RL.LoadMusicStream(s.clip.FilePath); m.Looping = false; v.music = m; }
        }
        voices[s] = v;
        return v;
    }
    /// <summary>
    /// Maps -1 to 1, 0 to 0.5 and 1 to 0.
    /// </summary>
    static float Pan(float pan) => Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);   // the device's 1 is full left

    public void Sync(AudioSource s, bool audible, float gain, float pan)
    {
        // Looks the voice up without VoiceOf, so an inaudible source loads nothing.
        if (!audible) { if (voices.TryGetValue(s, out var q) && q.playing) Halt(q); return; }
        var v = VoiceOf(s);
        // A clip that ran out keeps playing set, so it stays silent until playCount changes; a
        // halted voice restarts once audible again.
        bool restart = v.playCount != s.playCount || !v.playing;
        if (v.sound is { } snd)
        {
            if (restart) { RL.PlaySound(snd); v.playing = true; v.playCount = s.playCount; }
            else if (!RL.IsSoundPlaying(snd) && s.loop) RL.PlaySound(snd);
            // Pitch uses its magnitude with a floor: -1 plays as 1, and 0 as 0.05.
            RL.SetSoundVolume(snd, gain); RL.SetSoundPan(snd, Pan(pan)); RL.SetSoundPitch(snd, MathF.Max(0.05f, MathF.Abs(s.pitch)));
        }
        else if (v.music is { } mus)
        {
            // Music is a struct, so the changed copy is stored back.
            var m = mus; m.Looping = s.loop; v.music = m;
            if (restart) { RL.PlayMusicStream(m); if (s.time > 0) RL.SeekMusicStream(m, s.time); v.playing = true; v.playCount = s.playCount; }
            RL.SetMusicVolume(m, gain); RL.SetMusicPan(m, Pan(pan)); RL.SetMusicPitch(m, MathF.Max(0.05f, MathF.Abs(s.pitch)));
        }
    }
    static void Halt(Voice v)
    {
        v.playing = false;
        if (v.sound is { } s) RL.StopSound(s);
        if (v.music is { } m) RL.StopMusicStream(m);
    }
    void Free(Voice v)
    {
        Halt(v);
        if (v.sound is { } s) RL.UnloadSoundAlias(s);
        if (v.music is { } m) RL.UnloadMusicStream(m);
    }

    public void PlayOneShot(AudioSource s, AudioClip clip, float gain, float pan, float pitch)
    {
        // Clips without in-memory data are skipped here, streamed ones included.
        if (BaseSound(clip) is not { } b) return;
        var a = RL.LoadSoundAlias(b);
        RL.SetSoundVolume(a, gain); RL.SetSoundPan(a, Pan(pan)); RL.SetSoundPitch(a, MathF.Max(0.05f, MathF.Abs(pitch)));
        RL.PlaySound(a);
        shots.Add(a);
    }
    public void Forget(AudioSource s) { if (voices.Remove(s, out var v)) Free(v); }

    public void Update()
    {
        foreach (var v in voices.Values) if (v.playing && v.music is { } m) RL.UpdateMusicStream(m);
        // Runs backwards so that RemoveAt doesn't shift entries still to be checked.
        for (int i = shots.Count - 1; i >= 0; i--) if (!RL.IsSoundPlaying(shots[i])) { RL.UnloadSoundAlias(shots[i]); shots.RemoveAt(i); }
    }
}
