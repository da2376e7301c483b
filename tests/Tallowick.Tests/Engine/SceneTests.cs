/*
 * Tests the life of scenes and their objects: the order of hooks, immediate and background loads,
 * objects kept across loads, placement under parents, cloning and lookup. Most tests build a scene
 * through Hosts.With, which loads it at once, so the objects are already awake when the test body
 * goes on. Frames then run only when the test steps the host. Probe components count their hooks
 * and write them to a shared journal, and Linker holds the references and collections that show
 * what a clone copies.
 */
using System.Numerics;
using Tallowick.Platform;

namespace Tallowick.Tests.EngineLayer;

public class SceneTests
{
    [Fact]
    public void A_new_scene_wakes_every_object_before_any_start_and_starts_before_the_first_update()
    {
        var journal = new List<string>();
        Probe? seenByA = null;
        using var host = Hosts.With(_ =>
        {
            var a = new GameObject("A").AddComponent<Probe>();
            a.Journal = journal;
            // In its wake-up A already finds B, which the builder makes after it.
            a.OnAwake = p => seenByA = GameObject.Find("B")?.GetComponent<Probe>();
            var b = new GameObject("B").AddComponent<Probe>();
            b.Journal = journal;
            var c = new GameObject("C", b.GameObject).AddComponent<Probe>();
            c.Journal = journal;
        });
        // A sees B only if waking waits until the builder has returned; waking inside AddComponent
        // would have left this null.
        Assert.NotNull(seenByA);
        Assert.Equal(["A.Awake", "B.Awake", "C.Awake"], journal); // nothing starts outside a frame

        host.Step();
        var lastAwake = journal.FindLastIndex(s => s.EndsWith(".Awake"));
        var firstStart = journal.FindIndex(s => s.EndsWith(".Start"));
        var lastStart = journal.FindLastIndex(s => s.EndsWith(".Start"));
        var firstUpdate = journal.FindIndex(s => s.EndsWith(".Update"));
        // Compares the edges of each phase and not the whole list, so the order of objects within
        // the start and update phases is left open.
        Assert.True(lastAwake < firstStart && lastStart < firstUpdate, string.Join(", ", journal));
        Assert.Equal(3, journal.Count(s => s.EndsWith(".Update")));
    }

    [Fact]
    public void An_object_made_during_a_frame_starts_before_its_first_update_on_the_next_frame()
    {
        var journal = new List<string>();
        using var host = Hosts.WithProbe(out var maker);
        maker.OnUpdate = p =>
        {
            // Limits the making to one frame; otherwise each update would add another object and
            // more journal lines.
            if (p.Engine.FrameCount != 2) return;
            var made = new GameObject("Made").AddComponent(new Probe { Journal = journal });
            Assert.Equal(1, made.Awakes); // wakes inside AddComponent
        };
        host.StepFrames(3);
        // Made in frame 2 of 3, the object gets its start and a single update, both in frame 3. An
        // update in its own first frame would add a second Made.Update.
        Assert.Equal(["Made.Awake", "Made.Start", "Made.Update"], journal);
    }

    [Fact]
    public void Load_by_index_or_name_replaces_the_scene_before_the_next_frame()
    {
        var journal = new List<string>();
        using var host = Hosts.With(_ => new GameObject("Old").AddComponent<Probe>().Journal = journal);
        host.Engine.Register(1, "Next", _ => new GameObject("New").AddComponent<Probe>().Journal = journal);
        host.Engine.Register(2, "Last", _ => new GameObject("Newest").AddComponent<Probe>().Journal = journal);

        host.Step();
        host.Engine.LoadScene(1);
        Assert.True(host.Engine.IsLoading);
        // Cleared after the request, so the journal shows that the old scene is torn down in the
        // next step and that the new one wakes, starts and updates in that same step.
        journal.Clear();
        host.Step();
        Assert.Equal("Next", host.Engine.ActiveScene!.Name);
        Assert.Equal(["Old.Disable", "Old.Destroy", "New.Awake", "New.Start", "New.Update"], journal);
        Assert.Null(host.Engine.Find("Old", includeInactive: true));

        host.Engine.LoadScene("Last");
        host.Step();
        Assert.Equal(2, host.Engine.ActiveScene!.BuildIndex);
        Assert.NotNull(host.Engine.Find("Newest"));
        // An unknown name or index throws at the call itself, with no frame needed to bring it
        // out.
        Assert.Throws<ArgumentException>(() => host.Engine.LoadScene("Missing"));
        Assert.Throws<ArgumentException>(() => host.Engine.LoadScene(9));
    }

