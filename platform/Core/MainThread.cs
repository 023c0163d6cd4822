using System.Collections.Concurrent;

namespace RailOps.Platform;

/// <summary>
/// Work handed back to the main thread: background operations (downloads, file reads) post their
/// completion here, and the engine runs it at the start of the next frame's routine phase, so game
/// code only ever sees their results on the main thread.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Runs the action on the main thread in the next frame.</summary>
    public static void Post(Action action) { if (action != null) queue.Enqueue(action); }

    /// <summary>Actions waiting to run.</summary>
    public static int Pending => queue.Count;

    /// <summary>Runs what was posted until now (the engine calls this once a frame).</summary>
    public static void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { Engine.ReportException(ex, null); }
        }
    }

    internal static void Reset() { while (queue.TryDequeue(out _)) { } }
}
