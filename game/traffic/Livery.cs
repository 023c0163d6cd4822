using System.Collections;
using RailOps.Platform;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Game;

/// <summary>
/// The one livery algorithm of every train kind and of road vehicles: which renderers are dressed,
/// the part name of a renderer, the texture of a part in a livery version with its fallbacks, the
/// per-wagon tint, night emission, and the downloadable pass over the remote catalogue. Each kind
/// keeps its own small differences (draw order, cargo kinds, fallbacks) in <see cref="Kind"/>.
/// </summary>
public static class Livery
{
    /// <summary>Who is dressed: an idle train (and a drivable train's mirror), the driven train, a computer train, a road vehicle.</summary>
    public enum Kind { Idle, Driven, Computer, Vehicle }

    public const string TrainMaterial = "train", SimpleTrainMaterial = "train_simple";

    /// <summary>Freight and coach kinds whose wagons may redraw their version (idle trains).</summary>
    public static readonly string[] IdleCargoKinds =
        { "vagon_kritii", "vagon_poluvagon", "vagon_cisterna", "vagon_hopper", "vagon_platforma", "vagon_passagirskiy", "vagon_lesovoz", "vagon_refrijirator" };
    /// <summary>The same for the driven train and computer trains (no coaches, no reefers).</summary>
    public static readonly string[] CargoKinds =
        { "vagon_kritii", "vagon_poluvagon", "vagon_cisterna", "vagon_hopper", "vagon_platforma", "vagon_lesovoz" };

    // ------------------------------------------------------------------ part names

    /// <summary>
    /// The texture (part) name of a renderer from its parent's name, its own name and, for a door,
    /// the door set's name (<see cref="DoorSetName"/>). Road vehicles use the parent's name as it is.
    /// </summary>
    public static string PartName(string parentName, string ownName, string doorSetName, Kind kind)
    {
        string s = parentName ?? "";
        if (kind == Kind.Vehicle) return s;
        int blank = s.IndexOf(' ');
        if (blank >= 0) s = s[..blank];
        if (s is "sr3low_r2_pantograf" or "sr3_r2_pantograf") s = "r2_pantograf";
        if (s.Contains("_base")) s = s.Replace("base", "telejka");
        if (s.Contains("telegka") || s.Contains("telejka"))
        {
            if (s.Contains("d1_telegka")) s = "d1_telejka";
            if (s.Contains("2te116_telejka")) s = "2te116_telejka";
            if (s.Contains("2te121_telejka")) s = "2te121_telejka";
            // the packaged texture is spelt "2et"
            if (s.Contains("2te10m_telegka")) s = "2et10m_telejka";
            if (s.Contains("rshp48_telejka")) s = "rshp48_telejka";
        }
        if (s.Contains("chs2t_boxes")) s = "chs2t_telejka";
        if (kind != Kind.Computer && s.Contains("parovoz_s68") && !s.Contains("coal")) s = "parovoz_s68";
        if (kind == Kind.Idle && s.Contains("sdpm2")) s = s.Replace("_plug_niz", "").Replace("_plug", "");
        if (s.Contains("krishka")) s = s.Replace("_krishka", "");
        if (s.Contains("scepka")) s = s.Replace("_scepka", "");
        if ((ownName ?? "").Contains("dver")) return DoorPart(doorSetName ?? "");
        if (s.Contains("dgku5")) s = "dgku5";
        return s;
    }

    /// <summary>The texture of a door leaf from its door set's name (earlier rules win).</summary>
    public static string DoorPart(string set)
    {
        if (set.Contains("red")) return "r200_dveri_red";
        if (set.Contains("r200")) return "r200_dveri";
        if (set.Contains("d1")) return "d1_golovnoi";
        if (set.Contains("r2")) return set.Contains("r2t") ? "r2t_doors" : "r2_doors";
        if (set.Contains("ed4m")) return "ed4m_doors";
        if (set.Contains("sr3")) return "sr3_dveri";
        if (set.Contains("dr1")) return "dr1_pricepnoi";
        return set;
    }

    /// <summary>The door set of a renderer: the first child of its great-grandparent, or of its
    /// grandparent when that name is "parent".</summary>
    public static string DoorSetName(Transform t)
    {
        var gp = t.parent?.parent;
        var ggp = gp?.parent;
        string n = ggp != null && ggp.childCount > 0 ? ggp.GetChild(0).name : "";
        if (n == "parent") n = gp != null && gp.childCount > 0 ? gp.GetChild(0).name : "";
        return n;
    }

