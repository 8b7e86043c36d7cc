/*
 * Drives the engine's object model through whole frames and checks hook order, fixed steps, named
 * timers, coroutines, copying, destruction and transforms. A test opens a HostScene first, builds
 * objects in it, advances time with Frames or Engine.RunFrame, and then reads what small
 * GameBehaviour probes recorded about themselves. Frames called without a length steps at 60
 * frames a second, while physics steps last 0.02 s, so the frame counts are chosen against those
 * two figures and must change with them.
 */
using System.Collections;
using System.Numerics;
using Boonjar.Platform;
using Xunit;

namespace Boonjar.Platform.Tests;

public class CoreTests
{
    private sealed class Probe : GameBehaviour
    {
        /// <summary>
        /// Hooks and timers write to the same list in call order, so one comparison checks both
        /// what ran and in which order. Tests clear it when only later calls matter.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Partner, Child and Parts give the copy test a component reference, an object reference
        /// and a list of objects to follow.
        /// </summary>
        public Probe Partner;
        public GameObject Child;
        public List<GameObject> Parts = new();
        public int Fired;

        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() => Calls.Add("update");
        protected internal override void FixedUpdate() => Calls.Add("fixed");
        /// <summary>
        /// Private and reached by name through Invoke. The tests pass the name as the string
        /// "Ping", so a rename here compiles and then fails when a timer is armed.
        /// </summary>
        private void Ping() { Fired++; Calls.Add("ping"); }
        public void Rearm() { Calls.Add("rearm"); Invoke(nameof(Ping), 0.5f); }
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_only_while_shown()
    {
        using var s = new HostScene();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Awake has already run inside AddComponent, before any frame; Start waits for the first
        // frame.
        Assert.Equal(new[] { "awake" }, p.Calls);

        // A frame of 0.02 s holds exactly one physics step, which is why "fixed" is expected once,
        // ahead of "update".
        s.Engine.RunFrame(0.02f);
        Assert.Equal(new[] { "awake", "start", "fixed", "update" }, p.Calls);

        p.Calls.Clear();
        go.SetActive(false);
        s.Frames(3, 0.02f);
        Assert.Empty(p.Calls);

        var parent = new GameObject("parent");
        go.transform.SetParent(parent.transform);
        go.SetActive(true);
        // The object's own switch stays on and only its parent is hidden, so activeSelf and
        // activeInHierarchy must now differ, and the hooks must follow the latter.
        parent.SetActive(false);
        Assert.False(go.activeInHierarchy);
        Assert.True(go.activeSelf);
        s.Frames(2, 0.02f);
        Assert.Empty(p.Calls);
        parent.SetActive(true);
        s.Engine.RunFrame(0.02f);
        // "awake" and "start" are missing on purpose: being shown again must not repeat them.
        Assert.Equal(new[] { "fixed", "update" }, p.Calls);
    }

    private sealed class ShowOnStep : GameBehaviour
    {
        public GameObject Target;
        protected internal override void FixedUpdate()
        {
            if (Target != null && !Target.activeSelf) Target.SetActive(true);
        }
    }

    private sealed class FocusProbe : GameBehaviour
    {
        public bool Started;
        public string Seen = "";
        protected internal override void Start() => Started = true;
        /// <summary>
        /// Notes whether Start had run by the time the event arrived; "early;" would mean that
        /// focus overtook Start.
        /// </summary>
        protected internal override void OnApplicationFocus(bool hasFocus) => Seen += Started ? "started;" : "early;";
    }

    [Fact]
    public void Something_shown_during_a_physics_step_takes_part_in_the_next_step_of_the_same_frame()
    {
        using var s = new HostScene();
        var target = new GameObject("t");
        var p = target.AddComponent<Probe>();
        target.SetActive(false);
        new GameObject("a").AddComponent<ShowOnStep>().Target = target;
        s.Engine.RunFrame(0.06f); // three steps
        // The first of the three steps shows the target, too late for the target to join that
        // step, so it takes part in the second and third: two calls.
        Assert.Equal(2, p.Calls.Count(c => c == "fixed"));
    }

