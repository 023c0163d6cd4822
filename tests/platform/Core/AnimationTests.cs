/*
 * Checks that clip playback and parameter-driven animation put child transforms in the expected
 * pose. Crane builds a small hierarchy with two clips, and the Yaw and HookY helpers read the
 * resulting pose back. Tests either advance the clock with Engine.Run or Engine.Step, or set a
 * time or parameter and pose at once through Sample or Update. Expected values come from
 * interpolating linearly between keys, so a changed key, step count or step length changes the
 * asserted numbers too.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Core;

public class AnimationTests
{
    // A crane: the tower turns 0..90 degrees about y over 2 s; the reversed clip moves the hook down.
    static GameObject Crane(out Animation anim)
    {
        // Comes before any object is created, so each test builds its crane in a fresh world.
        World.Fresh();
        var root = new GameObject("crane");
        var tower = new GameObject("tower"); tower.transform.SetParent(root.transform);
        var hook = new GameObject("hook"); hook.transform.SetParent(tower.transform);
        // Key paths are relative to the object holding the Animation, so the child names here and
        // in Yaw and HookY must match them.
        var turn = new AnimationClip("edk300_bashnya")
            .AddEulerKeys("tower", new[] { 0f, 2f }, new[] { Vector3.zero, new Vector3(0, 90, 0) });
        // The keys are unevenly spaced but all lie on y = -t, so the hook's height is minus the
        // clip time in seconds.
        var lower = new AnimationClip("edk300_bashnya_reversed")
            .AddPositionKeys("tower/hook", new[] { 0f, 1f, 4f }, new[] { Vector3.zero, new Vector3(0, -1, 0), new Vector3(0, -4, 0) });
        anim = root.AddComponent<Animation>();
        // Automatic play is off, so a test sees movement only from states it starts or samples
        // itself.
        anim.playAutomatically = false;
        anim.AddClip(turn, turn.name);
        anim.AddClip(lower, lower.name);
        return root;
    }

    static float Yaw(GameObject root) => root.transform.Find("tower").localEulerAngles.y;
    static float HookY(GameObject root) => root.transform.Find("tower/hook").localPosition.y;

    [Fact]
    public void AClipPlaysOnGameTimeStopsAtItsEndAndRewinds()
    {
        var crane = Crane(out var anim);
        Assert.True(anim.Play("edk300_bashnya"));
        Assert.True(anim.IsPlaying("edk300_bashnya"));
        // 50 steps of 0.02 s make 1 s, half of the 2 s clip, hence 45 of its 90 degrees.
        Engine.Run(50, 0.02f);
        Assert.Equal(0.5f, anim["edk300_bashnya"].normalizedTime, 3);
        Assert.Equal(45f, Yaw(crane), 1);

        // With game time stopped, the engine steps leave the pose alone, unlike a sound source,
        // which runs on.
        Time.timeScale = 0;
        Engine.Run(20, 0.02f);
        Assert.Equal(45f, Yaw(crane), 1);
        Time.timeScale = 1;

        // Another 1.2 s takes the state from 1 s past its 2 s end.
        Engine.Run(60, 0.02f);
        Assert.False(anim.isPlaying);
        Assert.Equal(90f, Yaw(crane), 1);                        // rests at the last pose
        Assert.Equal(0f, anim["edk300_bashnya"].time);           // and rewinds
        Assert.Equal(2f, anim["edk300_bashnya"].length);
        // An unknown state name is reported by a false result, not by an exception.
        Assert.False(anim.Play("no such state"));
    }

    [Fact]
    public void StatesCanBePosedAtAGivenTimeWithoutPlaying()
    {
        var crane = Crane(out var anim);
        // as a restored game does: set both states' times, enable them, sample once, disable again
        anim["edk300_bashnya"].normalizedTime = 0.25f;
        // Half of 4 s is 2 s, a third of the way from the key at 1 s to the one at 4 s: -1 - 3 / 3
        // = -2.
        anim["edk300_bashnya_reversed"].normalizedTime = 0.5f;
        anim["edk300_bashnya"].enabled = true;
        anim["edk300_bashnya_reversed"].enabled = true;
        // Both states must be enabled at this point, since one call has to pose tower and hook
        // together.
        anim.Sample();
        anim["edk300_bashnya"].enabled = false;
        anim["edk300_bashnya_reversed"].enabled = false;
        Assert.Equal(22.5f, Yaw(crane), 1);
        Assert.Equal(-2f, HookY(crane), 3);                      // between the keys at 1 s and 4 s
        Engine.Run(10, 0.02f);
        Assert.Equal(22.5f, Yaw(crane), 1);                      // nothing plays

        // rewound, sampled at the start and stopped
        anim.Play("edk300_bashnya");
        // Play enables the state so that Sample applies it, and Rewind drops the time left from
        // the posing above. Sample must come before Stop, as it is what writes the zero angle to
        // the tower.
        anim.Rewind("edk300_bashnya");
        anim.Sample();
        anim.Stop();
        Assert.Equal(0f, Yaw(crane), 1);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void PlayingOneStateStopsTheOthersAndWrapModesRepeat()
    {
        var crane = Crane(out var anim);
        anim.Play("edk300_bashnya");
        // Starting the second state ends the first, even though they move different objects.
        anim.Play("edk300_bashnya_reversed");
        Assert.False(anim.IsPlaying("edk300_bashnya"));
        anim["edk300_bashnya_reversed"].wrapMode = WrapMode.Loop;
        Engine.Run(250, 0.02f);                                  // 5 s: once round and 1 s into the next
        Assert.True(anim.IsPlaying("edk300_bashnya_reversed"));
        Assert.Equal(-1f, HookY(crane), 2);
        anim["edk300_bashnya_reversed"].wrapMode = WrapMode.PingPong;
        // Ping-pong folds a time past the end back: 5 s on a 4 s clip reads as 4 - (5 - 4) = 3 s,
        // so the hook is at -3.
        anim["edk300_bashnya_reversed"].time = 5f;               // 1 s back from the end
        anim.Sample();
        Assert.Equal(-3f, HookY(crane), 2);
    }

    [Fact]
    public void ACopyPlaysOnItsOwnClockAndAutomaticClipsStartOnEnable()
    {
        var crane = Crane(out var anim);
        anim.Play("edk300_bashnya");
        Engine.Run(25, 0.02f);
        // Copied after 0.5 s of play, the state keeps its time, but stopping the copy must not
        // stop the original, which goes on to 1 s and 45 degrees.
        var copy = EngineObject.Instantiate(crane);
        var copyAnim = copy.GetComponent<Animation>();
        Assert.Equal(anim["edk300_bashnya"].time, copyAnim["edk300_bashnya"].time);
        copyAnim.Stop();
        Engine.Run(25, 0.02f);
        Assert.Equal(45f, Yaw(crane), 1);
        Assert.Equal(0f, copyAnim["edk300_bashnya"].time);

        var auto = new GameObject("auto");
        var tower = new GameObject("tower"); tower.transform.SetParent(auto.transform);
        // Held inactive while the clip is set and registered, so that enabling finds it ready to
        // start. The state is then known as "turn", the name given to AddClip, not by the clip's
        // own name.
        auto.SetActive(false);
        var a = auto.AddComponent<Animation>();
        a.clip = anim["edk300_bashnya"].clip;
        a.AddClip(a.clip, "turn");
        auto.SetActive(true);
        Assert.True(a.IsPlaying("turn"));
        // No step runs between enabling and disabling, so any time above zero would mean the
        // inactive animation had advanced.
        auto.SetActive(false);
        Engine.Run(10, 0.02f);                                   // an inactive animation does not advance
        Assert.Equal(0f, a["turn"].time);
    }

    [Fact]
    public void AnAnimatorPosesTheModelFromItsFloatParameters()
    {
        World.Fresh();
        var wagon = new GameObject("track_repair_wagon");
        var boom = new GameObject("boom"); boom.transform.SetParent(wagon.transform);
        var load = new GameObject("load"); load.transform.SetParent(wagon.transform);
        var work = new AnimationClip("work").AddEulerKeys("boom", new[] { 0f, 8f }, new[] { Vector3.zero, new Vector3(60, 0, 0) });
        var reload = new AnimationClip("reload").AddPositionKeys("load", new[] { 0f, 5f }, new[] { Vector3.zero, new Vector3(0, 2, 0) });
        var animator = wagon.AddComponent<Animator>();
        // Each float parameter picks the point in its clip as a fraction of the length: 0.5 on the
        // 8 s clip means 4 s, which is 30 of 60 degrees.
        animator.runtimeAnimatorController = new AnimatorController("repair")
            .AddParameterClip("animValue", work)
            .AddParameterClip("reloadValue", reload, 1f);
        // A parameter can be set by hash or by name, so the hash must be stable and differ between
        // the two names.
        int animValue = Animator.StringToHash("animValue");
        Assert.Equal(animValue, Animator.StringToHash("animValue"));
        Assert.NotEqual(animValue, Animator.StringToHash("reloadValue"));
        Assert.Equal(new[] { 8f, 5f }, animator.runtimeAnimatorController.animationClips.Select(c => c.length));

        animator.SetFloat(animValue, 0.5f);
        Assert.Equal(0f, boom.transform.localEulerAngles.x, 3);  // posed in the frame's animation phase
        Engine.Step(0.02f);
        Assert.Equal(30f, boom.transform.localEulerAngles.x, 1);
        Assert.Equal(2f, load.transform.localPosition.y, 3);     // the default 1 of "reloadValue"

        animator.SetFloat("reloadValue", 2f);                    // clamped to the clip's end
        // Update with zero time applies the new parameter at once, without an engine step.
        animator.Update(0f);
        Assert.Equal(2f, load.transform.localPosition.y, 3);
        // A quarter of 5 s is 1.25 s, which lifts the load by a quarter of 2, to 0.5.
        animator.SetFloat("reloadValue", 0.25f);
        animator.Update(0f);
        Assert.Equal(0.5f, load.transform.localPosition.y, 3);

        var copy = EngineObject.Instantiate(wagon);
        var copyAnimator = copy.GetComponent<Animator>();
        // Parameters belong to the instance: the copy goes to 1 while the original stays at 0.5.
        copyAnimator.SetFloat(animValue, 1f);
        Assert.Equal(0.5f, animator.GetFloat(animValue));
        animator.enabled = false;
        animator.SetFloat(animValue, 0f);
        // One step serves both wagons: the copy reaches its full 60 degrees while the disabled
        // original ignores its new value of 0.
        Engine.Step(0.02f);
        Assert.Equal(30f, boom.transform.localEulerAngles.x, 1); // a disabled animator leaves the pose
        Assert.Equal(60f, copy.transform.Find("boom").localEulerAngles.x, 1);
    }
}
