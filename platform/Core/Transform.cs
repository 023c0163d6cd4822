/*
 * Holds the object tree and each object's pose, stored as local position, rotation and scale;
 * world values are worked out on demand by walking the parent links. World setters convert back to
 * local values through the parent, so nothing has to be refreshed in children when a parent moves.
 * Each pose setter ends in Moved, which takes a new stamp and may list the transform for the
 * drawing side. SetParent keeps the two directions of the tree, parentT and children, in step, and
 * hands objects without a parent to Engine's root list.
 */
namespace RailOps.Platform;

public enum Space { World, Self }

/// <summary>Position, rotation and scale of an object relative to its parent, and its ordered children.</summary>
public partial class Transform : Component
{
    internal Transform parentT;
    internal readonly List<Transform> children = new();
    Vector3 lp; Quaternion lr = Quaternion.identity; Vector3 ls = Vector3.one;
    /// <summary>Set on every change of this transform's pose; game code may clear it.</summary>
    public bool hasChanged;
    /// <summary>A new number from one rising count on every change of the pose or the parent (renderers cache their world box by it).</summary>
    internal long poseStamp;
    /// <summary>
    /// Shared by all transforms, so stamps from different objects can be compared: the larger one
    /// is the later change.
    /// </summary>
    static long stamps;
    /// <summary>
    /// Marks this transform only. Descendants move with it in the world but keep their own stamp,
    /// which is why ChainStamp looks up the parent chain.
    /// </summary>
    void Moved() { hasChanged = true; poseStamp = Interlocked.Increment(ref stamps); NoteMoved(); }

    // ---- moves heard by the drawing side's index of renderers ----
    /// <summary>When set, every transform that moves (or whose place may have changed otherwise) is listed once in <see cref="MovedSinceDrained"/>.</summary>
    internal static bool ListMoves;
    internal static readonly List<Transform> MovedSinceDrained = new();
    internal bool moveListed;
    /// <summary>The renderers of this object that the index holds (null for most objects).</summary>
    internal List<object> indexedHere;
    /// <summary>Lists this transform as moved (a renderer's mesh changed, say) without changing its pose.</summary>
    internal void NoteMoved()
    {
        // The flag gives the once-only rule without searching the list, so whoever empties the
        // list has to clear it for a later move to be listed.
        if (!ListMoves || moveListed) return;
        moveListed = true;
        MovedSinceDrained.Add(this);
    }
    /// <summary>The newest stamp on the way up to the root: it changes whenever this object's place in the world may have.</summary>
    internal long ChainStamp
    {
        get
        {
            long m = poseStamp;
            // Taking the maximum is enough because each new stamp exceeds all earlier ones. With
            // own stamp 5 and parent stamp 9 the result is 9; moving either one next gives at
            // least 10.
            for (var t = parentT; t != null; t = t.parentT) if (t.poseStamp > m) m = t.poseStamp;
            return m;
        }
    }

    public Transform parent
    {
        get => parentT;
        set => SetParent(value, true);
    }
    public int childCount => children.Count;
    public Transform root { get { var t = this; while (t.parentT != null) t = t.parentT; return t; } }

    public Vector3 localPosition { get => lp; set { lp = value; Moved(); } }
    /// <summary>
    /// Normalized on every write so that rounding from repeated Rotate calls doesn't build up into
    /// a quaternion that is no longer a pure rotation.
    /// </summary>
    public Quaternion localRotation { get => lr; set { lr = value.normalized; Moved(); } }
    public Vector3 localScale { get => ls; set { ls = value; Moved(); } }
    public Vector3 localEulerAngles { get => lr.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    public Vector3 position
    {
        get => parentT == null ? lp : parentT.TransformPoint(lp);
        set { lp = parentT == null ? value : parentT.InverseTransformPoint(value); Moved(); }
    }
    public Quaternion rotation
    {
        get => parentT == null ? lr : parentT.rotation * lr;
        // World rotation is parent times local, so the local part is the parent's inverse times
        // the wanted value, in that order.
        set { lr = (parentT == null ? value : Quaternion.Inverse(parentT.rotation) * value).normalized; Moved(); }
    }
    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }
    /// <summary>
    /// Multiplies scales axis by axis and ignores rotations, so it is only approximate when a
    /// rotated child sits under a parent with unequal scales.
    /// </summary>
    public Vector3 lossyScale => parentT == null ? ls : Vector3.Scale(parentT.lossyScale, ls);

