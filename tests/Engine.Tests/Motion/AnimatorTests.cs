/*
 * Plays a small idle, move and attack controller on a three-level object and checks states, events
 * and curves. MakeUnit builds the FixedWorld, the hierarchy, the Animator and a Unit that records
 * each event it receives. Tests then set triggers or call Play and advance with Frames, which
 * steps 1/60 s unless told otherwise. A trigger takes effect only in the next frame, so every
 * check on a state follows one.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Motion;

public class AnimatorTests
{
    /// <summary>Receives the events the way a unit does: one public, one private, one with a string.</summary>
    sealed class Unit : Component
    {
        /// <summary>
        /// Kept in order of arrival, as the tests check the sequence as well as the number of
        /// events.
        /// </summary>
        public readonly List<string> calls = new();
        public void AttackEvent() => calls.Add("hit");
        void AttackAnimationOver() => calls.Add("over");
        void Step(string foot) => calls.Add("step:" + foot);
    }

    /// <summary>
    /// One fade value serves both the entry to move and the exit from attack. At 0 both switch at
    /// once.
    /// </summary>
    static AnimatorController UnitController(float fade = 0)
    {
        // The events are listed late one first, yet tests expect "hit" before "over", so they must
        // fire by time and not by position. The later one sits exactly at the clip's end and must
        // still fire.
        var attack = new AnimationClip
        {
            name = "attack",
            length = 0.5f,
            events =
            {
                new AnimationEvent { time = 0.5f, functionName = "AttackAnimationOver" },
                new AnimationEvent { time = 0.2f, functionName = "AttackEvent" },
            },
        };
        // The events sit at both ends of the loop, so each wrap raises "right" for the pass that
        // ends and "left" for the one that begins.
        var walk = new AnimationClip
        {
            name = "walk",
            length = 0.4f,
            loop = true,
            events =
            {
                new AnimationEvent { time = 0, functionName = "Step", stringParameter = "left" },
                new AnimationEvent { time = 0.4f, functionName = "Step", stringParameter = "right" },
            },
            curves =
            {
                new ClipCurve
                {
                    // Names the child by its path below the Animator's object, which must match
                    // the hierarchy MakeUnit builds.
                    path = "model/body",
                    property = AnimatedProperty.LocalPosition,
                    keys = { new(0, Vector3.Zero), new(0.2f, new Vector3(0, 1, 0)), new(0.4f, Vector3.Zero) },
                },
            },
        };
        // Without events or curves, idle adds no calls and leaves the body alone.
        var idle = new AnimationClip { name = "idle", length = 1, loop = true };
        return new AnimatorController
        {
            defaultState = "idle",
            states =
            {
                new AnimatorState { name = "idle", clip = idle },
                new AnimatorState { name = "move", clip = walk },
                new AnimatorState { name = "attack", clip = attack, exitTo = "idle", exitFade = fade },
            },
            transitions =
            {
                new AnimatorTransition { trigger = "attack", to = "attack" },
                new AnimatorTransition { trigger = "move", to = "move", fade = fade },
                new AnimatorTransition { trigger = "idle", to = "idle" },
            },
        };
    }

    static (FixedWorld w, Animator anim, Unit unit, Transform body) MakeUnit(float fade = 0)
    {
        // The world comes first, since the objects below are created without naming one. The Unit
        // goes on the Animator's own object, where the events are delivered.
        var w = new FixedWorld();
        var go = new GameObject("self_1_101|3");
        var model = new GameObject("model");
        model.transform.SetParent(go.transform);
        var body = new GameObject("body");
        body.transform.SetParent(model.transform);
        var anim = go.AddComponent<Animator>();
        anim.controller = UnitController(fade);
        return (w, anim, go.AddComponent<Unit>(), body.transform);
    }

    [Fact]
    public void A_trigger_leads_to_its_state_and_an_attack_exits_to_idle_after_its_clip()
    {
        var (w, anim, unit, _) = MakeUnit();
        Assert.Equal("idle", anim.GetCurrentStateName());
        w.Frames(3);
        anim.SetTrigger("attack");
        // Setting a trigger only marks it; the state is unchanged until a frame runs, and that
        // frame also uses the trigger up.
        Assert.Equal("idle", anim.GetCurrentStateName());
        w.Frames(1);
        Assert.True(anim.IsInState("attack"));
        Assert.False(anim.IsTriggerSet("attack"));
        w.Frames(20);                                   // 0.35 s into the 0.5 s clip
        Assert.Equal(new[] { "hit" }, unit.calls);
        // The frame that entered the state counts too: 21 frames are 0.35 s, and 0.35 / 0.5 = 0.7.
        Assert.Equal(0.7f, anim.GetCurrentAnimatorStateInfo().normalizedTime, 3);
        // 31 frames are about 0.517 s, just past the clip's end, so the last event has fired and
        // the state has moved on to idle.
        w.Frames(10);
        Assert.Equal("idle", anim.GetCurrentStateName());
        Assert.Equal(new[] { "hit", "over" }, unit.calls);
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void Events_fire_once_per_pass_whatever_the_frame_step(float dt)
    {
        var (w, anim, unit, _) = MakeUnit();
        // Raised so that the 1.5 s step is not cut to the world's usual maximum.
        w.World.Time.MaximumDeltaTime = 10;
        anim.SetTrigger("attack");
        // At least one second in all, twice the attack's length. At a step of 1.5 a single frame
        // must enter the state, fire both events and leave it.
        w.Frames((int)Math.Ceiling(1.0 / dt), dt);
        Assert.Equal(new[] { "hit", "over" }, unit.calls);
        Assert.Equal("idle", anim.GetCurrentStateName());

        // Cleared so the counts below cover the walk alone.
        unit.calls.Clear();
        anim.SetTrigger("move");
        w.Frames((int)Math.Round(1.5 / dt), dt);       // 1.5 s of the 0.4 s walk: passes begin at 0, .4, .8, 1.2
        Assert.Equal(4, unit.calls.Count(c => c == "step:left"));
        // Only three passes are complete after 1.5 s, ending at 0.4, 0.8 and 1.2, so "right" falls
        // one short of "left".
        Assert.Equal(3, unit.calls.Count(c => c == "step:right"));
        Assert.Equal(new[] { "step:left", "step:right", "step:left" }, unit.calls.Take(3));
    }

    [Fact]
    public void Each_attack_raises_its_own_events()
    {
        var (w, anim, unit, _) = MakeUnit();
        for (int i = 0; i < 3; i++)
        {
            anim.SetTrigger("attack");
            // 40 frames are about 0.67 s, enough for the 0.5 s clip to finish before the next
            // trigger.
            w.Frames(40);
        }
        Assert.Equal(new[] { "hit", "over", "hit", "over", "hit", "over" }, unit.calls);
    }

    [Fact]
    public void Curves_move_the_child_at_the_path_linearly_and_a_crossfade_blends()
    {
        var (w, anim, _, body) = MakeUnit();
        anim.Play("move");
        w.Frames(6);                                    // 0.1 s
        // Halfway between the keys at 0 and 0.2 s, so y is 0.5; six frames later it reaches the
        // top key.
        Assert.Equal(0.5f, body.localPosition.Y, 3);
        w.Frames(6);
        Assert.Equal(1f, body.localPosition.Y, 3);

        var (w2, anim2, _, body2) = MakeUnit(fade: 0.2f);
        body2.localPosition = new Vector3(0, 0, 0);
        // One frame in idle first, so the fade has a state to start from.
        w2.Frames(1);
        anim2.SetTrigger("move");
        w2.Frames(6);                                   // 0.1 s into the 0.2 s fade: half of the walk's 0.5
        Assert.True(anim2.IsInTransition);
        // The fade is half done, so the weight is 0.5, and the walk itself stands at 0.5: 0.5 *
        // 0.5 = 0.25.
        Assert.Equal(0.25f, body2.localPosition.Y, 2);
    }

    [Fact]
    public void Unknown_triggers_and_states_are_ignored_with_one_line_each()
    {
        var (w, anim, _, _) = MakeUnit();
        // Captures only this thread, so tests running in parallel cannot add lines to the count.
        using var log = Log.CaptureThisThread();
        anim.SetTrigger("fly");
        anim.SetTrigger("fly");
        anim.Play("swim");
        w.Frames(2);
        Assert.Equal("idle", anim.GetCurrentStateName());
        // "fly" was set twice but may be logged only once.
        Assert.Single(log.Lines, l => l.Message.Contains("\"fly\""));
        Assert.Single(log.Lines, l => l.Message.Contains("\"swim\""));
    }

    [Fact]
    public void A_controller_survives_a_json_round_trip_and_still_plays()
    {
        // System.Text.Json skips public fields unless IncludeFields is set.
        var options = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        string json = System.Text.Json.JsonSerializer.Serialize(UnitController(), options);
        var (w, anim, unit, body) = MakeUnit();
        // Replaces the controller MakeUnit assigned, so everything after this runs on the
        // deserialized copy.
        anim.controller = System.Text.Json.JsonSerializer.Deserialize<AnimatorController>(json, options);
        anim.Play("move");
        w.Frames(12);
        Assert.Equal(1f, body.localPosition.Y, 3);
        anim.SetTrigger("attack");
        w.Frames(40);
        // "right" is absent because the attack cuts in after 0.2 s, before the walk reaches its
        // end at 0.4.
        Assert.Equal(new[] { "step:left", "hit", "over" }, unit.calls);
    }

    [Fact]
    public void A_clone_keeps_the_state_and_shares_the_controller()
    {
        var (w, anim, _, _) = MakeUnit();
        anim.SetTrigger("move");
        w.Frames(6);
        // No frame runs between this and the clone, so the trigger is still pending when the copy
        // is made.
        anim.SetTrigger("attack");
        var copy = GameObject.Instantiate(anim.gameObject).GetComponent<Animator>();
        Assert.Same(anim.controller, copy.controller);
        Assert.Equal("move", copy.GetCurrentStateName());
        Assert.True(copy.IsTriggerSet("attack"));
        // Clearing it on the copy must not touch the source: triggers belong to each Animator,
        // while the controller is shared.
        copy.ResetTrigger("attack");
        Assert.True(anim.IsTriggerSet("attack"));
        // One frame shows the split: the source follows its pending trigger into attack, and the
        // copy, with none left, stays in move.
        w.Frames(1);
        Assert.Equal("attack", anim.GetCurrentStateName());
        Assert.Equal("move", copy.GetCurrentStateName());
    }
}