    public static string PartName(Renderer r, Kind kind)
    {
        var t = r.transform;
        string own = t.name;
        string parent = t.parent != null ? t.parent.name : own;
        return PartName(parent, own, own.Contains("dver") ? DoorSetName(t) : "", kind);
    }

    /// <summary>The wagon a renderer's tint belongs to: its grandparent, or the great-grandparent when
    /// that is "parent", then the next one up when the name so taken is "doors".</summary>
    public static string WagonName(Transform t)
    {
        var a = t.parent?.parent;
        if (a != null && a.name == "parent") a = a.parent;
        if (a != null && a.name == "doors") a = a.parent;
        return a != null ? a.name : "";
    }

    /// <summary>A renderer is dressed when it is a "hull" (shadow caster) or a textured part.</summary>
    public static bool IsHull(Renderer r) => r.name.Contains("hull") || (r.transform.parent != null && r.transform.parent.name.Contains("hull"));

    // ------------------------------------------------------------------ packaged textures

    public static string Plain(string name) => "textures\\trains\\" + name;
    public static string Versioned(int v, string name) => "textures\\trains\\v" + Invariant.Format(v) + "\\" + name;

    static readonly Dictionary<string, Texture2D> found = new(StringComparer.Ordinal);
    static Livery() => Engine.OnReset += found.Clear;

    /// <summary>Finds a packaged texture by resource path (misses are remembered too, so the
    /// version walk of a yard of wagons looks each path up once). Tests put a fake store here.</summary>
    public static Func<string, Texture2D> Store = path =>
    {
        if (found.TryGetValue(path, out var t)) return t;
        t = Resources.Load<Texture2D>(path);
        found[path] = t;
        return t;
    };

    /// <summary>
    /// The packaged texture of a part (first pass): for a negative version the current random
    /// version <paramref name="r"/> down to 2, for a positive one the wagon's forced version
    /// <paramref name="F"/> (when 0 or more) or the train's, then the unversioned texture, then the
    /// kind's fallbacks. Null leaves the renderer as the model has it.
    /// </summary>
    public static Texture2D Packaged(Kind kind, int V, int F, int r, string name)
    {
        var load = Store;
        Texture2D tex = null;
        if (V < 0) for (int k = r; k >= 2 && tex == null; k--) tex = load(Versioned(k, name));
        else if (V > 0) tex = load(Versioned(kind == Kind.Idle && F >= 0 ? F : V, name));
        tex ??= load(Plain(name));
        if (tex != null || kind == Kind.Vehicle) return tex;
        return Fallbacks(kind, V, name, null, load);
    }

    /// <summary>
    /// The fallbacks when even the unversioned texture is missing. Idle and computer trains run each
    /// one whose marker the name holds, in order, each on the name left by the ones before and each
    /// replacing what they found; the driven train stops at the first texture found.
    /// <paramref name="remote"/> gives a downloadable texture of a shortened name (null: none).
    /// </summary>
    static Texture2D Fallbacks(Kind kind, int V, string name, Func<string, Texture2D> remote, Func<string, Texture2D> load)
    {
        // the downloadable pass (remote given) keeps a shortened name's packaged texture when the
        // catalogue does not list the name without "_pantograf"
        bool paid = remote != null && V > 1000;
        remote ??= _ => null;
        Texture2D tex = null;
        bool stopAtFirst = kind == Kind.Driven;
        if (name.Contains("_telejka"))
        {
            name = name.Replace("_telejka", "");
            tex = remote(name) ?? load(Plain(name));
            if (tex != null && stopAtFirst) return tex;
        }
        if (name.Contains("_pantograf"))
        {
            name = name.Replace("_pantograf", "");
            var t = remote(name);
            if (paid) tex = t ?? tex ?? load(Plain(name));
            else tex = t ?? load(Versioned(V, name)) ?? load(Plain(name));
            if (tex != null && stopAtFirst) return tex;
        }
        if (kind != Kind.Idle) return tex;
        if (name.Contains("_podstavka")) { name = name.Replace("_podstavka", "_strela"); tex = load(Plain(name)); }
        if (name.Contains("_bashnya")) { name = name.Replace("_bashnya", ""); tex = load(Plain(name)); }
        if (name.Contains("_cap_parent")) { name = name.Replace("_cap_parent", ""); tex = load(Plain(name)); }
        if (name.Contains("_hook_parent")) { name = name.Replace("_hook_parent", ""); tex = load(Plain(name)); }
        return tex;
    }

