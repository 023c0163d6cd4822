using RailOps.Platform;

namespace RailOps.Game;

/// <summary>One step of a track position: the neighbouring point in the direction, the direction
/// there and the catenary level at the new point. A point below 0 means the line ends.</summary>
public delegate void TrackStep(int cur, int increment, out int outcur, out int outincrement, out float electricity);

/// <summary>
/// The part of train movement that every train kind shares: the passed-points ring (a fixed ring
/// of point numbers and directions, newest entry at a cursor, older ones at decreasing indices)
/// and the walk back along it that lays the bogies. Everything works on arrays handed in, so a
/// component can work in place on another component's ring (an idle mirror on its drivable
/// train's own arrays). <c>count</c> is the ring size minus 2 (the trains' points_passed_count).
/// </summary>
public static class MovementCore
{
    /// <summary>The ring index after <paramref name="i"/> (towards newer entries, wrapping).</summary>
    public static int Next(int i, int count) => i > count ? 0 : i + 1;

    /// <summary>The ring index before <paramref name="i"/> (towards older entries, wrapping).</summary>
    public static int Prev(int i, int count) => i < 1 ? count + 1 : i - 1;

    /// <summary>
    /// Refills the whole ring backward from the head point <paramref name="cur"/>, reached moving
    /// in <paramref name="increment"/>: the newest entry (the last index) is the point behind the
    /// head, each older entry one step further back; each entry keeps the direction in which the
    /// head left it. Where the line behind ends the last real point is repeated, so the ring stays
    /// full of valid points. Returns the new cursor (the last index).
    /// </summary>
    public static int Refill(int[] ring, int[] ringIncrement, int count, int cur, int increment, TrackStep step)
    {
        int c = cur, inc = -increment;
        for (int k = count + 1; k >= 0; k--)
        {
            step(c, inc, out int nc, out int ninc, out _);
            if (nc >= 0) { c = nc; inc = ninc; }
            ring[k] = c;
            ringIncrement[k] = -inc;
        }
        return count + 1;
    }

    /// <summary>
    /// The walk back along the ring: from <paramref name="from"/>, the position at distance
    /// <paramref name="dist"/> back along the points of the ring, starting at the ring index
    /// <paramref name="walkCur"/> and moving it back to where the walk stopped. The result is
    /// interpolated between the two ring points that bracket the distance (by their distances from
    /// the start, not along the segment). <paramref name="stop"/> is the ring index of the first
    /// point at least that far away; <paramref name="stopNext"/> the index after it (left alone when
    /// the very first point looked at is already far enough). The walk gives up after one turn of
    /// the ring (a ring shorter than the train) and then extrapolates along the last pair.
    /// </summary>
    public static Vector3 Walk(Vector3[] points, int[] ring, int count, ref int walkCur, float dist, Vector3 from,
        out int stop, ref int stopNext)
    {
        int i = walkCur, n = 0;
        float d2 = dist * dist;
        int limit = count + 1;
        while (SqrDist(from, points[ring[i]]) < d2 && n < limit)
        {
            i = i < 1 ? count + 1 : i - 1;
            n++;
        }
        stop = i;
        Vector3 b = points[ring[i]];
        if (n > 0)
        {
            int j = i > count ? 0 : i + 1;
            stopNext = j;
            Vector3 a = points[ring[j]];
            float da = Dist(a, from), db = Dist(b, from);
            float t = db - da != 0f ? (dist - da) / (db - da) : 0f;
            walkCur = i;
            return new Vector3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
        }
        Vector3 u = Unit(b, from);
        return new Vector3(from.x - u.x * dist, from.y - u.y * dist, from.z - u.z * dist);
    }

    /// <summary>Enters a passed point as the newest entry of the ring (the cursor moves on, wrapping).</summary>
    public static void Push(int[] ring, int[] ringIncrement, int count, ref int cursor, int point, int increment)
    {
        cursor = cursor > count ? 0 : cursor + 1;
        ring[cursor] = point;
        ringIncrement[cursor] = increment;
    }

    // scratch of the in-place rebuilds (the game runs on one thread)
    static int[] scratch = Array.Empty<int>(), scratchIncrement = Array.Empty<int>();

    static void Scratch(int length)
    {
        if (scratch.Length >= length) return;
        scratch = new int[length];
        scratchIncrement = new int[length];
    }

    /// <summary>
    /// Rebuilds the ring in place for the opposite sense of travel. From the ring slot
    /// <paramref name="tailSlot"/> (where the last laying's tail walk stopped) the new ring lists,
    /// newest first, the old entries from just ahead of the tail up to the old newest entry, then
    /// <paramref name="cur"/> and the points ahead of it along the track, every direction negated;
    /// the newest entry is the last index. The arrays keep their identity (a mirror may share them).
    /// </summary>
    public static void ReverseRing(int[] ring, int[] ringIncrement, int count, int tailSlot, int newest, int cur, int increment, TrackStep step)
    {
        int len = count + 2;
        Scratch(len);
        int t = tailSlot, c = cur, inc = increment;
        for (int e = count + 1; e >= 0; e--)
        {
            if (t != newest)
            {
                t = t > count ? 0 : t + 1;
                scratch[e] = ring[t];
                scratchIncrement[e] = -ringIncrement[t];
            }
            else
            {
                scratch[e] = c;
                scratchIncrement[e] = -inc;
                step(c, inc, out int nc, out int ni, out _);
                if (nc >= 0) { c = nc; inc = ni; }
            }
        }
        Array.Copy(scratch, ring, len);
        Array.Copy(scratchIncrement, ringIncrement, len);
    }

