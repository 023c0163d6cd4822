using N = RailOps.Game.LevelTemplateNames;

namespace RailOps.Game;

/// <summary>
/// The bridges' looks: a stretch marked "bridge TRACK CH1 CH2" is carried on steel truss spans of
/// <see cref="LevelTemplateNames.BridgeSpanLength"/> metres, each with a pier under its far end.
/// A bridge lies on one track's own stretch, at least one span long, and carries no switch.
/// </summary>
public sealed partial class LevelDesigner
{
    /// <summary>The spans of every bridge, along its track's own points.</summary>
    void Bridges()
    {
        foreach (var (tr, a, b, ln) in bridges)
        {
            string tn = tr.name;
            if (tr.isLink) throw Err(ln, $"{tn} is a link; a bridge lies on a track");
            if (b - a < N.BridgeSpanLength) throw Err(ln, $"a bridge is at least one span ({N.BridgeSpanLength} m) long");
            if (a < tr.s0 || b > tr.s1) throw Err(ln, $"the bridge from {a} to {b} lies outside track {tn} ({tr.s0} to {tr.s1})");
            var own = tr.own.Where(p => !double.IsNaN(p.ch)).OrderBy(p => p.ch).ToList();
            var on = own.FirstOrDefault(p => p.ch >= a && p.ch <= b && p.tailOf != null);
            if (on != null) throw Err(ln, $"the bridge from {a} to {b} of {tn} would carry the switch at {on.ch}");
            int spans = (int)Math.Floor((b - a) / N.BridgeSpanLength + 1e-9);
            for (int k = 0; k < spans; k++)
            {
                double c = a + (k + 0.5) * N.BridgeSpanLength;
                int i = own.FindIndex(p => p.ch >= c);
                if (i <= 0) i = 1;
                var p0 = own[i - 1];
                var p1 = own[i];
                double f = p1.ch > p0.ch ? (c - p0.ch) / (p1.ch - p0.ch) : 0;
                double x = p0.x + (p1.x - p0.x) * f, y = p0.y + (p1.y - p0.y) * f, z = p0.z + (p1.z - p0.z) * f;
                Obj(objects, N.BridgeSpan, x, y, z, p1.x - p0.x, 0, p1.z - p0.z);
            }
        }
    }
}
