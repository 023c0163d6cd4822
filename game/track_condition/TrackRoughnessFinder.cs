using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The measuring part of a measuring wagon. In the player's train it reveals the rough samples within
/// about 7 of it while the train moves slower than 70; in a computer train far from the player it
/// reveals a whole stretch at once (near the player sample by sample, as the player would see it).
/// </summary>
public class TrackRoughnessFinder : Component
{
    public delegate void delegate_Update_Type();

    /// <summary>Squared reach of the finder (about 7.07).</summary>
    public const float SearchDist = 50f;

    [NonCloned] public TrainCollisionMain wagon_tc;
    public int objNum = -1;
    public int speedLimit = 70;
    public int pathPointLast = -1;
    public float lastPlayedSoundTime;
    public bool somethingFound;
    [NonCloned] public delegate_Update_Type delegate_Update;
    [NonCloned] DummyTrain dummy;

    public override void Awake()
    {
        wagon_tc = GetComponentInParent<TrainCollisionMain>(true);
        if (wagon_tc) { wagon_tc.trackRoughnessFinder = this; wagon_tc.track_measure_wagon = true; }
        dummy = GetComponentInParent<DummyTrain>(true);
        if (dummy)
        {
            delegate_Update = Update_Dummytrain;
            enabled = false;
            dummy.trackRoughnessFinderTrain = true;
            if (wagon_tc && transform.parent != wagon_tc.transform) transform.SetParent(wagon_tc.transform, true);
        }
        else delegate_Update = Update_Maintrain;
    }

    public override void FixedUpdate() => delegate_Update?.Invoke();

    public override void OnDisable() { lastPlayedSoundTime = 0f; }

    /// <summary>The stretch under the wagon, looked up again only when its track point changed.</summary>
    int StretchUnder()
    {
        var tr = TrackRoughness.TR;
        if (!tr || !wagon_tc) return -1;
        int p = wagon_tc.pathPoint;
        if (p != pathPointLast)
        {
            pathPointLast = p;
            objNum = tr.IsPointInsideTracRoughnessObj(p);
        }
        return objNum;
    }

    public void Update_Maintrain()
    {
        if (!wagon_tc || wagon_tc.collided || wagon_tc.collision_type != 0) { enabled = false; return; }
        var train = wagon_tc.mtcur;
        if (!train || !(train.speed > 0.001f && train.speed < speedLimit)) return;
        int o = StretchUnder();
        if (o < 0) return;
        somethingFound = TrackRoughness.TR.trackRoughnessPool[o].SetPointsToFound(transform.position, SearchDist, 0);
        var c = controls.CTRL;
        if (somethingFound && c && c.timer > lastPlayedSoundTime + 2f)
        {
            var am = AudioManager.AM;
            if (am) am.Play_Positional_Sound_Parented(am.roughness_founded, gameObject, 800f, 1f);
            lastPlayedSoundTime = c.timer;
        }
    }

    public void Update_Dummytrain()
    {
        var dt = dummy;
        if (!wagon_tc || wagon_tc.collided)
        {
            if (dt) dt.not_turn_to_station = false;
            enabled = false;
            return;
        }
        var c = controls.CTRL;
        if (wagon_tc.collision_type == 2 && dt && !dt.train_collided && c && c.track_damage_mode)
        {
            if (dt.speed <= 1f) return;
            int o = StretchUnder();
            if (o < 0) return;
            var s = TrackRoughness.TR.trackRoughnessPool[o];
            if (dt.near_main_status) { somethingFound = s.SetPointsToFound(transform.position, SearchDist, 2); return; }
            s.SetToFound(2);
        }
        enabled = false;
        if (dt) dt.not_turn_to_station = false;
    }
}
