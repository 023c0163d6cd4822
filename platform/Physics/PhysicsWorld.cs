/*
 * Moves rigid bodies through one fixed step and tells components what touched. Step reads poses
 * from the transforms, refreshes shapes and the grid, adds forces, turns nearby colliders into
 * contact rows, solves velocities and then overlap, writes the poses back, tests triggers and ends
 * with Report. Pairs outlive a step and carry touch history and impulses into the next one, while
 * livePairs and cons are rebuilt and refer to each other by index. The phases depend on their
 * order, because each reads what an earlier one left in the bodies, the pairs or the shared
 * scratch lists. Between steps, queries refresh shapes through BeforeQuery, and moves seen there
 * are stamped for the next step's wake check.
 */
namespace RailOps.Platform;

/// <summary>
/// The physics scene: registered colliders and bodies, the broad phase, contacts, the impulse solver
/// and the contact and trigger callbacks. One per process, cleared by <see cref="Engine.Reset"/>; its
/// step runs through <see cref="Engine.PhysicsStep"/> after every fixed step's callbacks.
/// </summary>
internal static class PhysicsWorld
{
    /// <summary>
    /// A collider's worldIndex is its position here and -1 means unregistered. Removal swaps the
    /// last entry into the gap, so the order is not stable.
    /// </summary>
    internal static readonly List<Collider> colliders = new();
    internal static readonly List<Rigidbody> bodies = new();
    internal static readonly BroadGrid grid = new();
    internal static readonly List<int> scratchTris = new();
    /// <summary>
    /// Holds PairKey values built from uids. A uid stays with its collider, so an ignored pair is
    /// still ignored after one side is removed and added again.
    /// </summary>
    static readonly HashSet<long> ignoredPairs = new();
    /// <summary>
    /// Bit b of entry a makes layer a ignore layer b. Filtered reads the row of its first argument,
    /// so both directions must be set for the answer not to depend on argument order.
    /// </summary>
    internal static readonly uint[] layerIgnore = new uint[32];
    /// <summary>
    /// Keyed by PairKey and kept between steps, which is how Touch tells an enter from a stay and
    /// WarmStart finds last step's impulses.
    /// </summary>
    static readonly Dictionary<long, Pair> pairs = new();
    /// <summary>
    /// The pairs touched in the current step, in order of first touch; Con.pair is an index into
    /// this list.
    /// </summary>
    static readonly List<Pair> livePairs = new();
    /// <summary>
    /// Scratch list for grid results, overwritten by the next query, so a loop over it must finish
    /// before another query fills it.
    /// </summary>
    static readonly List<Collider> query = new();
    static readonly List<ContactGen> gen = new();
    static readonly List<Con> cons = new();
    /// <summary>
    /// Ids start at 1, which leaves 0 to mean that a collider has no id yet.
    /// </summary>
    static int nextUid;
    // colliders whose own object has a trigger callback, rebuilt when components or colliders were added
    static readonly List<Collider> listening = new();
    /// <summary>
    /// Counter values at the last rebuild of the listening list; -1 matches no real count and so
    /// forces a rebuild.
    /// </summary>
    static int listeningComponents = -1, listeningColliders = -1, collidersAdded;
    static int stepIndex;
    // the step whose wake check sees a move that a refresh notices now (the coming one outside the step's pose pass)
    static int moveMark = 1;
    /// <summary>
    /// One cached delegate, so the repeated unsubscribe and subscribe in Ensure allocates no new
    /// one for Step.
    /// </summary>
    static readonly Action stepAction = Step;

    // tuning
    internal const float ContactOffset = 0.01f;
    /// <summary>
    /// Lengths for Slop, a fraction of the overlap per step for Baumgarte, and a closing speed for
    /// BounceThreshold, below which contacts stop dead instead of bouncing.
    /// </summary>
    const float Slop = 0.005f, Baumgarte = 0.3f, BounceThreshold = 1f;
    const int VelocityIterations = 10, PositionIterations = 4;
    /// <summary>
    /// A body must stay under both speeds for SleepTime seconds without a break; one faster step
    /// sets its timer back to zero.
    /// </summary>
    const float SleepLinear = 0.08f, SleepAngular = 0.08f, SleepTime = 0.5f;

    /// <summary>
    /// A static constructor runs before the first use of the class, so the reset hook is in place
    /// before anything can be registered.
    /// </summary>
    static PhysicsWorld() { Engine.OnReset += Clear; }

    static void Clear()
    {
        foreach (var c in colliders) { c.worldIndex = -1; c.cellLevel = -1; c.body = null; }
        // No frame has this number, so the first query after a reset refreshes the shapes.
        lastSyncFrame = -10;
        // stepIndex keeps counting across a reset, so the mark is set relative to it and not back
        // to 1.
        moveMark = stepIndex + 1;
        // The object may already be gone, and its link is cleared just when it still points at
        // this body, so a newer body's link survives.
        foreach (var b in bodies) { b.worldIndex = -1; if (b.gameObject != null && b.gameObject.physicsBody == b) b.gameObject.physicsBody = null; }
        colliders.Clear(); bodies.Clear(); grid.Clear(); ignoredPairs.Clear(); pairs.Clear(); livePairs.Clear(); freePairs.Clear(); exits.Clear(); report.Clear();
        listening.Clear(); listeningComponents = listeningColliders = -1;
        Array.Clear(layerIgnore);
        Physics.ResetSettings();
    }

    /// <summary>Makes sure the step is installed in the loop (after a reset, on the first registration or query).</summary>
    internal static void Ensure()
    {
        // Removing a handler that is not subscribed does nothing, so remove-then-add leaves
        // exactly one subscription however often this runs.
        Engine.PhysicsStep -= stepAction;
        Engine.PhysicsStep += stepAction;
    }

    internal static int Uid(Collider c) => c.uid != 0 ? c.uid : (c.uid = ++nextUid);
    /// <summary>
    /// The smaller id goes into the upper 32 bits, so argument order does not matter: (3, 7) and
    /// (7, 3) both give 3 * 2^32 + 7 = 12884901895.
    /// </summary>
    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // ---------------------------------------------------------------- registry

