using System.Globalization;
using System.Text;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "generate-sounds [data folder]": synthesises every clip of the sound catalogue into
/// data/sounds/*.wav and writes the catalogue "Sounds" (data/Sounds.json) beside them.
/// </summary>
public sealed class GenerateSoundsCommand : ICommand
{
    public string Name => "generate-sounds";
    public string Usage => "generate-sounds [data folder]   synthesise the sound clips and write the catalogue \"Sounds\"";

    public int Run(string[] args)
    {
        var data = args.Length > 0 ? args[0] : FindRepositoryData() ?? Resources.DataRoot;
        var dir = Path.Combine(data, "sounds");
        Directory.CreateDirectory(dir);
        long bytes = 0;
        var written = new HashSet<string>();
        foreach (var e in SoundRecipes.All)
        {
            if (!written.Add(e.file)) continue;
            var wav = Synth.Wav(e.make());
            File.WriteAllBytes(Path.Combine(dir, e.file + ".wav"), wav);
            bytes += wav.Length;
        }
        File.WriteAllText(Path.Combine(data, "Sounds.json"), CatalogueJson(), new UTF8Encoding(false));
        Console.WriteLine($"generate-sounds: {written.Count} clips ({bytes / 1024} KiB) and {SoundRecipes.All.Count} catalogue entries in {data}");
        return 0;
    }

    static string FindRepositoryData()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RailOps.slnx"))) return Path.Combine(d.FullName, "data");
        return null;
    }

    /// <summary>The catalogue text: {"Items": [ one record per entry ]}.</summary>
    public static string CatalogueJson()
    {
        static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        static string B(bool v) => v ? "true" : "false";
        var sb = new StringBuilder("{\n  \"Items\": [\n");
        for (int i = 0; i < SoundRecipes.All.Count; i++)
        {
            var e = SoundRecipes.All[i];
            sb.Append($"    {{\"name\": \"{e.name}\", \"filename\": \"{e.file}\", \"volume\": {F(e.volume)}, \"pitch\": {F(e.pitch)}, " +
                      $"\"spatial_blend\": {F(e.spatial_blend)}, \"maxDistance\": {F(e.maxDistance)}, \"loop\": {B(e.loop)}, " +
                      $"\"play_on_awake\": {B(e.play_on_awake)}, \"Set_To_Gameobject\": \"{e.group}\"}}");
            sb.Append(i + 1 < SoundRecipes.All.Count ? ",\n" : "\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }
}
