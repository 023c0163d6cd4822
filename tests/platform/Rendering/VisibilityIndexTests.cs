/*
 * Compares the renderers a camera hands to its backend with a plain test of each renderer, through
 * a long series of scene changes. A recording backend stands in for drawing and keeps the last
 * list per camera; Engine.Step runs the frame that fills it, so a step must come before any check.
 * A second test covers changes made from inside a visibility callback during that frame.
 * Graphics.Backend is static, so both tests clear it in a finally block.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Rendering;

/// <summary>
/// The cameras find what they see through an index of where the renderers are; whatever moves,
/// changes its mesh or is switched, the result must be what a look at every renderer gives.
/// </summary>
public class VisibilityIndexTests
{
    /// <summary>
    /// Draws nothing. The visible list is copied on arrival, so a later change to the engine's list
    /// cannot alter what a check compares, and each frame replaces the camera's earlier entry.
    /// </summary>
    sealed class Capture : IRenderBackend
    {
        public readonly Dictionary<Camera, Renderer[]> drawn = new();
        public void RenderCamera(Camera cam, IReadOnlyList<Renderer> visible) => drawn[cam] = visible.ToArray();
        public RenderTexture GrabScreen(Camera cam) => new(Screen.width, Screen.height);
        public void Blit(Texture source, RenderTexture dest, Material mat) { }
        public byte[] ReadTexture(RenderTexture rt) => null;
        public (int w, int h, byte[] px) ReadScreen() => (Screen.width, Screen.height, null);
        public void ReleaseTexture(Texture t) { }
    }

    /// <summary>
    /// The parent is set before the world position, so the given point is in world space even when
    /// the parent stands elsewhere.
    /// </summary>
    static MeshRenderer Thing(string name, Vector3 at, Mesh mesh, Transform parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        return go.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// The reference answer, worked out from the renderer alone without the index. The destroyed
    /// test comes first, so the other questions are not put to a destroyed renderer.
    /// </summary>
    static bool Seen(Renderer r, Camera cam) => !r.destroyed && r.isActiveAndEnabled && r.HasGeometry && cam.Sees(r);

    static void Check(Camera cam, Capture back, List<Renderer> all, string step)
    {
        // Two results are checked against the reference: the isVisible flag of each renderer here,
        // and the drawn list below. The message is built even when the assertion holds, so name
        // and bounds must stay readable on a destroyed renderer.
        foreach (var r in all)
            Assert.True(Seen(r, cam) == r.isVisible, $"{step}: {r.name} at {r.bounds.center} is {(r.isVisible ? "" : "not ")}marked seen");
        var want = all.Where(r => Seen(r, cam)).ToHashSet();
        // Throws if the camera has not rendered yet, because its entry is made by the first
        // RenderCamera call.
        var got = back.drawn[cam].ToHashSet();
        Assert.True(want.SetEquals(got), $"{step}: drawn {got.Count}, seen {want.Count}; missing {string.Join(", ", want.Except(got).Select(r => r.name).Take(5))}; extra {string.Join(", ", got.Except(want).Select(r => r.name).Take(5))}");
    }

    [Theory, InlineData(false), InlineData(true)]
    public void What_a_camera_sees_is_what_a_look_at_every_renderer_finds(bool ortho)
    {
        Engine.Reset();
        Screen.SetResolution(1280, 720, false);
        var back = new Capture();
        Graphics.Backend = back;
        try
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.orthographic = ortho; cam.orthographicSize = 120; cam.farClipPlane = 600;
            cam.transform.position = new Vector3(0, 40, -50);
            cam.transform.rotation = Quaternion.Euler(20, 0, 0);

            // The fixed seed gives the same scene on each run, so a failure can be repeated.
            // Positions reach 1500 units out against a far plane of 600, which leaves many cubes
            // out of view.
            var rnd = new Random(7);
            var cube = MeshBuilder.Cube();
            var all = new List<Renderer>();
            for (int i = 0; i < 600; i++)
                all.Add(Thing("s" + i, new Vector3(rnd.Next(-1500, 1500), rnd.Next(0, 30), rnd.Next(-1500, 1500)), cube));
            // a ground far wider than a cell, a train of children under one moving parent, a line
            all.Add(Thing("ground", Vector3.zero, MeshBuilder.Plane(3000, 3000)));
            var train = new GameObject("train").transform;
            train.position = new Vector3(0, 0, -900);                     // behind the camera
            // The train already stands at z = -900, so the wagons get local offsets of 0 to 125.
            // Moving the parent to z = 100 later carries them to 100 to 225, in front of the
            // camera, without touching a wagon's own transform.
            for (int i = 0; i < 6; i++) all.Add(Thing("wagon" + i, new Vector3(0, 1, -900 + i * 25), cube, train));
            var lineGo = new GameObject("line");
            var line = lineGo.AddComponent<LineRenderer>();
            line.SetPositions(new[] { new Vector3(-2000, 0, -2000), new Vector3(-1990, 0, -1990) });
            all.Add(line);
            var moving = (MeshRenderer)all[3];
            var swapped = (MeshRenderer)all[5];
            // This mesh belongs to one object, because a later step rewrites its vertices; the
            // cube mesh is shared by hundreds. The new vertex (700, 10, -300) added to the
            // position (-700, 0, 400) reaches (0, 10, 100), in view although the object itself has
            // not moved.
            var grown = Thing("grown", new Vector3(-700, 0, 400), new Mesh("grown") { vertices = new[] { Vector3.zero, Vector3.one, Vector3.up }, triangles = new[] { 0, 1, 2 } });
            all.Add(grown);

            // The steps build on one another: each starts from the scene the earlier ones left, so
            // reordering them changes what is tested. In the last, the train at z = 100 is carried
            // by its holder to (900, 0, 850), ahead of the camera that was moved to z = 700.
            var steps = new (string name, Action act)[]
            {
                ("start", () => { }),
                ("the train comes into view", () => train.position = new Vector3(0, 0, 100)),
                ("one object moves far, into view", () => moving.transform.position = new Vector3(10, 5, 60)),
                ("the camera turns round", () => cam.transform.rotation = Quaternion.Euler(20, 180, 0)),
                ("the camera turns back", () => cam.transform.rotation = Quaternion.Euler(20, 0, 0)),
                ("a mesh is swapped for a huge one", () => { swapped.transform.position = new Vector3(1400, 0, 1400); swapped.GetComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(4000, 4000); }),
                ("a mesh's vertices reach into view", () => grown.GetComponent<MeshFilter>().sharedMesh.vertices = new[] { Vector3.zero, new Vector3(700, 10, -300), Vector3.up }),
                ("the line is drawn in front of the camera", () => line.SetPositions(new[] { new Vector3(-5, 2, 20), new Vector3(5, 2, 20) })),
                ("renderers are switched off and objects deactivated", () => { all[10].enabled = false; all[11].gameObject.SetActive(false); train.gameObject.SetActive(false); }),
                ("a renderer is destroyed", () => EngineObject.Destroy(all[12].gameObject)),
                ("the camera moves far along", () => cam.transform.position = new Vector3(900, 40, 700)),
                ("things switch on again", () => { all[10].enabled = true; all[11].gameObject.SetActive(true); train.gameObject.SetActive(true); }),
                ("a parent is put under another that moves", () => { var holder = new GameObject("holder").transform; train.SetParent(holder, true); holder.position = new Vector3(900, 0, 750); }),
            };
            foreach (var (name, act) in steps)
            {
                act();
                // One frame must be enough for the index to catch up with the change just made.
                Engine.Step(0.02f);
                Check(cam, back, all, name);
            }
        }
        finally { Graphics.Backend = null; }
    }

    sealed class Revealer : Component
    {
        public Renderer other;
        /// <summary>
        /// Runs while the frame's visibility is being worked out, so the other renderer changes
        /// after it may already have been passed over.
        /// </summary>
        public override void OnBecameVisible() { other.enabled = true; other.transform.position = transform.position + new Vector3(2, 0, 0); }
    }

    [Fact]
    public void What_a_visibility_callback_switches_on_or_moves_is_drawn_in_the_same_frame()
    {
        Engine.Reset();
        Screen.SetResolution(1280, 720, false);
        var back = new Capture();
        Graphics.Backend = back;
        try
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            var lamp = Thing("lamp", new Vector3(0, 0, -100), MeshBuilder.Cube());
            var glow = Thing("glow", new Vector3(0, 0, -100), MeshBuilder.Cube());
            glow.enabled = false;
            lamp.gameObject.AddComponent<Revealer>().other = glow;
            // This first frame finds both objects behind the camera and sets the lamp's state to
            // unseen, so that moving it counts as becoming visible in the next.
            Engine.Step(0.02f);
            Assert.Empty(back.drawn[cam]);
            lamp.transform.position = new Vector3(0, 0, 30);
            Engine.Step(0.02f);
            // The lamp at z = 30 switches the glow on and puts it at (2, 0, 30); the glow must be
            // in this very frame's list, not the next one's.
            Assert.Contains(glow, back.drawn[cam]);
            Assert.Contains(lamp, back.drawn[cam]);
        }
        finally { Graphics.Backend = null; }
    }
}