    // ------------------------------------------------------------------ the options of a pass

    /// <summary>What a pass reads of the level: the controller's options, materials and the network's metro flag.</summary>
    public readonly struct LevelOptions
    {
        public readonly bool tint, simple, metro;
        public readonly int night;
        public readonly Material simpleMaterial, shadowCaster;
        public LevelOptions(bool tint, bool simple, bool metro, int night, Material simpleMaterial, Material shadowCaster)
        {
            this.tint = tint; this.simple = simple; this.metro = metro; this.night = night;
            this.simpleMaterial = simpleMaterial; this.shadowCaster = shadowCaster;
        }

        public static LevelOptions Current()
        {
            var c = controls.CTRL;
            bool metro = PathAnalizer.PA && PathAnalizer.PA.metroOnMap;
            if (!c) return new LevelOptions(false, false, metro, 0, null, null);
            return new LevelOptions(c.use_different_wagon_color_multiplier_value, c.simple_terrain_shader_value, metro, c.night_mode_value,
                c.simpleTrainMaterial, c.shadowCasterTrainMaterial);
        }
    }

    static Color PlainTint(float b) => Random.ColorHSV(0f, 1f, 0f, 0.05f, b - 0.05f, b + 0.2f, 0.9f, 1f);
    static Color CargoTint(float b) => Random.ColorHSV(0f, 1f, 0f, 0.1f, b - 0.1f, b + 0.3f, 0.8f, 1f);

    static bool ContainsAny(string s, string[] kinds)
    {
        foreach (var k in kinds) if (s.Contains(k)) return true;
        return false;
    }

    /// <summary>The shadow-only hull: the controller's shadow-caster material, drawn into the shadow map only.</summary>
    static void DressHull(Renderer r, in LevelOptions o)
    {
        if (o.shadowCaster != null) r.sharedMaterial = o.shadowCaster;
        r.shadowCastingMode = ShadowCastingMode.ShadowsOnly;
    }

    /// <summary>The material swaps and keywords of a renderer that is textured.</summary>
    static void PrepareMaterial(Renderer r, in LevelOptions o, Kind kind)
    {
        if (o.simple && o.simpleMaterial != null && r.sharedMaterial != null && r.sharedMaterial.name == TrainMaterial) r.sharedMaterial = o.simpleMaterial;
        if (kind == Kind.Vehicle) return;
        var m = r.sharedMaterial;
        if (m == null) return;
        if (o.metro) m.EnableKeyword("_LOW_POSITION_ENABLED"); else m.DisableKeyword("_LOW_POSITION_ENABLED");
    }

    /// <summary>The result of a first pass: the draws a test can check and the textured renderers.</summary>
    public sealed class Result
    {
        public int textured;
        public float w, b;
        public readonly List<(Renderer r, string part, Texture2D tex, Color? tint)> parts = new();
    }

