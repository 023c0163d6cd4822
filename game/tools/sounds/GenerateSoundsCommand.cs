/*
 * Writes the sound table of SoundRecipes to disk as wav files plus one JSON catalogue. Run settles
 * the arguments and the data folder first, then renders the clips into an AtomicFileSet, adds the
 * text from CatalogueJson and commits once at the end. A recipe that throws therefore ends the
 * command before Commit is reached.
 */
using System.Globalization;
using System.Text;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "generate-sounds [--data FOLDER]": synthesises every clip of the sound catalogue into
/// FOLDER/sounds/*.wav and writes the catalogue "Sounds" (FOLDER/Sounds.json) beside them, all or
/// nothing: on a write failure every old clip and the old catalogue stay as they were.
/// </summary>
public sealed class GenerateSoundsCommand : ICommand
{
    public string Name => "generate-sounds";
    public string Usage => "generate-sounds [--data FOLDER]   synthesise the sound clips and write the catalogue \"Sounds\" (default: the repository's data folder)";

    /// <summary>
    /// Returns 0 on success or help, 1 when the commit fails on I/O or access rights, and 2 on bad
    /// arguments.
    /// </summary>
    public int Run(string[] args)
    {
        string data = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A following word that starts with "--" is not taken as the folder: "--data
                // --help" falls to the default case and returns 2. When the option is repeated,
                // the last folder wins.
                case "--data" when i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal): data = args[++i]; break;
                case "--help" or "-h": Console.WriteLine("usage: " + Usage); return 0;
                default: Console.Error.WriteLine($"generate-sounds: {(args[i] == "--data" ? "--data needs a folder" : "unknown option " + args[i])}"); Console.Error.WriteLine("usage: " + Usage); return 2;
            }
        }
        data ??= FindRepositoryData() ?? Resources.DataRoot;
        var dir = Path.Combine(data, "sounds");
        long bytes = 0;
        var set = new AtomicFileSet();
        var written = new HashSet<string>();
        foreach (var e in SoundRecipes.All)
        {
            // Entries may share a file: the first one's recipe is rendered, while the catalogue
            // still lists them all.
            if (!written.Add(e.file)) continue;
            var wav = Synth.Wav(e.Clip());
            set.Add(Path.Combine(dir, e.file + ".wav"), wav);
            bytes += wav.Length;
        }
        set.AddText(Path.Combine(data, "Sounds.json"), CatalogueJson());
        try { set.Commit(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"generate-sounds: the clips could not be written to {data}: {ex.Message} (every old file kept)");
            return 1;
        }
        Console.WriteLine($"generate-sounds: {written.Count} clips ({bytes / 1024} KiB) and {SoundRecipes.All.Count} catalogue entries in {data}");
        return 0;
    }

    static string FindRepositoryData()
    {
        // Climbs from the current directory to the root; the data folder itself is not checked for
        // existence.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RailOps.slnx"))) return Path.Combine(d.FullName, "data");
        return null;
    }

    /// <summary>The catalogue text: {"Items": [ one record per entry ]}.</summary>
    public static string CatalogueJson()
    {
        // Invariant culture keeps the decimal point that JSON needs; 0.85f becomes 0.85 and 1f
        // becomes 1.
        static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        static string B(bool v) => v ? "true" : "false";
        var sb = new StringBuilder("{\n  \"Items\": [\n");
        for (int i = 0; i < SoundRecipes.All.Count; i++)
        {
            var e = SoundRecipes.All[i];
            // Strings go in unescaped, so table names must hold no quotes or backslashes.
            sb.Append($"    {{\"name\": \"{e.name}\", \"filename\": \"{e.file}\", \"volume\": {F(e.volume)}, \"pitch\": {F(e.pitch)}, " +
                      $"\"spatial_blend\": {F(e.spatial_blend)}, \"maxDistance\": {F(e.maxDistance)}, \"loop\": {B(e.loop)}, " +
                      $"\"play_on_awake\": {B(e.play_on_awake)}, \"Set_To_Gameobject\": \"{e.group}\"}}");
            sb.Append(i + 1 < SoundRecipes.All.Count ? ",\n" : "\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }
}
