using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>How often a waiting help step tests its condition again.</summary>
public enum HelpPoll
{
    /// <summary>0.1 s of game time (the usual period).</summary>
    Tenth,
    /// <summary>Every frame.</summary>
    Frame,
    /// <summary>1 s of game time.</summary>
    Second,
    /// <summary>2 s of game time.</summary>
    TwoSeconds,
    /// <summary>5.1 s of game time.</summary>
    FiveSeconds,
    /// <summary>0.1 s of real time: the test goes on while the game clock is stopped.</summary>
    RealTenth,
}

/// <summary>What a help script says and shows, and the routines it starts and stops.</summary>
public interface IHelpHost
{
    /// <summary>A dictionary text on the banner (entered in the message log); a warning shows in the warning colour.</summary>
    void HelpMessage(string key, float seconds, bool warning);
    /// <summary>Rings and blinks the HUD button of a highlight type.</summary>
    void HelpHighlight(string type);
    /// <summary>Rings the screen position of a scene object.</summary>
    void HelpHighlightObject(GameObject obj);
    void HelpStartRoutine(string name);
    void HelpStopRoutine(string name);
}

/// <summary>
/// A mission's coaching as an ordered list of steps, played as one routine: a step ends before the next
/// begins, and two steps with no wait between them run in the same frame. Kinds: pause (game time),
/// wait for a condition (tested at once, then every poll period), banner message, highlight, start or stop
/// a routine, act, a branch chosen when it is reached, a loop for ever, and an inner routine of its own.
/// </summary>
public sealed class HelpScript
{
    public enum Kind { Pause, Wait, Message, Highlight, HighlightObject, StartRoutine, StopRoutine, Act, Branch, Forever, Routine }

    public sealed class Step
    {
        public Kind kind;
        public float seconds;
        public string text;
        public bool warning;
        public HelpPoll poll;
        public Func<bool> condition;
        public Action act;
        public Func<GameObject> target;
        public HelpScript then, otherwise;
        public Func<IEnumerator> routine;
    }

    readonly List<Step> steps = new();
    public IReadOnlyList<Step> Steps => steps;

    HelpScript Add(Step s) { steps.Add(s); return this; }

    public HelpScript Pause(float seconds) => Add(new Step { kind = Kind.Pause, seconds = seconds });
    public HelpScript Wait(Func<bool> condition, HelpPoll poll = HelpPoll.Tenth) => Add(new Step { kind = Kind.Wait, condition = condition, poll = poll });
    public HelpScript Message(string key, float seconds) => Add(new Step { kind = Kind.Message, text = key, seconds = seconds });
    public HelpScript Warning(string key, float seconds) => Add(new Step { kind = Kind.Message, text = key, seconds = seconds, warning = true });
    public HelpScript Highlight(string type) => Add(new Step { kind = Kind.Highlight, text = type });
    public HelpScript HighlightObject(Func<GameObject> obj) => Add(new Step { kind = Kind.HighlightObject, target = obj });
    public HelpScript Start(string routine) => Add(new Step { kind = Kind.StartRoutine, text = routine });
    public HelpScript Stop(string routine) => Add(new Step { kind = Kind.StopRoutine, text = routine });
    public HelpScript Act(Action act) => Add(new Step { kind = Kind.Act, act = act });
    /// <summary>Steps of its own routine (searches that look at one thing a frame).</summary>
    public HelpScript Routine(Func<IEnumerator> routine) => Add(new Step { kind = Kind.Routine, routine = routine });

    /// <summary>The first list when the condition holds as the step is reached, else the second (may be empty).</summary>
    public HelpScript If(Func<bool> condition, Action<HelpScript> then, Action<HelpScript> otherwise = null)
    {
        var a = new HelpScript(); then(a);
        var b = new HelpScript(); otherwise?.Invoke(b);
        return Add(new Step { kind = Kind.Branch, condition = condition, then = a, otherwise = b });
    }

    /// <summary>The steps again and again until the routine is stopped.</summary>
    public HelpScript Forever(Action<HelpScript> body)
    {
        var a = new HelpScript(); body(a);
        return Add(new Step { kind = Kind.Forever, then = a });
    }

    static readonly WaitForSeconds Tenth = new(0.1f), Second = new(1f), Two = new(2f), Five = new(5.1f);

    static object PollWait(HelpPoll poll) => poll switch
    {
        HelpPoll.Frame => null,
        HelpPoll.Second => Second,
        HelpPoll.TwoSeconds => Two,
        HelpPoll.FiveSeconds => Five,
        HelpPoll.RealTenth => new WaitForSecondsRealtime(0.1f),
        _ => Tenth,
    };

    /// <summary>The script as a routine for the host's component to run.</summary>
    public IEnumerator Play(IHelpHost host)
    {
        foreach (var s in steps)
        {
            switch (s.kind)
            {
                case Kind.Pause:
                    yield return new WaitForSeconds(s.seconds);
                    break;
                case Kind.Wait:
                    while (!s.condition()) yield return PollWait(s.poll);
                    break;
                case Kind.Message:
                    host.HelpMessage(s.text, s.seconds, s.warning);
                    break;
                case Kind.Highlight:
                    host.HelpHighlight(s.text);
                    break;
                case Kind.HighlightObject:
                    var g = s.target();
                    if (g) host.HelpHighlightObject(g);
                    break;
                case Kind.StartRoutine:
                    host.HelpStartRoutine(s.text);
                    break;
                case Kind.StopRoutine:
                    host.HelpStopRoutine(s.text);
                    break;
                case Kind.Act:
                    s.act();
                    break;
                case Kind.Routine:
                    yield return s.routine();
                    break;
                case Kind.Branch:
                    yield return (s.condition() ? s.then : s.otherwise).Play(host);
                    break;
                case Kind.Forever:
                    while (true) yield return s.then.Play(host);
            }
        }
    }
}
