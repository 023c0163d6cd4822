using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// Simple rolling-stock models from boxes and cylinders, in metres, in a wagon's frame (origin on
/// the front bogie at rail height, +z toward the rear bogie). Every part is its own object named
/// after what it is, and its material is named after the part kind, so a livery can find it.
/// </summary>
public static class TrainModels
{
    public const float RailTop = 0f, FloorY = 1.3f;

    /// <summary>A box part centred at <paramref name="pos"/>.</summary>
    public static GameObject AddBox(Transform parent, string name, Vector3 pos, Vector3 size, string material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        ModelMesh.Box(go, size, material);
        return go;
    }

    /// <summary>A cylinder part along the given axis (0 x, 1 y, 2 z), centred at <paramref name="pos"/>.</summary>
    public static GameObject AddCylinder(Transform parent, string name, Vector3 pos, float radius, float length, int axis, string material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        ModelMesh.Cylinder(go, radius, length, axis, material);
        return go;
    }

    /// <summary>The body of a vehicle: hull, roof and windows (or the load of a freight wagon).</summary>
    public static void Body(Transform model, TrainTemplates.Dims d, TrainTemplates.BodyStyle style)
    {
        float len = d.Length - 0.2f;
        float midZ = (d.second + d.third - d.first) * 0.5f;
        float w = d.width, h = d.height;
        string hull = style switch
        {
            TrainTemplates.BodyStyle.ElectricLoco => "hull_electric",
            TrainTemplates.BodyStyle.DieselLoco => "hull_diesel",
            TrainTemplates.BodyStyle.Boxcar => "hull_boxcar",
            TrainTemplates.BodyStyle.Reefer => "hull_reefer",
            TrainTemplates.BodyStyle.Gondola => "hull_gondola",
            TrainTemplates.BodyStyle.Tank => "hull_tank",
            TrainTemplates.BodyStyle.Flat or TrainTemplates.BodyStyle.Timber => "hull_flat",
            TrainTemplates.BodyStyle.Hopper => "hull_hopper",
            TrainTemplates.BodyStyle.Coach => "hull_coach",
            _ => "hull",
        };
        // the two loads of flatcars and timber wagons are the model's first two parts (the idle
        // trains' random loads switch them by place)
        if (style == TrainTemplates.BodyStyle.Flat) FlatLoads(model, d, midZ);
        else if (style == TrainTemplates.BodyStyle.Timber) TimberLoads(model, d, midZ);
        var frame = AddBox(model, "frame", new Vector3(0f, 1.1f, midZ), new Vector3(w - 0.3f, 0.3f, len), "frame");
        _ = frame;
        switch (style)
        {
            case TrainTemplates.BodyStyle.EmuHead:
            case TrainTemplates.BodyStyle.EmuCar:
            case TrainTemplates.BodyStyle.Coach:
                {
                    float body = h - FloorY - 0.3f;
                    AddBox(model, "body", new Vector3(0f, FloorY + body * 0.5f, midZ), new Vector3(w, body, len), hull);
                    AddBox(model, "roof", new Vector3(0f, h - 0.15f, midZ), new Vector3(w - 0.4f, 0.3f, len - 0.2f), "roof");
                    int windows = (int)(len / 2.2f) - 2;
                    for (int i = 0; i < windows; i++)
                    {
                        float z = -d.first + 2.2f + i * 2.2f;
                        AddBox(model, "window_r_" + i, new Vector3(w * 0.5f + 0.01f, FloorY + body * 0.62f, z), new Vector3(0.02f, 0.9f, 1.4f), "windows");
                        AddBox(model, "window_l_" + i, new Vector3(-w * 0.5f - 0.01f, FloorY + body * 0.62f, z), new Vector3(0.02f, 0.9f, 1.4f), "windows");
                    }
                    if (style == TrainTemplates.BodyStyle.EmuHead)
                    {
                        AddBox(model, "cab_windscreen", new Vector3(0f, FloorY + body * 0.68f, -d.first - 0.11f), new Vector3(w - 0.6f, 1.0f, 0.04f), "windows");
                        AddBox(model, "cab_nose", new Vector3(0f, FloorY + 0.5f, -d.first - 0.05f), new Vector3(w - 0.2f, 1.0f, 0.1f), "cab");
                    }
                    break;
                }
            case TrainTemplates.BodyStyle.ElectricLoco:
            case TrainTemplates.BodyStyle.DieselLoco:
                {
                    float body = h - FloorY - 0.2f;
                    bool diesel = style == TrainTemplates.BodyStyle.DieselLoco;
                    if (diesel)
                    {
                        // cab at the front, a narrower engine hood behind it
                        AddBox(model, "cab", new Vector3(0f, FloorY + body * 0.5f, -d.first + 2.2f), new Vector3(w, body, 4.2f), "cab");
                        AddBox(model, "body", new Vector3(0f, FloorY + body * 0.4f, midZ + 2.2f), new Vector3(w - 0.8f, body * 0.8f, len - 4.4f), hull);
                        AddCylinder(model, "exhaust", new Vector3(0f, FloorY + body * 0.8f + 0.3f, midZ + 1f), 0.2f, 0.6f, 1, "exhaust");
                        AddBox(model, "cab_windscreen", new Vector3(0f, FloorY + body * 0.7f, -d.first - 0.01f), new Vector3(w - 0.6f, 0.9f, 0.04f), "windows");
                    }
                    else
                    {
                        AddBox(model, "body", new Vector3(0f, FloorY + body * 0.5f, midZ), new Vector3(w, body, len), hull);
                        AddBox(model, "roof", new Vector3(0f, h - 0.1f, midZ), new Vector3(w - 0.5f, 0.2f, len - 1f), "roof");
                        AddBox(model, "cab_windscreen", new Vector3(0f, FloorY + body * 0.7f, -d.first - 0.01f), new Vector3(w - 0.6f, 0.9f, 0.04f), "windows");
                        AddBox(model, "cab_windscreen_2", new Vector3(0f, FloorY + body * 0.7f, d.second + d.third + 0.01f), new Vector3(w - 0.6f, 0.9f, 0.04f), "windows");
                    }
                    for (int i = 0; i < 3; i++)
                    {
                        float z = midZ - 3f + i * 3f;
                        AddBox(model, "window_r_" + i, new Vector3(w * 0.5f + 0.01f, FloorY + body * 0.6f, z), new Vector3(0.02f, 0.7f, 1.0f), "windows");
                        AddBox(model, "window_l_" + i, new Vector3(-w * 0.5f - 0.01f, FloorY + body * 0.6f, z), new Vector3(0.02f, 0.7f, 1.0f), "windows");
                    }
                    break;
                }
            case TrainTemplates.BodyStyle.Boxcar:
            case TrainTemplates.BodyStyle.Reefer:
                AddBox(model, "body", new Vector3(0f, FloorY + (h - FloorY) * 0.5f, midZ), new Vector3(w, h - FloorY, len), hull);
                AddBox(model, "roof", new Vector3(0f, h + 0.05f, midZ), new Vector3(w - 0.2f, 0.1f, len), "roof");
                AddBox(model, "sliding_door_r", new Vector3(w * 0.5f + 0.03f, FloorY + (h - FloorY) * 0.45f, midZ), new Vector3(0.05f, (h - FloorY) * 0.85f, 2.0f), "door");
                AddBox(model, "sliding_door_l", new Vector3(-w * 0.5f - 0.03f, FloorY + (h - FloorY) * 0.45f, midZ), new Vector3(0.05f, (h - FloorY) * 0.85f, 2.0f), "door");
                if (style == TrainTemplates.BodyStyle.Reefer)
                    AddBox(model, "cooling_unit", new Vector3(0f, h + 0.3f, -d.first + 1.2f), new Vector3(w - 0.6f, 0.5f, 1.2f), "frame");
                break;
            case TrainTemplates.BodyStyle.Gondola:
                AddBox(model, "body_side_r", new Vector3(w * 0.5f - 0.05f, FloorY + (h - FloorY) * 0.5f, midZ), new Vector3(0.1f, h - FloorY, len), hull);
                AddBox(model, "body_side_l", new Vector3(-w * 0.5f + 0.05f, FloorY + (h - FloorY) * 0.5f, midZ), new Vector3(0.1f, h - FloorY, len), hull);
                AddBox(model, "body_end_f", new Vector3(0f, FloorY + (h - FloorY) * 0.5f, -d.first + 0.15f), new Vector3(w, h - FloorY, 0.1f), hull);
                AddBox(model, "body_end_r", new Vector3(0f, FloorY + (h - FloorY) * 0.5f, d.second + d.third - 0.15f), new Vector3(w, h - FloorY, 0.1f), hull);
                AddBox(model, "load", new Vector3(0f, FloorY + (h - FloorY) * 0.7f, midZ), new Vector3(w - 0.3f, 0.4f, len - 0.4f), "load");
                break;
            case TrainTemplates.BodyStyle.Tank:
                AddCylinder(model, "body", new Vector3(0f, FloorY + 1.4f, midZ), 1.4f, len - 0.6f, 2, hull);
                AddCylinder(model, "dome", new Vector3(0f, FloorY + 2.9f, midZ), 0.4f, 0.4f, 1, "frame");
                break;
            case TrainTemplates.BodyStyle.Flat:
                AddBox(model, "body", new Vector3(0f, FloorY, midZ), new Vector3(w, 0.2f, len), hull);
                break;
            case TrainTemplates.BodyStyle.Hopper:
                AddBox(model, "body", new Vector3(0f, FloorY + (h - FloorY) * 0.55f, midZ), new Vector3(w, (h - FloorY) * 0.9f, len), hull);
                for (int i = 0; i < 3; i++)
                    AddBox(model, "hopper_chute_" + i, new Vector3(0f, FloorY - 0.2f, midZ - 3f + i * 3f), new Vector3(1.6f, 0.6f, 1.6f), "frame");
                break;
            case TrainTemplates.BodyStyle.Timber:
                AddBox(model, "body", new Vector3(0f, FloorY, midZ), new Vector3(w, 0.2f, len), hull);
                for (int i = 0; i < 5; i++)
                {
                    float z = -d.first + 0.6f + i * (len - 1.2f) / 4f;
                    AddBox(model, "stake_r_" + i, new Vector3(w * 0.5f - 0.1f, FloorY + 1.2f, z), new Vector3(0.12f, 2.4f, 0.12f), "frame");
                    AddBox(model, "stake_l_" + i, new Vector3(-w * 0.5f + 0.1f, FloorY + 1.2f, z), new Vector3(0.12f, 2.4f, 0.12f), "frame");
                }
                break;
        }
    }

