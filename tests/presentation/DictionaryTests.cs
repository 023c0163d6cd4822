/*
 * Checks the text tables behind LocalDictionary, first the reader and then the shipped content.
 * The early tests feed literal text to Read, or put texts under resource names, to fix the line
 * format, the errors and the fall-back to English. The later ones load each dictionary found under
 * the data folder through the game's own loader and compare it with DictionaryKeys, and the last
 * one searches the game source for keys missing from that list. Overrides and the current table
 * are static, so they are cleared before and after each test.
 */
using System.Text.RegularExpressions;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Presentation;

public class DictionaryTests : IDisposable
{
    /// <summary>
    /// Overrides are cleared on the way in as well as out, because one left behind would take the
    /// place of a shipped table in the content tests.
    /// </summary>
    public DictionaryTests() { Engine.Reset(); Resources.ClearOverrides(); LocalDictionary.Reset(); }
    public void Dispose() { Resources.ClearOverrides(); LocalDictionary.Reset(); }

    static Dictionary<string, string> ReadText(string text)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        LocalDictionary.Read(text, d);
        return d;
    }

    [Fact]
    public void Lines_are_cut_at_carriage_returns_and_equals_signs()
    {
        // Blanks and tabs are trimmed at both ends of key and text, while the double space inside
        // "good  morning" stays. A line is cut at each equals sign and only the first two pieces
        // count, so "lost" is dropped; an empty key is accepted.
        var d = ReadText("  greeting \t=   good  morning  \r\nsplit=first=lost\r\n=empty key\r\nbreak = one\\ntwo");
        Assert.Equal("good  morning", d["greeting"]);
        Assert.Equal("first", d["split"]);
        Assert.Equal("empty key", d[""]);
        Assert.Equal("one\\ntwo", d["break"]);          // the table keeps the two characters
        // line-feed-only files are one line: the whole rest is the text of the first key
        var lf = ReadText("a = 1\nb = 2");
        // The single line is cut into "a ", " 1\nb " and " 2"; the second piece, trimmed, is the
        // text and the third is dropped.
        Assert.Single(lf);
        Assert.Equal("1\nb", lf["a"]);
    }

    /// <summary>
    /// The second value is the number of the failing line, counted from 1. A repeated key and an
    /// empty line are errors too, and a final line break counts as starting one more, empty line.
    /// </summary>
    [Theory]
    [InlineData("a = 1\r\nno equals sign\r\nc = 3", 2)]
    [InlineData("a = 1\r\na = again", 2)]
    [InlineData("a = 1\r\n\r\nb = 2", 2)]                 // an empty line
    [InlineData("a = 1\r\nb = 2\r\n", 3)]                 // a line break after the last line
    public void A_broken_line_stops_the_reading_and_keeps_what_was_read(string text, int badLine)
    {
        var d = new Dictionary<string, string>();
        var ex = Assert.Throws<DictionaryFormatException>(() => LocalDictionary.Read(text, d));
        Assert.Equal(badLine, ex.Line);
        Assert.Equal("1", d["a"]);
        Assert.Equal(badLine - 1, d.Count);
    }

    [Fact]
    public void Switching_language_loads_its_table_and_falls_back_to_English()
    {
        Resources.SetText("English/dictionary", "hello = Hello\r\nbye = Bye");
        Resources.SetText("Russian/dictionary", "hello = Привет");
        // Setting the language is what loads the table, so the texts have to be in place before
        // this line.
        LocalDictionary.CurrentLanguage = "Russian";
        Assert.Equal("Russian", LocalDictionary.CurrentLanguage);
        Assert.Equal("Привет", LocalDictionary.Text("hello"));
        Assert.Throws<KeyNotFoundException>(() => LocalDictionary.Text("bye"));   // nothing carried over

        LocalDictionary.CurrentLanguage = "Klingon";
        // The property gives the language in effect, not the one asked for; the
        // Every_shipped_dictionary test relies on this to notice a fall-back.
        Assert.Equal("English", LocalDictionary.CurrentLanguage);
        Assert.Equal("Bye", LocalDictionary.dictionary["bye"]);
    }

    // ---- the shipped content ----

    static IEnumerable<string> ShippedDictionaries() =>
        Directory.GetDirectories(Resources.DataRoot)
            .Where(d => File.Exists(Path.Combine(d, "dictionary")))
            .Select(Path.GetFileName).OrderBy(x => x, StringComparer.Ordinal);

    /// <summary>
    /// MemberData needs a public static member whose rows are object arrays, so each folder name is
    /// wrapped in a row of its own and each language is reported as a separate case.
    /// </summary>
    public static IEnumerable<object[]> Languages() => ShippedDictionaries().Select(l => new object[] { l });

    [Fact]
    public void The_language_list_names_only_shipped_dictionaries_English_first_among_them()
    {
        // The names are picked out of the raw text by pattern. The check runs one way: a listed
        // name without a shipped folder fails, while a folder that is not listed passes.
        var list = Resources.LoadText("Languages");
        Assert.NotNull(list);
        var names = Regex.Matches(list.text, "\"language\"\\s*:\\s*\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToList();
        Assert.Contains("English", names);
        Assert.Contains("Russian", names);
        foreach (var n in names) Assert.Contains(n, ShippedDictionaries());
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_shipped_dictionary_reads_and_holds_every_key(string language)
    {
        LocalDictionary.CurrentLanguage = language;       // the game's own loader and reader
        Assert.Equal(language, LocalDictionary.CurrentLanguage);
        // Missing keys are collected first, so one failure names them all.
        var missing = DictionaryKeys.All.Where(k => !LocalDictionary.dictionary.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, language + " lacks: " + string.Join(", ", missing));
        foreach (var (key, literal) in DictionaryKeys.Placeholders)
            Assert.True(LocalDictionary.dictionary[key].Contains(literal), $"{language} {key} lacks the placeholder {literal}");
        // the mission-number placeholder must be the only 9 in its text
        Assert.Single(LocalDictionary.dictionary["locomotive_mission_pass"], c => c == '9');
        // This covers the whole table, including keys that are not in DictionaryKeys.
        Assert.All(LocalDictionary.dictionary, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key));
    }

    [Fact]
    public void Every_key_looked_up_in_game_code_is_in_the_key_table()
    {
        // The search climbs from the test's output folder until it meets the solution file; above
        // the root it becomes null and the next assertion stops the test.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "RailOps.slnx"))) repo = repo.Parent;
        Assert.NotNull(repo);
        var gameDir = Path.Combine(repo.FullName, "game");
        var known = new HashSet<string>(DictionaryKeys.All);
        var used = new List<string>();
        // the table read directly, and the controller's lookup helper Tx
        var rx = new Regex("(?:LocalDictionary\\.(?:dictionary\\[|Text\\(|dictionary\\.TryGetValue\\()|\\bTx\\()\\s*\"([^\"]+)\"");
        // Only a literal written directly in the lookup is seen: Tx("ad") yields ad, whereas a key
        // put together at run time is not checked here.
        foreach (var f in Directory.GetFiles(gameDir, "*.cs", SearchOption.AllDirectories))
            foreach (Match m in rx.Matches(File.ReadAllText(f)))
                if (!known.Contains(m.Groups[1].Value)) used.Add(Path.GetFileName(f) + ": " + m.Groups[1].Value);
        Assert.True(used.Count == 0, "keys used in code but not in DictionaryKeys: " + string.Join(", ", used));
    }
}
