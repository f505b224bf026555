/*
 * Steps a headless host by hand and checks when the engine runs component callbacks, resumes
 * sequences and drains posted work. Each test builds its own TestHost, hangs recording components
 * or iterators on elements, advances time with Step, Run or RunSeconds, then compares what was
 * logged with what that much time should produce. Game time moves only through those calls, so
 * frame numbers and step counts can be asserted exactly. Disposing a host hands the ambient
 * context back to the one current before it.
 */
using System.Reflection;
using Zandova.Engine;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Engine;

public class LoopTests
{
    /// <summary>
    /// Logs the different callbacks into one list, so a test can assert their order across kinds;
    /// fixed steps are also counted apart for the theory below.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public string Tag = "";
        public int FixedSteps;
        protected override void Awake() => Calls.Add(Tag + "awake");
        protected override void Start() => Calls.Add(Tag + "start");
        protected override void FixedUpdate(float dt) { FixedSteps++; Calls.Add(Tag + "fixed"); }
        protected override void Update(in FrameTime time) => Calls.Add(Tag + "update");
        protected override void OnDestroy() => Calls.Add(Tag + "destroy");
    }

    /// <summary>
    /// The remainder carries over between frames: three frames of 166,667 ticks make 500,001, which
    /// holds ten steps, where three frames taken separately would give nine. Unclamped, the 2 s
    /// stall would run 400 steps; the 50 expected mean that only 0.25 s of it counts.
    /// </summary>
    [Theory]
    // A 60 Hz frame is 166,667 ticks: the 50,000-tick step runs 3 or 4 times, 200 steps a second.
    [InlineData(1f / 60f, 1, 3)]
    [InlineData(1f / 60f, 3, 10)]
    [InlineData(1f / 60f, 60, 200)]
    [InlineData(1f / 30f, 1, 6)]
    [InlineData(0.001f, 4, 0)]
    [InlineData(0.001f, 5, 1)]
    [InlineData(0.001f, 50, 10)]
    // A long stall is clamped, so it cannot run hundreds of steps at once.
    [InlineData(2f, 1, 50)]
    public void Fixed_steps_follow_an_integer_accumulator(float frame, int frames, int expectedSteps)
    {
        using var t = new TestHost();
        var probe = new Element(t.Host, "p").AddComponent(new Probe());
        t.Host.Run(frames, frame);
        Assert.Equal(expectedSteps, probe.FixedSteps);
    }

    /// <summary>
    /// Awake runs inside AddComponent, before any frame, while Start waits for the first Step.
    /// </summary>
    [Fact]
    public void Start_runs_before_the_first_step_and_fixed_steps_before_the_frame_update()
    {
        using var t = new TestHost();
        var probe = new Element(t.Host, "p").AddComponent(new Probe());
        Assert.Equal(["awake"], probe.Calls);
        t.Host.Step(1f / 60f);
        Assert.Equal(["awake", "start", "fixed", "fixed", "fixed", "update"], probe.Calls);
    }

    private sealed class Recorder(List<string> log, string tag) : Component
    {
        protected override void Update(in FrameTime time) => log.Add(tag);
    }

    /// <summary>
    /// The recorders are added in the order b, a1, a, so the expected log can only come from
    /// walking the tree. A zero-length step still runs Update.
    /// </summary>
    [Fact]
    public void Updates_run_parents_first_in_sibling_order()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var a = new Element(t.Host, "a");
        var b = new Element(t.Host, "b");
        var a1 = new Element(t.Host, "a1");
        a1.SetParent(a);
        b.AddComponent(new Recorder(log, "b"));
        a1.AddComponent(new Recorder(log, "a1"));
        a.AddComponent(new Recorder(log, "a"));
        t.Host.Step(0);
        Assert.Equal(["a", "a1", "b"], log);
    }

    [Fact]
    public void Destroy_takes_effect_at_once_for_calls_and_at_frame_end_for_the_tree()
    {
        using var t = new TestHost();
        var parent = new Element(t.Host, "parent");
        var child = new Element(t.Host, "child");
        child.SetParent(parent);
        var probe = child.AddComponent(new Probe());
        t.Host.Step(1f / 60f);
        probe.Calls.Clear();

        // Marks the child destroyed at once, yet its link to the parent is still readable before
        // the next Step. The single "destroy" entry shows that no update slipped in after this
        // call, and the second Step that OnDestroy is not repeated.
        parent.Destroy();
        Assert.True(child.IsDestroyed);
        Assert.Same(parent, child.Parent);
        t.Host.Step(1f / 60f);
        Assert.Equal(["destroy"], probe.Calls);
        Assert.Null(t.Host.Find("parent"));
        t.Host.Step(1f / 60f);
        Assert.Equal(["destroy"], probe.Calls);
    }

    [Fact]
    public void Inactive_elements_neither_update_nor_draw()
    {
        using var t = new TestHost();
        var e = new Element(t.Host, "e");
        e.AddComponent<Image>();
        var probe = e.AddComponent(new Probe());
        // Awake has already run in AddComponent, so switching off here holds back Start, the
        // updates and the drawing until the element is active again.
        e.ActiveSelf = false;
        t.Host.Run(3);
        Assert.Equal(["awake"], probe.Calls);
        Assert.Equal(0, t.Host.DrawList.Count);
        e.ActiveSelf = true;
        t.Host.Step(1f / 60f);
        Assert.Contains("start", probe.Calls);
        Assert.Equal(1, t.Host.DrawList.Count);
    }

    [Fact]
    public void Unnamed_elements_keep_the_default_name()
    {
        using var t = new TestHost();
        Assert.Equal(Element.DefaultName, new Element(t.Host, "").Name);
        Assert.Equal("Named", new Element(t.Host, "Named").Name);
    }

    [Fact]
    public void Set_parent_keeps_local_placement_and_moves_to_front()
    {
        using var t = new TestHost();
        var a = new Element(t.Host, "a") { LocalPosition = new(100, 0), LocalScale = new(2, 2) };
        var b = new Element(t.Host, "b") { LocalPosition = new(5, 7) };
        b.SetParent(a);
        Assert.Equal(new System.Numerics.Vector2(5, 7), b.LocalPosition);
        // The parent's scale applies to the child's local position before the parent's own
        // position is added: 100 + 2 * 5 = 110 and 0 + 2 * 7 = 14.
        Assert.Equal(new System.Numerics.Vector2(110, 14), b.WorldPosition);
        var c = new Element(t.Host, "c");
        c.SetParent(a);
        b.SetAsLastSibling();
        Assert.Equal(["c", "b"], a.Children.Select(x => x.Name));
    }
}