    /// <summary>A flatcar's two loads: a container, or a stack of steel pipes.</summary>
    static void FlatLoads(Transform model, TrainTemplates.Dims d, float midZ)
    {
        var container = new GameObject("load_container");
        container.transform.SetParent(model, false);
        AddBox(container.transform, "container", new Vector3(0f, FloorY + 1.4f, midZ), new Vector3(2.44f, 2.6f, Math.Min(12.2f, d.Length - 1f)), "load_container");
        var pipes = new GameObject("load_pipes");
        pipes.transform.SetParent(model, false);
        for (int i = 0; i < 5; i++)
        {
            float x = -1.0f + (i % 3) * 1.0f + (i >= 3 ? 0.5f : 0f);
            float y = FloorY + 0.55f + (i >= 3 ? 0.9f : 0f);
            AddCylinder(pipes.transform, "pipe_" + i, new Vector3(x, y, midZ), 0.45f, d.Length - 1.2f, 2, "load_steel");
        }
    }

    /// <summary>A timber wagon's two loads: the lower and the upper layer of logs.</summary>
    static void TimberLoads(Transform model, TrainTemplates.Dims d, float midZ)
    {
        float len = d.Length - 0.2f;
        for (int layer = 0; layer < 2; layer++)
        {
            var g = new GameObject(layer == 0 ? "load_logs_lower" : "load_logs_upper");
            g.transform.SetParent(model, false);
            for (int i = 0; i < 3; i++)
                AddCylinder(g.transform, "log_" + (layer * 3 + i), new Vector3(-0.9f + i * 0.9f, FloorY + 0.5f + layer * 0.85f, midZ), 0.42f, len - 0.8f, 2, "load");
        }
    }

