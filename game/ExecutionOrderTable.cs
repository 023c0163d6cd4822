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
    public static readonly (Type type, int order)[] Entries =
    {
        (typeof(DataSettings), -2000),
        (typeof(PathAnalizer), -1000),
        (typeof(Messages), -960),
        (typeof(ScreenMessages), -955),
        (typeof(controls), -900),
        (typeof(AudioManager), -800),
        (typeof(LocalDictionary), -790),
        (typeof(DummyTrainGenerator), -700),
        (typeof(DummyTrainGenerator_v2), -700),
        (typeof(TrainChecker), -650),
        (typeof(ObjectsGenerator), -100),
        (typeof(RoadPaths), -90),
        (typeof(MainTrain), 0),
        (typeof(FreeTrain), 1),
        (typeof(DummyTrain), 2),
        (typeof(TrainCollisionMain), 3),
        (typeof(Car), 100),
        (typeof(CameraControl), 200),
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
