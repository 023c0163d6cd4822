using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// One target of a level's task list. Types: -100 empty slot, 0 passenger stop, 1 delivery, 2 pick-up,
/// 3 start pointer, 4 runaway, 5 drive to a place, 6 switch train, 7 speed run, 8 rerail a crashed train,
/// 9 repair a computer-driven train, 10 hump sorting, 11 snow, 12 track damage, 13 find rough track,
/// 14 grinding, 15 form a train. A target whose completeTime is below -99 is not complete.
/// </summary>
public class Targets
{
    public const int TypeEmptySlot = -100;
    public const int TypeGeneratedTable = -1234;
    /// <summary>In a targets text: a delivery tested against the free part of the platform track.</summary>
    public const int TypeDeliveryFreePart = 101;
    public const float NotComplete = -100f;
    public const float NoLimit = -100f;

    public int type;
    /// <summary>Station (1-based) for station targets, else a parameter of the type.</summary>
    public int station;
    /// <summary>Platform track (1-based), -1 any; else a parameter of the type.</summary>
    public int path;
    /// <summary>0 none; else drawn with a direction arrow (forward colour at |1|, backward otherwise, reversed when negative).</summary>
    public int direction;
    public float start;
    public float end;
    public float start_checked;
    public float end_checked;
    public GameObject gameobject;
    public string targetString;
    public float completeTime;
    public float timeLimit;
    public float timeLimit2;
    public float timeLimit_fluctuation;
    public int train_id;
    public int wagonForFreetrainReference;
    public bool check_free_part;
    public TrainCollisionMain[] wagons_tc;
    public TrainCollisionMain[] wagons_tc_full;
    /// <summary>Per-wagon sort types (index into wagons_tc_full), -1 the wagon's own; null without a sort extension.</summary>
    public int[] extIntArray;

    public Targets() { }

    public Targets(int _type, int _station, int _path, float _start, float _end, GameObject _gameobject, string _targetString,
        float _completeTime, float _timeLimit, float _timeLimit2, float _timeLimit_fluctuation, bool _check_free_part)
    {
        type = _type;
        station = _station;
        path = _path;
        start = _start;
        end = _end;
        start_checked = _start;
        end_checked = _end;
        gameobject = _gameobject;
        targetString = _targetString;
        completeTime = _completeTime;
        timeLimit = _timeLimit;
        timeLimit2 = _timeLimit2;
        timeLimit_fluctuation = _timeLimit_fluctuation;
        check_free_part = _check_free_part;
        train_id = -1;
        wagonForFreetrainReference = -1;
    }

    public Targets(int _type, int _station, int _path, float _start, float _end, GameObject _gameobject, string _targetString,
        float _completeTime, float _timeLimit, float _timeLimit2, float _timeLimit_fluctuation, bool _check_free_part, int[] _extIntArray)
        : this(_type, _station, _path, _start, _end, _gameobject, _targetString, _completeTime, _timeLimit, _timeLimit2, _timeLimit_fluctuation, _check_free_part)
    {
        extIntArray = _extIntArray;
    }

    public Targets(int _type, int _station, int _path, float _start, float _end, GameObject _gameobject, string _targetString,
        float _completeTime, float _timeLimit, float _timeLimit2, float _timeLimit_fluctuation, bool _check_free_part, int _direction)
        : this(_type, _station, _path, _start, _end, _gameobject, _targetString, _completeTime, _timeLimit, _timeLimit2, _timeLimit_fluctuation, _check_free_part)
    {
        direction = _direction;
    }

    /// <summary>A copy without the direction and the sort array; the wagon lists are new arrays of the same wagons.</summary>
    public Targets(Targets other)
    {
        type = other.type;
        station = other.station;
        path = other.path;
        start = other.start;
        end = other.end;
        start_checked = other.start_checked;
        end_checked = other.end_checked;
        gameobject = other.gameobject;
        targetString = other.targetString;
        completeTime = other.completeTime;
        timeLimit = other.timeLimit;
        timeLimit2 = other.timeLimit2;
        timeLimit_fluctuation = other.timeLimit_fluctuation;
        train_id = other.train_id;
        wagonForFreetrainReference = other.wagonForFreetrainReference;
        check_free_part = other.check_free_part;
        wagons_tc = (TrainCollisionMain[])other.wagons_tc?.Clone();
        wagons_tc_full = (TrainCollisionMain[])other.wagons_tc_full?.Clone();
    }

    public Targets Clone() => new(this);

    /// <summary>An empty free-hunt slot.</summary>
    public static Targets Empty() => new(TypeEmptySlot, -1, -1, 0f, 100f, null, "none", NotComplete, NoLimit, NoLimit, 0f, false);

    public bool IsComplete => completeTime >= -99f;
}
