/*
 * Turns the requested counts into real meshes and times the drawing of them. Main reads the
 * options and opens the window first, because the shader, the texture and the meshes all need its
 * graphics context. Ground then builds one mesh per draw call, and GrassTexture the image they
 * share. The frame loop moves the camera, draws the meshes, lays Hud over them and records the
 * time from the end of one frame to the end of the next. SideBySide starts this program as a
 * separate process, reads the printed result line by regular expression and takes a non-zero exit
 * code as a failed run.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailOps.BareDraw;

/// <summary>
/// A plain Raylib-cs program that draws a load given as counts, the yardstick for the game's own
/// overhead: a ground of meshes ("--draws" of them, "--triangles" and "--vertices" in all) seen from
/// above like the train camera, through a lit, fogged, textured shader of the same kind as the game's,
/// under a HUD of rectangles and text. It prints the frame times after the first 60 frames in the
/// form the game prints them.
///
///     BareDraw --draws 40 --triangles 20000 --vertices 40000 --seconds 15 [--fps 0] [--size 1280x720] [--screenshot path.png]
/// </summary>
public static class Program
{
    /// <summary>
    /// Raylib finds the vertex attributes, mvp, matModel and matNormal by these names and fills
    /// them itself, so renaming one would leave it unset; lightDir comes from Main. That vector
    /// points from the light to the ground, hence the minus sign. The ground's normals point
    /// straight up, so the light is the same all over: 0.75 / 0.986, about 0.76.
    /// </summary>
    const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragLight;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLight = max(dot(n, -normalize(lightDir)), 0.0);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
    /// <summary>
    /// The fog grows linearly with distance from the camera. With a fogRange of 150 to 540, a point
    /// 345 m away gets (345 - 150) / 390 = 0.5, nearer than 150 m there is none, and from 540 m on
    /// only the fog colour is left. The max keeps an empty range from dividing by zero.
    /// </summary>
    const string Fs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragLight;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 c = colDiffuse * fragColor * texture(texture0, fragTexCoord);
            c.rgb = c.rgb * (ambient + lightColor * fragLight);
            float f = clamp((length(fragPosition - camPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            c.rgb = mix(c.rgb, fogColor, f);
            finalColor = c;
        }
        """;

    public static int Main(string[] args)
    {
        int draws = 40, triangles = 20000, vertices = 40000, fps = 0, width = 1280, height = 720;
        double seconds = 15;
        string screenshot = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i on to the value, so that the loop does not take it for an option. When
                // the value is missing i stays put, and the message names the right option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
                switch (args[i])
                {
                    case "--draws": draws = Int(); break;
                    case "--triangles": triangles = Int(); break;
                    case "--vertices": vertices = Int(); break;
                    case "--fps": fps = Int(); break;
                    case "--screenshot": screenshot = Next(); break;
                    case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--size":
                        {
                            // A size without an "x" leaves p[1] out of range, which the catch
                            // below turns into the usage text.
                            var p = Next().Split('x');
                            width = int.Parse(p[0], CultureInfo.InvariantCulture); height = int.Parse(p[1], CultureInfo.InvariantCulture);
                            break;
                        }
                    default: throw new ArgumentException($"unknown option \"{args[i]}\"");
                }
            }
            // Two triangles a draw is one quad for each mesh, the least that Ground can build: 40
            // draws need 80 triangles or more.
            if (draws < 1 || triangles < 2 * draws || vertices < triangles / 2 || seconds <= 0) throw new ArgumentException("wants --draws of 1 or more, at least 2 triangles a draw, at least one vertex per two triangles, --seconds above 0");
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("usage: BareDraw --draws N --triangles N --vertices N [--seconds S] [--fps N] [--size WxH] [--screenshot path.png]");
            return 2;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "BareDraw");
        if (!RL.IsWindowReady()) { Console.Error.WriteLine("the window did not open (no display?)"); return 2; }
        // 0 means no cap. Any other value makes EndDrawing wait out the rest of the frame, and
        // that wait is part of the measured time.
        RL.SetTargetFPS(fps);
        var shader = RL.LoadShaderFromMemory(Vs, Fs);
        var texture = GrassTexture();
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        RL.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, texture);
        var meshes = Ground(draws, triangles, vertices, out var places, out int madeTris, out int madeVerts);

        var fog = new Vector3(0.74f, 0.8f, 0.86f);
        void Set(string name, Vector3 v) => RL.SetShaderValue(shader, RL.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);
        // These uniforms hold for the whole run and are set once; only camPos changes, so its
        // location is kept for the loop.
        Set("lightDir", Vector3.Normalize(new Vector3(0.4f, -0.75f, 0.5f)));
        Set("lightColor", new Vector3(0.95f, 0.91f, 0.84f));
        Set("ambient", new Vector3(0.45f, 0.48f, 0.55f));
        Set("fogColor", fog);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "fogRange"), new Vector2(150, 540), ShaderUniformDataType.Vec2);
        int camLoc = RL.GetShaderLocation(shader, "camPos");

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var times = new List<double>();
        int frame = 0; double last = 0;
        bool done = false;
        while (!done && !RL.WindowShouldClose())
        {
            // Decided before drawing, so the frame on which the time runs out is still drawn in
            // full and can be the screenshot.
            done = watch.Elapsed.TotalSeconds >= seconds;
            // the camera drifts along the ground like the train camera over a moving train
            float t = (float)watch.Elapsed.TotalSeconds;
            var eye = new Vector3(t * 4f, 80f, -40f);
            var cam = new Camera3D { Position = eye, Target = new Vector3(t * 4f + 50f, 0, 50f), Up = Vector3.UnitY, FovY = 55, Projection = CameraProjection.Perspective };
            RL.SetShaderValue(shader, camLoc, eye, ShaderUniformDataType.Vec3);
            RL.BeginDrawing();
            // The fog colour in bytes (0.74 * 255 is about 189), so that distant ground fades into
            // the background. Change both together.
            RL.ClearBackground(new Color(189, 204, 219, 255));
            RL.BeginMode3D(cam);
            // One DrawMesh per mesh is what makes the draw calls match the count asked for. The
            // printed counts cover this ground only, not the HUD.
            for (int i = 0; i < meshes.Length; i++) RL.DrawMesh(meshes[i], material, places[i]);
            RL.EndMode3D();
            Hud(width, height);
            // Raylib batches the HUD's shapes and text, so the batch is flushed before the pixels
            // are read; otherwise they could be missing from the image.
            if (done && screenshot != null) { Rlgl.DrawRenderBatchActive(); var img = RL.LoadImageFromScreen(); RL.ExportImage(img, screenshot); RL.UnloadImage(img); }
            RL.EndDrawing();
            frame++;
            double now = watch.Elapsed.TotalMilliseconds;
            // last is updated on the skipped frames too, so the first time kept, for frame 61,
            // runs from the end of frame 60.
            if (frame > 60) times.Add(now - last);
            last = now;
        }
        RL.CloseWindow();
        times.Sort();
        // Nearest-rank percentile, which needs the sorted list: for 250 times, P(0.95) takes rank
        // ceil(237.5) = 238, index 237. With no times it gives 0.
        double P(double p) => times.Count == 0 ? 0 : times[Math.Clamp((int)Math.Ceiling(p * times.Count) - 1, 0, times.Count - 1)];
        double mean = times.Count == 0 ? 0 : times.Average();
        // SideBySide matches this wording and number format, so a change here needs the same
        // change in its expressions. The triangles and vertices are those built, which may differ
        // from those asked for.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare: {draws} draw calls, {madeTris} triangles and {madeVerts} vertices a frame; frame times after the first 60: mean {mean:F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms over {times.Count} frames"));
        return 0;
    }

    /// <summary>A grass-like noise texture with mipmaps, as the game paints its ground.</summary>
    static Texture2D GrassTexture()
    {
        var img = RL.GenImagePerlinNoise(256, 256, 0, 0, 8f);
        RL.ImageColorTint(ref img, new Color(120, 190, 80, 255));
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        // The mipmaps must exist before the trilinear filter is set, as that filter blends between
        // them.
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        // Ground's texture coordinates run past 1, one repeat every 8 m, so the texture has to
        // tile.
        RL.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>
    /// The ground: one mesh per draw, each a square patch of strips of quads, the patches side by side
    /// in a square. A strip of k quads has 2k + 2 vertices for 2k triangles, so the strip length
    /// sets the vertices per triangle (1 shares all, 2 shares none).
    /// </summary>
    static unsafe Mesh[] Ground(int draws, int triangles, int vertices, out Matrix4x4[] places, out int madeTris, out int madeVerts)
    {
        // Whole quads only, so remainders are dropped: 20000 triangles over 40 draws give 250
        // quads each, while 100 triangles over 40 draws give 1 each, 80 triangles in all.
        int quadsPerDraw = Math.Max(1, triangles / draws / 2);
        double ratio = Math.Clamp((double)vertices / triangles, 1.0001, 2.0);
        // Solves (2k + 2) / 2k = ratio for k. 25000 vertices for 20000 triangles is 1.25, so
        // strips of 4 quads; a ratio of 2 gives single quads. The lower clamp keeps the divisor
        // above zero when fewer vertices than triangles are asked for.
        int strip = Math.Max(1, (int)Math.Round(1 / (ratio - 1)));
        int side = (int)Math.Ceiling(Math.Sqrt(draws));
        const float extent = 1200f;          // metres of ground in all, more than the fog lets one see
        float patch = extent / side;
        // 250 quads give a grid 16 wide with 16 rows, the last holding only 10. Depth is divided
        // by the row count, so cells need not be exactly square.
        int grid = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(quadsPerDraw)));
        int gridRows = (int)Math.Ceiling((double)quadsPerDraw / grid);
        float cell = patch / grid, cellZ = patch / gridRows;
        var meshes = new Mesh[draws];
        places = new Matrix4x4[draws];
        madeTris = 0; madeVerts = 0;
        for (int d = 0; d < draws; d++)
        {
            int quads = quadsPerDraw, vcount = 0, tcount = 0;
            var pos = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<ushort>();
            // rows of square cells, each row cut into strips of up to k quads
            for (int r = 0; r < gridRows && quads > 0; r++)
                for (int c0 = 0; c0 < grid && quads > 0; c0 += strip)
                {
                    // A strip ends at its full length, at the edge of the row or when the quads
                    // run out. With strips of 4, the last row of 10 quads is cut into 4, 4 and 2.
                    int k = Math.Min(Math.Min(strip, grid - c0), quads); quads -= k;
                    int first = pos.Count;
                    for (int c = c0; c <= c0 + k; c++)
                    {
                        pos.Add(new Vector3(c * cell, 0, r * cellZ)); uv.Add(new Vector2(c * cell / 8f, r * cellZ / 8f));
                        pos.Add(new Vector3(c * cell, 0, (r + 1) * cellZ)); uv.Add(new Vector2(c * cell / 8f, (r + 1) * cellZ / 8f));
                    }
                    for (int c = 0; c < k; c++)
                    {
                        // Neighbouring quads share an edge: quad 0 uses vertices 0 to 3, quad 1
                        // uses 2 to 5. Both triangles wind anticlockwise seen from above; the
                        // reverse order would have them culled as back faces.
                        ushort a = (ushort)(first + 2 * c), b = (ushort)(a + 1), e = (ushort)(a + 2), f = (ushort)(a + 3);
                        idx.AddRange(new[] { a, b, e, e, b, f });
                    }
                }
            vcount = pos.Count; tcount = idx.Count / 3;
            var m = new Mesh { VertexCount = vcount, TriangleCount = tcount };
            // Sizes are in bytes: 12 for three floats, 8 for two, 4 for a colour, 2 for an index.
            // The memory comes from Raylib's allocator because the mesh is a Raylib structure, and
            // it must be filled before UploadMesh sends it to the graphics card.
            m.Vertices = (float*)RL.MemAlloc((uint)(vcount * 12));
            m.TexCoords = (float*)RL.MemAlloc((uint)(vcount * 8));
            m.Normals = (float*)RL.MemAlloc((uint)(vcount * 12));
            m.Colors = (byte*)RL.MemAlloc((uint)(vcount * 4));
            m.Indices = (ushort*)RL.MemAlloc((uint)(idx.Count * 2));
            for (int i = 0; i < vcount; i++)
            {
                m.Vertices[i * 3] = pos[i].X; m.Vertices[i * 3 + 1] = pos[i].Y; m.Vertices[i * 3 + 2] = pos[i].Z;
                m.TexCoords[i * 2] = uv[i].X; m.TexCoords[i * 2 + 1] = uv[i].Y;
                m.Normals[i * 3] = 0; m.Normals[i * 3 + 1] = 1; m.Normals[i * 3 + 2] = 0;
                m.Colors[i * 4] = m.Colors[i * 4 + 1] = m.Colors[i * 4 + 2] = m.Colors[i * 4 + 3] = 255;
            }
            for (int i = 0; i < idx.Count; i++) m.Indices[i] = idx[i];
            RL.UploadMesh(ref m, false);
            meshes[d] = m;
            // Raylib takes the transform in its column-vector layout: a translation in the last column
            float x = (d % side) * patch - extent / 2 + 200f, z = (d / side) * patch - extent / 2 + 300f;
            places[d] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x, 0, z));
            madeTris += tcount; madeVerts += vcount;
        }
        return meshes;
    }

    /// <summary>A HUD like the game's: a bar across the top with figures, buttons, a label.</summary>
    static void Hud(int w, int h)
    {
        // Called after EndMode3D, so positions are screen pixels. The texts are constant, which
        // keeps the HUD's load the same from frame to frame.
        RL.DrawRectangle(0, 0, w, 56, new Color(40, 48, 56, 200));
        RL.DrawText("000", 40, 8, 40, Color.White);
        RL.DrawText("km/h", 150, 26, 16, Color.White);
        RL.DrawText("00:00", 245, 12, 32, Color.White);
        RL.DrawText("00000", 530, 12, 32, Color.White);
        RL.DrawCircle(810, 28, 20, new Color(40, 200, 80, 255));
        RL.DrawRectangle(w - 80, 4, 70, 48, new Color(30, 36, 44, 230));
        // Six 80-pixel squares at a 90-pixel pitch; like the two bars below, they are placed from
        // the bottom edge and so follow --size.
        for (int i = 0; i < 6; i++) RL.DrawRectangle(20 + i * 90, h - 90, 80, 80, new Color(60, 70, 80, 160));
        RL.DrawRectangle(w - 200, h - 260, 80, 240, new Color(40, 160, 60, 200));
        RL.DrawRectangle(w - 110, h - 260, 80, 240, new Color(180, 50, 40, 200));
    }
}
