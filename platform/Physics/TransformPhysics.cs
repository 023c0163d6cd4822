namespace RailOps.Platform;

public partial class Transform
{
    /// <summary>World position, rotation and (lossy) scale in one walk up the parent chain.</summary>
    internal void GetWorldPose(out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        Vector3 p = lp, s = ls; Quaternion r = lr;
        for (var t = parentT; t != null; t = t.parentT)
        {
            p = t.lp + t.lr * new Vector3(t.ls.x * p.x, t.ls.y * p.y, t.ls.z * p.z);
            r = t.lr * r;
            s = new Vector3(t.ls.x * s.x, t.ls.y * s.y, t.ls.z * s.z);
        }
        pos = p; rot = r; scale = s;
    }
}

public sealed partial class GameObject
{
    /// <summary>The enabled rigid body on this object, kept by the physics world.</summary>
    internal Rigidbody physicsBody;
}
