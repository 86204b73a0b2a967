/*
 * Checks what outlives a scene load and when a load takes effect. Two singleton components
 * register themselves in a static field from OnCreated: one also marks its object as kept, the
 * other goes with its scene. Reloading the same scene builds a second copy of both, and the tests
 * look at which instance the statics name afterwards. A separate test follows a background load
 * across two frames.
 */
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

public class PersistenceTests
{
    /// <summary>A persistent singleton in the way the game's own are written.</summary>
    private sealed class Keeper : Component
    {
        /// <summary>
        /// Static, so it outlasts a host; a test has to clear it before building its own scene.
        /// </summary>
        public static Keeper? Instance;
        public int Frames;

        protected override void OnCreated()
        {
            // IsAlive is false both for null and for a destroyed object, so a stale static counts
            // as free. Only a living instance other than this one makes the newcomer give way.
            if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
            {
                // Destroy does not stop this method, so the return is needed to keep the copy from
                // taking over Instance and marking itself as kept.
                Owner.Destroy();
                return;
            }
            Instance = this;
            Owner.KeepAcrossSceneLoads();
        }

        protected override void OnFrame() => Frames++;
    }

    /// <summary>A scene-wide singleton: re-registers with each load.</summary>
    private sealed class Local : Component
    {
        public static Local? Instance;

        /// <summary>
        /// The object is not kept across loads, so on a reload the static names a dead instance,
        /// the check fails and the new copy registers.
        /// </summary>
        protected override void OnCreated()
        {
            if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
            {
                Owner.Destroy();
                return;
            }
            Instance = this;
        }
    }

    [Fact]
    public void A_kept_object_survives_reloads_and_the_copy_that_arrives_with_the_scene_removes_itself()
    {
        Keeper.Instance = null;
        Local.Instance = null;
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("game", e =>
        {
            e.CreateObject("keeper").AddComponent<Keeper>();
            e.CreateObject("local").AddComponent<Local>();
        });
        host.Engine.Scenes.LoadNow("game");
        Keeper first = Keeper.Instance!;
        Local firstLocal = Local.Instance!;
        host.RunFrames(5);

        host.Engine.Scenes.Load("game");
        host.Step(); // the reload happens at the end of this frame
        host.Step(); // the copy's removal takes effect at the end of its first frame
        host.RunFrames(3);

        Assert.Same(first, Keeper.Instance);
        Assert.True(first.IsAlive());
        Assert.Equal(1, CountNamed(host.Engine, "keeper"));
        // The host runs 5 + 1 + 1 + 3 = 10 frames in all, so the bound leaves one frame to spare.
        Assert.True(first.Frames >= 9); // never interrupted

        Assert.False(firstLocal.IsAlive()); // went with the old scene
        Assert.NotSame(firstLocal, Local.Instance);
        Assert.True(Local.Instance.IsAlive()); // registered although the static still named the old one
        Assert.Equal(2, host.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void A_load_in_the_background_completes_in_a_later_frame()
    {
        using var host = new HeadlessHost();
        int builds = 0;
        // Each run of the builder names its object after the run, so Find shows which build is in
        // the scene: "build1" until the load completes, "build2" after it.
        host.Engine.Scenes.Register("game", e =>
        {
            builds++;
            e.CreateObject($"build{builds}");
        });
        host.Engine.Scenes.LoadNow(0);
        SceneLoadOperation op = host.Engine.Scenes.LoadInBackground("game");
        host.Step();
        Assert.False(op.IsDone);
        Assert.NotNull(host.Engine.Find("build1"));
        host.Step();
        Assert.True(op.IsDone);
        Assert.Null(host.Engine.Find("build1"));
        Assert.NotNull(host.Engine.Find("build2"));
    }

    /// <summary>
    /// Looks at root objects only, which is enough because the keeper is created without a parent.
    /// </summary>
    private static int CountNamed(Engine engine, string name)
    {
        int n = 0;
        foreach (SceneObject root in engine.Roots)
        {
            if (root.Name == name)
                n++;
        }
        return n;
    }
}
