/*
 * Plain field storage without logic. The four points arrays are null in a new record and every
 * other field is zero or false, so a record that was never filled looks like a disabled line, not
 * like an error.
 */
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The saved state of one rough-track stretch.</summary>
public class TrackRoughnessObjData
{
    public bool line_enabled;
    public int objNum;
    /// <summary>
    /// The four arrays are separate objects, and nothing here ties their lengths together; code
    /// that resizes one has to look after the others itself.
    /// </summary>
    public Vector3[] points;
    public Vector3[] pointsShifted;
    public bool[] pointsFound;
    public float[] pointsNoise;
    public int pointStart;
    public int pointEnd;
    public Vector3 posStart;
    public Vector3 posEnd;
    public float sqrDist;
    public Vector3 pos;
    public float distToSetLimit;
    public float timer;
    public int speedLimit;
    public float sqrSpeedLimit;
    public int pointsCountInLine;
    public float roughnessLevel;
    public int cluster;
    public int clusterPoint;
    public bool checkIfFullyFound_running;
    public bool checkAllRoughnessAreLower_running;
    public float lastCheckTime;
    public float lastRoughnessCheckTime;
    public bool fullyFound;
    public bool showOnMap;
    public bool grindStarted;
    public int finderType;
}
