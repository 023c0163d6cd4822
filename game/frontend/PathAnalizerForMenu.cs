/*
 * Loads the menu's track points from a text resource into parallel arrays and answers which point
 * follows or precedes another. Awake switches the culture to en-US, fixes the level name and
 * passes the resource text to Read, which replaces the arrays and rejects malformed input with the
 * resource name and line. The two lookup methods then walk the links in either direction.
 */
using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The menu scene's piece of track on "path": the point section of "terrain/level_menu_path" in the
/// layout of the level track files. Only the points and their links are used, by the preview train.
/// </summary>
public class PathAnalizerForMenu : Component
{
    public const string MenuLevel = "level_menu";

    /// <summary>Point of the preview train's head.</summary>
    public int Start_Point;
    /// <summary>
    /// Awake sets this back to MenuLevel before loading, so a value assigned earlier has no effect
    /// on that load.
    /// </summary>
    public string Level_name = MenuLevel;
    /// <summary>
    /// This and the arrays below share one index, the point number from 0; they stay empty when the
    /// resource is missing.
    /// </summary>
    public Vector3[] points = Array.Empty<Vector3>();
    public int[] prev_point = Array.Empty<int>(), next_point = Array.Empty<int>();
    public int[] is_switch = Array.Empty<int>(), points_path = Array.Empty<int>(), points_block = Array.Empty<int>(), semaphore = Array.Empty<int>();
    public float[] electricity = Array.Empty<float>();
    public int[] station_border = Array.Empty<int>();
    public int[][] station_type = Array.Empty<int[]>(), station_side = Array.Empty<int[]>(), station_number = Array.Empty<int[]>(), station_path_number = Array.Empty<int[]>();

    public override void Awake()
    {
        // numbers shown or built into names in the menu use the decimal point
        var us = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.CurrentCulture = us;
        // The line above covers the current thread; this one covers threads that have no culture
        // of their own set.
        CultureInfo.DefaultThreadCurrentCulture = us;
        Level_name = MenuLevel;
        var text = Resources.LoadText("terrain/" + Level_name + "_path")?.text;
        if (text != null) Read(text);
    }

    /// <summary>Reads the point section: the count, then one ':'-separated line per point.</summary>
    public void Read(string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // A count of 3 needs at least four lines: the count and three points. Lines beyond the
        // count are ignored, which also allows a trailing line break.
        if (lines.Length == 0 || !int.TryParse(lines[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0 || n > lines.Length - 1)
            throw new InvalidDataException($"terrain/{Level_name}_path: the first line must be the point count");
        points = new Vector3[n];
        prev_point = new int[n]; next_point = new int[n]; is_switch = new int[n]; points_path = new int[n]; points_block = new int[n]; semaphore = new int[n];
        electricity = new float[n]; station_border = new int[n];
        station_type = new int[n][]; station_side = new int[n][]; station_number = new int[n][]; station_path_number = new int[n][];
        for (int i = 0; i < n; i++)
        {
            var f = lines[i + 1].Split(':');
            if (f.Length < 12) throw new InvalidDataException($"terrain/{Level_name}_path:{i + 2}: a point line has 12 fields or more");
            float F(int k) => float.Parse(f[k], NumberStyles.Float, CultureInfo.InvariantCulture);
            int I(int k) => int.Parse(f[k], NumberStyles.Integer, CultureInfo.InvariantCulture);
            try
            {
                points[i] = new Vector3(F(1), F(2), F(3));
                prev_point[i] = I(4); next_point[i] = I(5); is_switch[i] = I(6); points_path[i] = I(7); points_block[i] = I(8); semaphore[i] = I(9);
                // Stored as a float but parsed as a whole number, so "1.5" is rejected here.
                electricity[i] = I(10);
                station_border[i] = I(11);
                // Station fields are read only for a non-zero border with 16 fields or more; every
                // other point gets empty arrays, so no entry is null after a complete read.
                if (station_border[i] != 0 && f.Length >= 16)
                {
                    station_type[i] = new[] { I(12) }; station_side[i] = new[] { I(13) }; station_number[i] = new[] { I(14) }; station_path_number[i] = new[] { I(15) };
                }
                else station_type[i] = station_side[i] = station_number[i] = station_path_number[i] = Array.Empty<int>();
            }
            catch (FormatException) { throw new InvalidDataException($"terrain/{Level_name}_path:{i + 2}: a field is not a number"); }
        }
    }

    /// <summary>
    /// Only increment 1 means forward; any other value follows the links backward. The caller must
    /// pass a point number within the arrays.
    /// </summary>
    public int get_next_point(int cur, int increment) => increment == 1 ? next_point[cur] : prev_point[cur];
    public int get_prev_point(int cur, int increment) => increment == 1 ? prev_point[cur] : next_point[cur];
}
