/*
 * Pins down when components get their callbacks, when destroyed nodes leave the tree, and how node
 * lookup, draw collection, the main-thread queue and GameHost.Current behave. Each test builds
 * what it needs on its own TestHost, moves frames on with Step and compares what was recorded.
 * Probe is the usual recorder: it appends node name and callback to a list, which several nodes
 * can share so that the order between them shows. Boom and DestroysOnDestroy supply the awkward
 * cases, an Update that throws and an OnDestroy that destroys another node.
 */
using System.Numerics;
using Pelagrin.Engine.UI;

namespace Pelagrin.Engine.Tests;

public sealed class NodeLifecycleTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Probe : Component
    {
        /// <summary>
        /// Awake and OnEnable run inside AddComponent, so a list assigned to its result misses
        /// those two entries; they land in the default list made here.
        /// </summary>
        public List<string> Log { get; set; } = new();
        private string Me => Node.Name;
        protected override void Awake() => Log.Add($"{Me}:awake");
        protected override void Start() => Log.Add($"{Me}:start");
        protected override void OnEnable() => Log.Add($"{Me}:enable");
        protected override void OnDisable() => Log.Add($"{Me}:disable");
        protected override void Update(float dt) => Log.Add($"{Me}:update");
        protected override void OnDestroy() => Log.Add($"{Me}:destroy");
    }

    [Fact]
    public void Lifecycle_runs_awake_enable_start_update_and_follows_activity()
    {
        var n = _t.Stage.AddChild("n");
        var log = n.AddComponent<Probe>().Log;
        Assert.Equal(new[] { "n:awake", "n:enable" }, log);
        _t.Step(2);
        // Start waits for the first step and runs just before that step's update, so two steps
        // give one start and two updates.
        Assert.Equal(new[] { "n:awake", "n:enable", "n:start", "n:update", "n:update" }, log);
        log.Clear();
        n.SetActive(false);
        _t.Step();
        n.SetActive(true);
        _t.Step();
        // Reactivation brings enable and update but no second awake or start, and the step taken
        // while inactive adds no update.
        Assert.Equal(new[] { "n:disable", "n:enable", "n:update" }, log);
    }

    [Fact]
    public void Parent_activity_drives_children_components()
    {
        var parent = _t.Stage.AddChild("p");
        var child = parent.AddChild("c");
        var log = child.AddComponent<Probe>().Log;
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        _t.Step();
        // Neither start nor update appears, because the parent switched the component off before
        // its first frame, although the child's own flag stayed true.
        Assert.Equal(new[] { "c:awake", "c:enable", "c:disable" }, log);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_children_first_and_once()
    {
        var log = new List<string>();
        var parent = _t.Stage.AddChild("p");
        var child = parent.AddChild("c");
        // Both probes write to one list so that the order between parent and child can be checked.
        parent.AddComponent<Probe>().Log = log;
        child.AddComponent<Probe>().Log = log;
        _t.Step();
        log.Clear();

        parent.Destroy();
        // The repeated call must not queue a second round of callbacks; the count of four at the
        // end proves it.
        parent.Destroy();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // Destroy flags the whole subtree and hides it from Find at once, while the callbacks and
        // the detaching wait for the step.
        Assert.Null(_t.Stage.Find("p"));
        Assert.Contains(parent, _t.Stage.Children); // still attached until step 5
        Assert.Empty(log);

        _t.Step();
        Assert.Equal(new[] { "c:disable", "c:destroy", "p:disable", "p:destroy" }, log);
        Assert.DoesNotContain(parent, _t.Stage.Children);
        _t.Step();
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void An_OnDestroy_that_destroys_a_sibling_destroys_each_node_once()
    {
        var parent = _t.Stage.AddChild("p");
        var a = parent.AddChild("a");
        var b = parent.AddChild("b");
        var logA = a.AddComponent<Probe>().Log;
        var logB = b.AddComponent<Probe>().Log;
        // While the parent's subtree is torn down, b's OnDestroy destroys a on the spot. Whichever
        // of the two goes first, a must not be destroyed again.
        b.AddComponent<DestroysOnDestroy>().Other = a;
        parent.Destroy();
        _t.Step();
        Assert.Single(logA, l => l == "a:destroy");
        Assert.Single(logB, l => l == "b:destroy");
        Assert.Empty(parent.Children);
        // A failing callback can end up in the log instead of failing the test, so the log is
        // checked as well.
        Assert.DoesNotContain(_t.Host.Log.Lines, l => l.StartsWith("ERROR"));
    }

    private sealed class DestroysOnDestroy : Component
    {
        public Node? Other { get; set; }
        protected override void OnDestroy() => Other?.DestroyImmediate();
    }

    [Fact]
    public void Destroyed_nodes_get_no_updates_hits_or_draws()
    {
        var log = new List<string>();
        var box = _t.Box("box", new Vector2(540, 960), new Vector2(200, 200));
        box.AddComponent<Probe>().Log = log;
        _t.Step();
        var drawn = new List<DrawItem>();
        _t.Stage.CollectDrawList(drawn);
        Assert.Single(drawn);

        log.Clear();
        box.Destroy();
        // No step has run since Destroy, so hit testing must go by the destroyed flag and not wait
        // for the node to be detached.
        Assert.Null(_t.Host.EventSystem.Raycast(new Vector2(540, 960)));
        // The list still holds the item from the first call, so the empty result also shows that
        // CollectDrawList replaces old contents instead of adding to them.
        _t.Stage.CollectDrawList(drawn);
        Assert.Empty(drawn);
        _t.Step();
        Assert.DoesNotContain("box:update", log);
    }

    [Fact]
    public void Find_walks_child_paths_active_or_not()
    {
        var a = _t.Stage.AddChild("A");
        var b = a.AddChild("B");
        var c = b.AddChild("C");
        // B is switched off before the lookups, so C has to be found through an inactive node.
        b.SetActive(false);
        Assert.Same(c, _t.Stage.Find("A/B/C"));
        Assert.Null(_t.Stage.Find("A/C"));
        Assert.Null(_t.Stage.Find("A/B/X"));
        Assert.Same(c, a.FindDeep("C"));
        var images = new[] { a, b, c }.Select(n => n.AddComponent<Image>()).ToList();
        // The search includes the starting node itself, goes from parent to child and takes
        // inactive nodes by default. Without them only A's image is left, since C is inactive
        // through B.
        Assert.Equal(images, a.GetComponentsInChildren<Image>());
        Assert.Equal(new[] { images[0] }, a.GetComponentsInChildren<Image>(includeInactive: false));
        c.Destroy();
        Assert.Equal(2, a.GetComponentsInChildren<Image>().Count);
        Assert.Null(_t.Stage.Find("A/B/C"));
    }

    [Fact]
    public void Find_takes_names_that_hold_slashes_like_panels_named_by_resource_path()
    {
        var layer = _t.Stage.AddChild("Layer1");
        var global = layer.AddChild("Global");
        // The slash is part of this one name. A sibling called "Global" matches the first path
        // segment but has no such child, so the lookup must not give up there.
        var panel = layer.AddChild("Global/Global_LoginPanel");
        var deep = panel.AddChild("Mask");
        Assert.Same(panel, layer.Find("Global/Global_LoginPanel"));
        Assert.Same(deep, _t.Stage.Find("Layer1/Global/Global_LoginPanel/Mask"));
        Assert.Same(global, layer.Find("Global"));
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_in_draw_order()
    {
        var outer = _t.Box("outer", new Vector2(540, 960), new Vector2(500, 500));
        outer.AddComponent<GroupAlpha>().Alpha = 0.5f;
        var inner = _t.Box("inner", Vector2.Zero, new Vector2(100, 100), outer);
        inner.AddComponent<GroupAlpha>().Alpha = 0.5f;
        var last = _t.Box("last", Vector2.Zero, new Vector2(10, 10));
        var items = new List<DrawItem>();
        _t.Stage.CollectDrawList(items);
        Assert.Equal(new[] { "outer", "inner", "last" }, items.Select(i => i.Node.Name));
        // Alphas multiply along the ancestors: outer is 0.5, inner is 0.5 * 0.5 = 0.25, and last
        // lies outside both groups, so it stays at 1.
        Assert.Equal(new[] { 0.5f, 0.25f, 1f }, items.Select(i => i.GroupAlpha));
    }

    [Fact]
    public void A_throwing_update_is_logged_and_other_components_still_run()
    {
        var log = new List<string>();
        _t.Stage.AddChild("bad").AddComponent<Boom>();
        _t.Stage.AddChild("good").AddComponent<Probe>().Log = log;
        _t.Step(2);
        // Two steps must give two updates on the good node, so the exception may neither end the
        // frame nor stop later ones.
        Assert.Equal(2, log.Count(l => l == "good:update"));
        Assert.Contains(_t.Host.Log.Lines, l => l.StartsWith("ERROR") && l.Contains("kaboom"));
    }

    [Fact]
    public void Main_thread_queue_runs_posts_next_frame_and_survives_failures()
    {
        var ran = new List<int>();
        var q = _t.Host.MainThread;
        q.Post(() => ran.Add(1));
        q.Post(() => throw new InvalidOperationException("queue boom"));
        // An action posted while the queue is running waits for the next frame, which is why 3 is
        // missing after the first step.
        q.Post(() => { ran.Add(2); q.Post(() => ran.Add(3)); });
        var timer = q.PostAfter(0.5, () => ran.Add(4));
        q.PostAfter(0.5, () => ran.Add(5)).Cancel();
        Assert.Empty(ran);
        _t.Host.Step(0.1f);
        Assert.Equal(new[] { 1, 2 }, ran);
        Assert.Contains(_t.Host.Log.Lines, l => l.Contains("queue boom"));
        _t.Host.Step(0.1f);
        Assert.Equal(new[] { 1, 2, 3 }, ran);
        // The timers wait 0.5 seconds. Two steps of 0.1 have passed and five more bring the total
        // to 0.7, so 4 runs and the cancelled 5 does not.
        _t.Host.StepFrames(5, 0.1f);
        Assert.Equal(new[] { 1, 2, 3, 4 }, ran);
        // Having fired does not count as cancelled.
        Assert.False(timer.Cancelled);
    }

    [Fact]
    public void Posts_from_other_threads_arrive_on_the_stepping_thread()
    {
        var q = _t.Host.MainThread;
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new System.Collections.Concurrent.ConcurrentBag<int>();
        // Parallel.For returns only when its iterations are done, so all hundred posts are queued
        // before the single step.
        Parallel.For(0, 100, i => q.Post(() => seen.Add(Environment.CurrentManagedThreadId)));
        _t.Step();
        Assert.Equal(100, seen.Count);
        Assert.All(seen, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public async Task Current_is_the_host_of_this_flow_even_with_other_hosts_alive_elsewhere()
    {
        Assert.Same(_t.Host, GameHost.Current);
        GameHost? seenInside = null, otherHost = null;
        // The host made on this thread becomes current there, and neither its creation nor its
        // disposal may change what the test's own flow sees.
        var other = new Thread(() =>
        {
            using var h = new TestHost();
            otherHost = h.Host;
            seenInside = GameHost.Current;
        });
        other.Start();
        other.Join();
        Assert.Same(otherHost, seenInside);
        Assert.Same(_t.Host, GameHost.Current);
        // Task.Run may use another thread, so a value kept per thread could be lost here; Current
        // has to follow the async flow.
        Assert.Same(_t.Host, await Task.Run(() => GameHost.Current));
        Assert.Same(_t.Host, GameHost.Current);
    }

    private sealed class Boom : Component
    {
        protected override void Update(float dt) => throw new InvalidOperationException("kaboom");
    }
}
