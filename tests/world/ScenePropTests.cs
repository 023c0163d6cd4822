using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

/// <summary>The crane wagon's tower and the billboards that turn to the camera.</summary>
public class ScenePropTests
{
    static void Near(Vector3 want, Vector3 got, string what) => Assert.True((want - got).magnitude < 1e-3f, $"{what}: {got} instead of {want}");

    [Fact]
    public void The_tower_aims_away_from_its_shifted_target_and_holds_still_while_a_watched_wagon_is_crashed()
    {
        Engine.Reset();
        var wagon = new GameObject("crane_wagon");
        var target = new GameObject("bashnya_target");
        target.transform.SetParent(wagon.transform, false);
        target.transform.localPosition = new Vector3(0f, 2f, 6f);
        var towerGo = new GameObject("tower");
        towerGo.transform.SetParent(wagon.transform, false);
        towerGo.transform.localPosition = new Vector3(0f, 2f, 0f);
        var tower = towerGo.AddComponent<Bashnya>();
        var tc = new GameObject("crane").AddComponent<TrainCollisionMain>();
        tower.tc_to_check = new[] { tc };
        tower.LookTo_shift = new Vector3(5f, 0f, 0f);      // x is the crane's to set

        // at rest the aim point is the target itself: the tower's forward points away from it
        tc.repair_mode = 0;
        Engine.Step(0.02f);
        Assert.Equal(0f, tower.LookTo_shift.x);
        Near(new Vector3(0f, 0f, -1f), towerGo.transform.forward, "at rest");

        // deployed to the left: the aim point lies 3 × deployment to that side of the target
        tc.repair_mode = 1f; tc.repair_mode_sign = -1f;
        Engine.Step(0.02f);
        Near((towerGo.transform.position - target.transform.TransformPoint(new Vector3(-3f, 0f, 0f))).normalized, towerGo.transform.forward, "deployed");
        var deployed = towerGo.transform.rotation;

        // a crashed wagon: the target moves, the tower does not
        tc.collided = true;
        target.transform.localPosition = new Vector3(4f, 2f, 6f);
        Engine.Step(0.02f);
        Assert.True(tower.collision_check);
        Assert.Equal(deployed, towerGo.transform.rotation);

        // back on the rails: the tower at rest, then aiming again
        tower.ForceSetRotation();
        Assert.Equal(Quaternion.identity, towerGo.transform.localRotation);
        tc.collided = false;
        Engine.Step(0.02f);
        Assert.False(tower.collision_check);
        Near((towerGo.transform.position - target.transform.TransformPoint(new Vector3(-3f, 0f, 0f))).normalized, towerGo.transform.forward, "after the crash");
    }

    [Fact]
    public void A_billboard_turns_to_the_camera_only_while_a_camera_sees_it()
    {
        Engine.Reset();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 500f;
        camGo.transform.position = new Vector3(0f, 5f, 0f);
        GameObject Board(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            var face = new GameObject("face");
            face.transform.SetParent(go.transform, false);
            face.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(2f, 1f);
            face.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard"));
            go.AddComponent<LookToCamera>();
            return go;
        }
        var seen = Board("seen", new Vector3(10f, 2f, 40f));
        var behind = Board("behind", new Vector3(0f, 2f, -40f));
        for (int i = 0; i < 3; i++) Engine.Step(0.02f);
        Near((camGo.transform.position - seen.transform.position).normalized, seen.transform.forward, "the seen board");
        Assert.Equal(Quaternion.identity, behind.transform.rotation);
    }
}
