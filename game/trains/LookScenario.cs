using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "play level_1 --scenario look" (by day) and "look-night": pictures of the trains as a player sees
/// them. The camera is set beside the level's idle trains (their wagons must wear more than one
/// livery), then behind the driven unit, which is driven off through the HUD; at night the unit's
/// head and inside lights are switched on through the HUD first and the idle trains' windows must be
/// lit; by day the station clock is looked at too. "look-diesel": the diesel locomotive is driven off and its exhaust must thicken while it
/// pulls. Each fails when what it shows is not there.
/// </summary>
public class LookScenario : Scenario
{
    public override float RealTimeLimit => 240f;
    public virtual bool Night => false;
    public override int TimeOfDay => Night ? 2 : 0;

    GameObject cam;
    CameraControl follow;

    protected override IEnumerator Script()
    {
        cam = GameObject.Find("Main Camera");
        follow = cam ? cam.GetComponent<CameraControl>() : null;
        Check(cam && follow, "the level has its train camera");
        if (!cam || !follow) yield break;
        if (Night) Dusk();

        // the yard: the idle train of several wagons nearest the driven one, seen from the side a little above
        FreeTrain yard = null;
        var home = Driven.wagon_pos[0];
        float Away(FreeTrain ft) => (ft.wagon_pos[ft.Real_wagon_count / 2] - home).magnitude;
        foreach (var ft in FindObjectsOfType<FreeTrain>())
            if (ft.enabled && !ft.base_train && ft.Real_wagon_count >= 3 && (!yard || Away(ft) < Away(yard))) yard = ft;
        Check(yard, "an idle train stands in the level");
        if (!yard) yield break;
        var looks = new HashSet<Texture>();
        int lit = 0;
        var block = new MaterialPropertyBlock();
        foreach (var r in yard.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.sharedMaterial == null || Livery.IsHull(r)) continue;
            r.GetPropertyBlock(block);
            if (block.GetTexture("_MainTex") is { } tex) looks.Add(tex);
            if (r.sharedMaterial.IsKeywordEnabled("_EMISSION_ENABLED")) lit++;
        }
        Log($"the idle train {yard.name}: {yard.Real_wagon_count} wagons, {looks.Count} textures among its parts, {lit} lit parts");
        Check(looks.Count >= 3, "the idle wagons' parts wear textures of more than one livery");
        if (Night) Check(lit > 0, "the idle train's windows take their night emission");
        int mid = yard.Real_wagon_count / 2;
        var centre = yard.wagon_pos[mid];
        var along = (yard.wagon_pos[Math.Min(mid + 1, yard.Real_wagon_count - 1)] - yard.wagon_pos[Math.Max(mid - 1, 0)]).normalized;
        // far from the driven train the idle train's wagons and the scenery round it are switched off:
        // the camera's focus moves there, so the tiles round it come on, and the wagons are shown
        Place(centre, along, 26f, -14f, 9f);
        follow.curpos = centre;
        for (int i = 0; i < yard.Real_wagon_count; i++) if (yard.wagon_parent[i]) yard.wagon_parent[i].SetActive(true);
        float until = Time.realtimeSinceStartup + 4f;
        while (Time.realtimeSinceStartup < until) yield return null;
        yield return Shot(Night ? "yard_night" : "yard_day");
        follow.enabled = true;

