using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The one table that orders the game's components: wake, start, fixed step, frame and after-frame
/// callbacks run in ascending order within a scene load (creation order breaks ties).
/// A level wakes the network first (it creates the HUD, and the controller wakes inside that),
/// the computer-train generator after the network, the level builder last of the managers, and
/// drivable trains placed in the scene after the builder. The message log starts before the
/// controller. Fixed steps run trains, then road vehicles, then the train camera.
/// </summary>
public static class ExecutionOrderTable
{
    public static readonly (string type, int order)[] Entries =
    {
        ("DataSettings", -2000),
        ("PathAnalizer", -1000),
        ("Messages", -960),
        ("ScreenMessages", -955),
        ("controls", -900),
        ("AudioManager", -800),
        ("LocalDictionary", -790),
        ("DummyTrainGenerator", -700),
        ("TrainChecker", -650),
        ("ObjectsGenerator", -100),
        ("MainTrain", 0),
        ("FreeTrain", 1),
        ("DummyTrain", 2),
        ("TrainCollisionMain", 3),
        ("Car", 100),
        ("CameraControl", 200),
    };

    static bool declared;
    public static void Declare()
    {
        if (declared) return;
        declared = true;
        foreach (var (t, o) in Entries) ExecutionOrder.Declare(t, o);
    }

    /// <summary>Declares the table again after an engine reset (tests).</summary>
    public static void Redeclare() { declared = false; Declare(); }
}
