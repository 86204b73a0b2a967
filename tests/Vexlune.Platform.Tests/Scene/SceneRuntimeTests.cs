/*
 * Checks the life of scene objects: creation, start, frame steps, removal, cloning, reparenting
 * and scene loads. The Probe component counts the hooks called on it, and tests compare those
 * counts after stepping a headless host. Scene builders assign the objects they make to captured
 * locals, which are filled once the load has run. Destroy and Load take effect at the end of a
 * step, whereas LoadNow and SetActive act before they return.
 */
using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

public class SceneRuntimeTests
{
    private sealed class Probe : Component
    {
        public int Created;
        public int Started;
        public int Frames;
        public SceneObject? Partner;
        public List<SceneObject> Group = [];

        protected override void OnCreated() => Created++;

        protected override void OnStarted() => Started++;

        protected override void OnFrame() => Frames++;

        /// <summary>
        /// MapAll gives the copy a new list, with references into the cloned tree mapped and the
        /// others kept. Without this the list would stay shared with the original, and the clone
        /// call would be refused.
        /// </summary>
        protected override void OnCloned(CloneMap map) => Group = map.MapAll(Group);
    }

    [Fact]
    public void A_destroyed_object_reads_as_absent_from_the_end_of_its_frame()
    {
        using var host = new HeadlessHost();
        SceneObject? obj = null;
        host.Engine.Scenes.Register("s", e => obj = e.CreateObject("doomed"));
        host.Engine.Scenes.LoadNow(0);
        var probe = obj!.AddComponent<Probe>();
        host.Step();

        obj.Destroy();
        Assert.True(obj.IsAlive()); // still there for the rest of the frame
        host.Step();
        Assert.False(obj.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.Null(host.Engine.Find("doomed"));
    }

    [Fact]
    public void Creation_waits_for_first_activation_and_start_precedes_the_first_frame_step()
    {
        using var host = new HeadlessHost();
        SceneObject? parent = null;
        Probe? probe = null;
        host.Engine.Scenes.Register("s", e =>
        {
            parent = e.CreateObject("parent");
            // Switched off before the child exists, so the probe is added under an inactive parent
            // and its creation has to wait.
            parent.SetActive(false);
            probe = e.CreateObject("child", parent).AddComponent<Probe>();
        });
        host.Engine.Scenes.LoadNow(0);
        host.RunFrames(3);
        Assert.Equal((0, 0, 0), (probe!.Created, probe.Started, probe.Frames));

        parent!.SetActive(true);
        // Creation happens inside SetActive, before any step; the start waits for the next frame.
        Assert.Equal(1, probe.Created);
        host.Step();
        Assert.Equal((1, 1, 1), (probe.Created, probe.Started, probe.Frames));

        // The step taken while inactive adds no frame, so the total is 1 + 0 + 1 = 2. Creation and
        // start belong to the first activation and are not repeated.
        parent.SetActive(false);
        host.Step();
        parent.SetActive(true);
        host.Step();
        Assert.Equal((1, 1, 2), (probe.Created, probe.Started, probe.Frames));
    }

    [Fact]
    public void Clone_copies_the_tree_and_points_inner_references_into_the_copy()
    {
        using var host = new HeadlessHost();
        SceneObject? outside = null;
        SceneObject? template = null;
        host.Engine.Scenes.Register("s", e =>
        {
            outside = e.CreateObject("outside");
            template = e.CreateTemplate("ring");
            template.Tag = "Type_2";
            SceneObject rim = e.CreateTemplate("rim", template);
            rim.LocalPosition = new Vector2(0, 2);
            var probe = template.AddComponent<Probe>();
            probe.Partner = rim;
            // One reference inside the tree and one outside it, so the copied list must show both
            // a mapped and a kept entry.
            probe.Group = [rim, outside];
        });
        host.Engine.Scenes.LoadNow(0);

        SceneObject copy = host.Engine.Clone(template!, new Vector2(3, 4), 90);
        var copied = copy.GetComponent<Probe>()!;
        Assert.Equal("Type_2", copy.Tag);
        Assert.Same(copy.GetChild(0), copied.Partner);
        Assert.Same(copy.GetChild(0), copied.Group[0]);
        Assert.Same(outside, copied.Group[1]);
        Assert.NotSame(template!.GetComponent<Probe>()!.Group, copied.Group);
        Assert.Equal(1, copied.Created); // comes to life inside the clone call
        Assert.Equal(0, template.GetComponent<Probe>()!.Created); // templates never run

        Vector2 rimWorld = copy.GetChild(0).Position;
        Assert.Equal(1, rimWorld.X, 4); // (0, 2) turned by 90 degrees about z, from (3, 4)
        Assert.Equal(4, rimWorld.Y, 4);
        Assert.Equal(90, copy.GetChild(0).Rotation, 3);
    }

    [Fact]
    public void Reparenting_keeps_the_world_transform_and_rotation_reads_back_from_0_to_360()
    {
        using var host = new HeadlessHost();
        SceneObject? a = null, b = null;
        host.Engine.Scenes.Register("s", e =>
        {
            a = e.CreateObject("a");
            b = e.CreateObject("b");
        });
        host.Engine.Scenes.LoadNow(0);
        // Both objects get world values while they are roots. The offset from a to b is (1, 0),
        // which the later turn relies on.
        a!.Position = new Vector2(5, 5);
        a.Rotation = 30;
        b!.Position = new Vector2(6, 5);
        b.Rotation = -45;
        // -45 reads back as -45 + 360 = 315.
        Assert.Equal(315, b.Rotation, 3);

        // The parent is already turned by 30 degrees, so b's local values have to change for its
        // world values to stay the same.
        b.SetParent(a);
        Assert.Equal(6, b.Position.X, 4);
        Assert.Equal(5, b.Position.Y, 4);
        Assert.Equal(315, b.Rotation, 3);

        // b turns with its parent: 315 + 90 = 405, which reads as 45. Its offset (1, 0) becomes
        // (0, 1), which puts it at (5, 6).
        a.Rotate(90);
        Assert.Equal(45, b.Rotation, 3);
        Assert.Equal(5, b.Position.X, 4);
        Assert.Equal(6, b.Position.Y, 4); // swung round a by 90 degrees
        // Sets the world rotation although the parent now stands at 120 degrees, so Up has to come
        // out as (0, 1).
        b.Rotation = 0;
        Assert.Equal(0, b.Up.X, 5);
        Assert.Equal(1, b.Up.Y, 5);
    }

    [Fact]
    public void An_object_taken_out_of_its_parent_stays_in_the_scene_and_goes_with_it()
    {
        using var host = new HeadlessHost();
        SceneObject? child = null;
        host.Engine.Scenes.Register("s", e => child = e.CreateObject("child", e.CreateObject("parent")));
        host.Engine.Scenes.LoadNow(0);
        // Taking a child out of its parent makes it a root, and putting it back removes it from
        // the roots again.
        child!.SetParent(null);
        Assert.Contains(child, host.Engine.Roots);
        child.SetParent(host.Engine.Find("parent"));
        Assert.DoesNotContain(child, host.Engine.Roots);
        child.SetParent(null);
        // The reload runs the builder again, which assigns a new object to child. This local keeps
        // hold of the old one.
        SceneObject loose = child;

        host.Engine.Scenes.Load(0);
        host.Step();
        Assert.False(loose.IsAlive()); // it belonged to the old scene
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_loaded_at_the_end_of_a_frame_is_started_before_that_frame_is_drawn(bool inBackground)
    {
        using var host = new HeadlessHost();
        Probe? probe = null;
        host.Engine.Scenes.Register("a", e => e.CreateObject("first"));
        host.Engine.Scenes.Register("b", e => probe = e.CreateObject("second").AddComponent<Probe>());
        host.Engine.Scenes.LoadNow(0);
        host.Step();
        if (inBackground)
            host.Engine.Scenes.LoadInBackground("b");
        else
            host.Engine.Scenes.Load("b");
        // The two kinds of load finish after different numbers of frames, so the host runs until
        // the builder has set probe and stops right after the frame that did the load.
        Assert.True(host.RunUntil(() => probe is not null, 5));
        // The frame that loaded it ends with its start done, and its first frame step in the next.
        Assert.Equal((1, 1, 0), (probe!.Created, probe.Started, probe.Frames));
        host.Step();
        Assert.Equal((1, 1, 1), (probe.Created, probe.Started, probe.Frames));
    }
}
