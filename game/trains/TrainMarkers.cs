using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The markers that follow the driven train: the locomotive marker and the minimap's train marker.</summary>
public static class TrainMarkers
{
    static Material Unlit(string name, Color c)
    {
        var m = new Material(Shader.Find("Unlit/Color")) { name = name };
        m.color = c;
        return m;
    }

    /// <summary>A downward arrow hovering over the marked vehicle (two crossed blades, seen from every side).</summary>
    public static void LocomotiveMarker(GameObject go)
    {
        go.AddComponent<Locomotive_Indicator>();
        var k = new MeshKit();
        var c = Color.white;
        for (int blade = 0; blade < 2; blade++)
        {
            Vector3 P(float x, float y) => blade == 0 ? new Vector3(x, y, 0f) : new Vector3(0f, y, x);
            k.Tri(P(-0.9f, 0.9f), P(0.9f, 0.9f), P(0f, -0.4f), c);
            k.Tri(P(0.9f, 0.9f), P(-0.9f, 0.9f), P(0f, -0.4f), c);
            k.Quad(P(-0.3f, 0.9f), P(-0.3f, 2.0f), P(0.3f, 2.0f), P(0.3f, 0.9f), c);
            k.Quad(P(0.3f, 0.9f), P(0.3f, 2.0f), P(-0.3f, 2.0f), P(-0.3f, 0.9f), c);
        }
        var arrow = new GameObject("arrow");
        arrow.transform.SetParent(go.transform, false);
        arrow.transform.localPosition = new Vector3(0f, 6.2f, 6f);
        arrow.AddComponent<MeshFilter>().sharedMesh = k.Make("locomotive_marker");
        var r = arrow.AddComponent<MeshRenderer>();
        r.sharedMaterial = Unlit("locomotive_marker", new Color(1f, 0.82f, 0.1f, 1f));
        r.castShadows = false;
    }

    /// <summary>The train's arrow on the minimap (its own layer, seen only by the minimap camera).</summary>
    public static void MinimapMarker(GameObject go)
    {
        go.AddComponent<MainTrainMinimap>();
        var mark = new GameObject("marker");
        mark.transform.SetParent(go.transform, false);
        var k = new MeshKit();
        var c = Color.white;
        k.Tri(new(0f, 0f, -14f), new(9f, 0f, 10f), new(-9f, 0f, 10f), c);
        k.Tri(new(0f, 0f, -14f), new(-9f, 0f, 10f), new(9f, 0f, 10f), c);
        mark.AddComponent<MeshFilter>().sharedMesh = k.Make("minimap_train_marker");
        var r = mark.AddComponent<MeshRenderer>();
        r.sharedMaterial = Unlit("minimap_train_marker", new Color(1f, 0.1f, 0.05f, 1f));
        r.castShadows = false;
        mark.layer = TrainTemplates.MinimapLayer;
    }
}
