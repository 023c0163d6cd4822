using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The menu scene's sounds on its "AudioManager" object: the menu music with its volume slider and the
/// click of the menu buttons on a flat interface source.
/// </summary>
public class AudioManagerMenu : Component
{
    /// <summary>The menu's entries; when the scene sets none, the catalogue's "menu_music" and "menu_click".</summary>
    public Sound[] sounds = Array.Empty<Sound>();
    public int music = -1, click = -1;
    [NonCloned] public AudioSource UI_Sound;

    public override void Start()
    {
        AudioListener.pause = false;                      // a level may have left the audio paused
        var canvas = GameObject.Find("Canvas");
        var settings = canvas ? canvas.transform.FindDeep("Panel_Settings_Menu") : null;
        var slider = settings ? settings.FindDeep("Slider_MusicVolume")?.GetComponent<Slider>() : null;
        if (slider) slider.onValueChanged.AddListener(onMusicVolumeChanged);
        UI_Sound = AudioManager.FlatSource(gameObject);

        if (sounds.Length == 0) sounds = AudioManager.ReadCatalogue().Where(s => s.name is "menu_music" or "menu_click").ToArray();
        var prefs = canvas ? canvas.GetComponent<MenuPlayerPrefs>() : null;
        for (int i = 0; i < sounds.Length; i++)
        {
            var s = sounds[i];
            if (s.name == "menu_music")
            {
                music = i;
                s.source = AudioManager.NewSource(gameObject);
                AudioManager.Configure(s.source, s, keepVolume: true);
                s.source.volume = s.volume * (prefs ? prefs.musicvolume_value : 1);
                if (s.play_on_awake) s.source.Play();      // the music starts by itself when the menu opens
            }
            else if (s.name == "menu_click") click = i;
            else if (s.source) AudioManager.Configure(s.source, s);
        }
    }

    AudioSource Src(int num) => num >= 0 && num < sounds.Length ? sounds[num].source : null;

    public void Play_UI_Sound(int num)
    {
        if (num < 0 || num >= sounds.Length || sounds[num].clip == null || !UI_Sound) return;
        UI_Sound.PlayOneShot(sounds[num].clip);
    }

    public void Play(int num) => Src(num)?.Play();

    public void onMusicVolumeChanged(float value)
    {
        var m = Src(music);
        if (m) m.volume = sounds[music].volume * value;
    }

    public void setFXVolume(float value) { if (UI_Sound) UI_Sound.volume = value; }
}