    [Fact]
    public void A_due_load_is_built_outside_a_frame_on_request_while_a_background_load_waits_for_its_frame()
    {
        var journal = new List<string>();
        using var host = Hosts.With(_ => new GameObject("Old").AddComponent<Probe>().Journal = journal);
        host.Engine.Register(1, "Next", _ => new GameObject("New").AddComponent<Probe>().Journal = journal);
        host.Engine.Register(2, "Later", _ => new GameObject("Later"));

        // With no load pending the call must leave the active scene alone.
        host.Engine.LoadDueSceneNow(); // nothing asked for
        Assert.Equal("Test", host.Engine.ActiveScene!.Name);

        host.Engine.LoadScene(1);
        journal.Clear();
        host.Engine.LoadDueSceneNow();
        Assert.Equal("Next", host.Engine.ActiveScene!.Name);
        Assert.False(host.Engine.IsLoading);
        // Woken now; started and updated by the first frame, as any scene.
        Assert.Equal(["Old.Disable", "Old.Destroy", "New.Awake"], journal);
        host.Step();
        Assert.Equal(["Old.Disable", "Old.Destroy", "New.Awake", "New.Start", "New.Update"], journal);

        host.Engine.LoadSceneInBackground("Later");
        // The same call that built the ordinary load must pass over a background one, which stays
        // pending.
        host.Engine.LoadDueSceneNow();
        Assert.Equal("Next", host.Engine.ActiveScene!.Name);
        Assert.True(host.Engine.IsLoading);
    }

