using RailOps.Platform;
using TrainLivery = RailOps.Game.Livery;

namespace RailOps.Game;

/// <summary>
/// "make-catalogue": paints the downloadable liveries and writes the livery catalogue folder that the
/// account server serves (and the game can read as a folder): the livery list
/// "&lt;prefix&gt;trains.JSON", one texture per part name and livery under "trains/p&lt;k&gt;/", and the
/// manifest "catalog.json" with every file's size and SHA-256.
/// make-catalogue [--out data/catalogue] [--prefix liveries/]
/// </summary>
public sealed class MakeCatalogueCommand : ICommand
{
    public string Name => "make-catalogue";
    public string Usage => "make-catalogue [--out FOLDER] [--prefix PREFIX]   paint the downloadable liveries and write the livery catalogue";

    /// <summary>The trains that receive the downloadable liveries (names of the free-play catalogue).</summary>
    public static readonly string[] Trains = { TrainTemplates.EMU4, TrainTemplates.EMU6, TrainTemplates.ElectricLoco, TrainTemplates.DieselLoco };

    /// <summary>
    /// The part names a livery dresses: every part of every vehicle of the trains it applies to, named
    /// as the livery routines name a renderer's part (the hulls cast shadows only and take none).
    /// </summary>
    public static string[] Parts()
    {
        TrainTemplates.Register();
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var train in Trains)
        {
            var template = Resources.Load<GameObject>(train);
            if (template == null) continue;
            foreach (var r in template.GetComponentsInChildren<Renderer>(true))
                if (r.sharedMaterial?.name == TrainLivery.TrainMaterial && !TrainLivery.IsHull(r)) names.Add(TrainLivery.PartName(r, TrainLivery.Kind.Idle));
        }
        return names.ToArray();
    }

    /// <summary>A livery: swatch colour, body, band and roof colours.</summary>
    public sealed record Livery(string name, string swatch, Color body, Color band, Color roof, int cost);

    public static readonly Livery[] Liveries =
    {
        new("express", "c8202a", new Color(0.78f, 0.12f, 0.16f, 1), new Color(0.96f, 0.95f, 0.92f, 1), new Color(0.30f, 0.31f, 0.33f, 1), 3000),
        new("heritage", "1f4f8f", new Color(0.12f, 0.31f, 0.56f, 1), new Color(0.93f, 0.84f, 0.55f, 1), new Color(0.55f, 0.56f, 0.58f, 1), 6000),
    };

    public int Run(string[] args)
    {
        string output = Path.Combine("data", "catalogue"), prefix = "liveries/";
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (args[i])
            {
                case "--out": output = Next(); break;
                case "--prefix": prefix = Next(); break;
                default: Console.Error.WriteLine("make-catalogue: unknown option " + args[i]); Console.Error.WriteLine("usage: " + Usage); return 2;
            }
            if (output == null || prefix == null) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        }
        int parts = Write(output, prefix);
        Console.WriteLine($"make-catalogue: {Liveries.Length} liveries of {parts} parts written to {output}");
        return 0;
    }

    /// <summary>Writes the catalogue folder (files are replaced whole); the number of parts a livery dresses.</summary>
    public static int Write(string folder, string prefix)
    {
        var parts = Parts();
        var assets = new List<CatalogueManifest.Asset>();
        void Add(string key, string type, string file, byte[] bytes)
        {
            var full = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            AtomicFile.WriteAllBytes(full, bytes);
            assets.Add(new CatalogueManifest.Asset { key = key, type = type, file = file, size = bytes.Length, sha256 = CatalogueManifest.Sha256(bytes) });
        }

        var list = new PaidTrains
        {
            train = new[]
            {
                new PaidTrain
                {
                    basename = "catalogue",
                    cost = Liveries.Select(l => l.cost).ToList(),
                    color = Liveries.Select(l => l.swatch).ToList(),
                    apply_list = Trains.ToList(),
                },
            },
        };
        Add(prefix + "trains.JSON", "text", "trains.JSON", new System.Text.UTF8Encoding(false).GetBytes(JsonRecords.ToJson(list)));
        for (int k = 1; k <= Liveries.Length; k++)
            foreach (var part in parts)
                Add(prefix + "trains/p" + k + "/" + part + ".png",
                    "texture", "trains/p" + k + "/" + part + ".png", Paint(Liveries[k - 1], part).EncodeToPNG());

        var manifest = new CatalogueManifest { locators = new[] { new CatalogueManifest.List { id = "liveries", assets = assets.ToArray() } } };
        AtomicFile.WriteAllText(Path.Combine(folder, RemoteCatalogue.ManifestFile), JsonRecords.ToJson(manifest, pretty: true));
        return parts.Length;
    }

    /// <summary>
    /// A part's texture in a livery: the part's own painting (the packaged textures' layout) in the
    /// livery's body, band and roof colours, a dark skirt and the band colour as the heads' warning stripe.
    /// </summary>
    public static Texture2D Paint(Livery l, string part)
    {
        var scheme = new Scheme(l.body, l.band, l.roof, Shade(l.body, 0.35f), l.band);
        var t = TrainPaint.Paint(part, scheme) ?? TrainPaint.Plain(l.body, 17);
        t.name = part;
        return t;
    }

    static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, 1f);
}