    internal static void Add(Collider c)
    {
        Ensure();
        if (c.worldIndex >= 0) return;
        Uid(c);
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        collidersAdded++;
        c.cellLevel = -1;
        c.body = FindBody(c.transform);
        // Forced, because the pose may equal the one remembered from an earlier registration, and
        // the collider would then not enter the grid. worldIndex must be set by now, since
        // RefreshPose skips the grid for unregistered colliders.
        RefreshPose(c, true);
        if (c.body) c.body.massDirty = true;
    }

    internal static void Remove(Collider c)
    {
        if (c.worldIndex < 0) return;
        int i = c.worldIndex;
        var last = colliders[^1];
        // Fills the gap with the last entry. When c is itself the last, this writes its old index
        // back, so worldIndex may be set to -1 only afterwards.
        colliders[i] = last; last.worldIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.worldIndex = -1;
        grid.Remove(c);
        // Must run before the body link is dropped, or the body would keep a mass centre that
        // includes this collider.
        if (c.body) c.body.massDirty = true;
        c.body = null;      // whatever rested on it wakes at the next step
    }

    internal static void Add(Rigidbody b)
    {
        Ensure();
        if (b.worldIndex >= 0) return;
        b.worldIndex = bodies.Count;
        bodies.Add(b);
        // FindBody looks at physicsBody and worldIndex, so both have to be set before Reattach
        // hands the child colliders to this body.
        b.gameObject.physicsBody = b;
        b.massDirty = true;
        b.sleeping = false;
        Reattach(b.gameObject);
    }

    internal static void Remove(Rigidbody b)
    {
        if (b.worldIndex < 0) return;
        int i = b.worldIndex;
        var last = bodies[^1];
        bodies[i] = last; last.worldIndex = i;
        bodies.RemoveAt(bodies.Count - 1);
        // Set before Reattach, so that FindBody passes over this body and the colliders go to the
        // next registered body up the hierarchy, or to none.
        b.worldIndex = -1;
        if (b.gameObject.physicsBody == b) b.gameObject.physicsBody = null;
        Reattach(b.gameObject);
    }

    /// <summary>
    /// Includes inactive children. Colliders below a nested body keep that nearer body, because
    /// FindBody starts at the collider and walks up.
    /// </summary>
    static void Reattach(GameObject g)
    {
        foreach (var c in g.GetComponentsInChildren<Collider>(true))
            if (c.worldIndex >= 0) c.body = FindBody(c.transform);
    }

    /// <summary>
    /// Returns the nearest registered body on t itself or an ancestor, or null, which marks the
    /// collider as fixed scenery for the solver.
    /// </summary>
    internal static Rigidbody FindBody(Transform t)
    {
        for (; t != null; t = t.parentT)
        {
            var b = t.gameObject.physicsBody;
            if (b is not null && b.worldIndex >= 0) return b;
        }
        return null;
    }

    /// <summary>Reads the collider's world pose; recomputes its shape and bounds when pose or parameters changed.</summary>
    internal static bool RefreshPose(Collider c, bool force = false)
    {
        c.transform.GetWorldPose(out var p, out var r, out var s);
        bool shape = c.ShapeChanged();
        // Exact comparison: the smallest change counts as a move, and an untouched collider costs
        // no shape work and no grid update.
        if (!force && !shape && p.Equals(c.wPos) && r.Equals(c.wRot) && s.Equals(c.wScale)) return false;
        // Changed parameters invalidate the mass. A changed pose does not, or a moving body would
        // recompute its mass in each step.
        if (shape && c.body is not null) c.body.massDirty = true;
        c.wPos = p; c.wRot = r; c.wScale = s;
        c.worldBounds = c.ComputeShape();
        c.RememberShape();
        // The wake check in Step compares this stamp with stepIndex to find supports that moved.
        c.movedStep = moveMark;
        if (c.worldIndex >= 0) grid.Update(c);
        return true;
    }

    /// <summary>
    /// Colliders that have a body, gathered in phase 2 of Step and reused by the contact phase, the
    /// trigger phase and WideTriggerCandidates.
    /// </summary>
    static readonly List<Collider> bodyColliders = new();

    // ---------------------------------------------------------------- ignoring

    internal static void IgnorePair(Collider a, Collider b, bool ignore)
    {
        long k = PairKey(Uid(a), Uid(b));
        if (ignore) ignoredPairs.Add(k); else ignoredPairs.Remove(k);
    }
    /// <summary>
    /// The count test comes first, so a scene without ignored pairs pays for no key and no lookup.
    /// </summary>
    internal static bool IsIgnored(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(Uid(a), Uid(b)));

    static bool Filtered(Collider a, Collider b)
    {
        // The mask keeps the layer within 0 to 31, which both the table index and the bit shifts
        // need.
        int la = a.gameObject.layer & 31, lb = b.gameObject.layer & 31;
        if ((layerIgnore[la] & (1u << lb)) != 0) return true;
        if ((a.excludeLayers & (1 << lb)) != 0 || (b.excludeLayers & (1 << la)) != 0) return true;
        return IsIgnored(a, b);
    }

    // ---------------------------------------------------------------- mass

