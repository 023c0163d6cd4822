using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// A minimap icon: keeps one size on the screen at every zoom (its scale follows the minimap camera's
/// size times <see cref="scaleMult"/>) and lies flat under the camera, upright in its picture; it
/// shows one picture of its list, set only when it changes.
/// </summary>
public class MinimapIconScaler : Component
{
    public float scaleMult = 1f;
    public Vector3 scale;
    [NonCloned] public Renderer rend;
    [NonCloned] public MaterialPropertyBlock propBlock;
    /// <summary>The picture shown; 255 until one is set.</summary>
    public byte curTexture = 255;
    [NonCloned] public Texture[] textures = Array.Empty<Texture>();

    public override void Awake()
    {
        rend = GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>(true);
        if (textures.Length > 0 && rend)
        {
            propBlock = new MaterialPropertyBlock();
            rend.GetPropertyBlock(propBlock);
            SetTexture((byte)0);
        }
    }

    public void SetTexture(int textureNum) => SetTexture((byte)Math.Clamp(textureNum, 0, 255));

    public void SetTexture(byte textureNum)
    {
        if (textureNum == curTexture) return;
        rend ??= GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>(true);
        if (!rend || textureNum >= textures.Length || textures[textureNum] == null) return;
        if (propBlock == null) { propBlock = new MaterialPropertyBlock(); rend.GetPropertyBlock(propBlock); }
        propBlock.SetTexture("_MainTex", textures[textureNum]);
        rend.SetPropertyBlock(propBlock);
        curTexture = textureNum;
    }

    /// <summary>Flat under the minimap camera: the quad faces up, its top toward world -z (the picture's up).</summary>
    public static readonly Quaternion FlatUnderMap = Quaternion.LookRotation(Vector3.down, new Vector3(0f, 0f, -1f));

    public override void Update()
    {
        if (!rend || !rend.isVisible) return;
        var c = controls.CTRL;
        var cam = c ? c.Minimapcamera : null;
        if (!cam) return;
        float s = cam.orthographicSize * scaleMult;
        if (scale.x != s)
        {
            scale = new Vector3(s, s, s);
            transform.localScale = scale;
        }
        transform.rotation = FlatUnderMap;
    }
}
