using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The screen as it was drawn this frame (call it after the cameras), written as a PNG.</summary>
public static class ScreenShot
{
    /// <summary>Reads the screen; writes it as dir/file when dir is given. True when the picture is of one colour.</summary>
    public static bool Take(string dir, string file, string logPrefix)
    {
        var tex = new Texture2D(Screen.width, Screen.height);
        RenderTexture.active = null;
        tex.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
        var px = tex.GetPixels();
        var colours = new HashSet<int>();
        foreach (var c in px) { colours.Add((int)(c.r * 255) << 16 | (int)(c.g * 255) << 8 | (int)(c.b * 255)); if (colours.Count > 1) break; }
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, file);
            for (int i = 0; i < px.Length; i++) px[i].a = 1f;
            tex.SetPixels(px);
            File.WriteAllBytes(path, tex.EncodeToPNG());
            Console.WriteLine($"{logPrefix}: screenshot {path}");
        }
        return colours.Count <= 1 && px.Length > 0;
    }
}