    /// <summary>
    /// The first pass over a train's renderers (packaged textures only). <paramref name="V"/> is the
    /// train's livery version. The random draws come in the kind's order from the global generator,
    /// which the train has seeded just before.
    /// </summary>
    public static Result FirstPass(Component train, Kind kind, int V, in LevelOptions o)
    {
        var res = new Result();
        var renderers = train.GetComponentsInChildren<Renderer>();
        int r = 0;
        float b, w = 0f;
        switch (kind)
        {
            case Kind.Idle:
                if (V < 0) r = Random.Range(1, 1 - V);
                b = Random.Range(0.7f, 1f);
                _ = PlainTint(b);
                w = Random.Range(0f, 1f);
                break;
            case Kind.Driven:
                if (V < 0) r = Random.Range(1, 1 - V);
                b = Random.Range(0.7f, 1f);
                break;
            case Kind.Computer:
                if (V < 0) r = Random.Range(1, 1 - V);
                w = Random.Range(0f, 1f);
                b = Random.Range(0.7f, 1f);
                _ = PlainTint(b);
                break;
            default:
                if (V < 0) r = Random.Range(1, 1 - V);
                _ = Random.value;
                b = Random.Range(0.7f, 1f);
                _ = PlainTint(b);
                break;
        }
        res.w = w; res.b = b;
        bool tinting = o.tint && !o.simple;
        bool cargo = false, passengerDrawn = false;
        string lastWagon = null;
        Color tint = Color.white;
        var block = new MaterialPropertyBlock();
        foreach (var rend in renderers)
        {
            if (!rend || rend.sharedMaterial == null || rend.sharedMaterial.name != TrainMaterial) continue;
            if (kind == Kind.Vehicle ? (rend.transform.parent ? rend.transform.parent.name : rend.name).Contains("hull") : IsHull(rend))
            {
                DressHull(rend, o);
                continue;
            }
            PrepareMaterial(rend, o, kind);
            string name = PartName(rend, kind);
            int version = r;
            bool cargoPart = false;
            if (V < 0 && kind != Kind.Vehicle)
            {
                var kinds = kind == Kind.Idle ? IdleCargoKinds : CargoKinds;
                if (ContainsAny(name, kinds))
                {
                    cargoPart = true;
                    if (Random.Range(0f, 1f) > 0.7f) r = kind == Kind.Computer ? Random.Range(1, 6) : Random.Range(1, 1 - V);
                    if (kind != Kind.Driven && name.Contains("vagon_kritii") && r > 3) r = 3;
                    cargo = true;
                }
                if (name.Contains("vagon_passenger") && !passengerDrawn)
                {
                    r = kind == Kind.Computer ? Random.Range(1, 7) : Random.Range(1, 1 - V);
                    passengerDrawn = true;
                }
                version = r;
            }
            int F = kind == Kind.Idle ? (rend.GetComponentInParent<TrainCollisionMain>(true)?.force_texture_version ?? -1) : -1;
            var tex = Packaged(kind, V, F, version, name);
            if (tex == null) continue;
            rend.GetPropertyBlock(block);
            block.SetTexture("_MainTex", tex);
            if (kind == Kind.Driven && rend.sharedMaterial != null)
            {
                if (o.night >= 1) rend.sharedMaterial.EnableKeyword("_EMISSION_ENABLED"); else rend.sharedMaterial.DisableKeyword("_EMISSION_ENABLED");
            }
            Color? applied = null;
            if (tinting)
            {
                rend.sharedMaterial.EnableKeyword("_COLOR_ENABLED");
                if (kind == Kind.Vehicle) tint = PlainTint(b);
                else
                {
                    string wagon = WagonName(rend.transform);
                    if (wagon != lastWagon)
                    {
                        bool cargoTint = kind == Kind.Computer ? cargoPart : cargo;
                        tint = cargoTint ? CargoTint(b) : PlainTint(b);
                        if (cargoTint && kind != Kind.Driven && name.Contains("brevna")) tint = Color.white;
                        lastWagon = wagon;
                    }
                }
                block.SetColor("_Color", tint);
                applied = tint;
            }
            rend.SetPropertyBlock(block);
            res.textured++;
            res.parts.Add((rend, name, tex, applied));
        }
        return res;
    }

    // ------------------------------------------------------------------ downloadable liveries

    /// <summary>The remote catalogue as the downloadable pass uses it (a fake in tests).</summary>
    public interface IRemote
    {
        bool IsListed(string key);
        /// <summary>Loads a key with the catalogue's clear-and-retry-once rule; gives the texture or null.</summary>
        IEnumerator Load(string key, Action<Texture2D> done);
    }

    /// <summary>The remote content manager and the platform's catalogue.</summary>
    public sealed class CatalogueRemote : IRemote
    {
        public bool IsListed(string key) => RemoteContentManager.AM && RemoteContentManager.AM.IsTextureInList(key);
        public IEnumerator Load(string key, Action<Texture2D> done) => RemoteContentManager.LoadTexture(key, done);
    }

    public static IRemote Remote = new CatalogueRemote();

    public static string RemoteKey(int V, string name) => RemoteContentManager.TextureKey(V, name);

    /// <summary>How a downloadable pass ended.</summary>
    public enum PaidOutcome { Done, Failed }

