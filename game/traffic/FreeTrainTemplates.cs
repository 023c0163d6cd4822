using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The idle-train templates, built in code: one per wagon kind, a root carrying <see cref="FreeTrain"/>
/// with one wagon, registered under "prefab/" + name (the names contain "FreeTrain", as the add-train
/// catalogue and the saves look them up). A consist of n wagons is one template grown with
/// <see cref="FreeTrain.Add_Wagons"/>; a mixed consist has wagons of further kinds appended.
/// </summary>
public static class FreeTrainTemplates
{
    public const string Prefix = "prefab/";

    /// <summary>Template names and the wagon kind each is made of.</summary>
    public static readonly (string name, string kind)[] Kinds =
    {
        ("FreeTrain_covered", "vagon_kritii"), ("FreeTrain_open", "vagon_poluvagon"), ("FreeTrain_tank", "vagon_cisterna"),
        ("FreeTrain_flat", "vagon_platforma"), ("FreeTrain_hopper", "vagon_hopper"), ("FreeTrain_timber", "vagon_lesovoz"),
        ("FreeTrain_coach", "vagon_passagirskiy"), ("FreeTrain_reefer", "vagon_refrijirator"),
    };

    /// <summary>The wagon kind of a template's short name ("covered", "tank" ...) or full name; null when none.</summary>
    public static string KindOf(string template)
    {
        foreach (var (n, k) in Kinds)
            if (n == template || n == "FreeTrain_" + template) return k;
        return null;
    }

    public static void Register()
    {
        foreach (var (n, k) in Kinds)
        {
            string name = n, kind = k;
            Engine.RegisterTemplate(Prefix + name, () => Build(name, kind));
        }
    }

    static GameObject Build(string name, string kind)
    {
        var root = new GameObject(name) { tag = "train" };
        TrainTemplates.WagonObject(kind).transform.SetParent(root.transform, false);
        var ft = root.AddComponent<FreeTrain>();
        ft.sourceName = name;
        // a yard of wagons in mixed liveries: four versions, drawn per train and varied per wagon
        ft.texture_version = -4;
        if (kind == "vagon_passagirskiy")
        {
            ft.allow_train_door_open = true;
            ft.door_open_type = 0;
        }
        return root;
    }

    /// <summary>
    /// Makes an idle consist in the scene: the first kind's template grown to its count, then the
    /// wagons of further kinds appended in order. The train is named, numbered and placed by its
    /// start values; it starts with the scene.
    /// </summary>
    public static FreeTrain Create(string name, IReadOnlyList<(string kind, int count)> wagons, int startCur, int startIncrement, float offset, int trainId)
    {
        if (wagons.Count == 0) throw new ArgumentException("an idle train needs wagons");
        var template = Kinds.First(k => k.kind == wagons[0].kind).name;
        var go = Engine.Instantiate(Prefix + template);
        go.name = name;
        var ft = go.GetComponent<FreeTrain>();
        ft.train_id = trainId;
        ft.start_cur = startCur;
        ft.start_increment = startIncrement;
        ft.start_speed = offset;
        ft.bornWagonCount = wagons[0].count;
        ft.Add_Wagons();
        for (int g = 1; g < wagons.Count; g++)
            for (int i = 0; i < wagons[g].count; i++)
            {
                var w = Engine.Instantiate("wagons/" + wagons[g].kind, go.transform);
                w.name = wagons[g].kind + "_" + (g * 100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        ft.ReadWagons();
        return ft;
    }
}