    internal static void PrepareMass(Rigidbody b)
    {
        // Works from collider volumes at uniform density, so the centre is the volume-weighted
        // mean: volumes 1 and 3 centred at x = 0 and x = 4 give (0 * 1 + 4 * 3) / 4 = 3. Runs when
        // massDirty is set, before SetDynamicMass reads the result.
        if (!b.massDirty) return;
        b.massDirty = false;
        b.transform.GetWorldPose(out var bp, out var br, out _);
        var inv = Quaternion.Inverse(br);
        float vol = 0; Vector3 centroid = Vector3.zero;
        var list = b.GetComponentsInChildren<Collider>(true);
        foreach (var c in list)
        {
            // Skips triggers and registered colliders that belong to another, nearer body.
            // Unregistered colliders below this body still count.
            if (c.isTrigger || FindBody(c.transform) != b && c.worldIndex >= 0) continue;
            // Volume and ShapeCentre use the computed world shape, so it has to be current first.
            RefreshPose(c);
            float v = c.Volume; if (v <= 0) continue;
            vol += v; centroid += ShapeCentre(c) * v;
        }
        // Without any volume the body's own origin serves as the centre.
        Vector3 com = vol > 0 ? centroid / vol : bp;
        // inertia: boxes and spheres about the centre of mass, in the body's frame (diagonal part)
        Vector3 I = Vector3.zero;
        if (vol > 0)
        {
            foreach (var c in list)
            {
                if (c.isTrigger || (FindBody(c.transform) != b && c.worldIndex >= 0)) continue;
                float v = c.Volume; if (v <= 0) continue;
                // Each collider's share of the mass follows its share of the volume.
                float m = b.mass * v / vol;
                var off = inv * (ShapeCentre(c) - com);
                Vector3 own;
                if (c is BoxCollider bc)
                {
                    // the box's half extents along the body's axes
                    var q = inv * bc.wRot;
                    var ex = Abs(q * new Vector3(bc.bh.x, 0, 0)) + Abs(q * new Vector3(0, bc.bh.y, 0)) + Abs(q * new Vector3(0, 0, bc.bh.z));
                    // Squares of the full side lengths, since (2e)^2 = 4e^2. A cube of side 1 ends
                    // up with m * (1 + 1) / 12 = m / 6 on each axis.
                    float x2 = 4 * ex.x * ex.x, y2 = 4 * ex.y * ex.y, z2 = 4 * ex.z * ex.z;
                    own = new Vector3(m * (y2 + z2) / 12f, m * (x2 + z2) / 12f, m * (x2 + y2) / 12f);
                }
                else if (c is SphereCollider sc) { float ii = 0.4f * m * sc.sr * sc.sr; own = new Vector3(ii, ii, ii); }
                else own = Vector3.zero;
                // Parallel axis term: mass times squared distance from the axis through the common
                // centre. Shapes other than boxes and spheres contribute this part alone.
                I += own + m * new Vector3(off.y * off.y + off.z * off.z, off.x * off.x + off.z * off.z, off.x * off.x + off.y * off.y);
            }
        }
        // An axis with less than a hundredth of the mass takes m / 6, the value of a unit cube.
        // This keeps the inverse below finite when there is no volume and limits how easily thin
        // shapes spin.
        float floor = b.mass * 0.01f;
        if (I.x < floor) I.x = b.mass * 0.1667f; if (I.y < floor) I.y = b.mass * 0.1667f; if (I.z < floor) I.z = b.mass * 0.1667f;
        b.invInertiaLocal = new Vector3(1f / I.x, 1f / I.y, 1f / I.z);
        // Stored in the body's frame, so Step can rotate it into the world; a centre set by the
        // user replaces the computed one.
        b.comLocal = b.userCom ? b.userComValue : inv * (com - bp);
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
    /// <summary>
    /// World-space centre, valid after ComputeShape has run; other shapes fall back to the centre
    /// of their bounds.
    /// </summary>
    static Vector3 ShapeCentre(Collider c) => c switch { BoxCollider b => b.bc, SphereCollider s => s.sc, _ => c.worldBounds.center };

    // ---------------------------------------------------------------- step

    sealed class Pair
    {
        /// <summary>
        /// Side a has the lower uid. Contact normals point from a to b, and the signs in the solver
        /// and in MakeCollision rely on it.
        /// </summary>
        public Collider a, b;
        public long key;
        public bool trigger;
        public int touchedStep = -1;     // last step the pair touched or overlapped
        public bool wasTouching;         // touched in the step before
        /// <summary>
        /// Stays false while the enter could not be delivered, for instance on an inactive object,
        /// so Touch treats a later step as the enter.
        /// </summary>
        public bool reported;            // enter sent
        public readonly List<ContactGen> points = new();
        /// <summary>
        /// Last step's impulses by contact feature, which WarmStart looks up to begin near the
        /// solution.
        /// </summary>
        public readonly List<(int feature, float jn, float jt1, float jt2)> warm = new();
        /// <summary>
        /// impulseOnB sums all contacts of the pair; relVel is b's velocity minus a's at the first
        /// contact, taken before solving.
        /// </summary>
        public Vector3 impulseOnB, relVel;
        public bool solidSolved;
        public int firstCon, conCount, liveIndex;
        // the callbacks' objects of each side, and their contact arrays by length, kept when collision objects are reused
        public Collision colA, colB;
        public ContactPoint[][] ptsA, ptsB;

        /// <summary>Back to the state of a new pair (its lists keep their room).</summary>
        public void Clear()
        {
            // The collision objects and contact arrays are left in place, so a recycled pair can
            // use them again.
            a = b = null; key = 0; trigger = false; touchedStep = -1; wasTouching = reported = solidSolved = false;
            points.Clear(); warm.Clear(); impulseOnB = relVel = Vector3.zero; firstCon = conCount = liveIndex = 0;
        }
    }

    // pairs that ended, kept for the next ones: wagons running through trigger boxes start and end
    // overlaps all the time
    static readonly Stack<Pair> freePairs = new();
    static Pair NewPair(long key)
    {
        var p = freePairs.Count > 0 ? freePairs.Pop() : new Pair();
        p.key = key;
        return p;
    }
    /// <summary>
    /// The pair must be out of the dictionary before it comes here, or the next NewPair would put
    /// one object under two keys.
    /// </summary>
    static void Free(Pair p) { p.Clear(); freePairs.Push(p); }

    struct Con
    {
        /// <summary>
        /// Null stands for a side without a body, which the solver treats as immovable and at rest.
        /// </summary>
        public Rigidbody A, B;
        public Vector3 ra, rb, n, t1, t2, point;
        /// <summary>
        /// The masses are effective masses along each direction. jn, jt1 and jt2 are running
        /// impulse totals for the step, and jp is the separate total for position correction.
        /// </summary>
        public float nMass, t1Mass, t2Mass, bias, friction, jn, jt1, jt2, depth, jp;
        public int pair, feature;
    }

    internal static void StepNow() => Step();

    static int lastSyncFrame = -10;

    /// <summary>A query outside the fixed step in a frame that ran no physics step (a paused game, a short frame) refreshes the shapes once first.</summary>
    internal static void BeforeQuery()
    {
        Ensure();
        // Inside a fixed step no refresh is made, and a frame already synced, by a step or by an
        // earlier query, is not synced again.
        if (!Time.inFixedStep && Time.frameCount != lastSyncFrame) SyncForQuery();
    }

    static void Step()
    {
        float h = Time.fixedDeltaTime;
        // Later phases divide by h. Leaving before stepIndex advances also keeps the touch history
        // intact, so no contact appears to end.
        if (h <= 0) return;
        stepIndex++;
        moveMark = stepIndex;
        lastSyncFrame = Time.frameCount;
        var g = Physics.gravity;

        // 1. bodies: pose from their transforms (what fixed-step callbacks wrote), kinematic moves
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            // Has to come first: SetDynamicMass and the centre of mass below read what it
            // computes.
            if (b.massDirty) PrepareMass(b);
            b.transform.GetWorldPose(out var p, out var r, out _);
            // pos and rot were read back from the transform at the end of a step, so any
            // difference means that something moved the body since.
            if (b.sleeping && (!p.Equals(b.pos) || !r.Equals(b.rot))) b.WakeUp();
            if (b.isKinematic)
            {
                b.kinStartPos = p; b.kinStartRot = r;
                Vector3 tp = b.hasMoveP ? b.moveP : p; Quaternion tr = b.hasMoveR ? b.moveR : r;
                // Velocity that reaches the target in one step, or zero without a target: a move
                // of 0.1 with h = 0.02 gives 5. Contacts use it to push other bodies.
                b.v = (tp - p) / h;
                var dq = tr * Quaternion.Inverse(r);
                b.w = AngularFromDelta(dq, h);
                // Zero inverse mass means that no impulse can change this body.
                b.invMass = 0; b.invI = default;
            }
            else
            {
                // A dynamic body jumps to its target at once. A kinematic one keeps its flags and
                // moves in phase 7, after its velocity has acted on the contacts.
                if (b.hasMoveP) { p = b.moveP; b.transform.position = p; }
                if (b.hasMoveR) { r = b.moveR; b.transform.rotation = r; }
                b.hasMoveP = b.hasMoveR = false;
                SetDynamicMass(b, r);
            }
            b.pos = p; b.rot = r;
            b.com = p + r * b.comLocal;
            // Correction velocities last one step, so they start from zero.
            b.vp = Vector3.zero; b.wp = Vector3.zero;
        }

        // 2. colliders: world shapes and broad phase
        bodyColliders.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var t = c.transform;
            // Looked up again each step so that reparenting is noticed; a root object skips the
            // walk up the hierarchy.
            c.body = t.parentT is null ? (c.gameObject.physicsBody is { worldIndex: >= 0 } own ? own : null) : FindBody(t);
            RefreshPose(c);
            if (c.body is not null) bodyColliders.Add(c);
        }

