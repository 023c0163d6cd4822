using RailOps.Platform;

namespace RailOps.Game;

/// <summary>Stand-in for the track-damage manager: registers itself, answers the repair wagon's
/// search from a list of damage places a test or scenario sets, and records the calls made to it.</summary>
public class TrackDamage : Component
{
    public static TrackDamage TD;
    static TrackDamage() { Engine.OnReset += () => TD = null; }
    public override void Awake() { TD = this; }
    public override void OnDestroy() { if (ReferenceEquals(TD, this)) TD = null; }
    public void ShowIcons(int objNum) { }
    public void HideIcons() { }

    /// <summary>Damage places (object number = index): position and track point; removed ones stay listed as inactive.</summary>
    [NonCloned] public List<(Vector3 pos, int point, bool active)> places = new();
    [NonCloned] public List<string> calls = new();
    public Dictionary<int, float> opacity = new();

    public int FindNearTrackDamageObj(Vector3 pos, int point)
    {
        for (int i = 0; i < places.Count; i++)
            if (places[i].active && Math.Abs(places[i].point - point) <= 4 && (places[i].pos - pos).magnitude < 15f) return i;
        return -1;
    }
    public bool CheckIfBotAlreadyRepairingThisObj(int objNum) => false;
    public void RemoveBotFromTarget(int objNum) => calls.Add("RemoveBotFromTarget:" + objNum);
    public void RemoveTrackDamage(int objNum)
    {
        calls.Add("RemoveTrackDamage:" + objNum);
        if (objNum >= 0 && objNum < places.Count) places[objNum] = places[objNum] with { active = false };
    }
    public void SetOpacity(int objNum, float value) => opacity[objNum] = Mathf.Clamp01(value);
    public Vector3 GetTrackDamagePos(int objNum) => objNum >= 0 && objNum < places.Count ? places[objNum].pos : Vector3.zero;
    // no damage is laid yet: nothing to send a repair train to
    public int GetTrackDamageObjOnMapCount() => 0;
    public int GetClosestTrackDamageObjForRepair(Vector3 pos, int cur) => -1;
    public void SetAsTarget(int objNum, int train_id, out int point, out Vector3 pos) { point = -1; pos = Vector3.zero; }
    /// <summary>Damage places still damaged (a test or scenario sets them).</summary>
    [NonCloned] public HashSet<int> damaged = new();
    public bool GetTrackDamageState(int objNum) => damaged.Contains(objNum);
    /// <summary>The player's task names this damage place (train id 0), recorded.</summary>
    public void SetAsTarget(int objNum, int train_id) => calls.Add("SetAsTarget:" + objNum + ":" + train_id);
    public void UnsetTarget(int objNum, int train_id) { }
}
