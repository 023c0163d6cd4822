namespace RailOps.Platform;

/// <summary>A texture a camera draws into (the presentation layer fills this in).</summary>
public class RenderTexture
{
    public int width, height;
}

public static partial class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/> (through a material when given).</summary>
    public static void Blit(RenderTexture source, RenderTexture dest) { }
}
