using RailOps.Platform;

namespace RailOps.Game;

/// <summary>A minimap icon: shows one texture of its list on its renderer, set only when it changes.</summary>
public class MinimapIconScaler : Component
{
    [NonCloned] public Texture[] textures = Array.Empty<Texture>();
    public int currentTexture = -1;
    [NonCloned] Renderer rend;
    [NonCloned] MaterialPropertyBlock block;

    public void SetTexture(int textureNum)
    {
        if (textureNum == currentTexture) return;
        currentTexture = textureNum;
        rend ??= GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>(true);
        if (!rend || textureNum < 0 || textureNum >= textures.Length || textures[textureNum] == null) return;
        block ??= new MaterialPropertyBlock();
        rend.GetPropertyBlock(block);
        block.SetTexture("_MainTex", textures[textureNum]);
        rend.SetPropertyBlock(block);
    }
}
