namespace RailOps.Platform;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Draws something of its object with one material per sub-mesh. It knows whether any camera other
/// than the interface camera sees it (<see cref="isVisible"/>, worked out once per frame) and tells the
/// object's components when that changes.
/// </summary>
public abstract class Renderer : Component, IEngineRegistered
{
    Material[] shared = Array.Empty<Material>();
    [NonCloned] Material[] instances;   // per-renderer copies made by asking for "material"
    [NonCloned] internal bool visibleNow;
    [NonCloned] internal bool registered;
    /// <summary>Registration order: draws that sort equal keep it, whatever order the index gives them in.</summary>
    [NonCloned] internal long serial;
    // the index's bookkeeping (RendererIndex)
    [NonCloned] internal object indexCell;
    [NonCloned] internal int indexSlot = -1;
    [NonCloned] internal Mesh indexedMesh;
    [NonCloned] internal Bounds indexedLocal;
    [NonCloned] internal int seenStamp;
    internal MaterialPropertyBlock block;
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;
    public int sortingOrder;
    public string sortingLayerName = "Default";

    public override void Awake() => RenderWorld.Register(this);
    public override void OnDestroy() => Unregister();
    public void Unregister() => RenderWorld.Unregister(this);

    public bool castShadows { get => shadowCastingMode != ShadowCastingMode.Off; set => shadowCastingMode = value ? ShadowCastingMode.On : ShadowCastingMode.Off; }
    public bool isVisible => visibleNow;

    public Material sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set { if (shared.Length == 0) shared = new Material[1]; else shared = (Material[])shared.Clone(); shared[0] = value; instances = null; }
    }
    public Material[] sharedMaterials
    {
        get => (Material[])shared.Clone();
        set { shared = (Material[])(value ?? Array.Empty<Material>()).Clone(); instances = null; }
    }
    /// <summary>This renderer's own copy of its first material (made on first use; the shared one stays as it is).</summary>
    public Material material
    {
        get { var m = materials; return m.Length > 0 ? m[0] : null; }
        set => sharedMaterial = value;
    }
    public Material[] materials
    {
        get
        {
            if (instances == null || instances.Length != shared.Length)
            {
                instances = new Material[shared.Length];
                for (int i = 0; i < shared.Length; i++)
                    instances[i] = shared[i] == null ? null : new Material(shared[i]) { name = shared[i].name + " (Instance)" };
                shared = (Material[])instances.Clone();
            }
            return (Material[])instances.Clone();
        }
        set => sharedMaterials = value;
    }
    internal Material[] MaterialsRaw => shared;

    public void SetPropertyBlock(MaterialPropertyBlock b)
    {
        if (b == null || b.isEmpty) { block = null; return; }
        // a fresh copy each time: a copied renderer never shares its overrides with the original
        var nb = new MaterialPropertyBlock(); nb.CopyFrom(b); block = nb;
    }
    public void GetPropertyBlock(MaterialPropertyBlock dest) { dest.CopyFrom(block); }
    public bool HasPropertyBlock() => block != null;
    internal MaterialPropertyBlock BlockRaw => block;

    /// <summary>The world-space box around what it draws.</summary>
    public abstract Bounds bounds { get; }
    /// <summary>True when it has anything to draw now.</summary>
    internal virtual bool HasGeometry => true;

    /// <summary>The colour a parameter has for this renderer: its override, else its material's.</summary>
    public Color EffectiveColor(string name, int sub = 0)
    {
        if (block != null && block.colors.TryGetValue(name, out var c)) return c;
        return sub < shared.Length && shared[sub] != null ? shared[sub].GetColor(name) : Color.white;
    }

    [NonCloned] long worldStamp = -1;
    [NonCloned] System.Numerics.Matrix4x4 world;
    /// <summary>The object's world matrix, worked out again only after it or a parent moved.</summary>
    internal System.Numerics.Matrix4x4 WorldMatrix
    {
        get
        {
            long s = transform.ChainStamp;
            if (s != worldStamp) { world = transform.localToWorldMatrix; worldStamp = s; }
            return world;
        }
    }

    /// <summary>The world box around a local box (exact for any chain of rotations and scales).</summary>
    internal static Bounds TransformBounds(Bounds local, Transform t) => TransformBounds(local, t.localToWorldMatrix);
    internal static Bounds TransformBounds(Bounds local, System.Numerics.Matrix4x4 m)
    {
        // row vectors: world = local * m
        var c = local.center; var e = local.extents;
        var wc = new Vector3(c.x * m.M11 + c.y * m.M21 + c.z * m.M31 + m.M41, c.x * m.M12 + c.y * m.M22 + c.z * m.M32 + m.M42, c.x * m.M13 + c.y * m.M23 + c.z * m.M33 + m.M43);
        var we = new Vector3(
            MathF.Abs(m.M11) * e.x + MathF.Abs(m.M21) * e.y + MathF.Abs(m.M31) * e.z,
            MathF.Abs(m.M12) * e.x + MathF.Abs(m.M22) * e.y + MathF.Abs(m.M32) * e.z,
            MathF.Abs(m.M13) * e.x + MathF.Abs(m.M23) * e.y + MathF.Abs(m.M33) * e.z);
        return new Bounds(wc, we * 2f);
    }
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh shared;
    [NonCloned] bool owned;
    public Mesh sharedMesh { get => shared; set { shared = value; owned = false; transform.NoteMoved(); } }
    /// <summary>This filter's own copy of the mesh (made on first use).</summary>
    public Mesh mesh
    {
        get
        {
            if (shared != null && !owned)
            {
                var m = new Mesh(shared.name + " Instance") { vertices = shared.VerticesRaw, normals = shared.NormalsRaw, uv = shared.UvRaw, colors = shared.ColorsRaw };
                m.subMeshCount = shared.subMeshCount;
                for (int i = 0; i < shared.subMeshCount; i++) m.SetTriangles(shared.SubMeshRaw(i), i);
                m.bounds = shared.bounds;
                shared = m; owned = true;
            }
            return shared;
        }
        set { shared = value; owned = true; transform.NoteMoved(); }
    }
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonCloned] MeshFilter filter;
    internal Mesh Mesh { get { if (!filter) filter = GetComponent<MeshFilter>(); return filter ? filter.sharedMesh : null; } }
    internal override bool HasGeometry => Mesh != null && Mesh.vertexCount > 0;
    [NonCloned] Mesh boundsMesh;
    [NonCloned] Bounds boundsLocal, boundsWorld;
    [NonCloned] long boundsStamp = -1;
    public override Bounds bounds
    {
        get
        {
            var m = Mesh;
            if (m == null) return new Bounds(transform.position, Vector3.zero);
            // worked out again only when the object, a parent, the mesh or its box changed
            long s = transform.ChainStamp; var local = m.bounds;
            if (s != boundsStamp || m != boundsMesh || !Same(local.center, boundsLocal.center) || !Same(local.extents, boundsLocal.extents))
            {
                boundsWorld = TransformBounds(local, WorldMatrix);
                boundsStamp = s; boundsMesh = m; boundsLocal = local;
            }
            return boundsWorld;
        }
    }
    static bool Same(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
}

