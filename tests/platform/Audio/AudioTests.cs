/*
 * Checks audio playback state, distance mixing and clip decoding with no sound device needed for
 * the playback test. Tone builds a short mono clip at 8000 Hz for the tests to play or encode.
 * Playback tests move the clock with Engine.Run, whose step count times step length gives the
 * seconds that pass, then read the playhead. Tests that build a scene call Engine.Reset first,
 * because the engine, listener settings and device are static state.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Audio;

public class AudioTests
{
    static AudioClip Tone(float seconds)
    {
        // The sample count follows from the length: 0.5 s gives 4000 samples, the figure the WAV
        // test expects.
        var c = AudioClip.Create("tone", (int)(seconds * 8000), 1, 8000, false);
        var d = new float[c.samples];
        for (int i = 0; i < d.Length; i++) d[i] = MathF.Sin(i * 0.3f) * 0.5f;
        c.SetData(d, 0);
        return c;
    }

    [Fact]
    public void A_source_keeps_its_state_and_playhead_without_a_sound_device()
    {
        Engine.Reset();
        AudioSystem.Device = null;
        var src = new GameObject("horn").AddComponent<AudioSource>();
        src.playOnAwake = false; src.clip = Tone(1f);
        // Volume is held to 0..1, so 3 reads back as 1 and -1 as 0.
        src.volume = 3; Assert.Equal(1f, src.volume);
        src.volume = -1; Assert.Equal(0f, src.volume);
        src.Play();
        Assert.True(src.isPlaying);
        Time.timeScale = 0;                                     // sound runs on real time
        Engine.Run(30, 0.01f);
        Assert.Equal(0.3f, src.time, 2);
        src.Pause(); Engine.Run(10, 0.01f);
        Assert.Equal(0.3f, src.time, 2); Assert.False(src.isPlaying);
        src.UnPause();
        AudioListener.pause = true; Engine.Run(10, 0.01f);
        Assert.Equal(0.3f, src.time, 2);
        // The listener is still paused, so only this flag lets the playhead move on by 10 × 0.01
        // s, from 0.3 to 0.4.
        src.ignoreListenerPause = true; Engine.Run(10, 0.01f);
        Assert.Equal(0.4f, src.time, 2);
        AudioListener.pause = false;
        Engine.Run(70, 0.01f);
        Assert.False(src.isPlaying);                           // ran off the end
        // Play starts again from zero after the clip has run out; 1.5 s on a looping 1 s clip
        // wraps to 0.5.
        src.loop = true; src.Play(); Engine.Run(150, 0.01f);
        Assert.True(src.isPlaying); Assert.Equal(0.5f, src.time, 2);
        src.Stop(); Assert.False(src.isPlaying); Assert.Equal(0f, src.time);
        // A one-shot counts towards isPlaying, and it ends after its 0.2 s even though loop is
        // still set.
        src.PlayOneShot(Tone(0.2f), 0.5f);
        Assert.True(src.isPlaying);
        Engine.Run(25, 0.01f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Play_on_wake_starts_the_clip_when_the_source_is_enabled()
    {
        Engine.Reset();
        // Inactive first, so the clip is assigned before the source wakes; adding it to an active
        // object would wake it with no clip.
        var go = new GameObject("engine"); go.SetActive(false);
        var src = go.AddComponent<AudioSource>(); src.clip = Tone(1);
        Assert.False(src.isPlaying);
        go.SetActive(true);
        Assert.True(src.isPlaying);
    }

    /// <summary>
    /// Rows hold distance, blend and expected gain. At 6 the fade from 2 to 10 gives (10 - 6) / (10
    /// - 2) = 0.5; a blend of 0.5 averages that with the flat gain of 1 to give 0.75.
    /// </summary>
    public static TheoryData<float, float, float> Distances => new() { { 0.5f, 1, 1f }, { 2, 1, 1f }, { 6, 1, 0.5f }, { 10, 1, 0f }, { 20, 1, 0f }, { 6, 0, 1f }, { 6, 0.5f, 0.75f } };

    [Theory, MemberData(nameof(Distances))]
    public void Positional_sound_fades_linearly_to_its_maximum_distance(float distance, float blend, float gain)
    {
        Engine.Reset();
        var listener = new GameObject("cam").AddComponent<AudioListener>();
        AudioListener.volume = 1;
        var src = new GameObject("bell").AddComponent<AudioSource>();
        src.playOnAwake = false; src.volume = 1; src.spatialBlend = blend;
        src.rolloffMode = AudioRolloffMode.Linear; src.minDistance = 2; src.maxDistance = 10;
        src.transform.position = new Vector3(distance, 0, 0);
        var (g, pan) = AudioSystem.Mix(src);
        Assert.Equal(gain, g, 3);
        if (blend == 1) Assert.Equal(1f, pan, 3);              // to the listener's right
        AudioListener.volume = 0.5f;
        Assert.Equal(gain * 0.5f, AudioSystem.Mix(src).gain, 3);
        src.ignoreListenerVolume = true;
        Assert.Equal(gain, AudioSystem.Mix(src).gain, 3);
    }

    [Fact]
    public void Wav_and_ogg_files_give_their_format_and_length()
    {
        var clip = Tone(0.5f);
        var back = AudioClip.FromWav(clip.ToWav(), "t");
        Assert.Equal((1, 8000, 4000), (back.channels, back.frequency, back.samples));
        Assert.Equal(0.5f, back.length, 4);
        var a = new float[4000]; var b = new float[4000];
        clip.GetData(a, 0); back.GetData(b, 0);
        // Compared within a tolerance, since encoding to WAV may round the samples.
        Assert.True(a.Zip(b).All(p => MathF.Abs(p.First - p.Second) < 1e-4f));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }));

        // a minimal OGG Vorbis shape: identification page, then a last page with the granule position
        var ogg = new byte[200];
        "OggS"u8.CopyTo(ogg); ogg[26] = 1; ogg[27] = 30;
        // The packet starts at 28, after the one-entry segment table, which puts the channel count
        // at 39 and the rate at 40. The second page starts at 120 and its granule position lies 6
        // bytes in, at 126.
        ogg[28] = 1; "vorbis"u8.CopyTo(ogg.AsSpan(29)); ogg[39] = 2; BitConverter.GetBytes(22050).CopyTo(ogg, 40);
        "OggS"u8.CopyTo(ogg.AsSpan(120)); BitConverter.GetBytes(44100L).CopyTo(ogg, 126);
        var o = AudioClip.FromOgg(ogg, "o");
        Assert.Equal((2, 22050), (o.channels, o.frequency));
        // The length comes from the last granule position over the rate: 44100 / 22050 = 2 s.
        Assert.Equal(2f, o.length, 4);
    }
}