        // 3. forces
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            // Forces given to kinematic or sleeping bodies are dropped, not saved for later.
            if (b.isKinematic || b.sleeping) { b.force = b.torque = Vector3.zero; continue; }
            var acc = b.force / b.mass;
            if (b.useGravity) acc += g;
            b.v += acc * h;
            if (b.torque.sqrMagnitude > 0) b.w += b.invI * b.torque * h;
            b.force = b.torque = Vector3.zero;
            // Dividing by 1 + drag * h cannot reverse the velocity, however large the drag: drag 1
            // and h = 0.02 keep about 98 percent.
            if (b.drag > 0) b.v *= 1f / (1f + b.drag * h);
            if (b.angularDrag > 0) b.w *= 1f / (1f + b.angularDrag * h);
            ApplyConstraints(b);
        }

        // 4. pairs; a resting body whose support moved (or went) since the last step wakes up
        foreach (var p in pairs.Values)
        {
            // Looks at solid pairs that touched in the previous step. A removed collider has
            // worldIndex -1 but stays in its pair, which is how its loss is noticed.
            if (p.trigger || p.touchedStep != stepIndex - 1) continue;
            if ((p.b.movedStep == stepIndex || p.b.worldIndex < 0) && p.a.body is { sleeping: true } ba) Wake(ba);
            if ((p.a.movedStep == stepIndex || p.a.worldIndex < 0) && p.b.body is { sleeping: true } bb) Wake(bb);
        }
        // From here on a refresh belongs to the next step. The trigger phase stamps bodies moved
        // by this step that way, so what rests on them wakes next time.
        moveMark = stepIndex + 1;
        cons.Clear();
        livePairs.Clear();
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var c = bodyColliders[i];
            var cb = c.body;
            if (c.isTrigger || !c.Exists() || c.worldIndex < 0 || !cb.detectCollisions) continue;
            // A kinematic body has not moved yet, so its search box grows by the distance it will
            // cover: speed 5 and h = 0.02 add 0.1. This widens the candidate search, while the
            // contact test still uses ContactOffset.
            float margin = ContactOffset + (cb.isKinematic ? cb.v.magnitude * h : 0);
            var qb = c.worldBounds; qb.extents += new Vector3(margin, margin, margin);
            grid.Query(qb, query);
            for (int k = 0; k < query.Count; k++)
            {
                var o = query[k];
                if (o == c) continue;
                var ob = o.body;
                if (ob is not null)
                {
                    if (ob == cb || !ob.detectCollisions) continue;
                    if (o.uid < c.uid) continue;        // both have bodies: handled once
                }
                if (c.isTrigger || o.isTrigger || Filtered(c, o)) continue;
                ConsiderPair(c, o, h);
            }
        }

        // 5. solve velocities
        WarmStart();
        for (int it = 0; it < VelocityIterations; it++) SolveVelocities();
        // Runs after the last velocity iteration, because it saves the final totals for the
        // callbacks and for the next step's warm start.
        StoreImpulses();

        // 6. position correction (separate velocities that do not stay in the bodies)
        for (int it = 0; it < PositionIterations; it++) SolvePositions(h);

        // 7. integrate and write the poses back
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.isKinematic)
            {
                if (b.hasMoveP) b.transform.position = b.moveP;
                if (b.hasMoveR) b.transform.rotation = b.moveR;
                b.hasMoveP = b.hasMoveR = false;
                b.transform.GetWorldPose(out b.pos, out b.rot, out _);
                continue;
            }
            if (b.sleeping) continue;
            // The solver may have pushed along frozen axes, so limits and constraints are applied
            // again before the pose changes.
            ClampAngular(b);
            var dv = b.v + b.vp; var dw = b.w + b.wp;
            // The centre of mass moves and the rotation turns about it; the body's origin is then
            // derived from both, so an off-centre body swings correctly.
            b.com += dv * h;
            var rot = IntegrateRotation(b.rot, dw, h);
            var pos = b.com - rot * b.comLocal;
            if (!pos.Equals(b.pos)) b.transform.position = pos;
            if (!rot.Equals(b.rot)) b.transform.rotation = rot;
            // Reads back what the transform really holds, since rounding may differ from what was
            // written, and the exact comparison in phase 1 would otherwise wake a sleeping body.
            b.transform.GetWorldPose(out b.pos, out b.rot, out _);
            // sleep
            if (b.v.sqrMagnitude < SleepLinear * SleepLinear && b.w.sqrMagnitude < SleepAngular * SleepAngular)
            {
                b.sleepTimer += h;
                // At h = 0.02 this takes about 25 slow steps in a row. Bodies without gravity stay
                // awake, and clearing the velocities keeps a sleeper from drifting when it wakes.
                if (b.sleepTimer >= SleepTime && b.useGravity) { b.sleeping = true; b.v = Vector3.zero; b.w = Vector3.zero; }
            }
            else b.sleepTimer = 0;
        }

        // 8. triggers, at the poses the step ends with
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var c = bodyColliders[i];
            // A separate loop, so that all body colliders have their final poses before any
            // overlap is tested.
            if (c.worldIndex >= 0) RefreshPose(c);
        }
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var c = bodyColliders[i];
            var cb = c.body;
            if (c.worldIndex < 0 || !cb.detectCollisions) continue;
            bool cListens = Listens(c, CallbackMask.Trigger);
            // The listener-based candidate list replaces the grid for silent triggers stored at a
            // coarse grid level, where a grid query could return a large part of the scene.
            if (c.isTrigger && !cListens && c.cellLevel >= 2) WideTriggerCandidates(c, query);
            else grid.Query(c.worldBounds, query);
            for (int k = 0; k < query.Count; k++)
            {
                var o = query[k];
                if (o == c || !(c.isTrigger || o.isTrigger)) continue;
                var ob = o.body;
                if (ob is not null)
                {
                    if (ob == cb || !ob.detectCollisions) continue;
                    if (o.uid < c.uid) continue;
                }
                if (Filtered(c, o)) continue;
                // an overlap nobody listens to changes nothing: skip the test (large trigger boxes over scenery)
                if (!cListens && !Listens(o, CallbackMask.Trigger)) continue;
                ConsiderPair(c, o, h);
            }
        }

        // 9. callbacks
        Report();
    }

    /// <summary>
    /// The colliders a wide trigger that nobody listens to can report: only those whose side listens,
    /// that is body colliders and colliders whose own object has a trigger callback. A trigger box
    /// over the whole world would otherwise visit every piece of scenery every step.
    /// </summary>
    static void WideTriggerCandidates(Collider c, List<Collider> into)
    {
        // The counters track additions. Removed colliders may stay in the list until the next
        // rebuild and are skipped below by their worldIndex.
        if (listeningComponents != Engine.componentsAdded || listeningColliders != collidersAdded)
        {
            listeningComponents = Engine.componentsAdded; listeningColliders = collidersAdded;
            listening.Clear();
            foreach (var x in colliders)
                foreach (var comp in x.gameObject.components)
                    if ((comp.mask & CallbackMask.Trigger) != 0) { listening.Add(x); break; }
        }
        into.Clear();
        // A fresh stamp marks colliders already visited, so one that is in both lists is handled
        // once.
        int st = ++grid.stamp;
        var b = c.worldBounds;
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? bodyColliders : listening;
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (o.stamp == st) continue;
                o.stamp = st;
                if (o.worldIndex >= 0 && o.worldBounds.Intersects(b)) into.Add(o);
            }
        }
    }

    static void SetDynamicMass(Rigidbody b, Quaternion r)
    {
        // A sleeper is immovable to the solver until Wake calls this again.
        if (b.sleeping) { b.invMass = 0; b.invI = default; return; }
        b.invMass = 1f / b.mass;
        var R = Mat3.FromQuaternion(r);
        var il = b.invInertiaLocal;
        var c = b.constraints;
        // Zero inverse inertia about a body axis means that impulses cannot turn the body about
        // it.
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) il.x = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) il.y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) il.z = 0;
        // Rotates the diagonal body-frame inverse inertia into world axes, where contact offsets
        // and torques are given.
        b.invI = R * Mat3.Diagonal(il) * R.Transposed();
    }

    static void ApplyConstraints(Rigidbody b)
    {
        var c = b.constraints;
        if (c == RigidbodyConstraints.None) return;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) b.v.x = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) b.v.y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) b.v.z = 0;
        // Applies when all three rotation axes are frozen; single axes are handled through the
        // inverse inertia in SetDynamicMass.
        if ((c & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation) b.w = Vector3.zero;
    }

    static void ClampAngular(Rigidbody b)
    {
        float m = b.maxAngularVelocity;
        // Scales the spin down to the limit but keeps its axis; a limit of zero or less means no
        // limit.
        if (m > 0 && b.w.sqrMagnitude > m * m) b.w = b.w.normalized * m;
        ApplyConstraints(b);
    }

    static Vector3 AngularFromDelta(Quaternion dq, float h)
    {
        // q and -q are the same rotation. Choosing w >= 0 takes the shorter way round, at most
        // half a turn.
        if (dq.w < 0) dq = new Quaternion(-dq.x, -dq.y, -dq.z, -dq.w);
        float s = MathF.Sqrt(dq.x * dq.x + dq.y * dq.y + dq.z * dq.z);
        if (s < 1e-9f) return Vector3.zero;
        float angle = 2f * MathF.Atan2(s, dq.w);
        // The vector part has length s, so dividing by s leaves the unit axis. A quarter turn has
        // angle 1.571 and with h = 0.02 gives about 78.5 radians per second.
        return new Vector3(dq.x, dq.y, dq.z) * (angle / s / h);
    }

    static Quaternion IntegrateRotation(Quaternion q, Vector3 w, float h)
    {
        float a = w.magnitude * h;
        // Also catches zero spin, before the axis is found by dividing by its length.
        if (a < 1e-9f) return q;
        var axis = w / w.magnitude;
        float s = MathF.Sin(a * 0.5f);
        var dq = new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(a * 0.5f));
        // Multiplying from the left turns about world axes, and normalizing keeps rounding errors
        // from building up over many steps.
        return (dq * q).normalized;
    }

    static Pair GetPair(Collider a, Collider b)
    {
        long key = PairKey(a.uid, b.uid);
        if (!pairs.TryGetValue(key, out var p))
        {
            p = NewPair(key);
            pairs[key] = p;
        }
        // keep a fixed order: lower id first
        if (a.uid < b.uid) { p.a = a; p.b = b; } else { p.a = b; p.b = a; }
        return p;
    }

    static void ConsiderPair(Collider c, Collider o, float h)
    {
        var cb = c.body; var ob = o.body;
        if (c.isTrigger || o.isTrigger)
        {
            if (!Geometry.Overlap(c, o)) return;
            // Trigger pairs store no contacts and never reach the solver; they need just the touch
            // record that Report reads.
            var p = GetPair(c, o);
            p.trigger = true;
            Touch(p);
            return;
        }
        bool cDyn = cb is not null && !cb.isKinematic, oDyn = ob is not null && !ob.isKinematic;
        if (!cDyn && !oDyn) return;                                  // kinematic against scenery or kinematic: no contact
        bool cAwake = cDyn && !cb.sleeping, oAwake = oDyn && !ob.sleeping;
        if (!cAwake && !oAwake)
        {
            // both resting: the contact persists without solving
            if (pairs.TryGetValue(PairKey(c.uid, o.uid), out var rest) && rest.touchedStep == stepIndex - 1 && !rest.trigger)
            {
                // Without this touch the pair would count as ended, and a body asleep on the
                // ground would get an exit. Nothing was solved, so the reported impulse is zero.
                rest.solidSolved = false; rest.impulseOnB = Vector3.zero; rest.relVel = Vector3.zero;
                Touch(rest);
            }
            return;
        }
        // Lower uid first, whichever side found the other, so normals and stored impulses keep
        // their meaning between steps.
        var pa = c.uid < o.uid ? c : o; var pb = pa == c ? o : c;
        Geometry.Contacts(pa, pb, ContactOffset, gen);
        if (gen.Count == 0) return;
        // a resting body touched by a moving one wakes up
        if (cDyn && cb.sleeping && (oAwake || (ob is not null && ob.isKinematic && ob.v.sqrMagnitude > 0))) Wake(cb);
        // Waking must precede the effective masses below, because a sleeper has zero inverse mass.
        if (oDyn && ob.sleeping && (cAwake || (cb is not null && cb.isKinematic && cb.v.sqrMagnitude > 0))) Wake(ob);
        var pair = GetPair(pa, pb);
        pair.trigger = false;
        // Copied, because gen is refilled by the next pair that is tested.
        pair.points.Clear(); pair.points.AddRange(gen);
        pair.impulseOnB = Vector3.zero;
        pair.solidSolved = true;
        // Sets liveIndex, which the rows built below store as their link back to the pair.
        Touch(pair);
        pair.firstCon = cons.Count;
        var A = pa.body; var B = pb.body;
        float friction = (pa.Friction + pb.Friction) * 0.5f;
        float bounce = (pa.Bounce + pb.Bounce) * 0.5f;
        for (int i = 0; i < gen.Count; i++)
        {
            var gc = gen[i];
            var con = new Con { A = A, B = B, n = gc.normal, point = gc.point, depth = gc.depth, friction = friction, pair = pair.liveIndex, feature = gc.feature };
            con.ra = A is not null ? gc.point - A.com : Vector3.zero;
            con.rb = B is not null ? gc.point - B.com : Vector3.zero;
            con.nMass = EffMass(A, B, con.ra, con.rb, con.n);
            Tangents(con.n, out con.t1, out con.t2);
            con.t1Mass = EffMass(A, B, con.ra, con.rb, con.t1);
            con.t2Mass = EffMass(A, B, con.ra, con.rb, con.t2);
            // Negative means that the two sides approach each other.
            float vn = Vector3.Dot(RelVel(A, B, con.ra, con.rb), con.n);
            if (i == 0) pair.relVel = RelVel(A, B, con.ra, con.rb);
            // within the contact offset counts as touching: the approach stops this step, so the first
            // report of a contact carries the whole impulse of the closing speed (and a fast one bounces)
            con.bias = 0f;
            // The bias is the separating speed the solver aims for: bounce 0.5 and vn = -4 give 2.
            if (bounce > 0 && -vn > BounceThreshold) con.bias = -bounce * vn;
            cons.Add(con);
        }
        pair.conCount = cons.Count - pair.firstCon;
    }

    static void Wake(Rigidbody b)
    {
        b.WakeUp();
        // Gives back the mass that sleeping had set to zero, so the solver can move the body in
        // this same step.
        SetDynamicMass(b, b.rot);
    }

    static void Touch(Pair p)
    {
        if (p.touchedStep == stepIndex) return;
        // Must be worked out before touchedStep is overwritten. It also asks for reported, so an
        // enter that was held back is sent as an enter later.
        p.wasTouching = p.touchedStep == stepIndex - 1 && p.reported;
        p.touchedStep = stepIndex;
        p.liveIndex = livePairs.Count;
        livePairs.Add(p);
    }

    static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        // Both forms are at right angles to n. A unit vector with |x| up to 1/sqrt(3) has enough
        // length left in y and z, so normalizing never meets a vector near zero. For n = (0, 1, 0)
        // t1 is (0, 0, -1) and t2 is (-1, 0, 0).
        t1 = MathF.Abs(n.x) > 0.57735f ? new Vector3(n.y, -n.x, 0) : new Vector3(0, n.z, -n.y);
        t1 = t1.normalized;
        t2 = Vector3.Cross(n, t1);
    }

    static float EffMass(Rigidbody A, Rigidbody B, Vector3 ra, Vector3 rb, Vector3 n)
    {
        // Sums how easily both sides give way along n, from mass and from rotation, and inverts
        // it. A mass of 2 hit through its centre against scenery gives 1 / 0.5 = 2; two immovable
        // sides give 0, which disables the row.
        float k = 0;
        if (A is not null && A.invMass > 0) { var x = Vector3.Cross(ra, n); k += A.invMass + Vector3.Dot(x, A.invI * x); }
        if (B is not null && B.invMass > 0) { var x = Vector3.Cross(rb, n); k += B.invMass + Vector3.Dot(x, B.invI * x); }
        return k > 0 ? 1f / k : 0f;
    }

    static Vector3 RelVel(Rigidbody A, Rigidbody B, Vector3 ra, Vector3 rb)
    {
        var vb = B is not null ? B.v + Vector3.Cross(B.w, rb) : Vector3.zero;
        var va = A is not null ? A.v + Vector3.Cross(A.w, ra) : Vector3.zero;
        return vb - va;
    }

    static void ApplyImpulse(Rigidbody A, Rigidbody B, Vector3 ra, Vector3 rb, Vector3 j)
    {
        // The same impulse acts in opposite directions on the two sides, so momentum passes from
        // one to the other.
        if (A is not null && A.invMass > 0) { A.v -= j * A.invMass; A.w -= A.invI * Vector3.Cross(ra, j); }
        if (B is not null && B.invMass > 0) { B.v += j * B.invMass; B.w += B.invI * Vector3.Cross(rb, j); }
    }

    static void WarmStart()
    {
        // Con is a struct, so the span gives references that write into the list itself. The list
        // must not grow while the span is in use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cons);
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            var p = livePairs[c.pair];
            foreach (var w in p.warm)
                if (w.feature == c.feature)
                {
                    // Starts from 80 percent of last step's impulse for the same feature and
                    // applies it to the bodies, so their velocities match the stored totals. New
                    // features start from zero.
                    c.jn = w.jn * 0.8f; c.jt1 = w.jt1 * 0.8f; c.jt2 = w.jt2 * 0.8f;
                    ApplyImpulse(c.A, c.B, c.ra, c.rb, c.n * c.jn + c.t1 * c.jt1 + c.t2 * c.jt2);
                    break;
                }
        }
    }

    static void SolveVelocities()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cons);
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            // friction, bounded by the current normal impulse
            float maxF = c.friction * c.jn;
            var vr = RelVel(c.A, c.B, c.ra, c.rb);
            float d1 = -Vector3.Dot(vr, c.t1) * c.t1Mass;
            // The total is clamped, not the change, so later iterations can take back too much
            // friction. With friction 0.5 and jn = 10 the total stays within -5 and 5.
            float o1 = c.jt1; c.jt1 = Math.Clamp(o1 + d1, -maxF, maxF);
            float d2 = -Vector3.Dot(vr, c.t2) * c.t2Mass;
            float o2 = c.jt2; c.jt2 = Math.Clamp(o2 + d2, -maxF, maxF);
            ApplyImpulse(c.A, c.B, c.ra, c.rb, c.t1 * (c.jt1 - o1) + c.t2 * (c.jt2 - o2));
            // normal
            float vn = Vector3.Dot(RelVel(c.A, c.B, c.ra, c.rb), c.n);
            float dj = (c.bias - vn) * c.nMass;
            // The total never drops below zero, so contacts push but do not pull. With effective
            // mass 2, vn = -3 and no bias, the first change is 6.
            float old = c.jn; c.jn = MathF.Max(old + dj, 0f);
            ApplyImpulse(c.A, c.B, c.ra, c.rb, c.n * (c.jn - old));
        }
    }

    static void StoreImpulses()
    {
        // Clears all live pairs first, because the loop below appends; resting pairs have no rows
        // and so end up with no impulses.
        foreach (var p in livePairs) p.warm.Clear();
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cons);
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            var p = livePairs[c.pair];
            p.warm.Add((c.feature, c.jn, c.jt1, c.jt2));
            p.impulseOnB += c.n * c.jn + c.t1 * c.jt1 + c.t2 * c.jt2;
        }
    }

    static void SolvePositions(float h)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cons);
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            // A small overlap is left alone, so resting contacts stay in touch instead of parting
            // and meeting again.
            if (c.depth <= Slop) continue;
            float maxV = MathF.Min(c.A?.maxDepenetrationVelocity ?? float.MaxValue, c.B?.maxDepenetrationVelocity ?? float.MaxValue);
            // Removes part of the excess overlap per step: depth 0.015 and h = 0.02 give 0.3 *
            // 0.01 / 0.02 = 0.15, capped by the lower limit of the two bodies.
            float target = MathF.Min(Baumgarte * (c.depth - Slop) / h, maxV);
            var vb = c.B is not null && c.B.invMass > 0 ? c.B.vp + Vector3.Cross(c.B.wp, c.rb) : Vector3.zero;
            var va = c.A is not null && c.A.invMass > 0 ? c.A.vp + Vector3.Cross(c.A.wp, c.ra) : Vector3.zero;
            float vn = Vector3.Dot(vb - va, c.n);
            float dj = (target - vn) * c.nMass;
            float old = c.jp; c.jp = MathF.Max(old + dj, 0f);
            var j = c.n * (c.jp - old);
            // Goes into vp and wp, which move the pose in this step but are not kept as velocity,
            // so pushing bodies apart adds no lasting speed.
            if (c.A is not null && c.A.invMass > 0) { c.A.vp -= j * c.A.invMass; c.A.wp -= c.A.invI * Vector3.Cross(c.ra, j); }
            if (c.B is not null && c.B.invMass > 0) { c.B.vp += j * c.B.invMass; c.B.wp += c.B.invI * Vector3.Cross(c.rb, j); }
        }
    }

    // ---------------------------------------------------------------- callbacks

    static readonly List<Pair> exits = new();
    static readonly List<Pair> report = new();
    static readonly List<Pair> stale = new();

    static void Report()
    {
        exits.Clear();
        // pairs that touched last step but not in this one end
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.touchedStep == stepIndex) continue;
            if (p.reported) exits.Add(p);
        }
        // Taken out before any callback runs. The pairs themselves are freed at the end, because
        // the exit messages still need their colliders.
        foreach (var p in exits) { pairs.Remove(p.key); p.reported = false; }
        // drop stale entries (never reported, not touching now)
        if (pairs.Count > livePairs.Count * 2 + 64)
        {
            stale.Clear();
            foreach (var kv in pairs) if (kv.Value.touchedStep != stepIndex) stale.Add(kv.Value);
            foreach (var p in stale) { pairs.Remove(p.key); Free(p); }
            stale.Clear();
        }
        report.Clear(); report.AddRange(livePairs);
        foreach (var p in report)
        {
            // Skipped before reported is set, so the enter is still due if both sides are active
            // in a later step.
            if (!Alive(p.a) || !Alive(p.b)) continue;
            bool enter = !p.wasTouching;
            p.reported = true;
            if (p.trigger)
            {
                int kind = enter ? 0 : 1;
                SendTrigger(p.a, p.b, kind);
                // The first callback may have removed or disabled either side, so both are checked
                // again.
                if (Alive(p.a) && Alive(p.b)) SendTrigger(p.b, p.a, kind);
            }
            else
            {
                int kind = enter ? 0 : 1;
                if (Listens(p.a, CallbackMask.Collision)) SendCollision(p.a, MakeCollision(p, true), kind);
                if (Alive(p.a) && Alive(p.b) && Listens(p.b, CallbackMask.Collision)) SendCollision(p.b, MakeCollision(p, false), kind);
            }
        }
        foreach (var p in exits)
        {
            if (!Alive(p.a) || !Alive(p.b)) continue;
            if (p.trigger) { SendTrigger(p.a, p.b, 2); SendTrigger(p.b, p.a, 2); }
            else
            {
                SendCollision(p.a, MakeExit(p, true), 2);
                SendCollision(p.b, MakeExit(p, false), 2);
            }
        }
        foreach (var p in exits) Free(p);
        exits.Clear();
    }

    static bool Alive(Collider c) => c.Exists() && c.worldIndex >= 0 && c.gameObject.activeInHierarchy;

    static Collision MakeCollision(Pair p, bool forA)
    {
        var self = forA ? p.a : p.b; var other = forA ? p.b : p.a;
        var ob = other.body;
        // With reuse on, the same object is filled again for later callbacks, so a receiver must
        // copy what it wants to keep.
        var col = Physics.reuseCollisionCallbacks ? (forA ? p.colA ??= new Collision() : p.colB ??= new Collision()) : new Collision();
        var pts = ContactArray(p, forA, col);
        float sign = forA ? -1f : 1f;          // normals point from the other side toward this one
        for (int i = 0; i < pts.Length; i++)
        {
            var g = p.points[i];
            pts[i] = new ContactPoint { point = g.point, normal = g.normal * sign, separation = -g.depth, thisCollider = self, otherCollider = other };
        }
        int k = 0;
        foreach (var w in p.warm)
        {
            // StoreImpulses adds in the order of the points, so entry k belongs to point k. The
            // point gets the normal part, while the total below includes friction.
            if (k >= pts.Length) break;
            pts[k].impulse = pts[k].normal * w.jn; k++;
        }
        col.collider = other;
        col.rigidbody = ob;
        col.gameObject = ob is not null ? ob.gameObject : other.gameObject;
        col.impulse = p.impulseOnB * sign;
        col.relativeVelocity = forA ? p.relVel : -p.relVel;   // the other side's velocity minus this side's
        col.contacts = pts;
        return col;
    }

    /// <summary>
    /// Lengths 0 to 16 are kept per side; longer arrays are created anew.
    /// </summary>
    const int KeptLengths = 17;
    /// <summary>The contact array a callback gets: a new one, or with reuse the side's own array of that length (the number of points comes and goes while wagons press together).</summary>
    static ContactPoint[] ContactArray(Pair p, bool forA, Collision col)
    {
        int n = p.points.Count;
        if (col.contacts.Length == n) return col.contacts;
        if (!Physics.reuseCollisionCallbacks || n >= KeptLengths) return new ContactPoint[n];
        ref var kept = ref forA ? ref p.ptsA : ref p.ptsB;
        kept ??= new ContactPoint[KeptLengths][];
        // The array's length must equal the number of contacts, so there is one slot per length: 4
        // points use slot 4.
        return kept[n] ??= new ContactPoint[n];
    }

    static Collision MakeExit(Pair p, bool forA)
    {
        var other = forA ? p.b : p.a; var ob = other.body;
        var col = Physics.reuseCollisionCallbacks ? (forA ? p.colA ??= new Collision() : p.colB ??= new Collision()) : new Collision();
        col.collider = other; col.rigidbody = ob; col.gameObject = ob is not null ? ob.gameObject : other.gameObject;
        col.impulse = Vector3.zero; col.relativeVelocity = Vector3.zero; col.contacts = Array.Empty<ContactPoint>();
        return col;
    }

    static void SendTrigger(Collider self, Collider other, int kind)
    {
        var g = self.gameObject;
        CallTrigger(g, other, kind);
        // The body's object hears about its child colliders too, and is called once when it is the
        // collider's own object.
        var bg = self.body?.gameObject;
        if (bg is not null && bg != g) CallTrigger(bg, other, kind);
    }

    static void CallTrigger(GameObject g, Collider other, int kind)
    {
        var list = g.components;
        // Indexed with a fresh Count each time, because a callback may add or remove components
        // while the list is walked.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.mask & CallbackMask.Trigger) == 0 || !c.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0: c.OnTriggerEnter(other); break;
                    case 1: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Engine.ReportException(ex, c); }
        }
    }

    static bool Listens(Collider self, CallbackMask m)
    {
        // Tests the same two objects that the Send methods call. It reads the callback masks and
        // not whether a component is enabled, which is checked at the call.
        foreach (var c in self.gameObject.components) if ((c.mask & m) != 0) return true;
        var bg = self.body?.gameObject;
        if (bg is not null && bg != self.gameObject) foreach (var c in bg.components) if ((c.mask & m) != 0) return true;
        return false;
    }

    static void SendCollision(Collider self, Collision col, int kind)
    {
        var g = self.gameObject;
        CallCollision(g, col, kind);
        var bg = self.body?.gameObject;
        if (bg is not null && bg != g) CallCollision(bg, col, kind);
    }

    static void CallCollision(GameObject g, Collision col, int kind)
    {
        var list = g.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.mask & CallbackMask.Collision) == 0 || !c.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0: c.OnCollisionEnter(col); break;
                    case 1: c.OnCollisionStay(col); break;
                    default: c.OnCollisionExit(col); break;
                }
            }
            catch (Exception ex) { Engine.ReportException(ex, c); }
        }
    }

    // ---------------------------------------------------------------- queries

    internal static bool QueriesTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);

    internal static void SyncForQuery()
    {
        Ensure();
        // Recorded so that further queries in this frame skip the full walk.
        lastSyncFrame = Time.frameCount;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Stamps moved colliders with moveMark, so the next step still wakes bodies resting on
            // them although the pose no longer looks new by then.
            RefreshPose(c);
        }
    }
}
