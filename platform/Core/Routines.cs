using System.Collections;

namespace RailOps.Platform;

/// <summary>Base of the objects a routine can yield to wait on. A wait object can be reused.</summary>
public abstract class YieldInstruction { }

/// <summary>Wait for N seconds of game time (stalls while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction { public readonly float seconds; public WaitForSeconds(float s) { seconds = s; } }
/// <summary>Wait for N seconds of real time (goes on while the time scale is 0).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction { public float waitTime; public WaitForSecondsRealtime(float s) { waitTime = s; } }
/// <summary>Resume after the rendering of this frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }
/// <summary>Resume after the next fixed step (its physics and contacts included).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }
/// <summary>Resume in the first frame phase in which the condition holds.</summary>
public sealed class WaitUntil : YieldInstruction { public readonly Func<bool> predicate; public WaitUntil(Func<bool> p) { predicate = p; } }
public sealed class WaitWhile : YieldInstruction { public readonly Func<bool> predicate; public WaitWhile(Func<bool> p) { predicate = p; } }

/// <summary>A wait of the game's own: the routine goes on in the first frame after the yield in which <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    public object Current => null;
    public bool MoveNext() => keepWaiting;
    public virtual void Reset() { }
}

/// <summary>An operation that completes later (scene loads, file reads); a routine can wait on it.</summary>
public class AsyncOperation : YieldInstruction
{
    public bool isDone { get; internal set; }
    public float progress { get; internal set; }
    public bool allowSceneActivation = true;
    public event Action<AsyncOperation> completed;
    public void Complete() { progress = 1f; isDone = true; completed?.Invoke(this); }
    public void SetProgress(float p) { progress = p; }
}

/// <summary>A running routine of a component.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Component owner;
    internal readonly string name;
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly IEnumerator root;
    internal WaitKind kind;
    internal float until;
    internal object waitObj;
    internal int resumeFrame;
    internal long resumeFixed;
    bool done;
    public bool IsDone { get => done; internal set { done = value; if (value) Routines.anyDone = true; } }
    public string Name => name;

    internal Coroutine(Component owner, IEnumerator e, string name) { this.owner = owner; root = e; stack.Push(e); this.name = name; }
}

internal enum WaitKind { NextFrame, EndOfFrame, GameSeconds, RealSeconds, FixedStep, Until, While, Async, Routine, Task, Custom }

/// <summary>Runs the routines of every component.</summary>
public static class Routines
{
    static readonly List<Coroutine> all = new();                 // every routine not yet dropped, in start order
    static readonly List<Coroutine> fixedQ = new(), frameQ = new(), eofQ = new();   // waiting, by the phase that resumes them
    internal static bool anyDone;
    static bool inFixedPhase;
    static long fixedStepIndex;     // number of the fixed step running now (or the last one run)

    internal static void Reset() { all.Clear(); fixedQ.Clear(); frameQ.Clear(); eofQ.Clear(); anyDone = false; fixedStepIndex = 0; inFixedPhase = false; }
    /// <summary>A fixed step begins (before its fixed-step callbacks).</summary>
    internal static void BeginFixedStep() => fixedStepIndex++;
    /// <summary>The number of running routines.</summary>
    public static int Count { get { int n = 0; foreach (var co in all) if (!co.IsDone) n++; return n; } }

    internal static Coroutine Start(Component owner, IEnumerator e, string name)
    {
        if (e == null) return null;
        var co = new Coroutine(owner, e, name);
        if (owner is null || owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Engine.Log($"routine {name ?? e.GetType().Name} not started: \"{owner?.name}\" is inactive or gone");
            co.IsDone = true;
            return co;
        }
        all.Add(co);
        owner.hadRoutines = true;
        Advance(co);
        return co;
    }

    internal static Coroutine StartByName(Component owner, string method, object arg)
    {
        var mi = ReflectionCache.FindRoutine(owner.GetType(), method, arg != null);
        if (mi == null)
        {
            Engine.ReportException(new MissingMethodException(owner.GetType().Name, method), owner);
            return null;
        }
        IEnumerator e;
        try { e = (IEnumerator)mi.Invoke(owner, mi.GetParameters().Length == 1 ? new[] { arg } : null); }
        catch (System.Reflection.TargetInvocationException ex) { Engine.ReportException(ex.InnerException ?? ex, owner); return null; }
        return Start(owner, e, method);
    }

