/*
 * Passes track points to a line renderer and fades the line through its material's tint alpha;
 * both setters run the one-time setup themselves, so they work before the engine calls Start.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>One of the network's overlay lines laid along the track: its points and its opacity (the alpha of "_TintColor").</summary>
public class path_highlight : Component
{
    [NonCloned] public LineRenderer line;
    [NonCloned] public Renderer rend;
    public float[] color = { 1f, 1f, 1f, 1f };
    public int colorID;
    bool started;

    public override void Start()
    {
        if (started) return;
        started = true;
        line = GetComponent<LineRenderer>();
        rend = GetComponent<Renderer>();
        colorID = Shader.PropertyToID("_TintColor");
        if (rend && rend.sharedMaterial != null)
        {
            // set_opacity writes this red, green and blue back unchanged; without a material the
            // white default stays.
            var c = rend.sharedMaterial.GetColor("_TintColor");
            color = new[] { c.r, c.g, c.b, c.a };
        }
    }

    public void set_position(Vector3[] positions)
    {
        Start();
        if (!line) return;
        // The count goes first, since SetPositions fills only slots that already exist.
        line.positionCount = positions.Length;
        line.SetPositions(positions);
    }

    public void set_opacity(float opacity)
    {
        Start();
        // Kept unclamped, even when there is no material to write to.
        color[3] = opacity;
        if (rend && rend.sharedMaterial != null) rend.sharedMaterial.SetColor("_TintColor", new Color(color[0], color[1], color[2], color[3]));
    }
}