    public Vector3 forward { get => rotation * Vector3.forward; set => rotation = Quaternion.LookRotation(value); }
    public Vector3 right { get => rotation * Vector3.right; set => rotation = Quaternion.FromToRotation(Vector3.right, value); }
    public Vector3 up { get => rotation * Vector3.up; set => rotation = Quaternion.FromToRotation(Vector3.up, value); }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r) { localPosition = p; localRotation = r; }

    /// <summary>Local point to world point (exact through any chain of scales and rotations).</summary>
    public Vector3 TransformPoint(Vector3 v)
    {
        var t = this;
        // Each level scales, then rotates, then offsets, going from this transform up to the root.
        // Without rotations, a child at x = 1 under a parent at x = 10 with scale 2 maps its own
        // origin to 1, then to 10 + 2 * 1 = 12.
        while (t != null) { v = t.lp + t.lr * Vector3.Scale(t.ls, v); t = t.parentT; }
        return v;
    }
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 w)
    {
        // The outermost transform was applied last, so it is undone first: the recursion reaches
        // the root before any level does its own step. World x = 12 in the example of
        // TransformPoint gives (12 - 10) / 2 = 1, then 1 - 1 = 0.
        if (parentT != null) w = parentT.InverseTransformPoint(w);
        w = Quaternion.Inverse(lr) * (w - lp);
        return new Vector3(Div(w.x, ls.x), Div(w.y, ls.y), Div(w.z, ls.z));
    }
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));
    /// <summary>
    /// An axis scaled to zero has no inverse; returning 0 keeps infinities and NaN from a zero
    /// divisor out of stored positions and scales.
    /// </summary>
    static float Div(float a, float b) => b == 0f ? 0f : a / b;
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    /// <summary>
    /// Subtracting the mapped origin cancels the translation but keeps scale, unlike
    /// TransformDirection, which only rotates.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => TransformPoint(v) - TransformPoint(Vector3.zero);
    public Vector3 InverseTransformVector(Vector3 v) => InverseTransformPoint(v) - InverseTransformPoint(Vector3.zero);

    /// <summary>Column-major world matrix (for the renderer).</summary>
    public System.Numerics.Matrix4x4 localToWorldMatrix
    {
        get
        {
            // System.Numerics treats vectors as rows, so factors apply from left to right: scale,
            // rotation, translation, then the parent's matrix. Reordering them would disagree with
            // TransformPoint.
            var m = System.Numerics.Matrix4x4.CreateScale(ls.x, ls.y, ls.z)
                  * System.Numerics.Matrix4x4.CreateFromQuaternion(new System.Numerics.Quaternion(lr.x, lr.y, lr.z, lr.w))
                  * System.Numerics.Matrix4x4.CreateTranslation(lp.x, lp.y, lp.z);
            return parentT == null ? m : m * parentT.localToWorldMatrix;
        }
    }

    public void SetParent(Transform p) => SetParent(p, true);
    public void SetParent(Transform p, bool worldPositionStays)
    {
        if (p == parentT) return;
        // Starts at p itself, so making a transform its own parent is refused too. A cycle would
        // make every walk up to the root endless.
        for (var t = p; t != null; t = t.parentT) if (t == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        // World pose and scene are read before any link changes, since these getters go through
        // the old parent chain.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 wsc = lossyScale;
        var oldRootScene = root.gameObject.sceneRef;
        if (parentT != null) parentT.children.Remove(this);
        else Engine.RemoveRoot(gameObject);
        parentT = p;
        if (p != null) p.children.Add(this);
        else Engine.AddRoot(gameObject, oldRootScene);
        if (worldPositionStays)
        {
            // The setters now convert through the new parent, which is why parentT had to be
            // replaced first.
            position = wp; rotation = wr;
            var ps = p != null ? p.lossyScale : Vector3.one;
            // World scale 4 under a parent of scale 2 becomes local 2. The field is written
            // directly, and the Moved call below covers it.
            ls = new Vector3(Div(wsc.x, ps.x), Div(wsc.y, ps.y), Div(wsc.z, ps.z));
        }
        // Needed even when the local pose is kept, because the same local values give another
        // world pose under a new parent.
        Moved();
        Engine.OnActiveChanged(gameObject);
    }

    public Transform GetChild(int i) => children[i];
    public int GetSiblingIndex() => parentT != null ? parentT.children.IndexOf(this) : Engine.RootIndex(gameObject);
    public void SetSiblingIndex(int i)
    {
        if (parentT == null) { Engine.SetRootIndex(gameObject, i); return; }
        // Removal comes first, so the index counts the remaining siblings: moving A to 1 in A, B,
        // C gives B, A, C. The clamp lets int.MaxValue mean last.
        parentT.children.Remove(this);
        parentT.children.Insert(Math.Clamp(i, 0, parentT.children.Count), this);
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Direct child by name, or a path "a/b/c" below this transform; inactive children included.</summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            // Takes the first living match at each level and never goes back: if two children
            // share a name, only the first one's subtree is tried for the rest of the path.
            foreach (var c in cur.children) if (c.gameObject.name == part && !c.destroyed) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }
    /// <summary>Any descendant with that name, depth first, inactive ones included.</summary>
    public Transform FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == name && !c.destroyed) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // an earlier child wins over a later direct child.
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }
    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself; a null argument gives
    /// false.
    /// </summary>
    public bool IsChildOf(Transform p) { for (var t = this; t != null; t = t.parentT) if (t == p) return true; return false; }
    /// <summary>
    /// Iterates over a copy because SetParent removes each child from the list during the loop.
    /// </summary>
    public void DetachChildren() { foreach (var c in children.ToArray()) c.SetParent(null, true); }
    public IEnumerable<Transform> Children => children;

    public void Translate(Vector3 d, Space space = Space.Self) => position += space == Space.Self ? rotation * d : d;
    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);
    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = Quaternion.Euler(euler);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (space == Space.Self) localRotation = lr * q; else rotation = q * rotation;
    }
    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);
    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        if (space == Space.Self) localRotation = lr * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }
    public void LookAt(Vector3 target) => LookAt(target, Vector3.up);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        // A target at the same position gives no direction to look in, so the rotation is left
        // alone.
        if (d.sqrMagnitude > 0) rotation = Quaternion.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
}
