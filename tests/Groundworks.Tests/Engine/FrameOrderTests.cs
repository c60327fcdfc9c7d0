/*
 * Pins down the order in which the runtime calls behaviour hooks over loading, frames,
 * deactivation, destruction and scene changes. A Recorder appends a tagged line to a shared list
 * from each hook, and the tests compare that list with the exact sequence expected. Where only
 * later events matter, the list is cleared first. Most tests step whole frames with Frame; the
 * destroy test splits one into Step and EndFrame to look between them.
 */
using System.Collections;
using Groundworks.Engine;

namespace Groundworks.Tests.Engine;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Must be set in the object initializer: Awake runs while the component is being added and
        /// writes to this list at once.
        /// </summary>
        public List<string> Lines = null!;
        public string Tag = "";
        public int Order;

        /// <summary>
        /// Lower values start earlier; the default of 0 puts a recorder after those with negative
        /// orders.
        /// </summary>
        public override int StartOrder => Order;

        public override void Awake() => Lines.Add(Tag + ".awake");

        public override void OnEnable() => Lines.Add(Tag + ".enable");

        public override void Start() => Lines.Add(Tag + ".start");

        public override void Update() => Lines.Add(Tag + ".update");

        public override void LateUpdate() => Lines.Add(Tag + ".late");

        public override void OnDisable() => Lines.Add(Tag + ".disable");

        public override void OnDestroy() => Lines.Add(Tag + ".destroy");
    }

    private static Runtime NewRuntime() => new(KeyValueStore.InMemory(), new Log());

    [Fact]
    public void Kinds_start_in_their_fixed_order_then_scene_order_and_frames_run_update_before_late_update()
    {
        var log = new List<string>();
        using var rt = NewRuntime();
        rt.LoadSceneNow("s", s =>
        {
            // Scene order: task flow, ui, other, manager — start order must still be manager, ui, task, other.
            s.CreateObject("tasks").AddComponent(new Recorder { Lines = log, Tag = "task", Order = -100 });
            s.CreateObject("ui").AddComponent(new Recorder { Lines = log, Tag = "ui", Order = -200 });
            s.CreateObject("other").AddComponent(new Recorder { Lines = log, Tag = "other" });
            s.CreateObject("manager").AddComponent(new Recorder { Lines = log, Tag = "manager", Order = -300 });
        });
        // A copy taken before any frame runs, so it holds just what loading caused: awake and
        // enable in pairs, in creation order, whatever the StartOrder.
        var awakeAndEnable = log.ToList();
        Assert.Equal(new[] { "task.awake", "task.enable", "ui.awake", "ui.enable", "other.awake", "other.enable", "manager.awake", "manager.enable" }, awakeAndEnable);

        log.Clear();
        rt.Frame(1 / 60f);
        // StartOrder sorts only the start calls (-300, -200, -100, 0). Update and late update keep
        // scene order, and all updates finish before the first late update.
        Assert.Equal(
            new[] { "manager.start", "ui.start", "task.start", "other.start", "task.update", "ui.update", "other.update", "manager.update", "task.late", "ui.late", "other.late", "manager.late" },
            log);
    }

    [Fact]
    public void Destroy_runs_hooks_at_end_of_frame_children_first_and_stops_routines()
    {
        var log = new List<string>();
        using var rt = NewRuntime();
        SceneObject parent = null!;
        Recorder parentRec = null!;
        rt.LoadSceneNow("s", s =>
        {
            parent = s.CreateObject("parent");
            parentRec = parent.AddComponent(new Recorder { Lines = log, Tag = "p" });
            var child = parent.AddChild("child");
            child.AddComponent(new Recorder { Lines = log, Tag = "c" });
        });
        rt.Frame(1 / 60f);
        int ticks = 0;
        // The routine ticks once right here, up to its first yield, and then again as frames pass.
        parentRec.StartRoutine(Ticker(() => ticks++));
        log.Clear();

        // Step leaves the frame open, so the object destroyed next is still alive until EndFrame
        // carries out the request.
        rt.Step(1 / 60f);
        rt.Scene.Destroy(parent);
        Assert.DoesNotContain("p.destroy", log);
        Assert.False(parent.IsDestroyed);
        rt.EndFrame();

        // The filter drops the update lines that Step also logged.
        Assert.Equal(new[] { "c.disable", "c.destroy", "p.disable", "p.destroy" }, log.Where(l => l.EndsWith("destroy") || l.EndsWith("disable")));
        Assert.True(parent.IsDestroyed);
        Assert.Null(rt.Scene.Find("parent"));
        // Taken after destruction, so two more frames must add no tick; a routine that outlived
        // its owner would raise the count.
        int before = ticks;
        rt.Frame(1 / 60f);
        rt.Frame(1 / 60f);
        Assert.Equal(before, ticks);
    }

    private static IEnumerator Ticker(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void Deactivating_disables_and_reactivating_enables_without_a_second_start()
    {
        var log = new List<string>();
        using var rt = NewRuntime();
        SceneObject obj = null!;
        rt.LoadSceneNow("s", s => obj = s.CreateObject("o"));
        // Added to a live scene after loading, the component still gets awake and enable at once,
        // and start in the next frame.
        obj.AddComponent(new Recorder { Lines = log, Tag = "r" });
        rt.Frame(1 / 60f);
        obj.SetActive(false);
        rt.Frame(1 / 60f);
        obj.SetActive(true);
        rt.Frame(1 / 60f);
        // The middle frame, run while inactive, adds nothing: r.disable is followed directly by
        // r.enable, and the last frame has no second start.
        Assert.Equal(new[] { "r.awake", "r.enable", "r.start", "r.update", "r.late", "r.disable", "r.enable", "r.update", "r.late" }, log);
    }

    [Fact]
    public void Scene_load_replaces_the_scene_at_the_start_of_the_next_frame()
    {
        var log = new List<string>();
        using var rt = NewRuntime();
        rt.Scenes.Register("A", s => s.CreateObject("a").AddComponent(new Recorder { Lines = log, Tag = "a" }));
        rt.Scenes.Register("B", s => s.CreateObject("b").AddComponent(new Recorder { Lines = log, Tag = "b" }));
        rt.LoadSceneNow("A");
        rt.Frame(1 / 60f);
        // Only records a request; the old scene stays current until the next frame begins.
        rt.LoadScene("B");
        Assert.Equal("A", rt.Scene.Name);
        log.Clear();
        rt.Frame(1 / 60f);
        Assert.Equal("B", rt.Scene.Name);
        // The old scene is torn down completely before the new one awakes, and the new one gets
        // its full first frame within the same call.
        Assert.Equal(new[] { "a.disable", "a.destroy", "b.awake", "b.enable", "b.start", "b.update", "b.late" }, log);

        // A name that was not registered leaves no pending load and does not throw.
        rt.LoadScene("Nowhere");
        Assert.Null(rt.PendingScene);
    }
}
