/*
 * Applies a colour grade to the finished picture and keeps a half-size depth texture in step with
 * the main camera. The two components share no state. The grade is loaded into its material once
 * at start and used on each image blit. The depth camera sets up its target and publishes it
 * globally at start, then copies the main camera's lens before rendering and resizes the target
 * when the pixel size changes.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The main camera's full-screen colour and contrast pass.</summary>
public class CameraPostProcess : Component
{
    public float Mult = 1, RedMult = 1, GreenMult = 1, BlueMult = 1, Contrast = 1;
    public Material material;

    /// <summary>
    /// Factors are read only here, so later field changes do not reach the material. Mult scales
    /// the three colours but not Contrast: Mult 2 with RedMult 0.5 sends _RedMult 1.
    /// </summary>
    public override void Start()
    {
        if (material == null) return;
        material.SetFloat("_RedMult", Mult * RedMult);
        material.SetFloat("_GreenMult", Mult * GreenMult);
        material.SetFloat("_BlueMult", Mult * BlueMult);
        material.SetFloat("_Contrast", Contrast);
    }

    public override void OnRenderImage(RenderTexture src, RenderTexture dst) => Graphics.Blit(src, dst, material);
}

/// <summary>A child camera of the main camera that renders a half-resolution depth texture for the level's shaders.</summary>
public class DepthCamera : Component
{
    public Camera camera, mainCamera;
    public int lastWidth, lastHeight;
    public Shader depthShader;

    public override void Start()
    {
        camera = GetComponent<Camera>();
        mainCamera = transform.parent ? transform.parent.GetComponent<Camera>() : null;
        if (!camera || !mainCamera) { enabled = false; return; }
        camera.aspect = mainCamera.aspect;
        // Replacement matches on the RenderType tag, so objects whose tag has no counterpart in
        // depthShader are not drawn into the depth texture.
        if (depthShader != null) camera.SetReplacementShader(depthShader, "RenderType");
        camera.allowMSAA = mainCamera.allowMSAA;
        // The 1×1 size is provisional; Resize sets the real one. An already assigned target is
        // kept.
        camera.targetTexture ??= new RenderTexture(1, 1, 16, RenderTextureFormat.R16);
        Resize();
        camera.targetTexture.antiAliasing = QualitySettings.antiAliasing < 2 ? 1 : QualitySettings.antiAliasing;
        Shader.SetGlobalTexture("_CameraDepthTextureHalf", camera.targetTexture);
        lastWidth = Screen.width; lastHeight = Screen.height;
    }

    void Resize()
    {
        var t = camera.targetTexture;
        // A created texture must be released before its size can change. Integer halving turns
        // 1921×1080 into 960×540, and the floor of 1 keeps a tiny view valid. The texture object
        // stays the same, so the global shader binding needs no renewal.
        t.Release();
        t.SetSize(Math.Max(1, mainCamera.pixelWidth / 2), Math.Max(1, mainCamera.pixelHeight / 2));
        t.Create();
    }

    /// <summary>
    /// Runs after the Update calls, so field-of-view and far-plane changes made there reach the
    /// depth picture in the same frame.
    /// </summary>
    public override void LateUpdate()
    {
        if (!camera || !mainCamera) return;
        camera.fieldOfView = mainCamera.fieldOfView;
        camera.farClipPlane = mainCamera.farClipPlane;
        if (mainCamera.pixelWidth != lastWidth || mainCamera.pixelHeight != lastHeight)
        {
            camera.aspect = mainCamera.aspect;
            Resize();
            lastWidth = mainCamera.pixelWidth; lastHeight = mainCamera.pixelHeight;
        }
    }
}
