/*
 * Guards the shipped catalogue against falling behind the models. It writes a fresh catalogue into
 * the test's temporary folder and compares both trees, first by relative path and then byte by
 * byte, so a model changed without a new make-catalogue run fails here. The shipped manifest must
 * then hold a texture for each pair of colour and part.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Online;

public sealed class CatalogueContentTests : OnlineWorld
{
    [Fact]
    public void The_shipped_catalogue_is_what_make_catalogue_writes_for_the_current_models()
    {
        var fresh = Path.Combine(dir, "catalogue");
        int parts = MakeCatalogueCommand.Write(fresh, "liveries/");
        var shipped = Path.Combine(Resources.DataRoot, "catalogue");
        // Relative paths with forward slashes in ordinal order make the two lists comparable
        // whatever the root, the separator or the directory order.
        string[] Files(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(Files(fresh), Files(shipped));
        foreach (var f in Files(fresh))
            Assert.True(File.ReadAllBytes(Path.Combine(fresh, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, f))), f + " differs: run make-catalogue");

        // two liveries, each dressing every part of every vehicle of every train it applies to, by the livery routines' part names
        var manifest = CatalogueManifest.Parse(File.ReadAllText(Path.Combine(shipped, "catalog.json")));
        var list = PaidTrains.Parse(File.ReadAllText(Path.Combine(shipped, "trains.JSON")));
        var set = Assert.Single(list.train);
        Assert.Equal(2, set.color.Count);
        Assert.True(parts >= set.apply_list.Count);
        // Livery versions are 1000 plus the one-based colour number, so two colours are looked up
        // as 1001 and 1002.
        foreach (var part in MakeCatalogueCommand.Parts())
            for (int k = 1; k <= set.color.Count; k++)
                Assert.NotNull(manifest.Find(RemoteCatalogue.LiveryTextureKey(1000 + k, part)));
        Assert.Contains("ed4m_golova", MakeCatalogueCommand.Parts());
        Assert.Contains("ed4m_doors", MakeCatalogueCommand.Parts());
        Assert.Contains("2et10m_telejka", MakeCatalogueCommand.Parts());
    }
}