    /// <summary>
    /// The downloadable pass over a train's renderers for a version above 1000: each part's texture
    /// from the catalogue when it lists the part, the packaged textures otherwise; a load that fails
    /// after its retry ends the pass (the remaining renderers keep the first pass's textures).
    /// <paramref name="yielding"/> spreads the work over frames (a frame after every tenth renderer).
    /// The caller waits, seeds and reports; <paramref name="outcome"/> gets the end.
    /// </summary>
    public static IEnumerator PaidPass(Component train, Kind kind, int V, bool yielding, LevelOptions o, Action<PaidOutcome> outcome)
    {
        var renderers = train.GetComponentsInChildren<Renderer>();
        int r = 0;
        if (kind == Kind.Idle && V < 0) r = Random.Range(1, 1 - V);
        float b = Random.Range(0.7f, 1f);
        if (kind == Kind.Idle) { _ = PlainTint(b); _ = Random.Range(0f, 1f); }
        if (yielding) yield return null;
        bool tinting = o.tint && !o.simple;
        string lastWagon = null;
        Color tint = Color.white;
        string wanted = o.simple ? SimpleTrainMaterial : TrainMaterial;
        var block = new MaterialPropertyBlock();
        var load = Store;
        for (int i = 0; i < renderers.Length; i++)
        {
            var rend = renderers[i];
            if (!rend || rend.sharedMaterial == null || rend.sharedMaterial.name != wanted) continue;
            if (IsHull(rend)) { DressHull(rend, o); continue; }
            string name = PartName(rend, kind);
            int F = kind == Kind.Idle ? (rend.GetComponentInParent<TrainCollisionMain>(true)?.force_texture_version ?? -1) : -1;
            Texture2D tex = null;
            bool failed = false;
            IEnumerator Fetch(string n, Action<Texture2D> got)
            {
                string key = RemoteKey(V, n);
                if (!Remote.IsListed(key)) yield break;
                Texture2D loaded = null;
                bool done = false;
                var it = Remote.Load(key, t => { loaded = t; done = true; });
                while (it.MoveNext()) yield return it.Current;
                if (!done || loaded == null) failed = true; else got(loaded);
            }
            if (V < 0) tex = Packaged(kind, V, -1, r, name);
            else if (F >= 0) tex = load(Versioned(F, name));
            else if (V <= 1000) tex = load(Versioned(V, name));
            else
            {
                var it = Fetch(name, t => tex = t);
                while (it.MoveNext()) yield return it.Current;
                if (failed) { outcome?.Invoke(PaidOutcome.Failed); yield break; }
            }
            tex ??= load(Plain(name));
            if (tex == null)
            {
                // the fallbacks, with the catalogue's copy of a shortened name first
                var remote = new Dictionary<string, Texture2D>();
                foreach (var marker in new[] { "_telejka", "_pantograf" })
                {
                    string shortName = name.Contains("_telejka") && marker == "_pantograf" ? name.Replace("_telejka", "") : name;
                    if (!shortName.Contains(marker) || V <= 1000) continue;
                    shortName = shortName.Replace(marker, "");
                    Texture2D got = null;
                    var it = Fetch(shortName, t => got = t);
                    while (it.MoveNext()) yield return it.Current;
                    if (failed) { outcome?.Invoke(PaidOutcome.Failed); yield break; }
                    remote[shortName] = got;
                }
                tex = Fallbacks(kind, V, name, n => remote.TryGetValue(n, out var t) ? t : null, load);
            }
            if (tex != null)
            {
                PrepareMaterial(rend, o, kind);
                rend.GetPropertyBlock(block);
                block.SetTexture("_MainTex", tex);
                if (kind == Kind.Driven && rend.sharedMaterial != null)
                {
                    if (o.night >= 1) rend.sharedMaterial.EnableKeyword("_EMISSION_ENABLED"); else rend.sharedMaterial.DisableKeyword("_EMISSION_ENABLED");
                }
                if (tinting)
                {
                    rend.sharedMaterial.EnableKeyword("_COLOR_ENABLED");
                    string wagon = WagonName(rend.transform);
                    if (wagon != lastWagon) { tint = PlainTint(b); lastWagon = wagon; }
                    block.SetColor("_Color", tint);
                }
                rend.SetPropertyBlock(block);
            }
            if (yielding && i % 10 == 0) yield return null;
        }
        outcome?.Invoke(PaidOutcome.Done);
    }
}
