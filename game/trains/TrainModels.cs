using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The rolling stock's models, in metres, in a wagon's frame (origin on the front bogie at rail
/// height, +z toward the rear bogie). A model's parts are groups named by their texture (part) name
/// with their meshes on the shared train material, so the livery dresses them: the body first, then
/// the shadow hull, the bogies, pantographs and doors. Details that only show up close (wheels,
/// springs, rods, equipment, buffers) give way to a painted block further off (<see cref="TrainModelLod"/>).
/// </summary>
public static class TrainModels
{
    public const float RailTop = 0f, FloorY = 1.3f;
    public const float WheelDiameter = 0.95f;

    // the texture regions of the running gear: the painted bogie side, and plain steel
    static readonly (float, float, float, float) GearSide = (0f, 0f, 0.5f, 1f), Steel = (0.55f, 0.1f, 0.95f, 0.9f), Whole = (0f, 0f, 1f, 1f);

    /// <summary>A box part centred at <paramref name="pos"/> (a plain coloured part, not liveried).</summary>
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

    /// <summary>A liveried mesh: an object under <paramref name="group"/> drawing <paramref name="mesh"/> on the train material.</summary>
    public static MeshRenderer Piece(Transform group, string name, Mesh mesh, Vector3 pos = default, bool castShadows = false, string plainMaterial = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(group, false);
        go.transform.localPosition = pos;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = plainMaterial == null ? ModelMesh.TrainMaterial() : ModelMesh.MaterialFor(plainMaterial);
        r.castShadows = castShadows;
        return r;
    }

    static Transform Group(Transform parent, string name, Vector3 pos = default)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        g.transform.localPosition = pos;
        return g.transform;
    }

    // ------------------------------------------------------------------ shared meshes

    static readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);
    static TrainModels() => Engine.OnReset += meshes.Clear;

    static Mesh Cached(string key, Func<PartMesh> make)
    {
        if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = make().Make(key);
        return m;
    }

    // ------------------------------------------------------------------ bodies

    /// <summary>How a vehicle is dressed: the part names of its body, bogies and pantograph, and its liveries.</summary>
    public sealed record Dress(string body, string bogie, string pantograph, Scheme[] schemes, Color gear);

    /// <summary>
    /// The body of a vehicle: the liveried shell and its equipment, the shadow hull, and (for freight)
    /// the loads and fittings. The model's first child is the body group.
    /// </summary>
    public static BodyLayout Body(Transform model, TrainTemplates.Dims d, TrainTemplates.BodyStyle style, Dress dress, TrainModelLod lod, bool cabRear)
    {
        float z0 = -d.first + 0.1f, z1 = d.second + d.third - 0.1f, len = z1 - z0, mid = (z0 + z1) * 0.5f;
        float w = d.width, h = d.height;
        var body = Group(model, dress.body);
        var L = new BodyLayout { part = dress.body, length = len };
        string key = dress.body + "|" + style + "|" + d;
        switch (style)
        {
            case TrainTemplates.BodyStyle.EmuHead:
            case TrainTemplates.BodyStyle.EmuCar:
            case TrainTemplates.BodyStyle.Coach:
                {
                    bool cab = style == TrainTemplates.BodyStyle.EmuHead;
                    L.look = BodyLayout.Look.Passenger;
                    L.prof = Profile.Carriage(w, 1.0f, h - 0.7f, h, 7);
                    L.skirtTop = 1.35f; L.bandLow = 1.75f; L.bandHigh = 1.95f; L.windowLow = 2.05f; L.windowHigh = 2.95f; L.eaves = h - 0.7f;
                    L.cabFront = cab; L.gangways = true;
                    // doors near the ends (and a pair in the middle of a coach), windows between them
                    var doorsAt = style == TrainTemplates.BodyStyle.Coach ? new[] { 1.4f, len - 1.4f } : new[] { len * 0.2f, len * 0.8f };
                    foreach (var dz in doorsAt) L.doors.Add((dz - 0.65f, dz + 0.65f));
                    float start = cab ? 3.4f : 0.9f;
                    for (float z = start; z + 1.2f < len - 0.8f; z += 1.75f)
                        if (!L.doors.Exists(s => z + 1.3f > s.z0 - 0.2f && z < s.z1 + 0.2f)) L.windows.Add((z, z + 1.3f));
                    Func<float, float> nose = cab ? y => y < 1.6f ? 0.15f * (1.6f - y) : y > 2.0f ? 0.55f * (y - 2.0f) : 0f : null;
                    body.gameObject.name = dress.body;
                    var shell = Piece(body, "shell", Cached(key + "|shell", () => { var k = new PartMesh(); k.Shell(L.prof, z0, z1, L.uSide, nose); return k; }));
                    _ = shell;
                    // roof equipment: ventilators, and boxes on a motor car
                    var eq = Piece(body, "roof_equipment", Cached(key + "|eq", () =>
                    {
                        var k = new PartMesh();
                        var roofTex = (0.1f, 0.49f, 0.12f, 0.51f);
                        for (float z = z0 + 3f; z < z1 - 2.5f; z += 4.5f) k.Cylinder(new Vector3(0f, h + 0.06f, z), 0.28f, 0.2f, 1, 8, roofTex);
                        return k;
                    }));
                    lod?.near.Add(eq);
                    break;
                }
            case TrainTemplates.BodyStyle.ElectricLoco:
                {
                    L.look = BodyLayout.Look.Locomotive;
                    L.prof = Profile.Carriage(w, 1.0f, h - 0.6f, h - 0.05f, 5, 0.1f);
                    L.skirtTop = 1.4f; L.bandLow = 1.8f; L.bandHigh = 2.05f; L.windowLow = 2.35f; L.windowHigh = 3.05f; L.eaves = h - 0.6f;
                    L.cabFront = L.cabRear = true; L.ribEvery = 0f;
                    L.windows.Add((1.6f, 2.4f)); L.windows.Add((len - 2.4f, len - 1.6f));
                    for (float z = 4f; z < len - 4.5f; z += 1.6f) L.windows.Add((z, z + 0.7f));
                    L.doors.Add((0.5f, 1.3f)); L.doors.Add((len - 1.3f, len - 0.5f));
                    Func<float, float> nose = y => y < 2.1f ? 0.1f * (2.1f - y) : 0.5f * (y - 2.1f);
                    Piece(body, "shell", Cached(key + "|shell", () => { var k = new PartMesh(); k.Shell(L.prof, z0, z1, L.uSide, nose, nose); return k; }));
                    lod?.near.Add(Piece(body, "roof_equipment", Cached(key + "|eq", () =>
                    {
                        var k = new PartMesh();
                        var roofTex = (0.1f, 0.49f, 0.12f, 0.51f);
                        k.Box(new Vector3(0f, h + 0.1f, mid), new Vector3(1.2f, 0.25f, 3.5f), roofTex);
                        for (int i = 0; i < 4; i++) k.Cylinder(new Vector3(0.45f * (i % 2 == 0 ? 1 : -1), h + 0.15f, mid - 3.4f + i * 2.2f), 0.12f, 0.3f, 1, 6, roofTex);
                        return k;
                    })));
                    break;
                }
            case TrainTemplates.BodyStyle.DieselLoco:
                {
                    // a full-width cab at the front, a narrower hood behind it
                    L.look = BodyLayout.Look.Hood;
                    float cabLen = 4.2f;
                    L.prof = Profile.Carriage(w, 1.0f, h - 0.55f, h, 5, 0.1f);
                    L.skirtTop = 1.4f; L.bandLow = 1.75f; L.bandHigh = 2.0f; L.windowLow = 2.4f; L.windowHigh = 3.1f; L.eaves = h - 0.55f;
                    L.cabFront = true;
                    L.windows.Add((1.2f, 2.2f)); L.doors.Add((2.6f, 3.4f));
                    for (float z = cabLen + 0.6f; z < len - 1.5f; z += 2.2f) L.doors.Add((z, z + 1.6f));
                    Func<float, float> nose = y => y < 2.2f ? 0.1f * (2.2f - y) : 0.45f * (y - 2.2f);
                    var hoodProf = Profile.Boxy(w - 0.9f, 1.0f, h - 1.3f, h - 0.85f, 0.25f);
                    Piece(body, "shell", Cached(key + "|shell", () =>
                    {
                        var k = new PartMesh();
                        k.Shell(L.prof, z0, z0 + cabLen, L.uSide, nose, null, uz0: z0, ulen: len);
                        // the hood's texture continues the cab's along the body
                        var hood = new PartMesh();
                        hood.Shell(hoodProf, z0 + cabLen, z1, L.uSide, null, y => 0.2f * MathF.Max(0f, y - (h - 1.7f)), uz0: z0, ulen: len);
                        k.Append(hood, Vector3.zero);
                        // a walkway along the hood
                        k.Box(new Vector3(0f, 1.05f, z0 + cabLen + (len - cabLen) * 0.5f), new Vector3(w, 0.1f, len - cabLen), (0.3f, 0.01f, 0.31f, 0.02f));
                        return k;
                    }));
                    lod?.near.Add(Piece(body, "roof_equipment", Cached(key + "|eq", () =>
                    {
                        var k = new PartMesh();
                        var dark = (0.3f, 0.01f, 0.31f, 0.02f);
                        k.Cylinder(new Vector3(0f, h - 0.65f, z0 + cabLen + 2.2f), 0.2f, 0.5f, 1, 8, dark);
                        for (int i = 0; i < 3; i++) k.Box(new Vector3(0f, h - 0.83f, z0 + cabLen + 5f + i * 2.2f), new Vector3(1.6f, 0.08f, 1.6f), dark);
                        // handrails along the walkway
                        foreach (float x in new[] { w * 0.5f - 0.08f, -w * 0.5f + 0.08f })
                            k.Box(new Vector3(x, 1.95f, z0 + cabLen + (len - cabLen) * 0.5f), new Vector3(0.05f, 0.05f, len - cabLen - 0.3f), dark);
                        return k;
                    })));
                    break;
                }
            case TrainTemplates.BodyStyle.Boxcar:
            case TrainTemplates.BodyStyle.Reefer:
                {
                    L.look = style == TrainTemplates.BodyStyle.Reefer ? BodyLayout.Look.Reefer : BodyLayout.Look.Boxcar;
                    L.prof = Profile.Boxy(w, 1.15f, h - 0.3f, h, 0.2f);
                    L.skirtTop = 1.35f; L.bandLow = h - 0.6f; L.bandHigh = h - 0.45f; L.eaves = h - 0.3f; L.ribEvery = 1.1f;
                    if (style == TrainTemplates.BodyStyle.Reefer) { L.bandLow = 2.1f; L.bandHigh = 2.35f; L.ribEvery = 0f; }
                    L.doors.Add((len * 0.5f - 1.0f, len * 0.5f + 1.0f));
                    Piece(body, "shell", Cached(key + "|shell", () => { var k = new PartMesh(); k.Shell(L.prof, z0, z1, L.uSide); return k; }));
                    break;
                }
            case TrainTemplates.BodyStyle.Gondola:
                {
                    L.look = BodyLayout.Look.Gondola;
                    L.prof = new Profile(new Vector2[] { new(w * 0.5f, 1.15f), new(w * 0.5f, h), new(-w * 0.5f, h), new(-w * 0.5f, 1.15f) });
                    L.skirtTop = 1.35f; L.bandLow = h - 0.25f; L.bandHigh = h - 0.1f; L.eaves = h + 1f; L.ribEvery = 1.2f;
                    Piece(body, "shell", Cached(key + "|shell", () =>
                    {
                        // an open box: walls as thin shells (their insides too), a floor and a heap of coal
                        var k = new PartMesh();
                        var side = (0.05f, 0.02f, 0.7f, 0.3f);
                        foreach (float sx in new[] { 1f, -1f })
                        {
                            k.Box(new Vector3(sx * (w * 0.5f - 0.05f), (1.15f + h) * 0.5f, mid), new Vector3(0.1f, h - 1.15f, len), side);
                        }
                        k.Box(new Vector3(0f, (1.15f + h) * 0.5f, z0 + 0.05f), new Vector3(w, h - 1.15f, 0.1f), side);
                        k.Box(new Vector3(0f, (1.15f + h) * 0.5f, z1 - 0.05f), new Vector3(w, h - 1.15f, 0.1f), side);
                        k.Box(new Vector3(0f, 1.2f, mid), new Vector3(w, 0.1f, len), (0.3f, 0.01f, 0.31f, 0.02f));
                        return k;
                    }));
                    var load = Group(model, "vagon_poluvagon_load");
                    var coal = new PartMesh();
                    for (int i = 0; i < 3; i++)
                        coal.Cylinder(new Vector3(0f, h - 0.55f, z0 + len * (i + 0.5f) / 3f), 1.25f, len / 3f, 2, 6, (0f, 0f, 1f, 1f), caps: true);
                    Piece(load, "coal", coal.Make(key + "|coal"));
                    break;
                }
            case TrainTemplates.BodyStyle.Tank:
                {
                    L.look = BodyLayout.Look.Tank;
                    float r = 1.4f, cy = FloorY + 1.4f;
                    L.prof = Profile.Round(r, cy, 16);
                    L.bandLow = cy - 0.15f; L.bandHigh = cy + 0.15f; L.eaves = cy + r + 1f; L.skirtTop = 0f;
                    Func<float, float> dish = y => 0.45f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - ((y - cy) / r) * ((y - cy) / r))));
                    Piece(body, "shell", Cached(key + "|shell", () =>
                    {
                        var k = new PartMesh();
                        k.Shell(L.prof, z0 + 0.3f, z1 - 0.3f, L.uSide, dish, dish);
                        // dome, walkway, end platforms and the underframe the barrel lies on
                        k.Cylinder(new Vector3(0f, cy + r + 0.15f, mid), 0.45f, 0.45f, 1, 10, (0.3f, 0.02f, 0.32f, 0.04f));
                        k.Box(new Vector3(0f, FloorY - 0.05f, mid), new Vector3(w - 0.4f, 0.25f, len), (0.3f, 0.02f, 0.32f, 0.04f));
                        return k;
                    }));
                    break;
                }
            case TrainTemplates.BodyStyle.Hopper:
                {
                    L.look = BodyLayout.Look.Hopper;
                    L.prof = new Profile(new Vector2[] { new(w * 0.5f, 1.6f), new(w * 0.5f, h - 0.2f), new(w * 0.3f, h), new(-w * 0.3f, h), new(-w * 0.5f, h - 0.2f), new(-w * 0.5f, 1.6f) });
                    L.skirtTop = 1.8f; L.eaves = h - 0.2f; L.ribEvery = 1.3f;
                    Piece(body, "shell", Cached(key + "|shell", () =>
                    {
                        var k = new PartMesh();
                        k.Shell(L.prof, z0, z1, L.uSide);
                        // three bays below with slanted sheets
                        var sheet = (0.05f, 0.01f, 0.7f, 0.12f);
                        for (int i = 0; i < 3; i++)
                        {
                            float bz = z0 + len * (i + 0.5f) / 3f, hl = len / 6f - 0.2f;
                            Vector3 A(float x, float y, float z) => new(x, y, bz + z);
                            var inside = new Vector3(0f, 1.2f, bz);
                            foreach (float sz in new[] { -1f, 1f })
                                k.Quad(A(-w * 0.45f, 1.6f, sz * hl), A(w * 0.45f, 1.6f, sz * hl), A(0.35f, 0.75f, sz * 0.3f), A(-0.35f, 0.75f, sz * 0.3f),
                                    new(sheet.Item1, sheet.Item2), new(sheet.Item3, sheet.Item2), new(sheet.Item3, sheet.Item4), new(sheet.Item1, sheet.Item4), inside);
                            foreach (float sx in new[] { -1f, 1f })
                                k.Quad(A(sx * w * 0.45f, 1.6f, -hl), A(sx * w * 0.45f, 1.6f, hl), A(sx * 0.35f, 0.75f, 0.3f), A(sx * 0.35f, 0.75f, -0.3f),
                                    new(sheet.Item1, sheet.Item2), new(sheet.Item3, sheet.Item2), new(sheet.Item3, sheet.Item4), new(sheet.Item1, sheet.Item4), inside);
                        }
                        return k;
                    }));
                    break;
                }
            case TrainTemplates.BodyStyle.Flat:
            case TrainTemplates.BodyStyle.Timber:
                {
                    L.look = BodyLayout.Look.Flat;
                    L.prof = Profile.Boxy(w, 1.05f, 1.4f, 1.45f, 0.02f);
                    L.skirtTop = 1.25f; L.eaves = 1.4f;
                    Piece(body, "shell", Cached(key + "|shell", () =>
                    {
                        var k = new PartMesh();
                        k.Shell(L.prof, z0, z1, L.uSide);
                        // stakes along both sides
                        var dark = (0.3f, 0.01f, 0.31f, 0.02f);
                        int n = style == TrainTemplates.BodyStyle.Timber ? 5 : 4;
                        for (int i = 0; i < n; i++)
                            foreach (float sx in new[] { 1f, -1f })
                                k.Box(new Vector3(sx * (w * 0.5f - 0.06f), style == TrainTemplates.BodyStyle.Timber ? 2.45f : 1.75f, z0 + 0.4f + i * (len - 0.8f) / (n - 1)),
                                    new Vector3(0.1f, style == TrainTemplates.BodyStyle.Timber ? 2.1f : 0.7f, 0.1f), dark);
                        return k;
                    }));
                    break;
                }
        }
        if (cabRear && L.cabFront)
        {
            // the rear car of a unit: its cab faces the rear end, the body is turned inside the model
            body.localPosition = new Vector3(0f, 0f, z0 + z1);
            body.localRotation = Quaternion.Euler(0f, 180f, 0f);
        }
        TrainPaint.ServeBody(L, dress.schemes);

        // the shadow of the whole vehicle comes from one box
        var hull = new GameObject("hull");
        hull.transform.SetParent(model, false);
        hull.AddComponent<MeshFilter>().sharedMesh = Cached("hull|" + d.width + "|" + h + "|" + len, () =>
        {
            var k = new PartMesh();
            k.Box(new Vector3(0f, (0.5f + h) * 0.5f, 0f), new Vector3(w - 0.1f, h - 0.5f, len), Whole);
            return k;
        });
        hull.transform.localPosition = new Vector3(0f, 0f, mid);
        var hr = hull.AddComponent<MeshRenderer>();
        hr.sharedMaterial = ModelMesh.TrainMaterial();
        hr.shadowCastingMode = ShadowCastingMode.ShadowsOnly;

        // loads of flatcars and timber wagons are the model's parts after the body (the idle
        // trains' random loads switch them by place)
        if (style == TrainTemplates.BodyStyle.Flat) FlatLoads(model, d, mid);
        else if (style == TrainTemplates.BodyStyle.Timber) TimberLoads(model, d, mid);
        if (style is not (TrainTemplates.BodyStyle.EmuHead or TrainTemplates.BodyStyle.EmuCar or TrainTemplates.BodyStyle.Coach)) Buffers(model, d, lod);
        Underframe(model, d, style, lod);
        return L;
    }

    /// <summary>Underframe equipment between the bogies: tanks and boxes (near only).</summary>
    static void Underframe(Transform model, TrainTemplates.Dims d, TrainTemplates.BodyStyle style, TrainModelLod lod)
    {
        if (style is TrainTemplates.BodyStyle.Hopper or TrainTemplates.BodyStyle.Tank) return;
        var go = AddBox(model, "underframe_equipment", Vector3.zero, Vector3.one, "frame");
        var mesh = Cached("underframe|" + style + "|" + d.second, () =>
        {
            var k = new PartMesh();
            float a = 2.2f, b = d.second - 2.2f;
            if (b - a < 1f) return k;
            int n = style is TrainTemplates.BodyStyle.EmuCar or TrainTemplates.BodyStyle.EmuHead or TrainTemplates.BodyStyle.DieselLoco or TrainTemplates.BodyStyle.ElectricLoco ? 4 : 2;
            for (int i = 0; i < n; i++)
            {
                float z = a + (b - a) * (i + 0.5f) / n;
                if (i % 2 == 0) k.Box(new Vector3(0.4f, 0.85f, z), new Vector3(1.5f, 0.45f, (b - a) / n * 0.7f), Whole);
                else k.Cylinder(new Vector3(-0.2f, 0.85f, z), 0.32f, (b - a) / n * 0.8f, 2, 8, Whole);
            }
            // the side sills
            k.Box(new Vector3(0f, 1.05f, d.second * 0.5f), new Vector3(d.width - 0.5f, 0.16f, d.Length - 0.8f), Whole);
            return k;
        });
        go.GetComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.GetComponent<MeshRenderer>();
        r.castShadows = false;
        lod?.near.Add(r);
    }

    /// <summary>Buffers and their beams at both ends (near only), steps and handrails at the corners.</summary>
    static void Buffers(Transform model, TrainTemplates.Dims d, TrainModelLod lod)
    {
        var go = AddBox(model, "buffers", Vector3.zero, Vector3.one, "coupler");
        go.GetComponent<MeshFilter>().sharedMesh = Cached("buffers|" + d.first + "|" + d.Length, () =>
        {
            var k = new PartMesh();
            foreach (float end in new[] { -d.first, d.second + d.third })
            {
                float dir = end < 0 ? -1f : 1f;
                k.Box(new Vector3(0f, 1.05f, end - dir * 0.05f), new Vector3(d.width - 0.3f, 0.35f, 0.14f), Whole);
                foreach (float x in new[] { 0.88f, -0.88f })
                {
                    k.Cylinder(new Vector3(x, 1.05f, end + dir * 0.2f), 0.09f, 0.4f, 2, 8, Whole);
                    k.Cylinder(new Vector3(x, 1.05f, end + dir * 0.42f), 0.2f, 0.04f, 2, 10, Whole);
                    // a step and a grab handle at each corner
                    k.Box(new Vector3(x * 1.55f, 0.55f, end - dir * 0.3f), new Vector3(0.45f, 0.04f, 0.25f), Whole);
                    k.Box(new Vector3(x * 1.78f, 1.4f, end - dir * 0.25f), new Vector3(0.04f, 0.9f, 0.04f), Whole);
                }
            }
            return k;
        });
        var r = go.GetComponent<MeshRenderer>();
        r.castShadows = false;
        lod?.near.Add(r);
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
        // a flatcar's loads go first: the body was added before them
        container.transform.SetAsFirstSibling();
        pipes.transform.SetSiblingIndex(1);
    }

    /// <summary>A timber wagon's two loads: the lower and the upper layer of logs.</summary>
    static void TimberLoads(Transform model, TrainTemplates.Dims d, float midZ)
    {
        float len = d.Length - 0.2f;
        var layers = new Transform[2];
        for (int layer = 0; layer < 2; layer++)
        {
            var g = Group(model, layer == 0 ? "load_logs_lower" : "load_logs_upper");
            layers[layer] = g;
            var logs = Group(g, "vagon_lesovoz_brevna");
            var k = new PartMesh();
            for (int i = 0; i < 3; i++) k.Cylinder(new Vector3(-0.9f + i * 0.9f, FloorY + 0.55f + layer * 0.85f, midZ), 0.42f, len - 0.8f, 2, 8, Whole);
            Piece(logs, "logs", Cached("logs|" + layer + "|" + len, () => k));
        }
        layers[0].SetAsFirstSibling();
        layers[1].SetSiblingIndex(1);
    }

    // ------------------------------------------------------------------ bogies and wheels

    static PartMesh WheelsetMesh()
    {
        var k = new PartMesh();
        float r = WheelDiameter * 0.5f;
        foreach (float x in new[] { 0.72f, -0.72f })
        {
            k.Cylinder(new Vector3(x, 0f, 0f), r, 0.13f, 0, 12, Steel);
            k.Cylinder(new Vector3(x - MathF.Sign(x) * 0.08f, 0f, 0f), r + 0.035f, 0.03f, 0, 12, Steel);
        }
        k.Cylinder(Vector3.zero, 0.08f, 1.44f, 0, 6, Steel, caps: false);
        return k;
    }

    static PartMesh BogieFrameMesh()
    {
        var k = new PartMesh();
        float wz = 1.2f;
        foreach (float x in new[] { 0.98f, -0.98f })
        {
            k.Box(new Vector3(x, 0.86f, 0f), new Vector3(0.18f, 0.22f, 2.9f), Steel);
            foreach (float z in new[] { -wz, wz })
            {
                k.Box(new Vector3(x, 0.475f, z), new Vector3(0.26f, 0.3f, 0.34f), Steel);
                k.Cylinder(new Vector3(x, 0.7f, z), 0.11f, 0.18f, 1, 8, Steel);
            }
            k.Cylinder(new Vector3(x, 0.95f, 0f), 0.13f, 0.22f, 1, 8, Steel);
        }
        k.Box(new Vector3(0f, 0.9f, 0f), new Vector3(1.8f, 0.24f, 0.5f), Steel, bottom: false);
        return k;
    }

    static PartMesh BogieBlockMesh()
    {
        // far off a bogie is a painted box: its sides show frame and wheels
        var k = new PartMesh();
        var c = new Vector3(0f, 0.55f, 0f);
        var h = new Vector3(0.98f, 0.5f, 1.5f);
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.x, y * h.y, z * h.z);
        foreach (float sx in new[] { 1f, -1f })
            k.Quad(P(sx, -1, -1), P(sx, -1, 1), P(sx, 1, 1), P(sx, 1, -1), new(0f, 0f), new(0.5f, 0f), new(0.5f, 1f), new(0f, 1f), c);
        var s = Steel;
        k.Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), new(s.Item1, s.Item2), new(s.Item3, s.Item2), new(s.Item3, s.Item4), new(s.Item1, s.Item4), c);
        foreach (float sz in new[] { 1f, -1f })
            k.Quad(P(-1, -1, sz), P(1, -1, sz), P(1, 1, sz), P(-1, 1, sz), new(s.Item1, s.Item2), new(s.Item3, s.Item2), new(s.Item3, s.Item4), new(s.Item1, s.Item4), c);
        return k;
    }

    /// <summary>
    /// A bogie at z: a painted block for far, frame with springs and axle boxes and two turning
    /// wheelsets for near. <paramref name="rods"/> adds a rod drive (crank pins, coupling rods and,
    /// on the rear bogie, a connecting rod and a valve link).
    /// </summary>
    public static Transform Bogie(Transform model, string name, float z, TrainModelLod lod, bool rods = false, bool rear = false)
    {
        var b = Group(model, name, new Vector3(0f, 0f, z));
        var block = Piece(b, "block", Cached("bogie_block", BogieBlockMesh));
        lod?.far.Add(block);
        lod?.near.Add(Piece(b, "frame", Cached("bogie_frame", BogieFrameMesh)));
        var wheelsets = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            var ws = Piece(b, "wheelset_" + (i + 1), Cached("wheelset", WheelsetMesh), new Vector3(0f, WheelDiameter * 0.5f, i == 0 ? -1.2f : 1.2f));
            ws.gameObject.AddComponent<Train_Wheel>().diameter = WheelDiameter;
            lod?.near.Add(ws);
            wheelsets[i] = ws.transform;
        }
        if (rods) RodDrive(b, wheelsets, lod, rear);
        return b;
    }

    static Transform Empty(Transform parent, string name, Vector3 local)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        g.transform.localPosition = local;
        return g.transform;
    }

    static void RodDrive(Transform bogie, Transform[] wheelsets, TrainModelLod lod, bool rear)
    {
        const float throw_ = 0.22f, x = 0.86f;
        foreach (float side in new[] { 1f, -1f })
        {
            // crank pins on both wheelsets, in phase (the left side a quarter turn behind, as on a real engine)
            var pin = new Transform[2];
            var crank = side > 0 ? new Vector3(side * x, throw_, 0f) : new Vector3(side * x, 0f, throw_);
            for (int i = 0; i < 2; i++)
            {
                pin[i] = Empty(wheelsets[i], "crank_pin_" + (side > 0 ? "r" : "l"), crank);
                lod?.near.Add(Piece(pin[i], "crank", Cached("crank", () => { var k = new PartMesh(); k.Cylinder(Vector3.zero, 0.07f, 0.12f, 0, 8, Steel); return k; }), plainMaterial: "steel"));
            }
            // the coupling rod rides on both pins
            var link = Empty(bogie, "coupling_rod_" + (side > 0 ? "r" : "l"), Vector3.zero).gameObject;
            var rodPos = new Vector3(0f, 0f, 1.2f) + pin[0].localPosition;
            lod?.near.Add(Piece(link.transform, "rod", Cached("coupling_rod", () => { var k = new PartMesh(); k.Box(Vector3.zero, new Vector3(0.06f, 0.12f, 2.7f), Steel); return k; }), rodPos, plainMaterial: "steel"));
            link.AddComponent<Train_Link_Position>().position_obj = pin[0];
            if (!rear) continue;

            // the connecting rod: anchored on the front pin, its far end sliding on a guide ahead of it
            var guide = Empty(bogie, "guide_" + (side > 0 ? "r" : "l"), new Vector3(side * x, WheelDiameter * 0.5f, -2.55f));
            lod?.near.Add(Piece(guide, "guide_bar", Cached("guide_bar", () => { var k = new PartMesh(); k.Box(new Vector3(0f, 0.1f, -0.1f), new Vector3(0.1f, 0.06f, 0.8f), Steel); return k; }), plainMaterial: "steel"));
            var lever = Empty(bogie, "connecting_rod_" + (side > 0 ? "r" : "l"), pin[0].localPosition + wheelsets[0].localPosition);
            var body = Empty(lever, "rod_body", Vector3.zero);
            lod?.near.Add(Piece(body, "rod", Cached("connecting_rod", () => { var k = new PartMesh(); k.Box(new Vector3(0f, 0f, -0.67f), new Vector3(0.07f, 0.14f, 1.34f), Steel); return k; }), plainMaterial: "steel"));
            var sy = lever.gameObject.AddComponent<Train_Richag_LookAt_saveY>();
            sy.lookAt_obj = guide;
            sy.position_obj = pin[0];
            // a crosshead link at the guide that aims at the pin
            var cross = Empty(guide, "crosshead", Vector3.zero);
            lod?.near.Add(Piece(cross, "link", Cached("crosshead", () => { var k = new PartMesh(); k.Box(new Vector3(0f, 0f, 0.15f), new Vector3(0.08f, 0.08f, 0.3f), Steel); return k; }), plainMaterial: "steel"));
            var la = cross.gameObject.AddComponent<Train_Richag_LookAt>();
            la.lookAt_obj = pin[0];
            la.invert_lookat = false;

            // the valve link: from the rear pin up to a pivot on the frame, folding at its knee
            var first = Empty(pin[1], "valve_link_" + (side > 0 ? "r" : "l"), Vector3.zero);
            var second = Empty(bogie, "valve_pivot_" + (side > 0 ? "r" : "l"), new Vector3(side * x, 1.5f, 0.9f));
            var knee = Empty(bogie, "valve_knee_" + (side > 0 ? "r" : "l"), new Vector3(side * x, 1.05f, 0.3f));
            var ik = first.gameObject.AddComponent<Train_Simple_IK>();
            ik.position_2_obj = second;
            ik.position_3_obj = knee;
            // the two links, pointing from each joint to the knee (set up where the joints stand at rest)
            Vector3 rest1 = wheelsets[1].localPosition + pin[1].localPosition;
            var l1 = Empty(bogie, "valve_link_lower", rest1);
            float len1 = (knee.localPosition - rest1).magnitude, len2 = (knee.localPosition - second.localPosition).magnitude;
            l1.localRotation = Quaternion.LookRotation(knee.localPosition - rest1, Vector3.forward);
            lod?.near.Add(Piece(l1, "link", Cached("valve_lower|" + len1, () => { var k = new PartMesh(); k.Box(new Vector3(0f, 0f, len1 * 0.5f), new Vector3(0.05f, 0.07f, len1), Steel); return k; }), plainMaterial: "steel"));
            var l2 = Empty(bogie, "valve_link_upper", second.localPosition);
            l2.localRotation = Quaternion.LookRotation(knee.localPosition - second.localPosition, Vector3.forward);
            lod?.near.Add(Piece(l2, "link", Cached("valve_upper|" + len2, () => { var k = new PartMesh(); k.Box(new Vector3(0f, 0f, len2 * 0.5f), new Vector3(0.05f, 0.07f, len2), Steel); return k; }), plainMaterial: "steel"));
            ik.obj_to_control_1 = l1;
            ik.obj_to_control_2 = l2;
        }
    }

    // ------------------------------------------------------------------ pantograph

    /// <summary>A pantograph on the roof: base frame, lower and upper arms in a diamond, the pan across the wire.</summary>
    public static GameObject Pantograph(Transform model, string part, TrainTemplates.Dims d, float z, TrainModelLod lod)
    {
        var p = Group(model, part, new Vector3(0f, d.height, z));
        var mesh = Cached("pantograph|" + d.height, () =>
        {
            var k = new PartMesh();
            k.Box(new Vector3(0f, 0.12f, 0f), new Vector3(1.3f, 0.1f, 1.5f), Steel);
            foreach (float x in new[] { 0.6f, -0.6f })
                k.Cylinder(new Vector3(x, 0.05f, 0f), 0.07f, 0.18f, 1, 6, Steel);
            // the arms: a lower pair leaning back, an upper pair leaning forward to the head
            void Strut(Vector3 a, Vector3 b, float t)
            {
                var c = (a + b) * 0.5f;
                var dir = (b - a);
                var k2 = new PartMesh();
                k2.Box(Vector3.zero, new Vector3(t, t, dir.magnitude), Steel);
                var q = Quaternion.LookRotation(dir.normalized, Vector3.up);
                for (int i = 0; i < k2.v.Count; i++) { k2.v[i] = q * k2.v[i] + c; k2.n[i] = q * k2.n[i]; }
                k.Append(k2, Vector3.zero);
            }
            foreach (float x in new[] { 0.35f, -0.35f })
            {
                Strut(new Vector3(x, 0.2f, -0.5f), new Vector3(x * 0.6f, 0.8f, 0.55f), 0.06f);
                Strut(new Vector3(x * 0.6f, 0.8f, 0.55f), new Vector3(x * 0.3f, 1.55f, -0.1f), 0.05f);
            }
            // the pan: a bar across with horns bent down at the ends
            k.Box(new Vector3(0f, 1.6f, -0.1f), new Vector3(1.5f, 0.05f, 0.22f), Steel);
            foreach (float x in new[] { 0.82f, -0.82f }) k.Box(new Vector3(x, 1.53f, -0.1f), new Vector3(0.16f, 0.05f, 0.18f), Steel);
            return k;
        });
        lod?.near.Add(Piece(p, "struts", mesh));
        // far off: the pan alone
        lod?.far.Add(Piece(p, "pan", Cached("pan", () => { var k = new PartMesh(); k.Box(new Vector3(0f, 1.6f, -0.1f), new Vector3(1.5f, 0.06f, 0.22f), Steel); k.Box(new Vector3(0f, 0.12f, 0f), new Vector3(1.3f, 0.1f, 1.5f), Steel); return k; })));
        // the trigger that meets the contact wire's sparks
        var trigger = new GameObject("pantograf");
        trigger.transform.SetParent(p, false);
        trigger.transform.localPosition = new Vector3(0f, 1.6f, -0.1f);
        return trigger;
    }

    /// <summary>A coupler head sticking out of one end.</summary>
    public static GameObject Coupler(Transform model, string name, float endZ)
    {
        float dir = endZ < 0f ? -1f : 1f;
        return AddBox(model, name, new Vector3(0f, 1.05f, endZ + dir * 0.15f), new Vector3(0.3f, 0.25f, 0.3f), "coupler");
    }
}

/// <summary>
/// Switches a model between its near look (wheels, springs, rods, equipment) and its far look
/// (painted blocks) by the main camera's distance, looked at every few frames.
/// </summary>
public class TrainModelLod : Component
{
    public const float NearDistance = 70f;
    public List<Renderer> near = new(), far = new();
    public bool isNear = true;
    int phase;
    static int next;

    public override void Start()
    {
        phase = next++ & 7;
        Apply(true);
    }

    void Apply(bool n)
    {
        isNear = n;
        foreach (var r in near) if (r) r.enabled = n;
        foreach (var r in far) if (r) r.enabled = !n;
    }

    public override void Update()
    {
        if (((Time.frameCount + phase) & 7) != 0) return;
        var cam = Camera.main;
        if (!cam) return;
        float d2 = (cam.transform.position - transform.position).sqrMagnitude;
        // a little slack so a vehicle at the limit does not flicker
        bool n = isNear ? d2 < (NearDistance + 5f) * (NearDistance + 5f) : d2 < NearDistance * NearDistance;
        if (n != isNear) Apply(n);
    }
}