    [Fact]
    public void A_background_load_keeps_the_old_scene_running_until_a_later_frame()
    {
        Probe old = null!;
        using var host = Hosts.With(_ => old = new GameObject("Old").AddComponent<Probe>());
        host.Engine.Register(1, "Next", _ => new GameObject("New").AddComponent<Probe>());
        host.Step();
        host.Engine.LoadSceneInBackground("Next");
        host.Step();
        Assert.Equal("Test", host.Engine.ActiveScene!.Name);
        // One update for the step before the request and one for the step after it: the old scene
        // missed no frame.
        Assert.Equal(2, old.Updates);
        Assert.True(host.RunUntil(() => host.Engine.ActiveScene!.Name == "Next", 1));
        Assert.Equal(1, old.Destroys);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_keep_running_including_ones_the_builder_kept()
    {
        Probe fromBuilder = null!, later = null!;
        using var host = Hosts.With(scene =>
        {
            var music = new GameObject("Music");
            fromBuilder = music.AddComponent<Probe>();
            new GameObject("Track", music).AddComponent<Probe>();
            // Called while the scene is still being built, unlike the Shell object below, which is
            // kept after the load; both ways must work.
            SceneLoader.KeepAcrossLoads(music);
            new GameObject("Board").AddComponent<Probe>();
        });
        Assert.Equal(1, fromBuilder.Awakes);
        later = new GameObject("Shell").AddComponent<Probe>();
        host.Engine.KeepAcrossLoads(later.GameObject);
        host.Engine.Register(1, "Next", _ => new GameObject("New"));

        host.Step();
        host.Engine.LoadScene(1);
        host.StepFrames(3);

        Assert.Null(host.Engine.Find("Board", includeInactive: true));
        // Track was never kept by name: it survives as a child of Music.
        foreach (var p in new[] { fromBuilder, later, host.Engine.Find("Track")!.GetComponent<Probe>()! })
        {
            Assert.False(p.GameObject.IsDestroyed);
            // One step before the load and three after it make 4 updates, while a single wake and
            // start show that the load did not begin these objects again.
            Assert.Equal((1, 1, 4, 0), (p.Awakes, p.Starts, p.Updates, p.Destroys));
            Assert.True(p.GameObject.Persistent);
        }
        // Only the roots are listed: Track is persistent too but is reached through Music.
        Assert.Equal(["Music", "Shell"], host.Engine.PersistentObjects.Select(g => g.Name));
    }

    [Fact]
    public void Start_waits_for_a_disabled_component_until_it_is_enabled()
    {
        using var host = Hosts.WithProbe(out var probe);
        probe.Enabled = false;
        host.StepFrames(3);
        // The wake came with the scene's load, before the component was disabled, so it is counted
        // although nothing else ran.
        Assert.Equal((1, 0, 0), (probe.Awakes, probe.Starts, probe.Updates));
        probe.Enabled = true;
        host.StepFrames(2);
        // The start held back for three frames comes with the first enabled one, which also
        // updates; the missed updates are not made up.
        Assert.Equal((1, 1, 2), (probe.Awakes, probe.Starts, probe.Updates));
    }

    [Fact]
    public void World_and_local_placement_follow_a_moved_and_scaled_parent()
    {
        using var host = Hosts.With(_ => { });
        var root = new GameObject("Root") { LocalPosition = new Vector3(1, 2, 0), LocalScale = new Vector3(2, 4, 1) };
        var mid = new GameObject("Mid", root) { LocalPosition = new Vector3(1, 1, 1), LocalScale = new Vector3(0.5f, 0.5f, 2) };
        var leaf = new GameObject("Leaf", mid) { LocalPosition = new Vector3(2, -2, 1) };

        // A world position is the parent's position plus its scale times the local one: (1, 2, 0)
        // + (2, 4, 1) × (1, 1, 1) = (3, 6, 1).
        Assert.Equal(new Vector3(3, 6, 1), mid.Position);
        Assert.Equal(new Vector3(1, 2, 2), mid.LossyScale);
        // Uses Mid's combined scale of (1, 2, 2): (3, 6, 1) + (2, -4, 2) = (5, 2, 3).
        Assert.Equal(new Vector3(5, 2, 3), leaf.Position);

        leaf.Position = new Vector3(7, 10, 5);              // setting the world point computes the local one
        // The way back divides by the parent's scale: (7 - 3) / 1 = 4, (10 - 6) / 2 = 2 and (5 -
        // 1) / 2 = 2.
        Assert.Equal(new Vector3(4, 2, 2), leaf.LocalPosition);
        leaf.LossyScale = new Vector3(3, 3, 3);
        Assert.Equal(new Vector3(3, 1.5f, 1.5f), leaf.LocalScale);

        leaf.SetParent(null);                                 // re-parenting keeps the world placement
        Assert.Equal(new Vector3(7, 10, 5), leaf.Position);
        Assert.Equal(new Vector3(3, 3, 3), leaf.LocalScale);
        leaf.SetParent(root);
        // Under Root the same world point becomes (7 - 1) / 2 = 3, (10 - 2) / 4 = 2 and 5 / 1 = 5.
        Assert.Equal(new Vector3(3, 2, 5), leaf.LocalPosition);
        Assert.Equal(new Vector3(7, 10, 5), leaf.Position);
        // Leaf is now Root's child, so this would close a loop in the hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(leaf));
    }

    [Fact]
    public void Templates_never_run_and_their_clones_are_independent_copies()
    {
        GameObject template = null!, outside = null!;
        using var host = Hosts.With(_ =>
        {
            outside = new GameObject("Outside");
            template = new GameObject("Tile") { IsTemplate = true, LocalPosition = new Vector3(1, 1, 0) };
            var face = new GameObject("Face", template);
            var linker = template.AddComponent<Linker>();
            linker.Face = face;
            linker.FaceProbe = face.AddComponent<Probe>();
            linker.Outside = outside;
            // Mixes the template itself, its child and an object outside it, so one array shows
            // both the redirected and the shared references.
            linker.Parts = [template, face, outside];
            linker.Values = [2, 4, 8];
            linker.Counts = [1, 2];
        });
        host.StepFrames(2);
        var tl = template.GetComponent<Linker>()!;
        Assert.Equal((0, 0), (tl.Awakes, tl.FaceProbe.Awakes));
        // A template is also hidden from an ordinary lookup by name.
        Assert.Null(host.Engine.Find("Tile"));

        var clone = template.Clone(name: "Tile 1");
        var cl = clone.GetComponent<Linker>()!;
        Assert.False(clone.IsTemplate);
        Assert.Equal(1, cl.Awakes);   // wakes inside the clone call
        host.StepFrames(2);
        // The clone's child runs as well, while the template's counts stay at zero through the
        // same two frames.
        Assert.Equal((1, 2, 2), (cl.Starts, cl.Updates, cl.FaceProbe.Updates));
        Assert.Equal((0, 0), (tl.Updates, tl.FaceProbe.Updates));

        // References inside the copied hierarchy point at the copies; the rest is shared.
        var cloneFace = clone.FindChild("Face")!;
        Assert.Same(cloneFace, cl.Face);
        Assert.Same(cloneFace.GetComponent<Probe>(), cl.FaceProbe);
        Assert.Same(outside, cl.Outside);
        Assert.Equal([clone, cloneFace, outside], cl.Parts);

        // Changing the copy leaves the template as it was.
        clone.LocalPosition = new Vector3(5, 5, 0);
        cloneFace.SetActive(false);
        // Writes into the clone's array and list would reach the template if the clone had copied
        // only the references to them.
        cl.Values[0] = 99;
        cl.Counts.Add(3);
        cl.Parts[0] = outside;
        cl.FaceProbe.Journal = new List<string>();
        Assert.Equal(new Vector3(1, 1, 0), template.LocalPosition);
        Assert.True(template.FindChild("Face")!.ActiveSelf);
        Assert.Equal([2, 4, 8], tl.Values);
        Assert.Equal([1, 2], tl.Counts);
        Assert.Same(template, tl.Parts[0]);
        Assert.Null(tl.FaceProbe.Journal);
        Assert.Equal("Tile", template.Name);
    }

    [Fact]
    public void A_clone_of_a_running_object_lands_beside_it_or_under_the_given_parent()
    {
        GameObject board = null!, tile = null!;
        using var host = Hosts.With(_ => { board = new GameObject("Board"); tile = new GameObject("Tile", board); tile.AddComponent<Probe>(); });
        // Without a parent argument the clone goes under the original's own parent.
        var beside = tile.Clone();
        var other = new GameObject("Other");
        var under = tile.Clone(other, "Moved");
        Assert.Same(board, beside.Parent);
        Assert.Same(other, under.Parent);
        // Two children, not three: the clone called Moved went to Other, and the one beside the
        // tile kept its name.
        Assert.Equal(["Tile", "Tile"], board.Children.Select(c => c.Name));
        // The probe's public counters are copied like any other field, so the clone begins with
        // the tile's 1 and its own wake makes it 2.
        Assert.Equal(tile.GetComponent<Probe>()!.Awakes + 1, under.GetComponent<Probe>()!.Awakes); // copied count, then its own wake
    }

    [Fact]
    public void Find_skips_inactive_objects_unless_asked()
    {
        GameObject panel = null!;
        using var host = Hosts.With(_ => { panel = new GameObject("Panel"); new GameObject("Button", panel); });
        panel.SetActive(false);
        // Button itself was never switched off: an inactive parent is enough to hide it.
        Assert.Null(host.Engine.Find("Button"));
        Assert.NotNull(host.Engine.Find("Button", includeInactive: true));
        panel.SetActive(true);
        Assert.NotNull(GameObject.Find("Button"));
    }
}

/// <summary>
/// Gives the template test one field of each kind that a clone has to treat properly: references to
/// an object and a component inside the hierarchy, a reference outside it, an array of objects, and
/// an array and a list of plain values. Its counters show which hooks ran on the template and which
/// on the copy.
/// </summary>
public sealed class Linker : Component
{
    public GameObject Face = null!;
    public Probe FaceProbe = null!;
    public GameObject Outside = null!;
    public GameObject[] Parts = [];
    public int[] Values = [];
    public List<int> Counts = new();
    public int Awakes, Starts, Updates;
    protected override void Awake() => Awakes++;
    protected override void Start() => Starts++;
    protected override void Update() => Updates++;
}
