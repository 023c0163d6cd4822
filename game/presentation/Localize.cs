using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Chooses the language when the menu's "Canvas" wakes and switches it from the settings menu.
/// </summary>
public class LocalizeMain : Component
{
    public string language = "Language";
    public string set_language = "";

    /// <summary>The device language (the platform's language name); tests replace it.</summary>
    public static Func<string> DeviceLanguage = () => Application.systemLanguage;

    public override void Awake()
    {
        if (StoredSettings.HasKey(language)) set_language = StoredSettings.GetString(language, "");
        else if (Advertisment.AD && Advertisment.AD.Is_Chinese) set_language = "Chinese";
        if (string.IsNullOrEmpty(set_language))
        {
            var device = DeviceLanguage() ?? "English";
            set_language = device switch { "Belarusian" => "Russian", "ChineseSimplified" or "ChineseTraditional" => "Chinese", _ => device };
        }
        LocalDictionary.CurrentLanguage = set_language;
    }

    /// <summary>Switches to a language when it differs from the loaded one, stores the choice, then refreshes every active widget.</summary>
    public void SetCurrentLanguage(string lang)
    {
        if (!string.Equals(lang, LocalDictionary.currentLanguage, StringComparison.Ordinal))
        {
            LocalDictionary.CurrentLanguage = lang;
            set_language = lang;
            StoredSettings.SetString(language, lang);
        }
        foreach (var t in FindObjectsOfType<LocalizeText>()) t.UpdateLocale();
        foreach (var i in FindObjectsOfType<LocalizeImage>()) i.UpdateLocale();
    }

    public void SaveLanguage(string language_to_set)
    {
        set_language = language_to_set;
        StoredSettings.SetString(language, language_to_set);
    }

    public string GetLanguage() => set_language;

    public static bool IsChineseOrJapaneseOrKorean() => LocalDictionary.currentLanguage is "Chinese" or "Japanese" or "Korean";
}

/// <summary>Shows the dictionary text of its key in the text widget on its object.</summary>
public class LocalizeText : Component
{
    public Text text;
    public string key = "";
    public bool needModification;
    public string symbolsToDelete = "";
    public float lineSpacingDefault;

    public override void Start()
    {
        text = GetComponent<Text>();
        if (text) lineSpacingDefault = text.lineSpacing;
        UpdateLocale();
    }

    /// <summary>A widget shown again shows the current language (it may have changed while it was hidden).</summary>
    public override void OnEnable() { if (text) UpdateLocale(); }

    public void UpdateLocale()
    {
        if (!text) return;
        text.text = LocalDictionary.dictionary[key].Replace("\\n", "\n");
        if (LocalizeMain.IsChineseOrJapaneseOrKorean()) text.lineSpacing = lineSpacingDefault * 1.05f;
        if (needModification)
        {
            if (string.IsNullOrEmpty(symbolsToDelete)) throw new ArgumentException("LocalizeText on " + name + ": nothing to remove");
            text.text = text.text.Replace(symbolsToDelete, "");
        }
    }
}

/// <summary>Shows the picture "textures/" + key + "_" + language, or the English one.</summary>
public class LocalizeImage : Component
{
    public string key = "";
    public Image image;

    public override void Start() { image = GetComponent<Image>(); UpdateLocale(); }

    public void UpdateLocale()
    {
        if (!image) return;
        var tex = Resources.Load<Texture2D>("textures/" + key + "_" + LocalDictionary.currentLanguage)
                  ?? Resources.Load<Texture2D>("textures/" + key + "_English");
        image.sprite = tex == null ? null : Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
    }
}

/// <summary>Shifts a widget once at start by the offsets listed for the current language.</summary>
public class LocalizeTransform : Component
{
    public string[] language = Array.Empty<string>();
    public Vector3[] move = Array.Empty<Vector3>();

    public override void Start()
    {
        for (int i = 0; i < language.Length && i < move.Length; i++)
            if (language[i] == LocalDictionary.currentLanguage) transform.localPosition += move[i];
    }
}
