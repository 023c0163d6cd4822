using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A piece of track, wire or platform edge that the level file stretches along z to its length.
/// When it starts it takes the mesh made for that length (sleepers and stones keep their size;
/// meshes are shared by every piece of the same length) and drops the stretch.
/// </summary>
public class TrackPiece : Component
{
    public string kind = "rails";
    /// <summary>The length the piece was made for once it has started (its stretch is then gone); -1 before.</summary>
    public float length = -1f;
    static readonly Dictionary<(string, int), Mesh> meshes = new();

    public override void Start()
    {
        if (length > 0) return;
        var s = transform.localScale;
        length = s.z;
        var mf = GetComponent<MeshFilter>();
        if (mf == null || MathF.Abs(length - 1f) < 1e-4f) return;
        mf.sharedMesh = MeshFor(kind, length);
        transform.localScale = new Vector3(s.x, s.y, 1f);
    }

    /// <summary>The mesh of a piece of the given kind and length (centred on its origin, along z), from a cache by centimetre.</summary>
    public static Mesh MeshFor(string kind, float length)
    {
        int cm = Math.Max(1, (int)MathF.Round(length * 100));
        lock (meshes)
        {
            if (meshes.TryGetValue((kind, cm), out var m)) return m;
            float L = cm / 100f;
            m = kind switch { "wire" => Wire(L), "platform" => Platform(L), _ => Rails(L) };
            meshes[(kind, cm)] = m;
            return m;
        }
    }

    public const float Gauge = 1.52f, SleeperSpacing = 0.75f;

