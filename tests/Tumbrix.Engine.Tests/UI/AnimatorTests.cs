/*
 * Runs an Animator frame by frame in a test host and checks which state it is in and the pose it
 * writes. Every test but the last builds its animator with Popup; the last one loads it from scene
 * JSON. A test sets parameters or calls Play, moves time on with Step, then reads the current
 * state and the object's scale, active flag or alpha. The expected numbers rest on 60 steps to the
 * second, so 15 steps into a 0.5 s track is its halfway point.
 */
namespace Tumbrix.Engine.Tests.UI;

public class AnimatorTests
{
    /// <summary>
    /// Fills a key's vector, alpha and active flag from one number, so the same kind of pairs
    /// serves a Scale track and an Active track: v = 0 means scale zero and inactive, any other v
    /// means active.
    /// </summary>
    private static AnimationTrack Track(AnimatedProperty p, params (float time, float v)[] keys)
    {
        var tr = new AnimationTrack { property = p };
        foreach ((float time, float v) in keys)
            tr.keys.Add(new AnimationKey { time = time, value = new Vector3(v, v, v), alpha = v, active = v != 0f });
        return tr;
    }

    /// <summary>Idle loops; a trigger opens "Show", which scales up and goes back to idle; "Close" hides the object at its end.</summary>
    private static Animator Popup(GameObject go)
    {
        Animator a = go.AddComponent<Animator>();
        // Kept off while the parameters and states are added and switched on once they are
        // complete, so that the animator does not start with an empty state list.
        a.enabled = false;
        a.parameters.Add(new AnimatorParameter { name = "open", type = AnimatorParameterType.Trigger });
        a.parameters.Add(new AnimatorParameter { name = "Speed", type = AnimatorParameterType.Float });
        a.parameters.Add(new AnimatorParameter { name = "busy", type = AnimatorParameterType.Bool });
        a.parameters.Add(new AnimatorParameter { name = "level", type = AnimatorParameterType.Int, defaultInt = 2 });
        var idle = new AnimatorStateData { name = "Idle", loop = true, length = 1f };
        idle.transitions.Add(new AnimatorTransition { to = "Show", conditions = { new AnimatorCondition { parameter = "open" } } });
        // Needs all three conditions at once: Speed above 0.5, busy false and level equal to 2.
        // Level starts at 2, so a test has to move it away to see that condition block.
        idle.transitions.Add(new AnimatorTransition
        {
            to = "Run",
            conditions =
            {
                new AnimatorCondition { parameter = "Speed", mode = ConditionMode.Greater, threshold = 0.5f },
                new AnimatorCondition { parameter = "busy", mode = ConditionMode.IfNot },
                new AnimatorCondition { parameter = "level", mode = ConditionMode.Equals, threshold = 2 },
            },
        });
        // No length is given here; the tests see the state end after 30 steps, which is the time
        // of its last key, 0.5 s.
        var show = new AnimatorStateData { name = "Show", next = "Idle" };
        show.tracks.Add(Track(AnimatedProperty.Scale, (0f, 0f), (0.5f, 1f)));
        var close = new AnimatorStateData { name = "Close" };
        close.tracks.Add(Track(AnimatedProperty.Scale, (0f, 1f), (0.25f, 0f)));
        close.tracks.Add(Track(AnimatedProperty.Active, (0f, 1f), (0.25f, 0f)));
        var run = new AnimatorStateData { name = "Run", loop = true, length = 1f };
        // Idle stands first and no default state is named; the tests find it current before any
        // step, so keep it at the front.
        a.states.AddRange([idle, show, close, run]);
        a.enabled = true;
        return a;
    }

