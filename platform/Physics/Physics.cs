/*
 * Answers ray and overlap queries on the colliders in PhysicsWorld's grid, and holds the scene's
 * settings and the calls that make pairs or layers ignore each other. The Raycast and Linecast
 * overloads lead into Cast, where the grid calls a shared NearestHit visitor; RaycastAll gathers
 * hits through a callback of its own. OverlapBox and OverlapSphere load a shared probe collider,
 * and Overlap then filters the grid's candidates through Geometry.Overlap. Each of these paths
 * calls PhysicsWorld.BeforeQuery before it reads the grid. The visitor, the probes and the scratch
 * list are static, so queries must run one at a time.
 */
namespace RailOps.Platform;

/// <summary>
/// Queries and settings of the physics scene. Queries see the colliders as the last physics step (or
/// <see cref="SyncTransforms"/>) left them; while the game clock stands still they are refreshed once
/// a frame before the first query. A ray never hits a solid collider that contains its origin.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Every layer except layer 2, the one IgnoreRaycastLayer selects.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    public static Vector3 gravity = new(0, -9.81f, 0);
    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public static bool queriesHitTriggers = true;
    public static float defaultContactOffset => PhysicsWorld.ContactOffset;
    /// <summary>
    /// When true, the collision callbacks of a touching pair get the same <see cref="Collision"/> (and
    /// contact array) every step, refilled, instead of a new one: no garbage per contact and step, but a
    /// callback must read what it needs and not keep the object. Off by default.
    /// </summary>
    public static bool reuseCollisionCallbacks;

    /// <summary>
    /// Repeats the initial values of the fields above, so a changed default must be changed in both
    /// places. Ignored pairs and layers are not reset here.
    /// </summary>
    internal static void ResetSettings() { gravity = new Vector3(0, -9.81f, 0); queriesHitTriggers = true; reuseCollisionCallbacks = false; }

    // ---- ignoring ----
    /// <summary>Makes two colliders pass through each other (no contact, no trigger), or undoes it.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        // A missing collider makes the call do nothing; the getter below answers false for one.
        if (a is null || b is null) return;
        PhysicsWorld.Ensure();
        PhysicsWorld.IgnorePair(a, b, ignore);
    }
    public static bool GetIgnoreCollision(Collider a, Collider b) => a is not null && b is not null && PhysicsWorld.IsIgnored(a, b);

    /// <summary>Colliders on these two layers pass through each other.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 < 0 || layer1 > 31 || layer2 < 0 || layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        PhysicsWorld.Ensure();
        var t = PhysicsWorld.layerIgnore;
        // The bit is written in both rows, so a lookup works in either order: layers 3 and 8 set
        // bit 8 in row 3 and bit 3 in row 8.
        if (ignore) { t[layer1] |= 1u << layer2; t[layer2] |= 1u << layer1; }
        else { t[layer1] &= ~(1u << layer2); t[layer2] &= ~(1u << layer1); }
    }
    /// <summary>
    /// Unlike the setter, this wraps numbers outside 0 to 31 instead of throwing: layer 33 is read
    /// as layer 1.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => (PhysicsWorld.layerIgnore[layer1 & 31] & (1u << (layer2 & 31))) != 0;

    /// <summary>Brings every collider's world shape up to date with its transform now, instead of at the next step.</summary>
    public static void SyncTransforms() => PhysicsWorld.SyncForQuery();

    // ---- ray casts ----
    public static bool Raycast(Vector3 origin, Vector3 direction) => Cast(origin, direction, float.PositiveInfinity, DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, out _);
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance) => Cast(origin, direction, maxDistance, DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, out _);
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Cast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out _);
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo) => Cast(origin, direction, float.PositiveInfinity, DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, out hitInfo);
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance) => Cast(origin, direction, maxDistance, DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, out hitInfo);
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Cast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    public static bool Raycast(Ray ray) => Cast(ray.origin, ray.direction, float.PositiveInfinity, DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, out _);
    public static bool Raycast(Ray ray, float maxDistance) => Cast(ray.origin, ray.direction, maxDistance, DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, out _);
    public static bool Raycast(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Cast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out _);
    public static bool Raycast(Ray ray, out RaycastHit hitInfo) => Cast(ray.origin, ray.direction, float.PositiveInfinity, DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, out hitInfo);
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance) => Cast(ray.origin, ray.direction, maxDistance, DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, out hitInfo);
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance, int layerMask, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Cast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Cast(start, end - start, (end - start).magnitude, layerMask, q, out _);
    /// <summary>
    /// The length of the segment becomes the maximum distance, so a hit beyond end does not count.
    /// If start equals end there is no direction, and Cast reports no hit.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Cast(start, end - start, (end - start).magnitude, layerMask, q, out hitInfo);

    /// <summary>
    /// Shared by the single-hit ray queries. The direction may have any length; it is normalized
    /// here, so distances are in world units.
    /// </summary>
    static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        PhysicsWorld.BeforeQuery();
        float len = direction.magnitude;
        // Written as a negated comparison so that a NaN distance is refused along with a negative
        // one. The hit keeps its default value in that case.
        if (len < 1e-12f || !(maxDistance >= 0) || float.IsNaN(origin.x + origin.y + origin.z)) return false;
        var dir = direction / len;
        bool triggers = PhysicsWorld.QueriesTriggers(q);
        var v = nearest;        // casts never nest (no callback runs inside one): one visitor serves them all
        v.origin = origin; v.dir = dir; v.layerMask = layerMask; v.triggers = triggers;
        // bestT starts as the maximum distance and shrinks with each nearer hit, so it serves as
        // both the limit and the result. Everything must be reset, since the previous cast's
        // values are still there.
        v.best = null; v.bestT = maxDistance; v.bestN = default; v.bestTri = -1;
        PhysicsWorld.grid.Ray(origin, dir, maxDistance, v.visit);
        var best = v.best;
        // Dropped so that the static visitor does not keep a collider alive between casts. The
        // other fields are still needed for the hit below.
        v.best = null;
        if (best is null) return false;
        hit = new RaycastHit { collider = best, point = origin + dir * v.bestT, normal = v.bestN, distance = v.bestT, triangleIndex = v.bestTri };
        return true;
    }

    /// <summary>The nearest-hit search of a ray cast, kept between casts so a cast allocates nothing.</summary>
    sealed class NearestHit
    {
        public Vector3 origin, dir, bestN;
        public int layerMask, bestTri;
        public bool triggers;
        public Collider best;
        public float bestT;
        public readonly Func<Collider, float> visit;
        /// <summary>
        /// The delegate is made once here; passing the method itself on each cast would create a
        /// new one every time.
        /// </summary>
        public NearestHit() { visit = Visit; }
        /// <summary>
        /// Called by the grid for a candidate collider; returns the distance of its hit, or
        /// infinity if there is none.
        /// </summary>
        float Visit(Collider c)
        {
            if (!Eligible(c, layerMask, triggers)) return float.PositiveInfinity;
            // A cheap rejection before the exact shape test. It uses the current bestT, so once
            // something near is found, colliders wholly behind it drop out here.
            if (!c.worldBounds.IntersectsRay(origin, dir, bestT)) return float.PositiveInfinity;
            if (c.RaycastShape(origin, dir, bestT, out float t, out var n) && t <= bestT)
            {
                // The null test lets a first hit at exactly the maximum distance count. After that
                // only a strictly nearer one replaces it, so on a tie the collider visited first
                // stays.
                bool better = best is null || t < bestT;
                // The triangle is read right after this collider's own ray test, because
                // lastHitTriangle lives on the collider and a later test may change it.
                if (better) { best = c; bestT = t; bestN = n; bestTri = c is MeshCollider mc ? mc.lastHitTriangle : -1; }
                return t;
            }
            return float.PositiveInfinity;
        }
    }
    static readonly NearestHit nearest = new();

    /// <summary>
    /// A collider takes part if the mask has the bit of its object's layer and, for a trigger, the
    /// query accepts triggers.
    /// </summary>
    static bool Eligible(Collider c, int layerMask, bool triggers)
    {
        if (c.isTrigger && !triggers) return false;
        return (layerMask & (1 << (c.gameObject.layer & 31))) != 0;
    }

    /// <summary>Every collider the ray hits (one hit each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsWorld.BeforeQuery();
        float len = direction.magnitude;
        // A direction without length or an invalid distance gives the shared empty array, not
        // null.
        if (len < 1e-12f || !(maxDistance >= 0)) return Array.Empty<RaycastHit>();
        var dir = direction / len;
        bool triggers = PhysicsWorld.QueriesTriggers(queryTriggerInteraction);
        var hits = new List<RaycastHit>();
        PhysicsWorld.grid.Ray(origin, dir, maxDistance, c =>
        {
            if (!Eligible(c, layerMask, triggers)) return float.PositiveInfinity;
            // Always tests against the full maxDistance, unlike NearestHit, because a farther hit
            // must not be cut off by a nearer one.
            if (!c.worldBounds.IntersectsRay(origin, dir, maxDistance)) return float.PositiveInfinity;
            if (c.RaycastShape(origin, dir, maxDistance, out float t, out var n))
                hits.Add(new RaycastHit { collider = c, point = origin + dir * t, normal = n, distance = t, triangleIndex = c is MeshCollider mc ? mc.lastHitTriangle : -1 });
            return float.PositiveInfinity;     // keep walking: every hit counts
        });
        // The grid's visiting order is not relied on. List.Sort is not stable, so hits at equal
        // distances may come in any order.
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> into a given array; returns how many were stored.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Goes through RaycastAll, so a full sorted array is built first. If results is too short,
        // the nearest hits are the ones kept; entries past the returned count keep their old
        // contents.
        var all = RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);
        int n = Math.Min(all.Length, results.Length);
        Array.Copy(all, results, n);
        return n;
    }

    // ---- overlaps ----
    static readonly BoxCollider boxProbe = new();
    /// <summary>
    /// The probes are refilled for each query, and only with the shape fields and worldBounds that
    /// the grid lookup and the Geometry tests read.
    /// </summary>
    static readonly SphereCollider sphereProbe = new();

    /// <summary>Colliders overlapping an oriented box given by its centre and half extents.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var p = boxProbe;
        // Negative half extents are taken as positive, since the tests treat bh as distances from
        // the centre.
        p.bc = center; p.bh = new Vector3(MathF.Abs(halfExtents.x), MathF.Abs(halfExtents.y), MathF.Abs(halfExtents.z));
        p.ax0 = orientation * Vector3.right; p.ax1 = orientation * Vector3.up; p.ax2 = orientation * Vector3.forward;
        // Half size of the upright box around the turned one: each world axis sums what the three
        // box axes contribute. Half extents (2, 1, 1) turned 90 degrees about y give (1, 1, 2). If
        // this were too small, the grid lookup could miss colliders.
        var e = new Vector3(
            MathF.Abs(p.ax0.x) * p.bh.x + MathF.Abs(p.ax1.x) * p.bh.y + MathF.Abs(p.ax2.x) * p.bh.z,
            MathF.Abs(p.ax0.y) * p.bh.x + MathF.Abs(p.ax1.y) * p.bh.y + MathF.Abs(p.ax2.y) * p.bh.z,
            MathF.Abs(p.ax0.z) * p.bh.x + MathF.Abs(p.ax1.z) * p.bh.y + MathF.Abs(p.ax2.z) * p.bh.z);
        p.worldBounds = new Bounds { center = center, extents = e };
        return Overlap(p, layerMask, queryTriggerInteraction);
    }
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.identity);

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var p = sphereProbe;
        p.sc = position; p.sr = MathF.Abs(radius);
        p.worldBounds = new Bounds { center = position, extents = new Vector3(p.sr, p.sr, p.sr) };
        return Overlap(p, layerMask, queryTriggerInteraction);
    }

    /// <summary>
    /// The default mask differs from OverlapBox: a collider on layer 2 is found there but not here,
    /// unless a mask is passed.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => OverlapBox(center, halfExtents, orientation, layerMask, q).Length > 0;
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => OverlapSphere(position, radius, layerMask, q).Length > 0;

    /// <summary>
    /// Holds the grid's candidates for one query at a time; the array handed to the caller is a new
    /// one.
    /// </summary>
    static readonly List<Collider> overlapScratch = new();
    /// <summary>
    /// The grid narrows the scene by bounds, then the filter and the exact shape test decide.
    /// Touching shapes count, and the result is in no particular order of distance.
    /// </summary>
    static Collider[] Overlap(Collider probe, int layerMask, QueryTriggerInteraction q)
    {
        PhysicsWorld.BeforeQuery();
        bool triggers = PhysicsWorld.QueriesTriggers(q);
        PhysicsWorld.grid.Query(probe.worldBounds, overlapScratch);
        var r = new List<Collider>();
        foreach (var c in overlapScratch)
            if (Eligible(c, layerMask, triggers) && Geometry.Overlap(probe, c)) r.Add(c);
        return r.ToArray();
    }

    /// <summary>Runs one physics step of <paramref name="step"/> seconds outside the loop (tools).</summary>
    public static void Simulate(float step)
    {
        float saved = Time.fixedDeltaTime;
        Time.fixedDeltaTime = step;
        // The step length is passed through the global Time.fixedDeltaTime, and the finally block
        // puts the old value back even if the step throws.
        try { PhysicsWorld.StepNow(); } finally { Time.fixedDeltaTime = saved; }
    }
}

internal static class BoundsRay
{
    /// <summary>Whether the ray segment [0, maxDistance] meets the box (touching counts).</summary>
    public static bool IntersectsRay(this Bounds b, Vector3 o, Vector3 d, float maxDistance)
    {
        // The interval starts at 0, so a box behind the origin does not count, and an origin
        // inside the box does. Each axis narrows it further: a box from 2 to 4 ahead with
        // maxDistance 1 gives t0 = 2 and t1 = 1, so there is no hit.
        float t0 = 0, t1 = maxDistance;
        var mn = b.min; var mx = b.max;
        return Geometry.Clip(o.x, d.x, mn.x, mx.x, ref t0, ref t1) && Geometry.Clip(o.y, d.y, mn.y, mx.y, ref t0, ref t1) && Geometry.Clip(o.z, d.z, mn.z, mx.z, ref t0, ref t1);
    }
}