    /// <summary>Ballast, sleepers and two rails whose heads are at height 0 over the track points.</summary>
    static Mesh Rails(float L)
    {
        var k = new MeshKit();
        float z0 = -L / 2;
        var (bu0, bv0, bu1, bv1) = WorldTextures.AtlasBallast;
        var (su0, sv0, su1, sv1) = WorldTextures.AtlasSleeper;
        var (ru0, rv0, ru1, rv1) = WorldTextures.AtlasRail;
        var w = Color.white;
        // ballast bed in chunks of about 3 units, so the stones keep their size
        int chunks = Math.Max(1, (int)MathF.Round(L / 5f));
        float topY = -0.3f, topW = 1.7f, footY = -1.0f, footW = 3.0f;
        for (int c = 0; c < chunks; c++)
        {
            float a = z0 + L * c / chunks, b = z0 + L * (c + 1) / chunks;
            k.Quad(new Vector3(-topW, topY, a), new Vector3(-topW, topY, b), new Vector3(topW, topY, b), new Vector3(topW, topY, a), w, bu0, bv0, bu1, bv1);
            k.Quad(new Vector3(-footW, footY, a), new Vector3(-footW, footY, b), new Vector3(-topW, topY, b), new Vector3(-topW, topY, a), w * 0.85f, bu0, bv0, bu1 * 0.4f, bv1);
            k.Quad(new Vector3(topW, topY, a), new Vector3(topW, topY, b), new Vector3(footW, footY, b), new Vector3(footW, footY, a), w * 0.85f, bu0, bv0, bu1 * 0.4f, bv1);
        }
        // sleepers
        int n = Math.Max(1, (int)MathF.Floor(L / SleeperSpacing));
        float sw = 1.35f, sy0 = -0.32f, sy1 = -0.16f, sd = 0.13f;
        for (int i = 0; i < n; i++)
        {
            float zc = z0 + (i + 0.5f) * L / n;
            float a = zc - sd, b = zc + sd;
            k.Quad(new Vector3(-sw, sy1, a), new Vector3(-sw, sy1, b), new Vector3(sw, sy1, b), new Vector3(sw, sy1, a), w, su0, sv0, su1, sv1);
            k.Quad(new Vector3(-sw, sy0, a), new Vector3(-sw, sy1, a), new Vector3(sw, sy1, a), new Vector3(sw, sy0, a), w * 0.8f, su0, sv0, su1, sv0 + (sv1 - sv0) * 0.2f);
        }
        // rails: head top polished, sides rusty, with a foot
        foreach (float x in new[] { -Gauge / 2, Gauge / 2 })
        {
            float hw = 0.037f, top = 0f, bot = -0.16f, fw = 0.075f;
            var polished = new Color(0.95f, 0.95f, 1f);
            k.Quad(new Vector3(x - hw, top, z0), new Vector3(x - hw, top, -z0), new Vector3(x + hw, top, -z0), new Vector3(x + hw, top, z0), polished, su0, sv0, su0 + 0.05f, sv1);
            k.Quad(new Vector3(x - hw, bot, z0), new Vector3(x - hw, bot, -z0), new Vector3(x - hw, top, -z0), new Vector3(x - hw, top, z0), w, ru0, rv0, ru1, rv1);
            k.Quad(new Vector3(x + hw, top, z0), new Vector3(x + hw, top, -z0), new Vector3(x + hw, bot, -z0), new Vector3(x + hw, bot, z0), w, ru0, rv0, ru1, rv1);
            k.Quad(new Vector3(x - fw, bot + 0.02f, z0), new Vector3(x - fw, bot + 0.02f, -z0), new Vector3(x + fw, bot + 0.02f, -z0), new Vector3(x + fw, bot + 0.02f, z0), w * 0.8f, ru0, rv0, ru1, rv1);
        }
        return k.Make("rails_" + L.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The contact wire and the messenger wire above it with droppers between.</summary>
    static Mesh Wire(float L)
    {
        var k = new MeshKit();
        var c = Color.white;
        k.Box(Vector3.zero, new Vector3(0.03f, 0.03f, L), c);
        k.Box(new Vector3(0, 1.1f, 0), new Vector3(0.025f, 0.025f, L), c);
        int droppers = Math.Max(1, (int)MathF.Round(L / 9f));
        for (int i = 0; i < droppers; i++)
            k.Box(new Vector3(0, 0.55f, -L / 2 + (i + 0.5f) * L / droppers), new Vector3(0.015f, 1.1f, 0.015f), c);
        return k.Make("wire");
    }

    /// <summary>A platform 3 wide with its top 1.1 over the rails and a yellow warning line along both edges.</summary>
    static Mesh Platform(float L)
    {
        var k = new MeshKit();
        float hw = 1.5f, top = 1.1f, foot = -1.2f, z0 = -L / 2, z1 = L / 2;
        var w = Color.white;
        k.Quad(new Vector3(-hw, top, z0), new Vector3(-hw, top, z1), new Vector3(hw, top, z1), new Vector3(hw, top, z0), w, 0, 0, hw * 2 / 3f, L / 3f);
        k.Quad(new Vector3(-hw, foot, z1), new Vector3(-hw, top, z1), new Vector3(-hw, top, z0), new Vector3(-hw, foot, z0), w * 0.75f, 0, 0, L / 3f, 0.8f);
        k.Quad(new Vector3(hw, foot, z0), new Vector3(hw, top, z0), new Vector3(hw, top, z1), new Vector3(hw, foot, z1), w * 0.75f, 0, 0, L / 3f, 0.8f);
        k.Quad(new Vector3(-hw, foot, z0), new Vector3(-hw, top, z0), new Vector3(hw, top, z0), new Vector3(hw, foot, z0), w * 0.75f);
        k.Quad(new Vector3(hw, foot, z1), new Vector3(hw, top, z1), new Vector3(-hw, top, z1), new Vector3(-hw, foot, z1), w * 0.75f);
        var yellow = new Color(0.95f, 0.8f, 0.15f);
        foreach (float x in new[] { -hw + 0.45f, hw - 0.35f })
            k.Quad(new Vector3(x - 0.05f, top + 0.01f, z0), new Vector3(x - 0.05f, top + 0.01f, z1), new Vector3(x + 0.05f, top + 0.01f, z1), new Vector3(x + 0.05f, top + 0.01f, z0), yellow, 0.9f, 0.9f, 0.95f, 0.95f);
        return k.Make("platform");
    }
}
