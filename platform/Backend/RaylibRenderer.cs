using System.Numerics;
using NV2 = System.Numerics.Vector2;
using RlTex = Raylib_cs.Texture2D;
using NV3 = System.Numerics.Vector3;
using NV4 = System.Numerics.Vector4;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace RailOps.Platform;

/// <summary>
/// Draws the engine's cameras, HUD and labels through Raylib. The world is left-handed and OpenGL
/// right-handed, so the view matrix mirrors z and triangle winding is reversed on upload: the picture
/// comes out the right way round. Screen y is flipped here and nowhere else.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend
{
    Raylib_cs.Shader shader, blit;
    Raylib_cs.Material rlMat;
    Dictionary<string, int> locs = new();
    RlTex white;
    RaylibText text;
    (int w, int h, byte[] px) lastScreen;

    public void Init()
    {
        string dir = Path.Combine(Resources.DataRoot, "shaders");
        string vs = File.ReadAllText(Path.Combine(dir, "railops.vs")), fs = File.ReadAllText(Path.Combine(dir, "railops.fs"));
        vsSource = vs; fsSource = fs;
        var full = Compile(Features.All);
        if (full == null) throw new InvalidOperationException("the game's shaders did not compile");
        programs[Features.All] = full;
        shader = full.sh; locs = full.locs; current = full;
        blit = RL.LoadShaderFromMemory(File.ReadAllText(Path.Combine(dir, "blit.vs")), File.ReadAllText(Path.Combine(dir, "blit.fs")));
        if (blit.Id == 0 || !RL.IsShaderValid(blit)) throw new InvalidOperationException("the full-screen copy shader did not compile");
        rlMat = RL.LoadMaterialDefault();
        rlMat.Shader = shader;
        var img = RL.GenImageColor(4, 4, new RlColor(255, 255, 255, 255));
        white = RL.LoadTextureFromImage(img); RL.UnloadImage(img);
        text = new RaylibText();
        string dvs = File.ReadAllText(Path.Combine(dir, "sundepth.vs")), dfs = File.ReadAllText(Path.Combine(dir, "sundepth.fs"));
        sunDepth = RL.LoadShaderFromMemory(dvs, dfs);
        int eol = dfs.IndexOf('\n') + 1;
        sunDepthCut = RL.LoadShaderFromMemory(dvs, dfs[..eol] + "#define CUTOUT\n" + dfs[eol..]);
        // without its programs the game draws no shadows rather than failing
        if (sunDepth.Id == 0 || !RL.IsShaderValid(sunDepth) || sunDepthCut.Id == 0 || !RL.IsShaderValid(sunDepthCut)) sunDepth = sunDepthCut = default;
    }

    // ---------- the program and its specialised copies ----------
    /// <summary>The fragment program's optional features; a copy without one leaves its code out.</summary>
    [Flags]
    enum Features { Depth = 1, MainTex = 2, Tint2 = 4, Water = 8, Cutout = 16, Shadow = 32, Illum = 64, Sun = 128, SunSoft = 256, All = 511 }
    sealed class GameProgram
    {
        public Raylib_cs.Shader sh; public readonly Dictionary<string, int> locs = new(); public int cameraStamp = -1;
        // the values this program holds (by uniform location): a value is handed over only when it differs
        public const int Cached = 64;
        public readonly NV4[] held = new NV4[Cached];
        public readonly bool[] holds = new bool[Cached];
        public bool Holds(int loc, NV4 v)
        {
            if ((uint)loc >= Cached) return false;
            if (holds[loc] && held[loc] == v) return true;
            holds[loc] = true; held[loc] = v;
            return false;
        }
    }
    GameProgram current;
    readonly Dictionary<Features, GameProgram> programs = new();
    string vsSource, fsSource;
    int cameraStamp;
    Camera stampCamera;

    GameProgram Compile(Features f)
    {
        string fs = fsSource, vs = vsSource;
        if (f != Features.All)
        {
            // the copies draw meshes only: the vertex program leaves out the immediate batch's path too
            var defines = new System.Text.StringBuilder("#define SPECIALISED\n");
            foreach (Features one in Enum.GetValues<Features>())
                if (one != Features.All && (f & one) != 0) defines.Append("#define F_").Append(one.ToString().ToUpperInvariant()).Append('\n');
            static string AfterVersion(string src, string add) { int eol = src.IndexOf('\n') + 1; return src[..eol] + add + src[eol..]; }
            fs = AfterVersion(fs, defines.ToString());
            vs = AfterVersion(vs, defines.ToString());
        }
        var sh = RL.LoadShaderFromMemory(vs, fs);
        if (sh.Id == 0 || !RL.IsShaderValid(sh)) return null;
        var p = new GameProgram { sh = sh };
        // the texture units the draws bind: main, emission mask, baked shadow, the sun's shadow map
        for (int t = 0; t < 4; t++) { int l = RL.GetShaderLocation(sh, "texture" + t); if (l >= 0) RL.SetShaderValue(sh, l, t, ShaderUniformDataType.Int); }
        return p;
    }

    static Features MixOf(ShaderCatalog.Entry e, bool main, float cut, bool shadowTex, int ch, bool illum)
    {
        Features f = 0;
        if (e.name == "Hidden/Depth") f |= Features.Depth;
        if (main) f |= Features.MainTex;
        if (e.additiveTint) f |= Features.Tint2;
        if (e.water) f |= Features.Water;
        if (cut > 0f) f |= Features.Cutout;
        if (e.lit && shadowTex && ch >= 0) f |= Features.Shadow;
        if (illum) f |= Features.Illum;
        return f;
    }

    /// <summary>
    /// Compiles ahead the program copies these mesh renderers' materials draw with, so that none is
    /// compiled in the middle of play. A lit material may take an emission mask (lights at night) or a
    /// shadow map later on, so those copies are made as well.
    /// </summary>
    public int Prepare(IEnumerable<Renderer> renderers)
    {
        int before = programs.Count;
        var seen = new HashSet<Material>();
        foreach (var r in renderers)
        {
            if (r == null || r.destroyed || r is not MeshRenderer mr || mr.Mesh == null) continue;
            foreach (var m in r.MaterialsRaw)
            {
                // a renderer with its own property block may pick other textures than its material's
                if (m == null || (r.BlockRaw == null && !seen.Add(m))) continue;
                var e = m.shader.entry;
                var main = ParamT(r, m, "_MainTex") != null;
                int ch = m.IsKeywordEnabled("_COLOR_RED") ? 0 : m.IsKeywordEnabled("_COLOR_GREEN") ? 1 : m.IsKeywordEnabled("_COLOR_BLUE") ? 2 : -1;
                float cut = e.blend == BlendKind.Cutout ? m.GetFloat("_Cutoff") : 0f;
                var f = MixOf(e, main, cut, ParamT(r, m, "_ShadowTex") != null, ch, ParamT(r, m, "_Illum") != null);
                Ready(f);
                if (!e.lit) continue;
                Ready(f | Features.Illum);
                if (ch >= 0) { Ready(f | Features.Shadow); Ready(f | Features.Shadow | Features.Illum); }
                // and the copies that look up the sun's shadow map, when shadows are drawn
                var sunF = SunFeatures(Light.Sun);
                if (sunF != 0)
                {
                    Ready(f | sunF); Ready(f | Features.Illum | sunF);
                    if (ch >= 0) { Ready(f | Features.Shadow | sunF); Ready(f | Features.Shadow | Features.Illum | sunF); }
                }
            }
        }
        return programs.Count - before;
    }

    /// <summary>
    /// Hands the textures to the library now, with their smaller sizes, rather than at their first
    /// draw: a size that is not a power of two has those made by the library, which draws and waits
    /// for each (tens of milliseconds in the middle of play).
    /// </summary>
    public int PrepareTextures(IEnumerable<RailOps.Platform.Texture2D> textures)
    {
        int made = 0;
        foreach (var t in textures)
        {
            if (t.width <= 0 || t.height <= 0 || t.gpu is GpuTex g && g.version == t.version) continue;
            TexOf(t); made++;
        }
        return made;
    }

    void Ready(Features f) { if (!programs.ContainsKey(f)) programs[f] = Compile(f) ?? programs[Features.All]; }

    /// <summary>Makes the program with these features current (compiled the first time), with the camera's values set on it.</summary>
    void Use(Features f)
    {
        if (!programs.TryGetValue(f, out var p)) programs[f] = p = Compile(f) ?? programs[Features.All];
        shader = p.sh; locs = p.locs; current = p;
        if (p.cameraStamp != cameraStamp && stampCamera != null) { p.cameraStamp = cameraStamp; CameraUniforms(stampCamera); }
    }

    void CameraUniforms(Camera cam)
    {
        SetFrameUniforms(cam);
        int vp = Loc("matViewProj");
        if (vp >= 0) { RL.SetShaderValueMatrix(shader, vp, RlMatrix(cam.GLView() * Matrix4x4.Transpose(Projection(cam)))); }
        SetI("sunShadow", 0);
        if (sunOn)
        {
            var fit = sunMaps[sunRead].fit;
            int ml = Loc("matLight"); if (ml >= 0) RL.SetShaderValueMatrix(shader, ml, fit.LightMatrix);
            SetF("sunOffset", fit.TexelMetres * 1.5f);
            SetV4("sunMap", new NV4(fit.Size, 1f / fit.Size, fit.TexelMetres / fit.DepthMetres, Math.Clamp(Light.Sun?.shadowStrength ?? 1f, 0f, 1f)));
        }
    }

    int Loc(string n) { if (!locs.TryGetValue(n, out var l)) locs[n] = l = RL.GetShaderLocation(shader, n); return l; }
    // values are handed to the current program only when it does not hold them already
    void SetI(string n, int v) { int l = Loc(n); if (l >= 0 && !current.Holds(l, new NV4(v, 0, 0, 0))) RL.SetShaderValue(shader, l, v, ShaderUniformDataType.Int); }
    void SetF(string n, float v) { int l = Loc(n); if (l >= 0 && !current.Holds(l, new NV4(v, 0, 0, 0))) RL.SetShaderValue(shader, l, v, ShaderUniformDataType.Float); }
    void SetV2(string n, NV2 v) { int l = Loc(n); if (l >= 0 && !current.Holds(l, new NV4(v.X, v.Y, 0, 0))) RL.SetShaderValue(shader, l, v, ShaderUniformDataType.Vec2); }
    void SetV3(string n, NV3 v) { int l = Loc(n); if (l >= 0 && !current.Holds(l, new NV4(v, 0))) RL.SetShaderValue(shader, l, v, ShaderUniformDataType.Vec3); }
    void SetV4(string n, NV4 v) { int l = Loc(n); if (l >= 0 && !current.Holds(l, v)) RL.SetShaderValue(shader, l, v, ShaderUniformDataType.Vec4); }
    static NV4 V4(Color c) => new(c.r, c.g, c.b, c.a);
    static NV3 V3(Color c) => new(c.r, c.g, c.b);

    // ---------- matrices ----------
    /// <summary>Column-vector GL matrices in the layout Raylib takes.</summary>
    static Matrix4x4 Projection(Camera c)
    {
        float n = Math.Max(1e-3f, c.nearClipPlane), f = Math.Max(n + 1e-2f, c.farClipPlane), a = c.aspect;
        if (c.orthographic)
        {
            float s = c.orthographicSize;
            return new Matrix4x4(1 / (a * s), 0, 0, 0, 0, 1 / s, 0, 0, 0, 0, -2 / (f - n), -(f + n) / (f - n), 0, 0, 0, 1);
        }
        float k = 1f / MathF.Tan(c.fieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Matrix4x4(k / a, 0, 0, 0, 0, k, 0, 0, 0, 0, (f + n) / (n - f), 2 * f * n / (n - f), 0, 0, -1, 0);
    }
    static Matrix4x4 RlMatrix(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    // ---------- meshes ----------
    sealed class GpuMesh { public int version; public List<(int sub, Raylib_cs.Mesh mesh)> parts = new(); }

    GpuMesh Upload(Mesh m)
    {
        if (m.gpu is GpuMesh g && g.version == m.version) return g;
        if (m.gpu is GpuMesh old) foreach (var p in old.parts) RL.UnloadMesh(p.mesh);
        g = new GpuMesh { version = m.version };
        var v = m.VerticesRaw; var n = m.NormalsRaw; var uv = m.UvRaw; var col = m.ColorsRaw;
        for (int s = 0; s < m.subMeshCount; s++)
        {
            var tris = m.SubMeshRaw(s);
            // split into pieces of at most 65535 vertices (16-bit indices)
            int start = 0;
            while (start < tris.Length)
            {
                var map = new Dictionary<int, int>(); var idx = new List<int>();
                int i = start;
                for (; i + 2 < tris.Length; i += 3)
                {
                    if (map.Count > 65532) break;
                    // reversed winding: the world's clockwise front is OpenGL's counter-clockwise
                    foreach (var t in new[] { tris[i], tris[i + 2], tris[i + 1] })
                    {
                        if (!map.TryGetValue(t, out var k)) { k = map.Count; map[t] = k; }
                        idx.Add(k);
                    }
                }
                start = i;
                if (idx.Count == 0) break;
                var rm = new Raylib_cs.Mesh { VertexCount = map.Count, TriangleCount = idx.Count / 3 };
                rm.Vertices = (float*)RL.MemAlloc((uint)(map.Count * 12));
                rm.Normals = (float*)RL.MemAlloc((uint)(map.Count * 12));
                rm.TexCoords = (float*)RL.MemAlloc((uint)(map.Count * 8));
                rm.Colors = (byte*)RL.MemAlloc((uint)(map.Count * 4));
                rm.Indices = (ushort*)RL.MemAlloc((uint)(idx.Count * 2));
                foreach (var (src, k) in map)
                {
                    var p = v[src]; rm.Vertices[k * 3] = p.x; rm.Vertices[k * 3 + 1] = p.y; rm.Vertices[k * 3 + 2] = p.z;
                    var nn = src < n.Length ? n[src] : Vector3Up; rm.Normals[k * 3] = nn.x; rm.Normals[k * 3 + 1] = nn.y; rm.Normals[k * 3 + 2] = nn.z;
                    var t = src < uv.Length ? uv[src] : default; rm.TexCoords[k * 2] = t.x; rm.TexCoords[k * 2 + 1] = t.y;
                    var c = src < col.Length ? col[src] : Color.white;
                    rm.Colors[k * 4] = B(c.r); rm.Colors[k * 4 + 1] = B(c.g); rm.Colors[k * 4 + 2] = B(c.b); rm.Colors[k * 4 + 3] = B(c.a);
                }
                for (int q = 0; q < idx.Count; q++) rm.Indices[q] = (ushort)idx[q];
                RL.UploadMesh(ref rm, false);
                g.parts.Add((s, rm));
            }
        }
        m.gpu = g;
        return g;
    }
    static readonly RailOps.Platform.Vector3 Vector3Up = RailOps.Platform.Vector3.up;
    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    // ---------- textures ----------
    sealed class GpuTex { public int version; public RlTex tex; }
    sealed class GpuRT { public RenderTexture2D rt; public int w, h; }

    RlTex TexOf(Texture t)
    {
        switch (t)
        {
            case null: return white;
            case RenderTexture r: return RTOf(r).rt.Texture;
            case RailOps.Platform.Texture2D t2:
                {
                    if (t2.gpu is GpuTex g && g.version == t2.version) return g.tex;
                    if (t2.gpu is GpuTex old) RL.UnloadTexture(old.tex);
                    Raylib_cs.Texture2D tex;
                    // the smaller sizes are made here when the sides are powers of two: the library's
                    // own pass draws each size and waits for it (milliseconds a texture on a software
                    // rasteriser, all of them in the level's first frame)
                    int levels = 1;
                    var chain = t2.filterMode != FilterMode.Point ? RailOps.Platform.Texture2D.MipChain(t2.Raw, t2.width, t2.height, out levels) : null;
                    fixed (byte* p = chain ?? t2.Raw)
                    {
                        var img = new Raylib_cs.Image { Data = p, Width = t2.width, Height = t2.height, Mipmaps = chain != null ? levels : 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        tex = RL.LoadTextureFromImage(img);
                    }
                    if (t2.filterMode != FilterMode.Point)
                    {
                        if (chain == null) RL.GenTextureMipmaps(ref tex);
                        RL.SetTextureFilter(tex, t2.filterMode == FilterMode.Trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                    }
                    RL.SetTextureWrap(tex, t2.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : t2.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.MirrorRepeat);
                    t2.gpu = new GpuTex { version = t2.version, tex = tex };
                    return tex;
                }
            default: return white;
        }
    }
    GpuRT RTOf(RenderTexture r)
    {
        if (r.gpu is GpuRT g && g.w == r.width && g.h == r.height) return g;
        if (r.gpu is GpuRT old) RL.UnloadRenderTexture(old.rt);
        g = new GpuRT { rt = RL.LoadRenderTexture(r.width, r.height), w = r.width, h = r.height };
        if (!r.IsCreated()) r.Create();
        r.gpu = g;
        return g;
    }
    public void ReleaseTexture(Texture t)
    {
        if (t.gpu is GpuRT g) RL.UnloadRenderTexture(g.rt);
        else if (t.gpu is GpuTex x) RL.UnloadTexture(x.tex);
        t.gpu = null;
    }

    // ---------- cameras ----------
    public void RenderCamera(Camera cam, IReadOnlyList<Renderer> visible)
    {
        bool toTexture = cam.targetTexture != null;
        int tw = toTexture ? cam.targetTexture.width : Screen.width, th = toTexture ? cam.targetTexture.height : Screen.height;
        // What is drawn and in what order is the processor's work alone: it is done before the frame
        // before is shown, while the rasteriser still fills that frame; then the drawing starts.
        bool sunWanted = SunCasters(cam);
        var camPos = cam.transform.position;
        Gather(cam, visible, camPos);
        RenderWorld.DrawingStarts();
        // the sun's depth first, into its own map, for the camera the player looks through
        sunOn = sunWanted && DrawSunShadow(cam);
        if (toTexture) RL.BeginTextureMode(RTOf(cam.targetTexture).rt);
        var pr = cam.pixelRect;
        // GL viewports run from the lower left, like the engine's screen points
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)pr.x, (int)pr.y, Math.Max(1, (int)pr.width), Math.Max(1, (int)pr.height));
        if (cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            RL.BeginScissorMode((int)pr.x, th - (int)(pr.y + pr.height), (int)pr.width, (int)pr.height);
            var bg = cam.clearFlags == CameraClearFlags.Skybox ? (RenderSettings.fog ? RenderSettings.fogColor : cam.backgroundColor) : cam.backgroundColor;
            RL.ClearBackground(new RlColor(B(bg.r), B(bg.g), B(bg.b), B(bg.a)));
            RL.EndScissorMode();
        }
        RL.BeginMode3D(new Camera3D { Position = new NV3(0, 0, 1), Target = NV3.Zero, Up = NV3.UnitY, FovY = 45, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(Projection(cam));
        Rlgl.SetMatrixModelView(RlMatrix(cam.GLView()));
        // every program takes the camera's values when it is first used for this camera
        cameraStamp++; stampCamera = cam;
        Use(Features.All);
        ForgetBound();

        // every mesh draw takes its world matrix from one buffer per camera, uploaded once
        int slots = 0;
        for (int i = 0; i < opaque.Count; i++) if (opaque[i].mesh != null) slots++;
        for (int i = 0; i < trans.Count; i++) if (trans[i].mesh != null) slots++;
        uint instances = UploadWorldMatrices(cam, slots);
        int slot = 0;
        for (int i = 0; i < opaque.Count;)
        {
            var it = opaque[i];
            if (it.mesh == null) { Draw(cam, it.r, it.sub, it.m); i++; continue; }
            int j = i + 1;
            while (j < opaque.Count && SameRun(it, opaque[j])) j++;
            // only draws that reach into the sun's map look it up (far scenery pays nothing for it)
            sunHere = false;
            if (sunOn) for (int k = i; k < j && !sunHere; k++) sunHere = Camera.Intersects(sunMaps[sunRead].fit.Planes, opaque[k].r.bounds);
            DrawMeshRun(cam, it, instances, slot, j - i);
            slot += j - i; i = j;
        }
        foreach (var it in trans)
        {
            if (it.mesh == null) { Draw(cam, it.r, it.sub, it.m); continue; }
            sunHere = sunOn && Camera.Intersects(sunMaps[sunRead].fit.Planes, it.r.bounds);
            DrawMeshRun(cam, it, instances, slot++, 1);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling(); Rlgl.SetBlendMode(BlendMode.Alpha);
        RL.EndMode3D();
        Rlgl.Viewport(0, 0, toTexture ? tw : RL.GetRenderWidth(), toTexture ? th : RL.GetRenderHeight());
        if (toTexture) RL.EndTextureMode();
    }
    /// <summary>The camera's draws (renderer, sub-mesh, material, look), opaque ones in draw order, transparent ones back to front.</summary>
    void Gather(Camera cam, IReadOnlyList<Renderer> visible, Vector3 camPos)
    {
        opaque.Clear(); trans.Clear();
        Material replacement = null;
        if (cam.replacementShader != null && !replacements.TryGetValue(cam.replacementShader, out replacement))
            replacements[cam.replacementShader] = replacement = new Material(cam.replacementShader);
        bool fogHides = RenderWorld.FogHidesFarDraws(cam);
        foreach (var r in visible)
        {
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            bool beyondFog = fogHides && RenderWorld.BeyondFog(r.bounds, camPos);
            var mats = r.MaterialsRaw;
            var mesh = r is MeshRenderer mr ? mr.Mesh : null;
            int subs = mesh != null ? Math.Max(1, mesh.subMeshCount) : 1;
            var world = mesh != null ? r.WorldMatrix : default;
            bool mirrored = mesh != null && world.GetDeterminant() < 0;
            float dist = -1;
            for (int s = 0; s < subs; s++)
            {
                var m = s < mats.Length ? mats[s] : (mats.Length > 0 ? mats[^1] : null);
                m ??= RenderWorld.LineMaterial;
                if (replacement != null) m = replacement;
                if (beyondFog && m.shader.entry.fog) continue;
                var item = new DrawItem { r = r, m = m, sub = s, mesh = mesh, world = world, mirrored = mirrored };
                if (mesh != null)
                {
                    item.materialKey = DrawKeys.Of(m); item.blockKey = DrawKeys.Of(r.BlockRaw);
                    item.look = LookOf(r, m, item.materialKey, item.blockKey);
                }
                if (m.isTransparent)
                {
                    if (dist < 0) dist = (r.bounds.center - camPos).sqrMagnitude;
                    item.dist = dist; trans.Add(item);
                }
                else opaque.Add(item);
            }
        }
        opaque.Sort(OpaqueOrder);
        trans.Sort(TransparentOrder);
    }
    struct DrawItem
    {
        public Renderer r; public Material m; public Mesh mesh; public Look look;
        public int sub, materialKey, blockKey; public float dist; public bool mirrored; public Matrix4x4 world;
    }
    readonly List<DrawItem> opaque = new(), trans = new();
    readonly Dictionary<Shader, Material> replacements = new();
    /// <summary>
    /// Opaque draws by queue, then program, then how they look (material and overrides by value), mesh
    /// and sub-mesh: each program is made current once, each look set once, and draws of one mesh with
    /// one look sit together.
    /// </summary>
    static readonly Comparison<DrawItem> OpaqueOrder = (a, b) =>
    {
        int c = a.m.renderQueue.CompareTo(b.m.renderQueue); if (c != 0) return c;
        c = ((int)(a.look?.features ?? 0)).CompareTo((int)(b.look?.features ?? 0)); if (c != 0) return c;
        c = a.materialKey.CompareTo(b.materialKey); if (c != 0) return c;
        c = a.blockKey.CompareTo(b.blockKey); if (c != 0) return c;
        c = (a.mesh?.serial ?? 0).CompareTo(b.mesh?.serial ?? 0); if (c != 0) return c;
        c = a.sub.CompareTo(b.sub); if (c != 0) return c;
        c = a.mirrored.CompareTo(b.mirrored); if (c != 0) return c;
        return a.r.serial.CompareTo(b.r.serial);     // the order renderers came in, whatever order the cameras found them in
    };
    /// <summary>Transparent draws by queue, then back to front.</summary>
    static readonly Comparison<DrawItem> TransparentOrder = (a, b) =>
    {
        int c = a.m.renderQueue.CompareTo(b.m.renderQueue); if (c != 0) return c;
        c = b.dist.CompareTo(a.dist); if (c != 0) return c;
        c = a.r.serial.CompareTo(b.r.serial); if (c != 0) return c;
        return a.sub.CompareTo(b.sub);
    };
    static bool SameRun(in DrawItem a, in DrawItem b) => a.mesh == b.mesh && a.materialKey == b.materialKey && a.blockKey == b.blockKey && a.sub == b.sub && a.mirrored == b.mirrored;

    // per camera: a vertex buffer of world matrices, one per mesh draw, read as the instance attribute
    sealed class MatrixBuffer { public uint id; public int capacity; }
    readonly Dictionary<Camera, MatrixBuffer> matrixBuffers = new();
    Matrix4x4[] matrixData = new Matrix4x4[256];
    const int InstanceAttrib = 10;   // locations 10..13 of the vertex program: the world matrix's columns

    uint UploadWorldMatrices(Camera cam, int count)
    {
        if (count == 0) return 0;
        if (matrixData.Length < count) matrixData = new Matrix4x4[count * 3 / 2];
        int k = 0;
        foreach (var it in opaque) if (it.mesh != null) matrixData[k++] = it.world;
        foreach (var it in trans) if (it.mesh != null) matrixData[k++] = it.world;
        if (!matrixBuffers.TryGetValue(cam, out var b))
        {
            // a camera of a scene that is gone gives its buffer back
            foreach (var gone in matrixBuffers.Keys.Where(c => c.destroyed).ToList()) { Rlgl.UnloadVertexBuffer(matrixBuffers[gone].id); matrixBuffers.Remove(gone); }
            matrixBuffers[cam] = b = new MatrixBuffer();
        }
        // a row-vector matrix laid out row by row is the column-major GL matrix: the rows are the columns
        UploadMatrices(b, count);
        return b.id;
    }

    // A software rasteriser (llvmpipe) sets up a frame's triangles on this thread and fills pixels on
    // its own threads from a flush on. The frame goes to it whole at the end of the step, and it fills
    // the frame while the next step's updates run (the window shows a frame only when the next one
    // starts to draw). Handing it the frame in parts of a few thousand triangles as well cost more
    // than it gained: on a busy machine a level_1 drive frame took 0.83-0.95 of the time without those
    // flushes (median 0.88, 8 pairs run at the same time) and 2-7 % less processor time. On a
    // graphics card a flush only sends the commands on.
    /// <summary>Hands what has been drawn so far to the rasteriser without waiting for it.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (glFlush != null) glFlush();
    }
    static readonly delegate* unmanaged<void> glFlush = FindGlFlush();
    static delegate* unmanaged<void> FindGlFlush()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f)) return (delegate* unmanaged<void>)f;
        return null;
    }

    /// <summary>Draws <paramref name="count"/> copies of one sub-mesh with one material, their world matrices from <paramref name="first"/> on in the buffer.</summary>
    void DrawMeshRun(Camera cam, in DrawItem it, uint instances, int first, int count)
    {
        var g = Upload(it.mesh);
        var look = it.look ?? LookOf(it.r, it.m, DrawKeys.Of(it.m), DrawKeys.Of(it.r.BlockRaw));
        ApplyLook(look);
        SetI("instanced", 1);
        Rlgl.EnableShader(shader.Id);
        SetV4("colDiffuse", look.diffuse);
        BindTextures(TexOf(look.main).Id, TexOf(look.illum).Id, TexOf(look.shadow).Id);
        if (sunOn && !sunBound && look.lit == 1) { Rlgl.ActiveTextureSlot(3); Rlgl.EnableTexture(sunMaps[sunRead].tex); Rlgl.ActiveTextureSlot(0); sunBound = true; }
        // a mirrored object's triangles turn the other way round
        Rlgl.SetCullFace(it.mirrored ? 0 : 1);
        // one copy takes its matrix as a uniform and no instance attribute
        if (count == 1)
        {
            SetI("instanced", 2);
            int mm = Loc("matModel"); if (mm >= 0) Rlgl.SetUniformMatrix(mm, Matrix4x4.Transpose(it.world));
        }
        foreach (var (s, mesh) in g.parts)
        {
            if (s != it.sub) continue;
            Rlgl.EnableVertexArray(mesh.VaoId);
            if (count == 1)
            {
                for (uint c = 0; c < 4; c++) Rlgl.DisableVertexAttribute(InstanceAttrib + c);
                Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            }
            else
            {
                Rlgl.EnableVertexBuffer(instances);
                for (uint c = 0; c < 4; c++)
                {
                    Rlgl.SetVertexAttribute(InstanceAttrib + c, 4, 0x1406 /* float */, false, 64, first * 64 + (int)c * 16);
                    Rlgl.EnableVertexAttribute(InstanceAttrib + c);
                    Rlgl.SetVertexAttributeDivisor(InstanceAttrib + c, 1);
                }
                Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
            }
            RenderStats.drawCalls++; RenderStats.triangles += (long)mesh.TriangleCount * count; RenderStats.vertices += (long)mesh.VertexCount * count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.SetCullFace(1);
    }

    // ---------- the sun's shadow map ----------
    Raylib_cs.Shader sunDepth, sunDepthCut;
    // two maps: each frame draws one while the camera reads the other, drawn the frame before (a
    // software rasteriser would otherwise stop the frame until the map it has just been handed is
    // finished); the map read keeps the light's view it was drawn with
    sealed class SunMap { public uint fbo, tex; public int size; public bool drawn; public readonly SunShadow fit = new(); }
    readonly SunMap[] sunMaps = { new(), new() };
    int sunDraw, sunRead;
    bool sunOn, sunHere;
    Features sunFeatures;
    readonly List<Renderer> casters = new();
    struct Caster { public Mesh mesh; public int sub; public Texture tex; public float cut; public NV4 st; public Matrix4x4 world; public int texKey; }
    readonly List<Caster> casterDraws = new();
    readonly MatrixBuffer sunMatrices = new();

    Features SunFeatures(Light sun)
    {
        if (sunDepth.Id == 0 || SunShadow.MapSize(sun) == 0) return 0;
        return SunShadow.Filtered(sun) ? Features.Sun | Features.SunSoft : Features.Sun;
    }

    /// <summary>The camera whose picture takes the sun's shadows: the player's perspective camera on the screen.</summary>
    static bool TakesSunShadow(Camera cam) => !cam.orthographic && cam.CompareTag("MainCamera");

    /// <summary>
    /// Fits the map the camera draws this frame round the near part of its view and finds the casters
    /// in it, in their draw order; false when no shadows are drawn for this camera (quality off, no sun).
    /// </summary>
    bool SunCasters(Camera cam)
    {
        var sun = Light.Sun;
        sunFeatures = SunFeatures(sun);
        if (sunFeatures == 0) { sunMaps[0].drawn = sunMaps[1].drawn = false; return false; }
        if (!TakesSunShadow(cam)) return false;
        int size = SunShadow.MapSize(sun);
        var sunFit = sunMaps[sunDraw].fit;
        float distance = MathF.Min(QualitySettings.shadowDistance, cam.farClipPlane);
        sunFit.Fit(cam.transform.position, cam.transform.rotation, cam.fieldOfView, cam.aspect, cam.nearClipPlane, distance, sun.transform.forward, size);
        sunFit.Casters(cam.cullingMask, casters);

        // one draw item per sub-mesh with a lit opaque material; cut-out ones keep their texture
        casterDraws.Clear();
        foreach (var r in casters)
        {
            var mesh = ((MeshRenderer)r).Mesh;
            var mats = r.MaterialsRaw;
            var world = r.WorldMatrix;
            for (int sub = 0; sub < Math.Max(1, mesh.subMeshCount); sub++)
            {
                var m = sub < mats.Length ? mats[sub] : (mats.Length > 0 ? mats[^1] : null);
                if (m == null || !m.shader.entry.lit || m.isTransparent) continue;
                var c = new Caster { mesh = mesh, sub = sub, world = world };
                if (m.shader.entry.blend == BlendKind.Cutout && ParamT(r, m, "_MainTex") is { } t)
                {
                    c.tex = t; c.cut = m.GetFloat("_Cutoff"); c.texKey = DrawKeys.Of(m);
                    var off = m.mainTextureOffset; var sc = m.mainTextureScale;
                    c.st = new NV4(off.x, off.y, sc.x, sc.y);
                }
                casterDraws.Add(c);
            }
        }
        casterDraws.Sort(static (a, b) =>
        {
            int k = a.cut.CompareTo(b.cut); if (k != 0) return k;
            k = a.texKey.CompareTo(b.texKey); if (k != 0) return k;
            k = a.mesh.serial.CompareTo(b.mesh.serial); if (k != 0) return k;
            return a.sub.CompareTo(b.sub);
        });
        return true;
    }

    /// <summary>
    /// Draws the depth of the casters <see cref="SunCasters"/> found as the sun sees them; false when
    /// no map could be made.
    /// </summary>
    bool DrawSunShadow(Camera cam)
    {
        int size = SunShadow.MapSize(Light.Sun);
        var map = sunMaps[sunDraw];
        if (size != map.size)
        {
            if (map.fbo != 0) { Rlgl.UnloadFramebuffer(map.fbo); map.fbo = 0; }
            if (map.tex != 0) { Rlgl.UnloadTexture(map.tex); map.tex = 0; }
            map.size = size; map.drawn = false;
            map.tex = Rlgl.LoadTextureDepth(size, size, false);
            map.fbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(map.fbo, map.tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(map.fbo))
            {
                // a driver that takes no depth-only target: no shadows, the rest draws as before
                Rlgl.UnloadFramebuffer(map.fbo); Rlgl.UnloadTexture(map.tex); map.fbo = map.tex = 0; map.size = 0;
                sunDepth = sunDepthCut = default;
                return false;
            }
        }
        var sunFit = map.fit;
        int n = casterDraws.Count;
        if (matrixData.Length < n) matrixData = new Matrix4x4[n * 3 / 2];
        for (int i = 0; i < n; i++) matrixData[i] = casterDraws[i].world;
        UploadMatrices(sunMatrices, n);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.EnableDepthTest(); Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        // both faces: thin things (masts, leaves, open wagons) throw a shadow seen from either side
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Shader prog = default;
        for (int i = 0; i < n;)
        {
            var it = casterDraws[i];
            int j = i + 1;
            while (j < n && casterDraws[j].mesh == it.mesh && casterDraws[j].sub == it.sub && casterDraws[j].texKey == it.texKey && casterDraws[j].cut == it.cut) j++;
            var want = it.cut > 0 ? sunDepthCut : sunDepth;
            if (want.Id != prog.Id)
            {
                prog = want;
                Rlgl.EnableShader(prog.Id);
                int ml = RL.GetShaderLocation(prog, "matLight"); if (ml >= 0) RL.SetShaderValueMatrix(prog, ml, sunFit.LightMatrix);
            }
            if (it.cut > 0)
            {
                int lc = RL.GetShaderLocation(prog, "alphaCut"); if (lc >= 0) RL.SetShaderValue(prog, lc, it.cut, ShaderUniformDataType.Float);
                int ls = RL.GetShaderLocation(prog, "mainST"); if (ls >= 0) RL.SetShaderValue(prog, ls, it.st, ShaderUniformDataType.Vec4);
                Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(TexOf(it.tex).Id);
            }
            else { int ls = RL.GetShaderLocation(prog, "mainST"); if (ls >= 0) RL.SetShaderValue(prog, ls, new NV4(0, 0, 1, 1), ShaderUniformDataType.Vec4); }
            int li = RL.GetShaderLocation(prog, "instanced"); if (li >= 0) RL.SetShaderValue(prog, li, 1, ShaderUniformDataType.Int);
            var g = Upload(it.mesh);
            foreach (var (sub, mesh) in g.parts)
            {
                if (sub != it.sub) continue;
                Rlgl.EnableVertexArray(mesh.VaoId);
                Rlgl.EnableVertexBuffer(sunMatrices.id);
                for (uint c = 0; c < 4; c++)
                {
                    Rlgl.SetVertexAttribute(InstanceAttrib + c, 4, 0x1406 /* float */, false, 64, i * 64 + (int)c * 16);
                    Rlgl.EnableVertexAttribute(InstanceAttrib + c);
                    Rlgl.SetVertexAttributeDivisor(InstanceAttrib + c, 1);
                }
                Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, j - i);
                RenderStats.drawCalls++; RenderStats.triangles += (long)mesh.TriangleCount * (j - i); RenderStats.vertices += (long)mesh.VertexCount * (j - i);
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            i = j;
        }
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        // the main program is made current again by the camera's first draw
        ForgetBound();
        map.drawn = true;
        // the camera reads the other map when it was drawn the frame before at this size, else this one
        var other = sunMaps[1 - sunDraw];
        sunRead = other.drawn && other.size == size ? 1 - sunDraw : sunDraw;
        sunDraw = 1 - sunDraw;
        return true;
    }

    /// <summary>Hands the first <paramref name="count"/> matrices of the scratch array to a buffer of instance matrices.</summary>
    void UploadMatrices(MatrixBuffer b, int count)
    {
        if (count == 0) return;
        fixed (Matrix4x4* p = matrixData)
        {
            if (b.capacity < count)
            {
                if (b.id != 0) Rlgl.UnloadVertexBuffer(b.id);
                b.capacity = Math.Max(count * 3 / 2, 256);
                b.id = Rlgl.LoadVertexBuffer(null, b.capacity * 64, true);
            }
            Rlgl.UpdateVertexBuffer(b.id, p, count * 64, 0);
        }
    }

    RenderTexture screenCopy;
    public RenderTexture GrabScreen(Camera cam)
    {
        if (screenCopy == null || screenCopy.width != Screen.width || screenCopy.height != Screen.height) screenCopy = new RenderTexture(Screen.width, Screen.height, 0);
        var g = RTOf(screenCopy);
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        RL.ImageFlipVertical(ref img);
        RL.UpdateTexture(g.rt.Texture, img.Data);
        RL.UnloadImage(img);
        return screenCopy;
    }

    void SetFrameUniforms(Camera cam)
    {
        var sun = Light.Sun;
        var dir = sun != null ? sun.transform.forward : new RailOps.Platform.Vector3(0.3f, -1, 0.4f).normalized;
        SetV3("lightDir", new NV3(dir.x, dir.y, dir.z));
        var lc = sun != null ? sun.color * (sun.intensity * RenderSettings.sunIntensityScale) : Color.black;
        SetV3("lightColor", V3(lc));
        SetV3("ambient", V3(RenderSettings.ambientLight * RenderSettings.ambientIntensity));
        var p = cam.transform.position; SetV3("camPos", new NV3(p.x, p.y, p.z));
        SetV3("fogColor", V3(RenderSettings.fogColor));
        float fs = RenderSettings.fogStartDistance, fe = RenderSettings.fogEndDistance;
        if (RenderSettings.fogMode != FogMode.Linear) { fs = 0; fe = 3f / MathF.Max(1e-4f, RenderSettings.fogDensity); }
        if (!cam.fog) { fs = 1e9f; fe = 2e9f; }
        SetV2("fogRange", new NV2(fs, fe));
        SetF("time", Time.time);
    }

    Color Param(Renderer r, Material m, string n)
    {
        var b = r.BlockRaw;
        if (b != null && b.colors.TryGetValue(n, out var c)) return c;
        if (b != null && b.floats.TryGetValue(n, out var f)) return new Color(f, f, f, f);
        return m.GetColor(n);
    }
    float ParamF(Renderer r, Material m, string n)
    {
        var b = r.BlockRaw;
        if (b != null && b.floats.TryGetValue(n, out var f)) return f;
        return m.HasProperty(n) ? m.GetFloat(n) : 1f;
    }
    Texture ParamT(Renderer r, Material m, string n)
    {
        var b = r.BlockRaw;
        if (b != null && b.textures.TryGetValue(n, out var t)) return t;
        return m.GetTexture(n) ?? Shader.GetGlobalTexture(n);
    }

    /// <summary>Everything a material and a renderer's overrides set for a draw, worked out once per look.</summary>
    sealed class Look
    {
        public Features features;
        public NV4 diffuse, emission, waveDir, mainST;
        public int depthOut, lit, tintDouble, useIllum, shadowChannel, water, useMainTex;
        public bool fog, additive, depthMask, cull, depthTestOff;
        public float opacity, alphaCut, bumpOpacity;
        public Texture main, illum, shadow;
    }
    // looks of mesh draws by material and override keys; forgotten when the keys or the global textures start anew
    readonly Dictionary<long, Look> looks = new();
    int looksKeys = -1, looksGlobals = -1;

    Look LookOf(Renderer r, Material m, int materialKey, int blockKey)
    {
        if (looksKeys != DrawKeys.Generation || looksGlobals != Shader.GlobalsVersion) { looks.Clear(); looksKeys = DrawKeys.Generation; looksGlobals = Shader.GlobalsVersion; }
        long key = (long)materialKey << 32 | (uint)blockKey;
        if (!looks.TryGetValue(key, out var l)) looks[key] = l = MakeLook(r, m, Color.white, true);
        return l;
    }

    Look MakeLook(Renderer r, Material m, Color vertexTint, bool specialise)
    {
        var e = m.shader.entry;
        var l = new Look();
        var illum = ParamT(r, m, "_Illum");
        int ch = m.IsKeywordEnabled("_COLOR_RED") ? 0 : m.IsKeywordEnabled("_COLOR_GREEN") ? 1 : m.IsKeywordEnabled("_COLOR_BLUE") ? 2 : -1;
        var shadowTex = ParamT(r, m, "_ShadowTex");
        var main = ParamT(r, m, "_MainTex") ?? (r is SpriteRenderer s2 ? s2.sprite?.texture : null);
        float cut = e.blend == BlendKind.Cutout ? m.GetFloat("_Cutoff") : 0f;
        // mesh draws go through a copy of the program with only the features this draw uses
        l.features = specialise ? MixOf(e, main != null, cut, shadowTex != null, ch, illum != null) : Features.All;
        bool tinted = e.additiveTint || (!e.colors.ContainsKey("_Color") && e.colors.ContainsKey("_TintColor"));
        l.diffuse = V4((tinted ? Param(r, m, "_TintColor") : Param(r, m, "_Color")) * vertexTint);
        l.depthOut = e.name == "Hidden/Depth" ? 1 : 0;
        l.lit = e.lit ? 1 : 0;
        l.tintDouble = e.additiveTint ? 1 : 0;
        l.fog = e.fog;
        l.opacity = Math.Clamp(m.HasProperty("_Opacity") || r.BlockRaw?.floats.ContainsKey("_Opacity") == true ? ParamF(r, m, "_Opacity") : 1f, 0, 1);
        l.alphaCut = cut;
        var em = Param(r, m, "_Emission");
        if (r.BlockRaw?.floats.TryGetValue("_Emission", out var ef) == true) em = new Color(ef, ef, ef, 1);
        else if (m.floats.TryGetValue("_Emission", out var mf) && !m.colors.ContainsKey("_Emission")) em = new Color(mf, mf, mf, 1);
        l.useIllum = illum != null ? 1 : 0;
        l.emission = illum != null || m.IsKeywordEnabled("_EMISSION") || em.r + em.g + em.b > 0 ? V4(em) : NV4.Zero;
        l.shadowChannel = shadowTex != null ? ch : -1;
        l.water = e.water ? 1 : 0;
        if (e.water)
        {
            var d = m.GetColor("_Direction");
            l.waveDir = new NV4(d.r, d.g, m.GetFloat("_WaveScale"), 0);
            l.bumpOpacity = ParamF(r, m, "_BumpOpacity");
        }
        var off = m.mainTextureOffset; var sc = m.mainTextureScale;
        if (r is SpriteRenderer sr) { var (o, s) = sr.FrameUV(); off = o; sc = s; }
        l.mainST = new NV4(off.x, off.y, sc.x, sc.y);
        l.useMainTex = main != null ? 1 : 0;
        l.main = main; l.illum = illum; l.shadow = shadowTex;
        l.additive = e.blend == BlendKind.Additive;
        l.depthMask = e.zWrite && !m.isTransparent;
        l.cull = e.cull;
        l.depthTestOff = e.passes.Contains("Always") && m.GetShaderPassEnabled("Always");
        return l;
    }

    /// <summary>Makes the look's program current and sets what the look sets (values the program holds already are not handed over again).</summary>
    void ApplyLook(Look l)
    {
        Use(sunOn && sunHere && l.lit == 1 && l.depthOut == 0 ? l.features | sunFeatures : l.features);
        SetI("depthOut", l.depthOut);
        SetI("lit", l.lit);
        SetI("tintDouble", l.tintDouble);
        SetI("fogOn", RenderSettings.fog && l.fog ? 1 : 0);
        SetF("opacity", l.opacity);
        SetF("alphaCut", l.alphaCut);
        SetI("useIllum", l.useIllum);
        SetV4("emission", l.emission);
        SetI("shadowChannel", l.shadowChannel);
        SetI("water", l.water);
        if (l.water == 1) { SetV4("waveDir", l.waveDir); SetF("bumpOpacity", l.bumpOpacity); }
        SetV4("mainST", l.mainST);
        // textures: 0 main, 1 emission mask, 2 shadow
        SetI("useMainTex", l.useMainTex);
        // blending, depth and culling
        Rlgl.SetBlendMode(l.additive ? BlendMode.Additive : BlendMode.Alpha);
        if (l.depthMask) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (l.cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        if (l.depthTestOff) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
    }

    // the textures bound on units 0..2 by the mesh draws since the last immediate draw or camera (0: not known)
    readonly uint[] bound = new uint[3];
    bool sunBound;
    void ForgetBound() { Array.Clear(bound); sunBound = false; }
    void BindTextures(uint t0, uint t1, uint t2)
    {
        if (bound[0] == t0 && bound[1] == t1 && bound[2] == t2) return;
        Span<uint> want = stackalloc uint[] { t0, t1, t2 };
        for (int t = 0; t < 3; t++)
        {
            if (bound[t] == want[t]) continue;
            Rlgl.ActiveTextureSlot(t); Rlgl.EnableTexture(want[t]); bound[t] = want[t];
        }
        Rlgl.ActiveTextureSlot(0);
    }

    void ApplyMaterial(Camera cam, Renderer r, Material m, Color vertexTint, out NV4 diffuse)
    {
        var l = MakeLook(r, m, vertexTint, false);
        ApplyLook(l);
        diffuse = l.diffuse;
        rlMat.Maps[0].Texture = TexOf(l.main);
        rlMat.Maps[0].Color = new RlColor(B(diffuse.X), B(diffuse.Y), B(diffuse.Z), B(diffuse.W));
        rlMat.Maps[1].Texture = TexOf(l.illum);
        rlMat.Maps[2].Texture = TexOf(l.shadow);
    }

    void Draw(Camera cam, Renderer r, int sub, Material m)
    {
        switch (r)
        {
            case LineRenderer lr: DrawLine(cam, lr, m); break;
            case SpriteRenderer sp: DrawSprite(cam, sp, m); break;
            case ParticleSystemRenderer pr: DrawParticles(cam, pr, m); break;
        }
    }

    // immediate-mode geometry in world space goes through the same program
    void BeginImmediate(Camera cam, Renderer r, Material m, Texture tex, Color tint)
    {
        RenderStats.drawCalls++;
        Rlgl.DrawRenderBatchActive();
        ForgetBound();
        ApplyMaterial(cam, r, m, tint, out var d);
        // the batch draws with a white diffuse colour, so the tint rides on the vertex colours
        imm = new Color(d.X, d.Y, d.Z, d.W);
        SetV4("mainST", new NV4(0, 0, 1, 1));
        SetI("instanced", 0);
        SetI("useMainTex", tex != null ? 1 : 0);
        int mm = Loc("matModel"); if (mm >= 0) RL.SetShaderValueMatrix(shader, mm, Matrix4x4.Identity);
        int mn = Loc("matNormal"); if (mn >= 0) RL.SetShaderValueMatrix(shader, mn, Matrix4x4.Identity);
        RL.BeginShaderMode(shader);
        Rlgl.SetTexture(TexOf(tex).Id);
    }
    void EndImmediate() { Rlgl.DrawRenderBatchActive(); Rlgl.SetTexture(0); RL.EndShaderMode(); }
    Color imm = Color.white;
    void V(RailOps.Platform.Vector3 p, float u, float v, Color c)
    {
        c = c * imm;
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a)); Rlgl.TexCoord2f(u, v); Rlgl.Normal3f(0, 1, 0); Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    void DrawLine(Camera cam, LineRenderer lr, Material m)
    {
        var pts = lr.WorldPoints(); if (pts.Length < 2) return;
        BeginImmediate(cam, lr, m, m.mainTexture, Color.white);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        var eye = cam.transform.position;
        int count = pts.Length, n = lr.loop ? count : count - 1;
        // one side vector per point (from the mean direction of its two segments), so neighbouring quads share their edge
        var sides = new RailOps.Platform.Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var prev = i > 0 ? pts[i] - pts[i - 1] : lr.loop ? pts[0] - pts[count - 1] : pts[1] - pts[0];
            var next = i < count - 1 ? pts[i + 1] - pts[i] : lr.loop ? pts[0] - pts[i] : prev;
            var dir = (prev.normalized + next.normalized).normalized;
            if (dir.sqrMagnitude == 0) dir = next.normalized;
            var side = lr.alignment == LineAlignment.View ? RailOps.Platform.Vector3.Cross(dir, (eye - pts[i]).normalized).normalized
                : RailOps.Platform.Vector3.Cross(dir, lr.transform.forward).normalized;   // the line lies across the transform's z
            sides[i] = side.sqrMagnitude == 0 ? RailOps.Platform.Vector3.right : side;
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % count;
            var a = pts[i]; var b = pts[j];
            float ta = (float)i / Math.Max(1, n), tb = (float)(i + 1) / Math.Max(1, n);
            float wa = Mathf.Lerp(lr.startWidth, lr.endWidth, ta) / 2, wb = Mathf.Lerp(lr.startWidth, lr.endWidth, tb) / 2;
            var ca = Color.Lerp(lr.startColor, lr.endColor, ta); var cb = Color.Lerp(lr.startColor, lr.endColor, tb);
            V(a - sides[i] * wa, ta, 0, ca); V(a + sides[i] * wa, ta, 1, ca); V(b + sides[j] * wb, tb, 1, cb); V(b - sides[j] * wb, tb, 0, cb);
        }
        Rlgl.End();
        EndImmediate();
    }

    void DrawSprite(Camera cam, SpriteRenderer sp, Material m)
    {
        if (sp.sprite == null) return;
        var s = sp.sprite; var t = s.texture;
        var (off, sc) = sp.FrameUV();
        // the sprite's rectangle within the texture, then the atlas frame within that
        float u0 = s.rect.x / t.width + off.x * s.rect.width / t.width, v0 = s.rect.y / t.height + off.y * s.rect.height / t.height;
        float u1 = u0 + sc.x * s.rect.width / t.width, v1 = v0 + sc.y * s.rect.height / t.height;
        if (sp.flipX) (u0, u1) = (u1, u0);
        if (sp.flipY) (v0, v1) = (v1, v0);
        var size = sp.size; var ls = sp.transform.lossyScale;
        float w = size.x * ls.x, h = size.y * ls.y;
        var piv = new NV2(s.pivot.x / s.rect.width, s.pivot.y / s.rect.height);
        RailOps.Platform.Vector3 right, up, o = sp.transform.position;
        if (sp.billboard) { right = cam.transform.right; up = cam.transform.up; }
        else { right = sp.transform.right; up = sp.transform.up; }
        var ll = o - right * (w * piv.X) - up * (h * piv.Y);
        BeginImmediate(cam, sp, m, t, sp.color);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        V(ll, u0, v0, Color.white); V(ll + up * h, u0, v1, Color.white); V(ll + up * h + right * w, u1, v1, Color.white); V(ll + right * w, u1, v0, Color.white);
        Rlgl.End();
        EndImmediate();
    }

    ParticleSystem.Particle[] pbuf = new ParticleSystem.Particle[64];
    void DrawParticles(Camera cam, ParticleSystemRenderer pr, Material m)
    {
        var ps = pr.System; if (ps == null) return;
        if (pbuf.Length < ps.particleCount) pbuf = new ParticleSystem.Particle[ps.particleCount * 2];
        int n = ps.GetParticles(pbuf);
        var right = cam.transform.right; var up = cam.transform.up;
        BeginImmediate(cam, pr, m, m.mainTexture, Color.white);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < n; i++)
        {
            var p = ps.WorldPosition(pbuf[i]); float h = pbuf[i].startSize / 2; var c = pbuf[i].startColor;
            V(p - right * h - up * h, 0, 0, c); V(p - right * h + up * h, 0, 1, c); V(p + right * h + up * h, 1, 1, c); V(p + right * h - up * h, 1, 0, c);
        }
        Rlgl.End();
        EndImmediate();
    }

    // ---------- HUD and labels ----------
    public void DrawInterface()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); Rlgl.DisableDepthTest();
        int H = Screen.height;
        Rect? scissor = null;
        var order = UISystem.DrawOrder();
        for (int i = CoverIndex(order, H); i < order.Count; i++)
        {
            var (g, cam) = order[i];
            float alpha = g.EffectiveAlpha;
            if (alpha <= 0.001f) continue;
            var clip = UISystem.ClipRect(g);
            if (!Same(clip, scissor))
            {
                if (scissor != null) RL.EndScissorMode();
                if (clip is { } cr) RL.BeginScissorMode((int)cr.x, (int)(H - cr.yMax), Math.Max(0, (int)cr.width), Math.Max(0, (int)cr.height));
                scissor = clip;
            }
            var corners = UISystem.ScreenCorners(g.rectTransform, cam);
            var c = g.color; c.a = alpha;
            switch (g)
            {
                case Image img: DrawImage(img, Corners(corners), c, H); break;
                case RawImage raw: Quad(corners, TexOf(raw.texture), c, H, raw.uvRect.x, raw.uvRect.y, raw.uvRect.xMax, raw.uvRect.yMax); break;
                case Text t:
                    {
                        var r = UISystem.ScreenRect(t.rectTransform);
                        var cv = t.canvas; float k = cv ? r.height / Math.Max(1e-3f, t.rectTransform.rect.height) : 1;
                        text.DrawBlock(t, r, k, c, H);
                        break;
                    }
            }
        }
        if (scissor != null) RL.EndScissorMode();
        foreach (var dd in Dropdown.OpenLists())
            if (dd.IsExpanded)
                for (int i = 0; i < dd.options.Count; i++)
                {
                    var r = dd.OptionScreenRect(i);
                    RL.DrawRectangle((int)r.x, (int)(H - r.yMax), (int)r.width, (int)r.height, i == dd.value ? new RlColor(200, 220, 255, 240) : new RlColor(245, 245, 245, 240));
                    text.DrawString(dd.options[i].text ?? "", new NV2(r.x + 8, H - r.yMax + r.height * 0.2f), r.height * 0.6f, new Color(0.1f, 0.1f, 0.1f, 1), null);
                }
        foreach (var l in GUI.Labels) text.DrawLabel(l);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest(); Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Where drawing starts: at the screen's cover (a loading panel) when it is a plain opaque colour
    /// over the whole screen, since nothing drawn before it would be seen; else at the first widget.
    /// </summary>
    static int CoverIndex(List<(Graphic g, Camera cam)> order, int H)
    {
        if (!RenderWorld.ScreenCovered) return 0;
        var cover = RenderWorld.ScreenCover;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            if (order[i].g is not Image img || img.gameObject != cover) continue;
            if (img.activeSprite != null || img.type == ImageType.Filled || img.color.a * img.EffectiveAlpha < 1f || UISystem.ClipRect(img) != null) return 0;
            var r = UISystem.ScreenRect(img.rectTransform);
            return r.x <= 0 && r.y <= 0 && r.xMax >= Screen.width && r.yMax >= H ? i : 0;
        }
        return 0;
    }

    static bool Same(Rect? a, Rect? b) => a is null ? b is null : b is { } y && a.Value.x == y.x && a.Value.y == y.y && a.Value.width == y.width && a.Value.height == y.height;

    void DrawImage(Image img, NV2[] q, Color c, int H)
    {
        var sp = img.activeSprite;
        var tex = sp != null ? TexOf(sp.texture) : white;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sp != null) { u0 = sp.rect.x / sp.texture.width; v0 = sp.rect.y / sp.texture.height; u1 = sp.rect.xMax / sp.texture.width; v1 = sp.rect.yMax / sp.texture.height; }
        if (img.type != ImageType.Filled || img.fillAmount >= 1f) { Quad(q, tex, c, H, u0, v0, u1, v1); return; }
        float f = img.fillAmount; if (f <= 0) return;
        // corners: 0 lower left, 1 upper left, 2 upper right, 3 lower right
        NV2 P(float x, float y) => Lerp(Lerp(q[0], q[3], x), Lerp(q[1], q[2], x), y);
        (float, float) UV(float x, float y) => (u0 + (u1 - u0) * x, v0 + (v1 - v0) * y);
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float a = img.fillOrigin == 1 ? 1 - f : 0, b = img.fillOrigin == 1 ? 1 : f;
                    Quad(new[] { P(a, 0), P(a, 1), P(b, 1), P(b, 0) }, tex, c, H, UV(a, 0).Item1, v0, UV(b, 0).Item1, v1);
                    break;
                }
            case FillMethod.Vertical:
                {
                    float a = img.fillOrigin == 1 ? 1 - f : 0, b = img.fillOrigin == 1 ? 1 : f;
                    Quad(new[] { P(0, a), P(0, b), P(1, b), P(1, a) }, tex, c, H, u0, UV(0, a).Item2, u1, UV(0, b).Item2);
                    break;
                }
            default:
                {
                    // radial: a fan from the centre (radial 360) or a corner, sampled every few degrees
                    float total = img.fillMethod == FillMethod.Radial360 ? 360 : img.fillMethod == FillMethod.Radial180 ? 180 : 90;
                    var centre = img.fillMethod == FillMethod.Radial360 ? (0.5f, 0.5f) : img.fillMethod == FillMethod.Radial180 ? (0.5f, 0f) : (0f, 0f);
                    float start = img.fillMethod == FillMethod.Radial360 ? 90 : img.fillMethod == FillMethod.Radial180 ? 180 : 90;
                    int steps = Math.Max(2, (int)(total * f / 4));
                    Rlgl.SetTexture(tex.Id);
                    Rlgl.Begin(DrawMode.Triangles);
                    for (int i = 0; i < steps; i++)
                    {
                        float a0 = (start + (img.fillClockwise ? -1 : 1) * total * f * i / steps) * Mathf.Deg2Rad;
                        float a1 = (start + (img.fillClockwise ? -1 : 1) * total * f * (i + 1) / steps) * Mathf.Deg2Rad;
                        var e0 = Edge(centre, a0); var e1 = Edge(centre, a1);
                        foreach (var (x, y) in new[] { centre, e0, e1 })
                        {
                            var p = P(x, y); var (u, v) = UV(x, y);
                            Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a)); Rlgl.TexCoord2f(u, 1 - v); Rlgl.Vertex2f(p.X, H - p.Y);
                        }
                    }
                    Rlgl.End(); Rlgl.SetTexture(0);
                    break;
                }
        }
    }
    static (float, float) Edge((float x, float y) c, float a)
    {
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float t = float.MaxValue;
        if (dx > 1e-6f) t = MathF.Min(t, (1 - c.x) / dx); else if (dx < -1e-6f) t = MathF.Min(t, -c.x / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (1 - c.y) / dy); else if (dy < -1e-6f) t = MathF.Min(t, -c.y / dy);
        return (c.x + dx * t, c.y + dy * t);
    }
    static NV2 Lerp(RailOps.Platform.Vector2 a, RailOps.Platform.Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    static NV2 Lerp(NV2 a, NV2 b, float t) => a + (b - a) * t;
    static RailOps.Platform.Vector2 PV(NV2 v) => new(v.X, v.Y);

    void Quad(RailOps.Platform.Vector2[] q, RlTex tex, Color c, int H, float u0, float v0, float u1, float v1)
        => Quad(Corners(q), tex, c, H, u0, v0, u1, v1);
    // one buffer for the corners of the graphic being drawn (nothing keeps them past the call)
    readonly NV2[] cornerBuffer = new NV2[4];
    NV2[] Corners(RailOps.Platform.Vector2[] q)
    {
        if (q.Length != 4) return q.Select(p => new NV2(p.x, p.y)).ToArray();
        for (int i = 0; i < 4; i++) cornerBuffer[i] = new NV2(q[i].x, q[i].y);
        return cornerBuffer;
    }
    /// <summary>A screen quad (lower left, upper left, upper right, lower right; y up) with texture v from the bottom.</summary>
    void Quad(NV2[] q, RlTex tex, Color c, int H, float u0, float v0, float u1, float v1)
    {
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        // the texture's rows were uploaded bottom row first, so v runs up as on the screen
        void P(NV2 p, float u, float v) { Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a)); Rlgl.TexCoord2f(u, v); Rlgl.Vertex2f(p.X, H - p.Y); }
        P(q[0], u0, v0); P(q[3], u1, v0); P(q[2], u1, v1); P(q[1], u0, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---------- read back, blit ----------
    public byte[] ReadTexture(RenderTexture rt)
    {
        if (rt.gpu is not GpuRT g) return null;
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromTexture(g.rt.Texture);
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var r = new byte[rt.width * rt.height * 4];
        Marshal.Copy((IntPtr)img.Data, r, 0, r.Length);
        RL.UnloadImage(img);
        return r;
    }
    /// <summary>The current screen image, bottom row first.</summary>
    public (int w, int h, byte[] px) ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var top = new byte[img.Width * img.Height * 4];
        Marshal.Copy((IntPtr)img.Data, top, 0, top.Length);
        int w = img.Width, h = img.Height;
        RL.UnloadImage(img);
        var r = new byte[top.Length];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(top, y * w * 4, r, (h - 1 - y) * w * 4, w * 4);
        return lastScreen = (w, h, r);
    }
    public void Blit(Texture source, RenderTexture dest, Material mat)
    {
        Rlgl.DrawRenderBatchActive();
        if (dest != null) RL.BeginTextureMode(RTOf(dest).rt);
        int w = dest?.width ?? Screen.width, h = dest?.height ?? Screen.height;
        var tex = TexOf(source ?? mat?.mainTexture);
        var (c, rm, gm, bm, contrast) = Graphics.Grade(mat);
        Rlgl.DisableDepthTest(); Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(blit);
        int lm = RL.GetShaderLocation(blit, "channelMult"), lc = RL.GetShaderLocation(blit, "contrast");
        if (lm >= 0) RL.SetShaderValue(blit, lm, new NV3(rm, gm, bm), ShaderUniformDataType.Vec3);
        if (lc >= 0) RL.SetShaderValue(blit, lc, contrast, ShaderUniformDataType.Float);
        // render textures hold their rows bottom first, as GL draws them
        Quad(new[] { new NV2(0, 0), new NV2(0, h), new NV2(w, h), new NV2(w, 0) }, tex, c, h, 0, 0, 1, 1);
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        Rlgl.EnableDepthTest();
        if (dest != null) RL.EndTextureMode();
    }
}
