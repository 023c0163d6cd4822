/*
 * Decides from shared occupancy tables, where -1 means free, whether a train is barred from the
 * guarded points, and which id is in the way at which point. The lists and tables must be filled
 * before Init, which binds both delegates to the Simple or the Complex pair; until then they are
 * null. The state check takes the asking train's id, while the occupier lookup does not and may
 * name that same train. The tables are only read here.
 */
namespace RailOps.Game;

public delegate bool DelegateCheckBlockerState(int train_id);
public delegate int DelegateCheckBlockerOccupatorAndReservator(out int point);

/// <summary>
/// The entrance guard of a side station: bars trains from the guarded points while the way in is
/// held or no station track behind it is open to them. Reads the network's tables by reference.
/// </summary>
public sealed class StationBlocker
{
    public int block;
    public List<int> points = new();
    public List<int> stationPoints = new();
    public List<int> entrancePoints = new();
    /// <summary>
    /// If an array is replaced rather than changed in place, the guard goes on reading the old one
    /// until it is given the new.
    /// </summary>
    public int[] blocks, blocks_reserve, paths, paths_reserve, points_block, points_path;
    public byte needEarlyReserve;
    public DelegateCheckBlockerState CheckBlockerState;
    public DelegateCheckBlockerOccupatorAndReservator CheckBlockerOccupatorAndReservator;

    /// <summary>Chooses the checks: Simple with as many station points as entrance points, Complex otherwise.</summary>
    public void Init()
    {
        // The counts are compared only here, so points added later do not change the choice; two
        // empty lists give Simple.
        if (stationPoints.Count == entrancePoints.Count)
        {
            CheckBlockerState = CheckBlockerStateSimple;
            CheckBlockerOccupatorAndReservator = CheckBlockerOccupatorAndReservatorSimple;
        }
        else
        {
            CheckBlockerState = CheckBlockerStateComplex;
            CheckBlockerOccupatorAndReservator = CheckBlockerOccupatorAndReservatorComplex;
        }
        // Any other value has to be set after this call.
        needEarlyReserve = 0;
    }

    int PathOf(int p) => points_path[p];
    int BlockOf(int p) => points_block[p];

    /// <summary>
    /// Only a reservation of its own lets a train through: for train 7, a path held by 7 bars it,
    /// while a free path reserved by 7 does not.
    /// </summary>
    bool GuardedPathBarred(int train_id)
    {
        foreach (var p in points)
        {
            int path = PathOf(p);
            if (path < 0) continue;
            if (paths[path] != -1) return true;
            if (paths_reserve[path] != -1 && paths_reserve[path] != train_id) return true;
        }
        return false;
    }

    /// <summary>A station track is open when its block is not held whole and is reserved by nobody or by this train.</summary>
    bool AnyStationTrackOpen(int train_id)
    {
        foreach (var sp in stationPoints)
        {
            int b = BlockOf(sp);
            if (b < 0) continue;
            if (blocks[b] == -1 && (blocks_reserve[b] == -1 || blocks_reserve[b] == train_id)) return true;
        }
        // With no station points, or none that has a block, nothing counts as open and both state
        // checks bar the train.
        return false;
    }

    public bool CheckBlockerStateSimple(int train_id)
    {
        if (GuardedPathBarred(train_id)) return true;
        return !AnyStationTrackOpen(train_id);
    }

    public bool CheckBlockerStateComplex(int train_id)
    {
        foreach (var ep in entrancePoints)
        {
            int b = BlockOf(ep);
            if (b < 0) continue;
            // The asking train may itself hold an entrance block, but not the first guarded
            // point's block tested below.
            if (blocks[b] != -1 && blocks[b] != train_id) return true;
            if (blocks_reserve[b] != -1 && blocks_reserve[b] != train_id) return true;
        }
        if (points.Count > 0)
        {
            int b = BlockOf(points[0]);
            if (b >= 0 && (blocks[b] != -1 || (blocks_reserve[b] != -1 && blocks_reserve[b] != train_id))) return true;
        }
        if (GuardedPathBarred(train_id)) return true;
        return !AnyStationTrackOpen(train_id);
    }

    int StationTrackHolder(out int point)
    {
        // List order decides: if the first track is reserved by 4 and the second held by 9, the
        // result is 4, even when a third is free.
        foreach (var sp in stationPoints)
        {
            int b = BlockOf(sp);
            if (b < 0) continue;
            if (blocks[b] != -1) { point = sp; return blocks[b]; }
            if (blocks_reserve[b] != -1) { point = sp; return blocks_reserve[b]; }
        }
        point = -1;
        return -1;
    }

    public int CheckBlockerOccupatorAndReservatorSimple(out int point) => StationTrackHolder(out point);

    public int CheckBlockerOccupatorAndReservatorComplex(out int point)
    {
        foreach (var ep in entrancePoints)
        {
            int b = BlockOf(ep);
            if (b < 0) continue;
            if (blocks[b] != -1) { point = ep; return blocks[b]; }
            if (blocks_reserve[b] != -1) { point = ep; return blocks_reserve[b]; }
        }
        if (points.Count > 0)
        {
            int b = BlockOf(points[0]);
            if (b >= 0)
            {
                if (blocks[b] != -1) { point = points[0]; return blocks[b]; }
                if (blocks_reserve[b] != -1) { point = points[0]; return blocks_reserve[b]; }
            }
        }
        foreach (var p in points)
        {
            int path = PathOf(p);
            if (path < 0) continue;
            if (paths[path] != -1) { point = p; return paths[path]; }
            if (paths_reserve[path] != -1) { point = p; return paths_reserve[path]; }
        }
        return StationTrackHolder(out point);
    }
}
