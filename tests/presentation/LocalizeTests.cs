/*
 * Checks which dictionary the localisation code loads and how text and transform widgets follow a
 * language. The constructor puts the static engine, resource and settings state into a known
 * condition and registers three small dictionaries, and Dispose clears what later tests could trip
 * over. Menu creates the component that picks the language as soon as it is added, while labels
 * get their first text on the next Engine.Step.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Presentation;

public class LocalizeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case, theory rows included, gets its
    /// own settings file and cannot see a language stored by another.
    /// </summary>
    readonly string settings = Path.Combine(Path.GetTempPath(), "railops-lang-" + Guid.NewGuid() + ".txt");

    public LocalizeTests()
    {
        Engine.Reset();
        Resources.ClearOverrides();
        LocalDictionary.Reset();
        StoredSettings.FilePath = settings;
        StoredSettings.DeleteAll();
        // AD is static, so it is cleared before each case; otherwise a China build set up by an
        // earlier theory row could still be reachable here.
        Advertisment.AD = null;
        // The \r\n is a real line break between entries, while \\n puts a backslash and an n into
        // the value, which the widget has to convert.
        Resources.SetText("English/dictionary", "title = Main menu\r\nhint = one\\ntwo");
        Resources.SetText("Russian/dictionary", "title = Главное меню\r\nhint = раз\\nдва");
        Resources.SetText("Chinese/dictionary", "title = 主菜单\r\nhint = 一\\n二");
        LocalizeMain.DeviceLanguage = () => "English";
    }

    public void Dispose()
    {
        Resources.ClearOverrides(); LocalDictionary.Reset();
        LocalizeMain.DeviceLanguage = () => Application.systemLanguage;
        try { File.Delete(settings); } catch (IOException) { }
    }

    static LocalizeMain Menu() => new GameObject("Canvas").AddComponent<LocalizeMain>();

    /// <summary>
    /// The object is deactivated only after its components are added, but before any frame runs, so
    /// an inactive label has not started and its text stays empty. Line spacing begins at 1 as the
    /// baseline for the 1.05 checks.
    /// </summary>
    static Text Label(string key, bool active = true)
    {
        var go = new GameObject("label_" + key);
        var t = go.AddComponent<Text>();
        t.lineSpacing = 1;
        go.AddComponent<LocalizeText>().key = key;
        go.SetActive(active);
        return t;
    }

    [Theory]
    [InlineData(null, false, "Belarusian", "Russian")]
    [InlineData("", false, "Belarusian", "Russian")]          // a stored empty string falls through to the device
    [InlineData("German", true, "English", "English")]        // stored wins over the China build; no German dictionary: English
    [InlineData(null, true, "Russian", "Chinese")]
    [InlineData(null, false, "ChineseTraditional", "Chinese")]
    public void The_language_is_chosen_from_the_store_the_build_and_the_device(string stored, bool chinaBuild, string device, string loaded)
    {
        // Null leaves the key absent and "" stores an empty value; these are separate cases that
        // both fall through to the device language.
        if (stored != null) StoredSettings.SetString("Language", stored);
        if (chinaBuild) new GameObject("Adv").AddComponent<Advertisment>().Is_Chinese = true;
        // Must be set before Menu(), because the language is already chosen when that call
        // returns; no frame is run before the asserts.
        LocalizeMain.DeviceLanguage = () => device;
        var m = Menu();
        Assert.Equal(loaded, LocalDictionary.CurrentLanguage);
        // GetLanguage keeps the requested German although the loaded dictionary is English.
        if (stored == "German") Assert.Equal("German", m.GetLanguage());
        Assert.Equal(stored ?? "<none>", StoredSettings.HasKey("Language") ? StoredSettings.GetString("Language") : "<none>");   // the choice is not stored
    }

    [Fact]
    public void A_switch_refreshes_active_texts_and_inactive_ones_catch_up_when_they_start()
    {
        var m = Menu();
        var shown = Label("title");
        var hint = Label("hint");
        var hidden = Label("title", active: false);
        Engine.Step(0.02f);
        Assert.Equal("one\ntwo", hint.text);                    // the widget turns \n into a line break
        Assert.Equal("one\\ntwo", LocalDictionary.dictionary["hint"]);

        m.SetCurrentLanguage("Chinese");
        Assert.Equal("主菜单", shown.text);
        Assert.Equal(1.05f, hint.lineSpacing, 4);
        Assert.Equal("", hidden.text);
        hidden.gameObject.SetActive(true);
        Engine.Step(0.02f);
        Assert.Equal("主菜单", hidden.text);
        Assert.Equal("Chinese", StoredSettings.GetString("Language"));

        m.SetCurrentLanguage("English");
        Assert.Equal("Main menu", shown.text);
        Assert.Equal(1.05f, hint.lineSpacing, 4);              // the spacing set for Chinese stays

        StoredSettings.DeleteKey("Language");
        // The overwritten text proves that the widgets are refreshed, and the deleted key that
        // nothing is stored, when the language does not change.
        shown.text = "scribbled";
        m.SetCurrentLanguage("English");                        // same language: nothing loaded or stored, widgets refreshed
        Assert.False(StoredSettings.HasKey("Language"));
        Assert.Equal("Main menu", shown.text);

        m.SetCurrentLanguage("Klingon");                        // no dictionary: English shown, the request stored
        Assert.Equal("English", LocalDictionary.CurrentLanguage);
        Assert.Equal("Klingon", StoredSettings.GetString("Language"));
    }

    [Fact]
    public void A_language_dependent_shift_is_applied_once_per_listed_entry()
    {
        LocalDictionary.CurrentLanguage = "Russian";
        var go = new GameObject("w");
        var lt = go.AddComponent<LocalizeTransform>();
        // Entries pair with move by index. Indices 0 and 2 match Russian, so (5,0,0) and (0,2,0)
        // add up to (5,2,0); the English shift of 100 is skipped.
        lt.language = new[] { "Russian", "English", "Russian" };
        lt.move = new[] { new Vector3(5, 0, 0), new Vector3(100, 0, 0), new Vector3(0, 2, 0) };
        Engine.Step(0.02f);
        Assert.Equal(new Vector3(5, 2, 0), go.transform.localPosition);
    }
}
