using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The texts of the current language, by key. Static: it lives for the whole run, so a level
/// shows the table that the menu loaded. Every text the player sees is looked up here.
/// </summary>
public static class LocalDictionary
{
    /// <summary>Key to text of the current language.</summary>
    public static Dictionary<string, string> dictionary = new(StringComparer.Ordinal);
    /// <summary>The dictionary resource last loaded.</summary>
    public static TextAsset ta;
    /// <summary>The language whose dictionary is loaded; null until the first load.</summary>
    public static string currentLanguage;

    /// <summary>The resource path of a language's dictionary.</summary>
    public static string ResourcePath(string language) => language + "/dictionary";

    /// <summary>Reading gives the loaded language; writing loads one (English when it has no dictionary).</summary>
    public static string CurrentLanguage
    {
        get => currentLanguage;
        set => Load(value);
    }

    static void Load(string language)
    {
        dictionary.Clear();
        currentLanguage = language;
        ta = Resources.LoadText(ResourcePath(language ?? ""));
        if (ta == null)
        {
            currentLanguage = "English";
            ta = Resources.LoadText(ResourcePath("English"));
        }
        if (ta == null) return;
        Read(ta.text, dictionary);
    }

    /// <summary>
    /// Reads a dictionary text into a table: lines are cut at carriage returns (a following line
    /// feed is trimmed away), each line at "=": key before the first, text up to the second, both
    /// trimmed. A line without "=" or a repeated key stops the reading with a <see cref="DictionaryFormatException"/>;
    /// the pairs read before it stay in the table.
    /// </summary>
    public static void Read(string text, Dictionary<string, string> into)
    {
        var lines = text.Split('\r');
        for (int i = 0; i < lines.Length; i++)
        {
            var parts = lines[i].Split('=');
            if (parts.Length < 2)
                throw new DictionaryFormatException(i + 1, "line has no \"=\"" + (lines[i].Trim().Length == 0 ? " (empty line)" : ""));
            var key = parts[0].Trim();
            if (into.ContainsKey(key))
                throw new DictionaryFormatException(i + 1, "key \"" + key + "\" is already defined");
            into.Add(key, parts[1].Trim());
        }
    }

    /// <summary>The text of a key in the current language; a missing key throws <see cref="KeyNotFoundException"/>.</summary>
    public static string Text(string key) => dictionary[key];

    /// <summary>Empties the table and forgets the language (tests).</summary>
    public static void Reset() { dictionary.Clear(); ta = null; currentLanguage = null; }
}

/// <summary>A dictionary resource that breaks the format, with its 1-based line.</summary>
public sealed class DictionaryFormatException : FormatException
{
    public int Line { get; }
    public DictionaryFormatException(int line, string what) : base("dictionary line " + line + ": " + what) { Line = line; }
}
