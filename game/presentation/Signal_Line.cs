using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The station line of the target display: a band with a scrolling texture over the marked stretch of
/// track (its parent, the station marker, is scaled to the stretch), and an orange plane of its own on
/// the minimap, drawn while the line is seen.
/// </summary>
public class Signal_Line : Component
{
    [NonCloned] public Material mat;
    public float opacity = 1f;
    public int opacityID;
    public Vector2 offset, tile;
    [NonCloned] public Transform parent;
    public Color color = new(1f, 0.5f, 0f, 1f);
    [NonCloned] public MaterialPropertyBlock propBlock;
    /// <summary>The minimap plane's renderer.</summary>
    [NonCloned] public Renderer rend;
    [NonCloned] Renderer own;
    bool started;

    public override void Start()
    {
        if (started) return;
        started = true;
        parent = transform.parent;
        own = GetComponent<Renderer>();
        if (own && own.sharedMaterial != null) { mat = new Material(own.sharedMaterial); own.sharedMaterial = mat; }
        opacityID = Shader.PropertyToID("_Opacity");
        offset = new Vector2(0.02f, 1f);
        tile = new Vector2(0.95f, 1f);
        var plane = transform.Find("plane_minimap");
        rend = plane ? plane.GetComponent<Renderer>() : null;
        if (rend)
        {
            propBlock = new MaterialPropertyBlock();
            rend.GetPropertyBlock(propBlock);
            propBlock.SetColor("_Color", color);
            rend.SetPropertyBlock(propBlock);
        }
    }

    public override void Update()
    {
        offset.y = 0.05f * Time.timeSinceLevelLoad;
        tile.y = 0.01f * (parent ? parent.localScale.z : 1f);
        if (mat != null)
        {
            mat.mainTextureOffset = offset;
            mat.mainTextureScale = tile;
            mat.SetFloat("_Opacity", 0.5f * opacity);
        }
        if (own) own.enabled = opacity > 0.001f;
        if (rend)
        {
            bool on = opacity >= 0.1f;
            if (rend.enabled != on) rend.enabled = on;
        }
    }
}
