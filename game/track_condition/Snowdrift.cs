using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// One pooled snowdrift: a heap whose vertices above <see cref="yThres"/> can be cleared one by one by
/// a plough's cleaning box. A standing drift is active at scale (1, 1, 1) with its trigger on, and
/// slows every train that touches it; a cleared one is scaled to (1, 0.999, 1), its marker hidden,
/// and its trigger goes off 3 s after a contact finds 4 or fewer standing vertices.
///
/// The drift's look: the red channel of a vertex colour is its cleared amount (1 standing); the drift
/// shows a cleared vertex pushed down to the ballast and greyed. Standing drifts share the template's
/// mesh; a drift takes a mesh of its own at its first cleared vertex.
/// </summary>
public class Snowdrift : Component
{
    public static float yThres = 0.15f;
    /// <summary>The material value that fades the drift's own renderer.</summary>
    public const string OpacityParam = "_Opacity";

    public bool[] vertexCleaned = Array.Empty<bool>();
    public int[] vertexToClean = Array.Empty<int>();
    public Vector3[] pos = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();
    public Color[] colorsToSet = Array.Empty<Color>();
    public int vertexNotCleanedCount = 100;
    public Vector3 cleanedScale = new(1f, 0.999f, 1f);
    public Color color = new(0f, 0.8f, 1f, 1f), color_selected = new(1f, 0.4f, 0f, 1f);
    public float lastOpacity = 1f;

    [NonCloned] public MeshFilter mf;
    [NonCloned] public BoxCollider boxCollider;
    [NonCloned] public Renderer rend, rendMain;
    [NonCloned] public MaterialPropertyBlock propBlock, propBlockMain;
    /// <summary>The shared look of a standing drift: opaque at full opacity, see-through while fading.</summary>
    public Material solid, faded;
    [NonCloned] Mesh sharedMesh, ownMesh;
    [NonCloned] Vector3[] baseVertices = Array.Empty<Vector3>();
    [NonCloned] Vector3[] shownVertices;
    [NonCloned] Color[] shownColors;
    /// <summary>How many times a plough contact changed the drift's colours (each one rewrote the mesh).</summary>
    public int meshWrites;

    void Find()
    {
        mf ??= GetComponent<MeshFilter>();
        boxCollider ??= GetComponent<BoxCollider>();
        rendMain ??= GetComponent<Renderer>();
        if (!rend && transform.childCount > 0) rend = transform.GetChild(0).GetComponent<Renderer>();
        propBlock ??= new MaterialPropertyBlock();
        propBlockMain ??= new MaterialPropertyBlock();
        if (sharedMesh == null && mf) { sharedMesh = mf.sharedMesh; baseVertices = sharedMesh != null ? sharedMesh.vertices : Array.Empty<Vector3>(); }
    }

    /// <summary>Once, when the pool is built: opacity 1, the normal tint, the cleanable vertices and their cleared colours.</summary>
    public void Init()
    {
        Find();
        SetOpacity(1f);
        SetTint(color);
        int n = 0;
        foreach (var v in baseVertices) if (v.y > yThres) n++;
        vertexCleaned = new bool[n];
        vertexToClean = new int[n];
        pos = new Vector3[n];
        colorsToSet = new Color[n];
        colors = new Color[baseVertices.Length];
        int a = 0;
        for (int i = 0; i < baseVertices.Length; i++)
        {
            colors[i] = Color.white;
            float h = baseVertices[i].y;
            if (h <= yThres) continue;
            vertexCleaned[a] = false;
            vertexToClean[a] = i;
            colorsToSet[a] = new Color(1f - (h - yThres) / 1.5f + 0.03f * GameRandom.value, 0f, 0f, 1f);
            a++;
        }
        ApplyColors();
        vertexNotCleanedCount = 100;
    }

    /// <summary>Each time the drift is placed: every vertex standing again, positions taken, trigger on, full height, marker shown.</summary>
    public void ReInit()
    {
        Find();
        for (int i = 0; i < colors.Length; i++) colors[i] = Color.white;
        for (int a = 0; a < vertexCleaned.Length; a++) vertexCleaned[a] = false;
        ApplyColors();
        SetPos();
        vertexNotCleanedCount = 100;
        CancelInvoke("DisableCollider");
        if (boxCollider) boxCollider.enabled = true;
        transform.localScale = Vector3.one;
        if (rend) rend.gameObject.SetActive(true);
        SetTint(color);
    }

