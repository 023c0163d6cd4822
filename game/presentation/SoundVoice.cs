using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// One sound source of the service: the clip, volume (kept within 0..1), pitch, loop and hearing
/// distance of a source on a scene object. It tracks whether it is playing from the clip's length,
/// so the pool can pick a free source without a sound device.
/// </summary>
public sealed class SoundVoice
{
    public GameObject gameObject;
    public string clip;
    public float clipLength;
    float _volume = 1;
    public float volume { get => _volume; set => _volume = Mathf.Clamp01(value); }
    public float pitch = 1, spatialBlend, maxDistance = 500, time;
    public bool loop, playOnAwake, ignoreListenerPause, ignoreListenerVolume;
    bool started;
    float startedAt;
    public int oneShots;

    public SoundVoice(GameObject go) { gameObject = go; }
    public Transform transform => gameObject.transform;

    public bool isPlaying => started && (loop || Time.realtimeSinceStartup - startedAt < Math.Max(0.01f, (clipLength - time) / Math.Max(0.01f, Math.Abs(pitch))));

    public void Play() { started = true; startedAt = Time.realtimeSinceStartup; }
    public void Stop() { started = false; time = 0; }
    public void PlayOneShot(string c, float length) { clip = c; clipLength = length; time = 0; oneShots++; Play(); }

    public void SetClip(Sound s) { clip = s?.name; clipLength = s?.clipLength ?? 0; }
    public void ConfigureFrom(Sound s, bool keepVolume = false)
    {
        SetClip(s);
        if (!keepVolume) volume = s.volume;
        pitch = s.pitch; loop = s.loop; playOnAwake = s.play_on_awake; spatialBlend = s.spatial_blend; maxDistance = s.maxDistance;
    }
}
