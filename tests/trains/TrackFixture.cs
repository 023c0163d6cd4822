using System.Globalization;
using System.Text;

namespace RailOps.Tests.Trains;

/// <summary>
/// A small level for the train tests, written in the track-file layout:
/// a main line of points 0..199 along +z, 10 apart (point k at z = 10k), buffer stops at 0 and 199;
/// signal points at 50 (signal 0) and 150 (signal 1); block 0 = points 0..49, block 1 = 51..149
/// plus the branch, block 2 = 151..199. A switch at point 120 (switch 0, facing +1) leads onto a
/// branch 200..259, a curve of radius 300 turning toward +x, that ends at a buffer stop. Points 60..69 have no
/// catenary; every other point is electrified with type 1.
/// </summary>
public static class TrackFixture
{
    public const string Level = "trains_fixture";
    public const int SwitchPoint = 120, BranchFirst = 200, BranchLast = 259, MainLast = 199;
    public const float Spacing = 10f, Radius = 300f;

    public static string Path()
    {
        var sb = new StringBuilder();
        string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
        sb.Append("260\n");
        for (int k = 0; k < 260; k++)
        {
            float x, z;
            int prev, next;
            if (k <= MainLast) { x = 0; z = Spacing * k; prev = k == 0 ? -10 : k - 1; next = k == MainLast ? -10 : k + 1; }
            else
            {
                double phi = (k - 199) * Spacing / Radius;
                x = (float)(Radius - Radius * Math.Cos(phi));
                z = (float)(Spacing * SwitchPoint + Radius * Math.Sin(phi));
                prev = k == BranchFirst ? SwitchPoint : k - 1;
                next = k == BranchLast ? -10 : k + 1;
            }
            int sw = k == SwitchPoint ? 0 : -10;
            int sem = k == 50 ? 0 : k == 150 ? 1 : -1;
            int block = sem != -1 ? -1 : k < 50 ? 0 : k < 150 || k >= BranchFirst ? 1 : 2;
            int path = sem != -1 ? -1 : block == 0 ? 2 : block == 2 ? 3 : k >= BranchFirst ? 1 : 0;
            int elec = k >= 60 && k < 70 ? 0 : 1;
            bool terminal = k == 0 || k == MainLast || k == BranchLast;
            sb.Append(k).Append(':').Append(F(x)).Append(":0:").Append(F(z)).Append(':').Append(prev).Append(':').Append(next)
              .Append(':').Append(sw).Append(':').Append(path).Append(':').Append(block).Append(':').Append(sem)
              .Append(':').Append(elec).Append(':').Append(terminal ? "-10:0:0:0:0" : "0").Append('\n');
        }
        sb.Append("1\n");
        sb.Append("0:120:1:True:0:True:1:121:200:1:-10:-10:50:1:1:120:1:0\n");
        sb.Append("3\n4\n");
        sb.Append("0:True:0\n1:False:1:0:2:0:1\n2:True:0\n");
        sb.Append("2\n");
        sb.Append("0:1:2:0:False:1:150:False:151:259:False:258:0\n");
        sb.Append("1:1:1:50:False:49:199:False:198\n");
        return sb.ToString();
    }

    public static string Stations() => "0\n";
}