    /// <summary>The world position of every cleanable vertex, as the drift stands now.</summary>
    public void SetPos()
    {
        Find();
        for (int a = 0; a < vertexToClean.Length; a++) pos[a] = transform.TransformPoint(baseVertices[vertexToClean[a]]);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!other || !other.CompareTag("snowplow")) return;
        Clean(other.transform);
    }

    /// <summary>The clearing step of one physics step under a plough's cleaning box.</summary>
    public void Clean(Transform box)
    {
        vertexNotCleanedCount = 0;
        bool changed = false;
        for (int a = 0; a < vertexCleaned.Length; a++)
        {
            if (vertexCleaned[a]) continue;
            vertexNotCleanedCount++;
            var l = box.InverseTransformPoint(pos[a]);
            if (l.x > -0.5f && l.x < 0.5f && l.y > -0.5f && l.y < 0.5f && l.z > -0.5f && l.z < 0.5f)
            {
                vertexCleaned[a] = true;
                colors[vertexToClean[a]].r = colorsToSet[a].r;
                changed = true;
            }
        }
        if (changed) ApplyColors();
        if (vertexNotCleanedCount <= 8)
        {
            if (transform.localScale.y > 0.999f)
            {
                transform.localScale = cleanedScale;
                if (rend) rend.gameObject.SetActive(false);
                if (controls.CTRL) controls.CTRL.Check_Snow_Pereodicaly_For_Clean_Run();
            }
            if (vertexNotCleanedCount <= 4) Invoke("DisableCollider", 3f);
        }
    }

    public void DisableCollider() { if (boxCollider) boxCollider.enabled = false; }

    /// <summary>Every cleanable vertex cleared at once (a restored drift): cleared height, marker hidden, trigger off.</summary>
    public void CleanAllVertex()
    {
        Find();
        for (int a = 0; a < vertexCleaned.Length; a++)
        {
            vertexCleaned[a] = true;
            colors[vertexToClean[a]].r = colorsToSet[a].r;
        }
        transform.localScale = cleanedScale;
        if (rend) rend.gameObject.SetActive(false);
        if (boxCollider) boxCollider.enabled = false;
        vertexNotCleanedCount = 0;
        ApplyColors();
    }

    /// <summary>Takes the given cleared flags (a restored drift) and colours and counts by them.</summary>
    public void CleanSomeVertex(bool[] cleaned)
    {
        Find();
        int n = Math.Min(cleaned?.Length ?? 0, vertexCleaned.Length);
        vertexNotCleanedCount = 0;
        for (int a = 0; a < vertexCleaned.Length; a++)
        {
            vertexCleaned[a] = a < n && cleaned[a];
            if (vertexCleaned[a]) colors[vertexToClean[a]].r = colorsToSet[a].r;
            else vertexNotCleanedCount++;
        }
        if (vertexNotCleanedCount <= 8)
        {
            if (transform.localScale.y > 0.999f) transform.localScale = cleanedScale;
            if (rend) rend.gameObject.SetActive(false);
            if (vertexNotCleanedCount <= 4 && boxCollider) boxCollider.enabled = false;
        }
        ApplyColors();
    }

    /// <summary>1 when no vertex is cleared, -1 when every one is, 0 otherwise.</summary>
    public int IsSnowDriftFullyClearOrFullyNotClear()
    {
        int c = 0;
        foreach (var v in vertexCleaned) if (v) c++;
        return c == 0 ? 1 : c == vertexCleaned.Length ? -1 : 0;
    }

    public bool IsClear() => !gameObject.activeSelf || transform.localScale.y <= 0.999f;

    public void SetOpacity(float opacity)
    {
        Find();
        lastOpacity = opacity;
        if (!rendMain) return;
        var m = opacity >= 0.999f ? solid : faded;
        if (m != null && rendMain.sharedMaterial != m) rendMain.sharedMaterial = m;
        rendMain.GetPropertyBlock(propBlockMain);
        propBlockMain.SetFloat(OpacityParam, opacity);
        rendMain.SetPropertyBlock(propBlockMain);
    }

    public float GetOpacity() => lastOpacity;
    public bool[] GetCleanedVertex() => vertexCleaned;
    public void SetOpacityMult(float mult) => SetOpacity(lastOpacity * mult);

    public void SetToSelected() { if (transform.localScale.y > 0.999f) SetTint(color_selected); }
    public void SetToUnselected() => SetTint(color);

    /// <summary>The tint the marker shows now.</summary>
    public Color Tint => propBlock != null ? propBlock.GetColor("_Color") : color;

    void SetTint(Color c)
    {
        if (!rend) return;
        rend.GetPropertyBlock(propBlock);
        propBlock.SetColor("_Color", c);
        rend.SetPropertyBlock(propBlock);
    }

    /// <summary>Gives the colours to the mesh: a drift with every vertex standing shows the shared mesh, any other its own.</summary>
    void ApplyColors()
    {
        if (!mf || sharedMesh == null) return;
        bool any = false;
        for (int a = 0; a < vertexCleaned.Length && !any; a++) any = vertexCleaned[a];
        if (!any)
        {
            if (mf.sharedMesh != sharedMesh) mf.sharedMesh = sharedMesh;
            return;
        }
        if (ownMesh == null)
        {
            ownMesh = new Mesh(sharedMesh.name + "_cleared") { vertices = baseVertices, normals = sharedMesh.normals, uv = sharedMesh.uv, triangles = sharedMesh.triangles };
            shownVertices = new Vector3[baseVertices.Length];
            shownColors = new Color[baseVertices.Length];
        }
        var grey = new Color(0.74f, 0.76f, 0.8f, 1f);
        Array.Copy(baseVertices, shownVertices, baseVertices.Length);
        for (int i = 0; i < shownColors.Length; i++) shownColors[i] = Color.white;
        for (int a = 0; a < vertexCleaned.Length; a++)
        {
            if (!vertexCleaned[a]) continue;
            int i = vertexToClean[a];
            float r = Mathf.Clamp01(colors[i].r);
            // pushed aside down to the ballast, a little uneven by the vertex's own amount
            shownVertices[i].y = MathF.Min(baseVertices[i].y, yThres * (0.35f + 0.65f * r));
            shownColors[i] = Color.Lerp(Color.white, grey, 1.5f - r);
        }
        ownMesh.vertices = shownVertices;
        ownMesh.colors = shownColors;
        if (mf.sharedMesh != ownMesh) mf.sharedMesh = ownMesh;
        meshWrites++;
    }
}