    /// <summary>
    /// Merges another train's ring behind this one's, in place: filled from the last index down,
    /// this ring's entries from its newest backwards until one equals the other ring's newest entry,
    /// from there the other ring's entries from its newest backwards. When no entry matches the ring
    /// keeps its own entries. Points and directions are both taken over; returns the new cursor
    /// (the last index).
    /// </summary>
    public static int MergeRings(int[] ring, int[] ringIncrement, int newest, int[] other, int[] otherIncrement, int otherNewest)
    {
        int count = ring.Length - 2, otherCount = other.Length - 2;
        int len = count + 2;
        Scratch(len);
        int i = newest, j = otherNewest;
        bool fromOther = false;
        int joint = other[otherNewest];
        for (int e = count + 1; e >= 0; e--)
        {
            if (!fromOther && ring[i] == joint) fromOther = true;
            if (fromOther)
            {
                scratch[e] = other[j];
                scratchIncrement[e] = otherIncrement[j];
                j = j < 1 ? otherCount + 1 : j - 1;
            }
            else
            {
                scratch[e] = ring[i];
                scratchIncrement[e] = ringIncrement[i];
                i = i < 1 ? count + 1 : i - 1;
            }
        }
        Array.Copy(scratch, ring, len);
        Array.Copy(scratchIncrement, ringIncrement, len);
        return count + 1;
    }

    /// <summary>
    /// Copies one ring into another. Rings of one size are copied element by element (the cursor
    /// stays where it was); into a ring of another size the newest entries go, newest at the last
    /// index, as many as it holds (the oldest point repeated when it holds more). Returns the cursor.
    /// </summary>
    public static int CopyRing(int[] from, int[] fromIncrement, int fromNewest, int[] to, int[] toIncrement)
    {
        if (ReferenceEquals(from, to)) return fromNewest;
        if (from.Length == to.Length)
        {
            Array.Copy(from, to, from.Length);
            Array.Copy(fromIncrement, toIncrement, from.Length);
            return fromNewest;
        }
        int fc = from.Length - 2, i = fromNewest;
        for (int e = to.Length - 1, n = 0; e >= 0; e--, n++)
        {
            to[e] = from[i];
            toIncrement[e] = fromIncrement[i];
            if (n < from.Length - 1) i = Prev(i, fc);
        }
        return to.Length - 1;
    }

    /// <summary>
    /// The head moving backward along the ring by <paramref name="s"/>, past at least one ring point
    /// (the caller handles a move within the segment to the newest ring point). Each point passed
    /// back over becomes the head point; the slot it leaves receives the point behind the oldest
    /// entry, so the ring stays full. Returns the new head position; the catenary level at the last
    /// point stepped to goes to <paramref name="electricity"/>.
    /// </summary>
    public static Vector3 Unwind(Vector3[] points, int[] ring, int[] ringIncrement, int count, ref int newest, ref int cur, ref int increment,
        Vector3 pos, float s, TrackStep step, out float electricity)
    {
        electricity = 0f;
        float d = Dist(pos, points[ring[newest]]);
        int i = newest;
        int j = Prev(i, count);
        for (int n = 0; ; n++)
        {
            cur = ring[i];
            increment = ringIncrement[i];
            int k = Next(i, count);
            step(ring[k], -ringIncrement[k], out int nc, out int ni, out float e);
            if (nc < 0) { nc = ring[k]; ni = -ringIncrement[k]; }
            ring[i] = nc;
            ringIncrement[i] = -ni;
            electricity = e;
            newest = j;
            float d2 = d + Dist(points[cur], points[ring[j]]);
            // a whole turn of the ring is the farthest a step may go back
            if (s > d2 && n <= count)
            {
                i = j;
                j = Prev(j, count);
                d = d2;
                continue;
            }
            return points[cur] + Unit(points[cur], points[ring[newest]]) * (s - d);
        }
    }

    /// <summary>The unit vector from a to b, or zero when they are 0.00001 or less apart.</summary>
    public static Vector3 Unit(Vector3 a, Vector3 b)
    {
        float dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z;
        float l = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        if (l <= 0.00001f) return Vector3.zero;
        return new Vector3(dx / l, dy / l, dz / l);
    }

    public static float Dist(Vector3 a, Vector3 b)
    {
        float dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    public static float SqrDist(Vector3 a, Vector3 b)
    {
        float dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z;
        return dx * dx + dy * dy + dz * dz;
    }
}