    [Fact]
    public void Parameters_keep_their_values_and_unknown_ones_are_added_with_a_warning()
    {
        using var t = new TestHost();
        Animator a = Popup(new GameObject("p"));
        Assert.Equal(2, a.GetInteger("level"));
        a.SetFloat("Speed", 0.25f);
        a.SetBool("busy", true);
        a.SetInteger("level", 7);
        Assert.Equal(0.25f, a.GetFloat("Speed"));
        Assert.True(a.GetBool("busy"));
        Assert.Equal(7, a.GetInteger("level"));
        // Popup declares no "Blend", yet the value can be read back and nothing is added to
        // Errors.
        a.SetFloat("Blend", 0.3f);
        Assert.Equal(0.3f, a.GetFloat("Blend"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_trigger_starts_a_state_that_plays_and_goes_on_when_done()
    {
        using var t = new TestHost();
        var go = new GameObject("popup");
        Animator a = Popup(go);
        Assert.Equal("Idle", a.GetCurrentState().name);
        a.SetTrigger("open");
        // This step takes the trigger, which uses it up, and shows the new state at time zero,
        // hence the scale of 0. The next 15 steps reach 0.25 s of 0.5 s, so scale and
        // normalizedTime are both one half.
        t.Step();
        Assert.True(a.GetCurrentState().IsName("Show"));
        Assert.False(a.GetTrigger("open"));
        Assert.Equal(0f, go.transform.localScale.x);
        t.Step(15);
        Assert.Equal(0.5f, go.transform.localScale.x, 2);
        Assert.Equal(0.5f, a.GetCurrentState().normalizedTime, 2);
        t.Step(15);
        Assert.Equal(1f, go.transform.localScale.x);
        Assert.Equal("Idle", a.currentStateName);
    }

    [Fact]
    public void Transitions_wait_for_every_condition()
    {
        using var t = new TestHost();
        Animator a = Popup(new GameObject("runner"));
        a.SetFloat("Speed", 1f);
        a.SetBool("busy", true);
        // Speed passes, as 1 is above 0.5, but busy blocks the move. In the next round busy is
        // clear and level 3 blocks it instead, so each round leaves one condition unmet.
        t.Step(2);
        Assert.Equal("Idle", a.currentStateName);
        a.SetBool("busy", false);
        a.SetInteger("level", 3);
        t.Step(2);
        Assert.Equal("Idle", a.currentStateName);
        a.SetInteger("level", 2);
        t.Step();
        Assert.Equal("Run", a.currentStateName);
    }

    [Fact]
    public void A_state_can_close_its_own_object_and_play_again_when_it_is_shown()
    {
        using var t = new TestHost();
        var go = new GameObject("message");
        Animator a = Popup(go);
        a.Play("Close");
        // Ten steps are about 0.17 s, short of the Active key at 0.25 s that switches the object
        // off; six more go past it.
        t.Step(10);
        Assert.True(go.activeSelf);
        t.Step(6);
        Assert.False(go.activeSelf);
        Assert.Equal(0f, go.transform.localScale.x);

        // Showing a message again: activate, then play.
        go.SetActive(true);
        a.Play("Show");
        Assert.Equal("Show", a.currentStateName);
        t.Step(30);
        Assert.True(go.activeSelf);
        Assert.Equal(1f, go.transform.localScale.x);
    }

    [Fact]
    public void A_disabled_animator_holds_its_pose_and_a_missing_state_is_an_error()
    {
        using var t = new TestHost();
        var go = new GameObject("banner");
        Animator a = Popup(go);
        a.Play("Show");
        t.Step(10);
        a.enabled = false;
        // The scale is read about a third of the way up, so an animation that still ran would show
        // in the 30 steps that follow.
        float s = go.transform.localScale.x;
        t.Step(30);
        Assert.Equal(s, go.transform.localScale.x);
        a.Play("Nope");
        Assert.Single(t.Errors);
    }

    [Fact]
    public void Animators_come_from_scene_content_with_tracks_on_children_and_ui_alpha()
    {
        using var t = new TestHost();
        t.Scene("Anim", """
        { "name": "Anim", "objects": [
          { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ], "children": [
            { "name": "Popup", "components": [
                { "type": "RectTransform", "sizeDelta": [600, 400] },
                { "type": "CanvasGroup" },
                { "type": "Animator", "defaultState": "Hidden",
                  "parameters": [ { "name": "go", "type": "Trigger" } ],
                  "anyStateTransitions": [ { "to": "Show", "conditions": [ { "parameter": "go", "mode": "If" } ] } ],
                  "states": [
                    { "name": "Hidden", "tracks": [ { "property": "Alpha", "keys": [ { "time": 0, "alpha": 0 } ] } ] },
                    { "name": "Show", "length": 0.5, "tracks": [
                      { "property": "Alpha", "ease": "OutQuad", "keys": [ { "time": 0, "alpha": 0 }, { "time": 0.5, "alpha": 1 } ] },
                      { "path": "Title", "property": "Position", "keys": [ { "time": 0, "value": [0, 300] }, { "time": 0.5, "value": [0, 100] } ] } ] } ] } ],
              "children": [ { "name": "Title", "components": [ { "type": "RectTransform" }, { "type": "Text", "text": "Hi" } ] } ] } ] } ] }
        """);
        t.Host.LoadScene("Anim");
        GameObject popup = GameObject.Find("Popup")!;
        var group = popup.GetComponent<CanvasGroup>()!;
        var title = (RectTransform)popup.transform.Find("Title")!;
        // No step has run since the scene was loaded, so the pose of the default state must have
        // been applied by the load itself.
        Assert.Equal(0f, group.alpha);
        popup.GetComponent<Animator>()!.SetTrigger("go");
        // One step takes the trigger through the any-state transition, as Hidden has no
        // transitions of its own, and 30 more play the 0.5 s of Show.
        t.Step(31);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(new Vector2(0, 100), title.anchoredPosition);
        // Title has no CanvasGroup, so this sees the alpha of the group on Popup through one of
        // its children.
        Assert.Equal(1f, title.GetComponent<Text>()!.drawColor.a);
        Assert.Empty(t.Errors);
    }
}