    [Fact]
    public void Focus_in_the_first_frame_reaches_components_already_started()
    {
        using var s = new HostScene();
        var f = new GameObject("f").AddComponent<FocusProbe>();
        // Queued before any frame has run, so that Start and the focus event fall in the same
        // frame and their order can be seen.
        s.Backend.Pending.FocusChanged = true;
        s.Backend.Pending.Focus = false;
        s.Frames(1);
        Assert.Equal("started;", f.Seen);
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator()
    {
        using var s = new HostScene();
        var p = new GameObject("a").AddComponent<Probe>();
        s.Frames(60); // one second at 60 fps with a 0.02 s step
        // 60 frames of 1/60 s make 1 s, or 50 steps of 0.02 s. Rounding in the added frame times
        // may leave the last step just short, hence 49 is accepted too.
        Assert.InRange(p.Calls.Count(c => c == "fixed"), 49, 50);
        Assert.Equal(60, p.Calls.Count(c => c == "update"));
    }

    [Fact]
    public void Timers_arm_without_cancelling_cancel_by_name_and_end_with_the_object()
    {
        using var s = new HostScene();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        s.Frames(1);

        p.Invoke("Ping", 0.5f);
        p.Invoke("Ping", 0.6f);
        Assert.True(p.IsInvoking("Ping"));
        // 40 frames last about 0.67 s, past both the 0.5 s and the 0.6 s timer.
        s.Frames(40);
        Assert.Equal(2, p.Fired); // both ran: arming never cancels by itself

        p.Invoke("Ping", 0.5f);
        p.CancelInvoke("Ping");
        Assert.False(p.IsInvoking("Ping"));
        // cancel then re-arm: only the new one runs, at its own time
        p.Invoke("Ping", 0.2f);
        p.CancelInvoke("Ping");
        p.Invoke("Ping", 1.0f);
        // 50 frames last about 0.83 s: long enough for the cancelled 0.5 s and 0.2 s timers to
        // have shown themselves, too short for the 1.0 s one. The next 15 frames bring the total
        // to about 1.08 s and let that one run.
        s.Frames(50);
        Assert.Equal(2, p.Fired);
        s.Frames(15);
        Assert.Equal(3, p.Fired);

        // timers run while the object is hidden, and end when it is destroyed
        go.SetActive(false);
        p.Invoke("Ping", 0.1f);
        s.Frames(10);
        Assert.Equal(4, p.Fired);
        p.Invoke("Ping", 0.1f);
        GameObject.Destroy(go);
        // Ten frames last about 0.17 s, so the 0.1 s timer would have fired here had Destroy left
        // it armed.
        s.Frames(10);
        Assert.Equal(4, p.Fired);
        Assert.False(p.IsInvoking("Ping"));
    }

    [Fact]
    public void Two_objects_of_one_kind_keep_their_own_timers()
    {
        using var s = new HostScene();
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        a.Invoke("Ping", 0.1f);
        b.Invoke("Ping", 0.1f);
        // Both probes have the same method armed with the same delay, so only the instance tells
        // the timers apart; cancelling by name on one must spare the other.
        b.CancelInvoke("Ping");
        s.Frames(10);
        Assert.Equal(1, a.Fired);
        Assert.Equal(0, b.Fired);
        Assert.False(a.IsInvoking("Ping"));
    }

    [Fact]
    public void A_timer_armed_by_a_timer_waits_for_a_later_frame()
    {
        using var s = new HostScene();
        var p = new GameObject("a").AddComponent<Probe>();
        p.Invoke(nameof(Probe.Rearm), 0f);
        s.Frames(1);
        Assert.Contains("rearm", p.Calls);
        Assert.Equal(0, p.Fired);
        // Rearm asked for 0.5 s from inside the first frame; 31 more frames last about 0.52 s,
        // just enough.
        s.Frames(31);
        Assert.Equal(1, p.Fired);
    }

    [Fact]
    public void An_unknown_timer_method_is_refused_at_arming()
    {
        using var s = new HostScene();
        var p = new GameObject("a").AddComponent<Probe>();
        // The name is looked up when Invoke is called, so a typing error fails at the caller and
        // not a second later inside a frame.
        Assert.Throws<MissingMethodException>(() => p.Invoke("NoSuchMethod", 1f));
    }

    private sealed class Routines : GameBehaviour
    {
        public readonly List<string> Log = new();
        public bool Done;
        /// <summary>
        /// Goes through one wait of each kind and logs after each, so the last entry tells which
        /// wait the routine is held by.
        /// </summary>
        public IEnumerator Run(IAsyncOperation op)
        {
            Log.Add("begin");
            yield return null;
            Log.Add("next frame");
            yield return new WaitForEndOfFrame();
            Log.Add("end of frame");
            yield return new WaitForSeconds(0.5f);
            Log.Add("after seconds");
            yield return op;
            Log.Add("after op");
            Done = true;
        }
    }

    private sealed class Op : IAsyncOperation { public bool IsDone { get; set; } }

    [Fact]
    public void Routines_resume_after_frame_end_of_frame_seconds_and_operations()
    {
        using var s = new HostScene();
        var r = new GameObject("r").AddComponent<Routines>();
        var op = new Op();
        r.StartCoroutine(r.Run(op));
        // StartCoroutine runs the body up to its first yield at once, without waiting for a frame.
        Assert.Equal(new[] { "begin" }, r.Log);
        s.Frames(1);
        // One frame ends two waits: the null yield resumes during the frame and WaitForEndOfFrame
        // at the end of that same frame.
        Assert.Equal(new[] { "begin", "next frame", "end of frame" }, r.Log);
        // The 0.5 s wait begins at the end of the first frame. 29 frames last about 0.48 s and are
        // too few; two more bring it to about 0.52 s.
        s.Frames(29);
        Assert.DoesNotContain("after seconds", r.Log);
        s.Frames(2);
        Assert.Contains("after seconds", r.Log);
        s.Frames(5);
        Assert.False(r.Done);
        op.IsDone = true;
        s.Frames(1);
        Assert.True(r.Done);
        Assert.Equal(0, s.Engine.Coroutines.Count);
    }

    [Fact]
    public void Copy_points_inner_references_into_the_copy_and_keeps_outer_ones()
    {
        using var s = new HostScene();
        var outsider = new GameObject("outsider").AddComponent<Probe>();
        var root = new GameObject("root");
        var p = root.AddComponent<Probe>();
        var child = new GameObject("child", root.transform);
        child.transform.localPosition = new Vector3(1, 2, 0);
        var childProbe = child.AddComponent<Probe>();
        var sr = child.AddComponent<SpriteRenderer>();
        sr.sortingOrder = 7;
        p.Child = child;
        p.Partner = outsider;
        p.Parts.Add(child);
        p.Parts.Add(outsider.gameObject);
        childProbe.Partner = p;
        // Emptied so that an entry carried over from the source cannot pass for the copy's own
        // Awake.
        p.Calls.Clear();

        var copy = GameObject.Instantiate(root, new Vector3(30, 0, 0), Quaternion.Identity);
        var cp = copy.GetComponent<Probe>();
        var cchild = copy.transform.GetChild(0).gameObject;

        Assert.NotSame(root, copy);
        // Child and Parts[0] lie inside the copied tree and must move to their counterparts there;
        // Partner and Parts[1] lie outside it and must stay the same objects.
        Assert.Same(cchild, cp.Child);
        Assert.Same(outsider, cp.Partner);
        Assert.NotSame(p.Parts, cp.Parts);
        Assert.Same(cchild, cp.Parts[0]);
        Assert.Same(outsider.gameObject, cp.Parts[1]);
        Assert.Same(cp, cchild.GetComponent<Probe>().Partner);
        Assert.Equal(7, cchild.GetComponent<SpriteRenderer>().sortingOrder);
        // The child keeps its local (1, 2, 0) under a root placed at (30, 0, 0), which gives (31,
        // 2, 0).
        Assert.Equal(new Vector3(31, 2, 0), cchild.transform.position);
        Assert.Equal(new[] { "awake" }, cp.Calls); // woke once, with its references in place
    }

    [Fact]
    public void Destroy_takes_children_components_timers_and_routines()
    {
        using var s = new HostScene();
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        var p = child.AddComponent<Probe>();
        var r = root.AddComponent<Routines>();
        // This operation never completes, so the routine would still be counted after the 60
        // frames below if Destroy did not end it.
        r.StartCoroutine(r.Run(new Op()));
        p.Invoke("Ping", 0.1f);
        s.Frames(1);

        GameObject.Destroy(root);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(p.IsInvoking("Ping"));
        p.Calls.Clear();
        s.Frames(60);
        Assert.Empty(p.Calls);
        Assert.Equal(0, s.Engine.Coroutines.Count);
        Assert.DoesNotContain(p, s.Engine.FindObjectsOfType<Probe>());
        Assert.DoesNotContain(root, s.Engine.RootObjects);
    }

    [Fact]
    public void World_position_and_scale_follow_the_parent()
    {
        using var s = new HostScene();
        var parent = new GameObject("p");
        parent.transform.localPosition = new Vector3(1, 1, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        parent.transform.localEulerZ = 90;
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vector3(1, 0, 0);
        // Worked by hand: local (1, 0, 0) scaled by 2 is (2, 0, 0), turned 90 degrees is (0, 2,
        // 0), moved by the parent's (1, 1, 0) is (1, 3, 0).
        var w = child.transform.position;
        Assert.Equal(1f, w.X, 4);
        Assert.Equal(3f, w.Y, 4);
        Assert.Equal(new Vector3(2, 2, 1), child.transform.lossyScale);
        // This is the parent's own position, so the setter must convert back to a local position
        // of zero.
        child.transform.position = new Vector3(1, 1, 0);
        Assert.Equal(0f, child.transform.localPosition.Length(), 4);
    }
}