    internal static void StopByName(Component owner, string name)
    {
        foreach (var co in all) if (co.owner == owner && co.name == name) co.IsDone = true;
    }
    internal static void Stop(Coroutine co) { if (co != null) co.IsDone = true; }
    internal static void Stop(Component owner, IEnumerator e)
    {
        foreach (var co in all) if (co.owner == owner && (co.root == e || co.stack.Contains(e))) co.IsDone = true;
    }
    internal static void StopAll(Component owner)
    {
        if (!owner.hadRoutines) return;      // most components never run one: no need to look
        foreach (var co in all) if (co.owner == owner) co.IsDone = true;
    }
    /// <summary>Ends every routine of every component on this object (deactivated or destroyed).</summary>
    internal static void StopAllOn(GameObject g)
    {
        bool any = false;
        foreach (var c in g.components) any |= c.hadRoutines;
        if (!any) return;
        foreach (var co in all) if (co.owner != null && co.owner.go == g) co.IsDone = true;
    }

    /// <summary>How many routines the component runs under that name.</summary>
    public static int RunningCount(Component owner, string name)
    {
        int n = 0;
        foreach (var co in all) if (!co.IsDone && co.owner == owner && co.name == name) n++;
        return n;
    }

    /// <summary>True while the component has a running routine started under that name.</summary>
    public static bool IsRunning(Component owner, string name)
    {
        foreach (var co in all) if (!co.IsDone && co.owner == owner && co.name == name) return true;
        return false;
    }

    /// <summary>Runs the routine to its next wait and files it under the phase that resumes it.</summary>
    static void Advance(Coroutine co)
    {
        RunToWait(co);
        if (co.IsDone) return;
        (co.kind switch { WaitKind.FixedStep => fixedQ, WaitKind.EndOfFrame => eofQ, _ => frameQ }).Add(co);
    }

    static void RunToWait(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex) { co.IsDone = true; Engine.ReportException(ex, co.owner); return; }
            if (co.IsDone) return;
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.IsDone = true; return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null: co.kind = WaitKind.NextFrame; co.resumeFrame = Time.frameCount + 1; return;
                // checked from the next frame on, like a condition: an open one never spins in place
                case CustomYieldInstruction cy: co.kind = WaitKind.Custom; co.waitObj = cy; co.resumeFrame = Time.frameCount + 1; return;
                case IEnumerator nested: co.stack.Push(nested); continue;
                case WaitForSeconds w: co.kind = WaitKind.GameSeconds; co.until = Time.frameTime + w.seconds; co.resumeFrame = Time.frameCount + 1; return;
                case WaitForSecondsRealtime r: co.kind = WaitKind.RealSeconds; co.until = Time.realTime + r.waitTime; co.resumeFrame = Time.frameCount + 1; return;
                case WaitForEndOfFrame: co.kind = WaitKind.EndOfFrame; co.resumeFrame = Time.frameCount; return;
                case WaitForFixedUpdate:
                    // inside a fixed step (its callbacks or contacts): after this step; otherwise after the next one
                    co.kind = WaitKind.FixedStep; co.resumeFrame = -1;
                    co.resumeFixed = Time.inFixedStep && !inFixedPhase ? fixedStepIndex : fixedStepIndex + 1;
                    return;
                case WaitUntil u: co.kind = WaitKind.Until; co.waitObj = u; co.resumeFrame = Time.frameCount + 1; return;
                case WaitWhile ww: co.kind = WaitKind.While; co.waitObj = ww; co.resumeFrame = Time.frameCount + 1; return;
                case Coroutine other: co.kind = WaitKind.Routine; co.waitObj = other; co.resumeFrame = Time.frameCount + 1; return;
                case AsyncOperation op: co.kind = WaitKind.Async; co.waitObj = op; co.resumeFrame = Time.frameCount + 1; return;
                case Task task: co.kind = WaitKind.Task; co.waitObj = task; co.resumeFrame = Time.frameCount + 1; return;
                default: co.kind = WaitKind.NextFrame; co.resumeFrame = Time.frameCount + 1; return;
            }
        }
    }

    /// <summary>Clocks are sums of float frame times: a wait that ends within this much of now has ended.</summary>
    internal const float TimeTolerance = 1e-5f;

    static readonly List<Coroutine> snapshot = new();
    enum Phase { Fixed, Frame, EndOfFrame }

    // The waiting routines of the phase are taken out first, so one that waits again in this phase (or
    // one started in it) is not resumed twice; those not ready go back in their order. No allocation.
    static void RunPhase(List<Coroutine> queue, Phase phase)
    {
        if (queue.Count > 0)
        {
            snapshot.Clear();
            snapshot.AddRange(queue);
            queue.Clear();
            for (int i = 0; i < snapshot.Count; i++)
            {
                var co = snapshot[i];
                if (co.IsDone) continue;
                bool ready;
                try { ready = Ready(co, phase); }
                catch (Exception ex) { co.IsDone = true; Engine.ReportException(ex, co.owner); continue; }
                if (ready) Advance(co); else queue.Add(co);
            }
            snapshot.Clear();
        }
        if (anyDone) DropDone();
    }

    // Routines that ended are dropped; one stopped before its end gets its iterators disposed (inner
    // first), so the finally blocks of a stopped routine run once, here, outside its own step.
    static void DropDone()
    {
        anyDone = false;
        int keep = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var co = all[i];
            if (!co.IsDone) { all[keep++] = co; continue; }
            while (co.stack.Count > 0)
            {
                var e = co.stack.Pop();
                try { (e as IDisposable)?.Dispose(); }
                catch (Exception ex) { Engine.ReportException(ex, co.owner); }
            }
        }
        all.RemoveRange(keep, all.Count - keep);
    }

    static bool Ready(Coroutine co, Phase phase)
    {
        switch (phase)
        {
            case Phase.Fixed: return co.kind == WaitKind.FixedStep && co.resumeFixed <= fixedStepIndex;
            case Phase.EndOfFrame: return co.kind == WaitKind.EndOfFrame && co.resumeFrame <= Time.frameCount;
        }
        if (co.resumeFrame > Time.frameCount || co.resumeFrame < 0) return false;
        switch (co.kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameSeconds: return Time.frameTime >= co.until - TimeTolerance;
            case WaitKind.RealSeconds: return Time.realTime >= co.until - TimeTolerance;
            case WaitKind.Until: return ((WaitUntil)co.waitObj).predicate();
            case WaitKind.While: return !((WaitWhile)co.waitObj).predicate();
            case WaitKind.Routine: return ((Coroutine)co.waitObj).IsDone;
            case WaitKind.Async: return ((AsyncOperation)co.waitObj).isDone;
            case WaitKind.Task: return ((Task)co.waitObj).IsCompleted;
            case WaitKind.Custom: return !((CustomYieldInstruction)co.waitObj).keepWaiting;
            default: return false;
        }
    }

    internal static void AfterFixedStep()
    {
        inFixedPhase = true;
        try { RunPhase(fixedQ, Phase.Fixed); }
        finally { inFixedPhase = false; }
    }

    internal static void FramePhase() => RunPhase(frameQ, Phase.Frame);

    internal static void EndOfFramePhase() => RunPhase(eofQ, Phase.EndOfFrame);
}

