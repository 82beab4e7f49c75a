/*
 * Checks how scene loads succeed, fail and refuse each other, and on which thread their parts run.
 * A load has two stages: a preparation, which may run on a worker, and a build, which receives its
 * result on the main thread. LoadSceneAsync returns a handle that the tests bring to its end
 * either by running frames with WaitForLoad or by blocking in Loader.Complete. The Probe and
 * Journal helpers show which objects were created or ticked.
 */
using System.Numerics;
using Redline.Platform.Host;
using Redline.Platform.Scenes;

namespace Redline.Tests.Core;

public class SceneLoaderTests
{
    /// <summary>
    /// Whatever prepare returns is handed to build as its second argument, so data crosses from
    /// worker to main thread only through that value.
    /// </summary>
    private static ISceneBuilder Builder(Func<Action<float>, object?> prepare, Action<Scene, object?> build) =>
        new DelegateSceneBuilder(prepare, build);

    [Fact]
    public void A_build_that_throws_leaves_the_old_scene_running_and_the_handle_says_why()
    {
        var journal = new Journal();
        var builds = new BuildList()
            .Add("home", s => s.CreateObject("home").AddComponent<Probe>())
            .Add("broken", s =>
            {
                // Added before the throw, so an engine that called Awake during the build would
                // leave "half:awake" in the journal.
                var half = s.CreateObject("half").AddComponent<Probe>();
                half.Id = "half"; half.Journal = journal;
                throw new InvalidOperationException("no road");
            });
        var h = new HeadlessHost(builds).Start("home");
        var home = h.Engine.Find("home")!.GetComponent<Probe>()!;

        var load = h.Engine.LoadSceneAsync("broken");
        // True means only that the load ended, even by failing; Failed is checked separately.
        Assert.True(h.WaitForLoad(load));
        Assert.True(load.Failed);
        Assert.Contains("no road", load.Error);
        Assert.Equal("home", h.Engine.ActiveScene.Name);

        int ticks = home.Updates;
        h.Frames(3);
        // Exactly one Update per frame: the old scene neither paused nor ticked twice after the
        // failure.
        Assert.Equal(ticks + 3, home.Updates);
        Assert.Empty(journal); // nothing of the half-built scene was created or ticked
        Assert.Null(h.Engine.Find("half"));

        // The failed load is over: the next one goes through.
        Assert.True(h.Engine.LoadScene("home"));
        h.Step();
        // Loading the scene that is already active builds it anew, so the probe is a different
        // instance.
        Assert.NotSame(home, h.Engine.Find("home")!.GetComponent<Probe>());
    }

    [Fact]
    public void A_builder_copies_templates_into_and_searches_the_scene_it_builds()
    {
        var journal = new Journal();
        var template = new SceneObject("car") { Tag = "Spawned" };
        var probe = template.AddComponent<Probe>();
        probe.Id = "copy"; probe.Journal = journal;
        // Starting from "unset" tells a search that found nothing, which gives null, from a build
        // that never ran.
        string? found = "unset", oldFound = "unset";
        var builds = new BuildList()
            .Add("home", s => s.CreateObject("home"))
            .Add("track", s =>
            {
                s.Engine!.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                found = s.Engine.FindWithTag("Spawned")?.Scene?.Name;
                oldFound = s.Engine.Find("home")?.Name;
            });
        var h = new HeadlessHost(builds).Start("home");
        Assert.True(h.Engine.LoadScene("track"));
        h.Step();
        Assert.Equal("track", found);
        Assert.Null(oldFound); // the scene being replaced is out of sight, as after an unload
        Assert.Equal("track", h.Engine.FindWithTag("Spawned")!.Scene!.Name);
        // Only the first entry is compared, because later callbacks write to the same journal.
        Assert.Equal(new[] { "copy:awake" }, journal.Take(1));
    }

    [Fact]
    public void A_second_load_while_one_is_pending_is_refused_and_the_first_still_finishes()
    {
        // Holds the preparation of "slow" until the test sets it, so the load stays pending for a
        // known stretch. If preparation ran on the calling thread, LoadSceneAsync would block and
        // never return.
        using var gate = new ManualResetEventSlim();
        var builds = new BuildList()
            .Add("home", s => s.CreateObject("home"))
            .Add("slow", Builder(_ => { gate.Wait(); return null; }, (s, _) => s.CreateObject("slow")))
            .Add("other", s => s.CreateObject("other"));
        var h = new HeadlessHost(builds).Start("home");

        var first = h.Engine.LoadSceneAsync("slow");
        var second = h.Engine.LoadSceneAsync("other");
        Assert.True(second.IsDone);
        Assert.True(second.Failed);
        Assert.True(second.RefusedAsBusy);
        Assert.Contains("'slow' is still loading", second.Error);
        Assert.False(h.Engine.LoadScene("other"));
        // This form has no result to carry a refusal, so it throws.
        Assert.Throws<InvalidOperationException>(() => h.Engine.LoadSceneNow("other"));

        h.Frames(2);
        Assert.False(first.IsDone);
        Assert.Equal("home", h.Engine.ActiveScene.Name);
        gate.Set();
        Assert.True(h.WaitForLoad(first));
        Assert.False(first.Failed);
        Assert.Equal("slow", h.Engine.ActiveScene.Name);
        // Two more frames show that the refused "other" was dropped and not queued behind the
        // first load.
        h.Frames(2);
        Assert.Equal("slow", h.Engine.ActiveScene.Name);
    }

    [Fact]
    public void Only_preparation_leaves_the_main_thread_the_first_scene_included()
    {
        int main = Environment.CurrentManagedThreadId;
        var built = new List<int>();
        var builds = new BuildList()
            .Add("first", Builder(_ => "data", (s, d) => { Assert.Equal("data", d); built.Add(Environment.CurrentManagedThreadId); }))
            .Add("next", Builder(_ => null, (s, _) => built.Add(Environment.CurrentManagedThreadId)));
        var h = new HeadlessHost(builds);

        // The desktop's start: preparation on a worker while the window comes up, the build on this thread.
        var first = h.Engine.LoadSceneAsync("first");
        // Blocks until the load has finished, with no frames run and no scene started before it.
        h.Engine.Loader.Complete(first);
        Assert.True(first.IsDone);
        Assert.Equal("first", h.Engine.ActiveScene.Name);

        Assert.True(h.WaitForLoad(h.Engine.LoadSceneAsync("next")));
        Assert.Equal(new[] { main, main }, built);
    }

    [Fact]
    public void Completing_a_failed_first_scene_throws_with_the_reason()
    {
        var h = new HeadlessHost(new BuildList().Add("bad", Builder(_ => throw new FormatException("bad map"), (_, _) => { })));
        var e = Assert.Throws<InvalidOperationException>(() => h.Engine.Loader.Complete(h.Engine.LoadSceneAsync("bad")));
        Assert.Contains("bad map", e.Message);
        // A failed load must clear Pending, or later loads would be refused as busy.
        Assert.Null(h.Engine.Loader.Pending);
    }
}