    /// <summary>A bogie at z: a frame with two wheelsets.</summary>
    public static void Bogie(Transform model, string name, float z)
    {
        var b = new GameObject(name);
        b.transform.SetParent(model, false);
        b.transform.localPosition = new Vector3(0f, 0f, z);
        AddBox(b.transform, "bogie_frame", new Vector3(0f, 0.7f, 0f), new Vector3(2.2f, 0.35f, 2.8f), "bogie");
        for (int i = 0; i < 2; i++)
        {
            float wz = i == 0 ? -1.2f : 1.2f;
            AddCylinder(b.transform, "axle_" + (i + 1), new Vector3(0f, 0.475f, wz), 0.08f, 1.6f, 0, "bogie");
            AddCylinder(b.transform, "wheel_" + (i + 1) + "_r", new Vector3(0.76f, 0.475f, wz), 0.475f, 0.14f, 0, "wheel");
            AddCylinder(b.transform, "wheel_" + (i + 1) + "_l", new Vector3(-0.76f, 0.475f, wz), 0.475f, 0.14f, 0, "wheel");
        }
    }

    /// <summary>A pantograph on the roof above the body middle.</summary>
    public static GameObject Pantograph(Transform model, TrainTemplates.Dims d, float midZ)
    {
        var p = new GameObject("pantograf");
        p.transform.SetParent(model, false);
        p.transform.localPosition = new Vector3(0f, d.height + 0.9f, midZ - d.second * 0.25f);
        AddBox(p.transform, "pantograf_base", new Vector3(0f, -0.8f, 0f), new Vector3(1.4f, 0.15f, 1.6f), "pantograph");
        AddBox(p.transform, "pantograf_arm", new Vector3(0f, -0.4f, 0f), new Vector3(0.08f, 0.8f, 0.08f), "pantograph");
        AddBox(p.transform, "pantograf_head", new Vector3(0f, 0f, 0f), new Vector3(1.8f, 0.06f, 0.25f), "pantograph");
        return p;
    }

    /// <summary>A coupler head sticking out of one end.</summary>
    public static GameObject Coupler(Transform model, string name, float endZ)
    {
        float dir = endZ < 0f ? -1f : 1f;
        return AddBox(model, name, new Vector3(0f, 1.05f, endZ + dir * 0.15f), new Vector3(0.3f, 0.25f, 0.3f), "coupler");
    }
}