/// <summary>Delayed calls by method name, on game time.</summary>
public static class Invokes
{
    sealed class Pending { public Component owner; public string name; public float at; public float rate; public int frame; public bool cancelled; }
    static readonly List<Pending> pending = new();

    internal static void Reset() => pending.Clear();

    internal static void Schedule(Component owner, string name, float delay, float rate)
    {
        if (owner == null || owner.destroyed) return;
        if (ReflectionCache.FindMethod(owner.GetType(), name, false) == null)
        {
            Engine.ReportException(new MissingMethodException(owner.GetType().Name, name), owner);
            return;
        }
        owner.hadInvokes = true;
        pending.Add(new Pending { owner = owner, name = name, at = Time.frameTime + MathF.Max(0, delay), rate = rate, frame = Time.frameCount });
    }
    internal static void Cancel(Component owner, string name)
    {
        foreach (var p in pending) if (p.owner == owner && (name == null || p.name == name)) p.cancelled = true;
        pending.RemoveAll(p => p.cancelled);
    }
    internal static bool IsPending(Component owner, string name)
    {
        foreach (var p in pending) if (!p.cancelled && p.owner == owner && (name == null || p.name == name)) return true;
        return false;
    }
    internal static void CancelAllOf(Component owner) { if (owner.hadInvokes) Cancel(owner, null); }

    static readonly List<Pending> due = new();
    internal static void FramePhase()
    {
        due.Clear();
        foreach (var p in pending) if (!p.cancelled && p.frame < Time.frameCount && Time.frameTime >= p.at - Routines.TimeTolerance) due.Add(p);
        foreach (var p in due)
        {
            if (p.cancelled || p.owner.destroyed) { p.cancelled = true; continue; }
            if (p.rate > 0) { p.at += p.rate; p.frame = Time.frameCount; }
            else p.cancelled = true;
            try { ReflectionCache.FindMethod(p.owner.GetType(), p.name, false).Invoke(p.owner, null); }
            catch (System.Reflection.TargetInvocationException ex) { Engine.ReportException(ex.InnerException ?? ex, p.owner); }
        }
        pending.RemoveAll(p => p.cancelled);
    }
}
