using RailOps.Platform;

namespace RailOps.Game;

static class ContactReader
{
    /// <summary>The length of a contact's total impulse, and its first contact point and normal
    /// (false when it has no contact point).</summary>
    public static bool Read(Collision c, out float imp, out Vector3 point, out Vector3 normal)
    {
        imp = c.impulse.magnitude;
        if (c.contactCount > 0)
        {
            var cp = c.GetContact(0);
            point = cp.point;
            normal = cp.normal;
            return true;
        }
        point = normal = Vector3.zero;
        return false;
    }
}