public class SequenceTests
{
    private sealed class Owner : Component { }

    /// <summary>
    /// The frame number is read when each part runs, not when the iterator is created, so an entry
    /// shows the frame in which the sequence resumed.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, HeadlessHost host)
    {
        log.Add($"a@{host.Time.Frame}");
        yield return Wait.Seconds(0.1f);
        log.Add($"b@{host.Time.Frame}");
        yield return Wait.NextFrame;
        log.Add($"c@{host.Time.Frame}");
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_then_waits_are_deadlines_in_game_time()
    {
        using var t = new TestHost();
        var owner = new Element(t.Host, "o").AddComponent(new Owner());
        var log = new List<string>();
        owner.StartSequence(Steps(log, t.Host));
        Assert.Equal(["a@0"], log);
        // 0.1 s is reached on frame 6 of 1/60 s (0.1000002 s), not before.
        t.Host.Run(5);
        Assert.Single(log);
        t.Host.Step(1f / 60f);
        Assert.Equal(["a@0", "b@6"], log);
        t.Host.Step(1f / 60f);
        Assert.Equal(["a@0", "b@6", "c@7"], log);
    }

    [Fact]
    public void A_sequence_dies_with_its_owner()
    {
        using var t = new TestHost();
        var element = new Element(t.Host, "o");
        var owner = element.AddComponent(new Owner());
        var log = new List<string>();
        owner.StartSequence(Steps(log, t.Host));
        // Destroyed with the 0.1 s wait still pending; the full second that follows would be long
        // enough for b to appear if the sequence had survived.
        element.Destroy();
        t.Host.RunSeconds(1);
        Assert.Equal(["a@0"], log);
        Assert.Equal(0, t.Host.Sequences.Count);
    }

    /// <summary>
    /// Stages 0 to 2 wait 0.05 s, then start their successor from inside their own last step; stage
    /// 3 only logs and ends. Hence 0.06 s shows stages 0 and 1, and 0.26 s in total covers all
    /// three waits.
    /// </summary>
    private static IEnumerator<Wait> Chain(Component owner, List<int> log, int stage)
    {
        log.Add(stage);
        if (stage == 3) yield break;
        yield return Wait.Seconds(0.05f);
        owner.StartSequence(Chain(owner, log, stage + 1));
    }

    [Fact]
    public void A_sequence_can_start_the_next_one_whose_first_step_runs_at_once()
    {
        using var t = new TestHost();
        var owner = new Element(t.Host, "o").AddComponent(new Owner());
        var log = new List<int>();
        owner.StartSequence(Chain(owner, log, 0));
        t.Host.RunSeconds(0.06);
        Assert.Equal([0, 1], log);
        t.Host.RunSeconds(0.2);
        Assert.Equal([0, 1, 2, 3], log);
        Assert.Equal(0, t.Host.Sequences.Count);
    }

    private sealed class Request : IRequest { public bool IsDone { get; set; } }

    [Fact]
    public void Waiting_on_a_request_resumes_in_the_frame_it_is_done()
    {
        using var t = new TestHost();
        var owner = new Element(t.Host, "o").AddComponent(new Owner());
        var request = new Request();
        bool resumed = false;
        IEnumerator<Wait> Run() { yield return Wait.Until(request); resumed = true; }
        owner.StartSequence(Run());
        t.Host.Run(10);
        Assert.False(resumed);
        // Set between frames, so the single Step that follows must both notice it and resume the
        // sequence.
        request.IsDone = true;
        t.Host.Step(1f / 60f);
        Assert.True(resumed);
    }
}

public class ContextTests
{
    [Fact]
    public void Each_host_is_the_ambient_one_only_while_it_lives()
    {
        Assert.Null(EngineContext.Current);
        using (var outer = new TestHost())
        {
            Assert.Same(outer.Host, EngineContext.Current);
            // Hosts nest like a stack: disposing the inner one makes the outer current again, not
            // null.
            using (var inner = new TestHost()) Assert.Same(inner.Host, EngineContext.Current);
            Assert.Same(outer.Host, EngineContext.Current);
        }
        Assert.Null(EngineContext.Current);
    }

    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_next_frame_in_order_and_never_twice()
    {
        using var t = new TestHost();
        var ran = new List<int>();
        // Awaiting the task ensures both posts are queued before the check that nothing has run.
        // The second action posts from inside the drain, and the last Step shows that finished
        // work is not repeated.
        await Task.Run(() =>
        {
            t.Host.Post(() => ran.Add(1));
            t.Host.Post(() => { ran.Add(2); t.Host.Post(() => ran.Add(3)); });
        });
        Assert.Empty(ran);
        t.Host.Step(1f / 60);
        Assert.Equal([1, 2], ran);
        // Work posted while the queue drains waits for the next frame.
        t.Host.Step(1f / 60);
        t.Host.Step(1f / 60);
        Assert.Equal([1, 2, 3], ran);
    }

    [Fact]
    public void The_overlay_stays_above_every_view_added_after_it()
    {
        using var t = new TestHost();
        var overlay = t.Host.Overlay;
        var view = new Element(t.Host, "View");
        // SetParent puts an element last among its siblings, so the overlay has to be moved behind
        // it again to keep the highest index.
        view.SetParent(t.Host.Scene);
        Assert.Same(overlay, t.Host.Overlay);
        Assert.Equal(t.Host.Scene.Children.Count - 1, overlay.SiblingIndex);
    }
}