public enum LineAlignment { View, TransformZ }

/// <summary>A strip through a list of points, a given width wide, turned to face the camera.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = new Vector3[2];
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 1f, endWidth = 1f;
    public Color startColor = Color.white, endColor = Color.white;
    public LineAlignment alignment = LineAlignment.View;
    public int numCapVertices, numCornerVertices;
    public float widthMultiplier { get => startWidth; set { startWidth = endWidth = value; } }

    public int positionCount
    {
        get => points.Length;
        set { if (value < 0) value = 0; Array.Resize(ref points, value); }
    }
    public void SetVertexCount(int n) => positionCount = n;
    public void SetPosition(int i, Vector3 p) { if ((uint)i < (uint)points.Length) points[i] = p; }
    public Vector3 GetPosition(int i) => points[i];
    public void SetPositions(Vector3[] ps) { points = (Vector3[])(ps ?? Array.Empty<Vector3>()).Clone(); }
    public int GetPositions(Vector3[] dest) { int n = Math.Min(dest.Length, points.Length); Array.Copy(points, dest, n); return n; }
    public void SetWidth(float start, float end) { startWidth = start; endWidth = end; }
    public void SetColors(Color start, Color end) { startColor = start; endColor = end; }

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPoints()
    {
        var r = (Vector3[])points.Clone();
        if (!useWorldSpace) for (int i = 0; i < r.Length; i++) r[i] = transform.TransformPoint(r[i]);
        return r;
    }
    internal override bool HasGeometry => points.Length >= 2;
    public override Bounds bounds
    {
        get
        {
            var w = WorldPoints();
            if (w.Length == 0) return new Bounds(transform.position, Vector3.zero);
            var b = new Bounds(w[0], Vector3.zero);
            foreach (var p in w) b.Encapsulate(p);
            float pad = MathF.Max(startWidth, endWidth) / 2; b.extents += new Vector3(pad, pad, pad);
            return b;
        }
    }
}

/// <summary>Draws a sprite in the object's x/y plane (optionally turned to the camera), with atlas animation through tiles.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    /// <summary>When set, the sprite always faces the camera.</summary>
    public bool billboard;
    /// <summary>Atlas animation: the texture is split in tilesX by tilesY frames played at framesPerSecond (0: frame stays at <see cref="frame"/>).</summary>
    public int tilesX = 1, tilesY = 1;
    public float framesPerSecond;
    public int frame;

    public override void Awake() { base.Awake(); if (sharedMaterial == null) sharedMaterial = RenderWorld.SpriteMaterial; }

    /// <summary>The current atlas frame (row-major from the top left).</summary>
    public int CurrentFrame
    {
        get
        {
            int n = Math.Max(1, tilesX * tilesY);
            return framesPerSecond > 0 ? (int)(Time.time * framesPerSecond) % n : ((frame % n) + n) % n;
        }
    }
    /// <summary>Offset and scale of the texture for the current frame (v from the bottom).</summary>
    public (Vector2 offset, Vector2 scale) FrameUV()
    {
        int f = CurrentFrame, tx = Math.Max(1, tilesX), ty = Math.Max(1, tilesY);
        var s = new Vector2(1f / tx, 1f / ty);
        return (new Vector2((f % tx) * s.x, 1f - (f / tx + 1) * s.y), s);
    }
    internal override bool HasGeometry => sprite != null;
    public Vector2 size => sprite == null ? Vector2.zero : new Vector2(sprite.rect.width / sprite.pixelsPerUnit / Math.Max(1, tilesX), sprite.rect.height / sprite.pixelsPerUnit / Math.Max(1, tilesY));
    public override Bounds bounds
    {
        get
        {
            if (sprite == null) return new Bounds(transform.position, Vector3.zero);
            var sz = size; var s = transform.lossyScale;
            float r = MathF.Max(sz.x * MathF.Abs(s.x), sz.y * MathF.Abs(s.y));
            return billboard ? new Bounds(transform.position, new Vector3(r, r, r)) : TransformBounds(new Bounds(sprite.bounds.center, new Vector3(sz.x, sz.y, 0)), transform);
        }
    }
}