        // the driven unit: at night its lights on through the HUD, seen from ahead beside the line
        var t = Driven;
        if (Night)
        {
            // each light button sits in the settings group; the group is shown as its button shows it
            var group = C.canvas.transform.FindDeep("SETTINGS_PARENT")?.gameObject;
            bool wasOpen = group && group.activeSelf;
            if (group) group.SetActive(true);
            if (!t.headlight_status) yield return Tap("Image_HEADLIGHT");
            if (group) group.SetActive(true);
            if (!t.insidelight_status) yield return Tap("Image_INSIDELIGHT");
            if (group) group.SetActive(wasOpen);
            Check(t.headlight_status && t.insidelight_status, "the head and inside lights are on");
            var ahead = (t.wagon_pos[0] - t.wagon_pos[Math.Min(1, t.Real_wagon_count - 1)]).normalized;
            Place(t.wagon_pos[0], ahead, 9f, 24f, 4f);
            yield return Settle();
            yield return Shot("head_lights");
            int last = t.Real_wagon_count - 1;
            var behind = (t.wagon_pos[last] - t.wagon_pos[Math.Max(0, last - 1)]).normalized;
            Place(t.wagon_pos[last] + behind * 8f, behind, -4f, 26f, 3f);
            yield return Settle();
            yield return Shot("tail_lights");
            follow.enabled = true;
        }
        // by day the station clock of the nearest station building, from the platform's side
        if (!Night)
        {
            VokzalClock clock = null;
            foreach (var vc in FindObjectsOfType<VokzalClock>())
                if (!clock || (vc.transform.position - home).sqrMagnitude < (clock.transform.position - home).sqrMagnitude) clock = vc;
            Check(clock && clock.chas.Length == 2, "the station building carries its clock");
            if (clock)
            {
                var dial = clock.transform.GetChild(0);
                // the dial's axis points into the wall: the camera stands out along the other way
                cam.transform.position = dial.position - dial.forward * 9f + Vector3.down * 2.5f;
                cam.transform.rotation = Quaternion.LookRotation(dial.position - cam.transform.position);
                follow.enabled = false;
                if (cam.GetComponent<Camera>() is { } cc) cc.nearClipPlane = 0.5f;
                yield return Settle();
                yield return Shot("station_clock");
                follow.enabled = true;
            }
        }
        // then on the move, through the train camera (shadows run with it)
        yield return Hold("Image_GO", 5f);
        Check(t.speed > 1f, "the unit moves");
        yield return Shot(Night ? "driven_night" : "driven_day");
    }

    /// <summary>
    /// The scene's light taken down to night. The lighting cycle of the time of day does not darken
    /// the scene yet, so the picture stands in for it: the trains' own night looks are real.
    /// </summary>
    static void Dusk()
    {
        if (Light.Sun is { } sun) { sun.intensity = 0.12f; sun.color = new Color(0.6f, 0.7f, 1f); }
        RenderSettings.ambientLight = new Color(0.1f, 0.11f, 0.18f);
        var c = GameObject.Find("Main Camera")?.GetComponent<Camera>();
        if (c) c.backgroundColor = new Color(0.03f, 0.04f, 0.09f);
        RenderSettings.fogColor = new Color(0.03f, 0.04f, 0.09f);
    }

    /// <summary>The camera taken off the train and set beside a point of the line: sideways, along it and up (metres).</summary>
    protected void Place(Vector3 at, Vector3 along, float side, float ahead, float up)
    {
        if (along.sqrMagnitude < 0.5f) along = Vector3.forward;
        var across = Vector3.Cross(Vector3.up, along).normalized;
        follow.enabled = false;
        // the train camera keeps its near plane far out; set close by, the ground in front must show
        if (cam.GetComponent<Camera>() is { } c) c.nearClipPlane = 0.5f;
        cam.transform.position = at + across * side + along * ahead + Vector3.up * up;
        cam.transform.rotation = Quaternion.LookRotation(at + Vector3.up * 1.5f - cam.transform.position);
    }

    /// <summary>A few frames for what follows the camera (near details of the models, tiles) to catch up.</summary>
    protected static IEnumerator Settle() { for (int i = 0; i < 12; i++) yield return null; }

    protected void TakeCameraFrom(GameObject c) { cam = c; follow = c ? c.GetComponent<CameraControl>() : null; }
}

public sealed class NightLookScenario : LookScenario
{
    public override bool Night => true;
}

/// <summary>The diesel locomotive pulling away: its exhaust must thicken with the throttle.</summary>
public sealed class DieselLookScenario : LookScenario
{
    public override string Train => TrainTemplates.DieselLoco;

    protected override IEnumerator Script()
    {
        var t = Driven;
        var smoke = t ? t.GetComponentInChildren<Smoke_Diesel>(true) : null;
        Check(smoke, "the locomotive has its exhaust");
        if (!smoke) yield break;
        float Rate() => smoke.particles ? (float)smoke.particles.emission.rateOverTime : 0f;
        float idle = Rate();
        FingerDown("Image_GO");
        float end = Time.time + 3f;
        while (Time.time < end) { InputFeed.ScriptedPointer = ScreenOf("Image_GO"); yield return null; }
        float pulling = Rate();
        Log($"exhaust: {idle:0.0} a second standing, {pulling:0.0} pulling");
        Check(pulling > idle, "the exhaust thickens while the locomotive pulls");
        TakeCameraFrom(GameObject.Find("Main Camera"));
        var ahead = t.Real_wagon_count > 1 ? (t.wagon_pos[0] - t.wagon_pos[1]).normalized : t.wagon[0].transform.forward;
        Place(t.wagon_pos[0], ahead, 16f, -4f, 7f);
        yield return Settle();
        yield return Shot("diesel_smoke");
        FingerUp("Image_GO");
        yield return null;
        InputFeed.ScriptedPointer = null;
    }
}
