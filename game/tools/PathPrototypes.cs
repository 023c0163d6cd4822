using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The track line the early track-following prototypes drive along: the vertices of a mesh.</summary>
public static class PrototypePath
{
    /// <summary>The mesh of the model "path" (its child "default" when it has one); a test may give its own.</summary>
    public static Func<bool, Mesh> Model = child =>
    {
        var go = Resources.Load<GameObject>("path");
        if (!go) return null;
        var t = child ? go.transform.Find("default") : go.transform;
        var mf = t ? t.GetComponent<MeshFilter>() : null;
        return mf ? mf.sharedMesh : null;
    };

    public static Vector3[] Vertices(bool child) => Model(child)?.vertices ?? Array.Empty<Vector3>();
}

/// <summary>
/// An early prototype of a car following the vertices of a mesh: the leading car (no parent) runs
/// towards its target vertex at its speed and looks back along the line at its second axle; a
/// following car stands its first axle's distance behind its parent.
/// </summary>
public class train : Component
{
    [NonCloned] public train parent;
    public float first_axis_distance = 10f, second_axis_distance = 10f, speed, accel;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int cur = 40;
    public float calc_speed;
    public Vector3 axis_P;

    public override void Start()
    {
        vertices = PrototypePath.Vertices(true);
        if (vertices.Length == 0) { enabled = false; return; }
        cur = Math.Clamp(cur, 0, vertices.Length - 1);
        transform.position = vertices[cur];
    }

    public override void Update()
    {
        if (vertices.Length == 0) return;
        speed += accel;
        if (accel > 0) accel -= 0.03f;
        if (speed <= 0) { speed = 0; accel = 0; }
        if (!parent)
        {
            calc_speed = speed * Time.deltaTime;
            var to = vertices[cur];
            var here = transform.position;
            float left = (to - here).magnitude;
            transform.position = left > 0 ? here + (to - here) * MathF.Min(1f, calc_speed / left) : here;
            var back = axis_pos(transform.position, second_axis_distance, out _);
            if ((transform.position - back).sqrMagnitude > 1e-12f) transform.LookAt(transform.position + (transform.position - back));
            if (calc_speed > left) cur = (cur + 1) % vertices.Length;
        }
        else
        {
            cur = parent.cur;
            var p = axis_pos(parent.transform.position, first_axis_distance, out int vi);
            cur = vi;
            transform.position = p;
            var back = axis_pos(p, second_axis_distance, out _);
            if ((p - back).sqrMagnitude > 1e-12f) transform.LookAt(p + (p - back));
        }
    }

    /// <summary>
    /// The point at distance d behind a position Q along the vertices, walking back from vertex cur - 1;
    /// `index` is the vertex the walk stopped at (the following car's target).
    /// </summary>
    public Vector3 axis_pos(Vector3 Q, float d, out int index)
    {
        int n = vertices.Length;
        int i = ((cur - 1) % n + n) % n;
        index = cur;
        if ((vertices[i] - Q).magnitude >= d)
        {
            index = i;
            return Q + (vertices[i] - Q).normalized * d;
        }
        for (int guard = 0; guard < n; guard++)
        {
            int v = ((i - 1) % n + n) % n;
            if ((vertices[v] - Q).magnitude >= d)
            {
                // V the first vertex at d or more, W the one after it
                Vector3 V = vertices[v], W = vertices[i];
                float u = (W - Q).magnitude, vw = (V - W).magnitude;
                index = v;
                if (vw < 1e-9f) return V;
                return W + (V - W) / vw * (d - u) * ((V - Q).magnitude - u) / vw;
            }
            i = v;
        }
        return vertices[i];
    }
}

/// <summary>An early prototype mover: runs from vertex to vertex of a mesh at its speed, without passing one.</summary>
public class trainFBX : Component
{
    public float speed;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int cur;

    public override void Start()
    {
        vertices = PrototypePath.Vertices(false);
        cur = 0;
        if (vertices.Length == 0) { enabled = false; return; }
        transform.position = vertices[0];
    }

    public override void Update()
    {
        if (vertices.Length == 0) return;
        var to = vertices[cur];
        var here = transform.position;
        if ((to - here).sqrMagnitude < 9.9999994e-11f) { cur = (cur + 1) % vertices.Length; return; }
        float step = speed * Time.deltaTime, left = (to - here).magnitude;
        transform.position = step >= left ? to : here + (to - here) / left * step;
    }
}
