/*
 * Checks how cloning a template treats the references held by its components. A reference to
 * something inside the template's tree must point at the matching part of the copy, while one to
 * an outside object or a plain value is carried over as it is. The private components hold one
 * kind of reference per field. The second test covers a list that cloning would leave shared,
 * which makes the whole clone fail.
 */
using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

public class SceneClonerTests
{
    private abstract class Wired : Component
    {
        // Private to the base: a clone has to walk the whole class chain to find it.
        private SceneObject? hidden;

        /// <summary>
        /// The test's only way to the private field, for setting it on the template and reading it
        /// from the copy.
        /// </summary>
        public SceneObject? Hidden
        {
            get => hidden;
            set => hidden = value;
        }
    }

    /// <summary>
    /// Self points at the component itself, OnChild into the tree and Elsewhere out of it. Mixed
    /// puts those cases and a null in one array, and Plain holds no reference at all.
    /// </summary>
    private sealed class Wiring : Wired
    {
        public Wiring? Self;
        public Marker? OnChild;
        public Marker? Elsewhere;
        public Component?[] Mixed = [];
        public int Plain;
    }

    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Does not override OnCloned, so nothing gives the copy a list of its own.
    /// </summary>
    private sealed class SharesItsList : Component
    {
        public List<SceneObject> Group = [];
    }

    [Fact]
    public void Fields_pointing_into_the_tree_point_into_the_copy_and_the_rest_are_kept()
    {
        using var host = new HeadlessHost();
        Marker? outside = null;
        SceneObject? template = null;
        host.Engine.Scenes.Register("s", e =>
        {
            outside = e.CreateObject("outside").AddComponent<Marker>();
            template = e.CreateTemplate("ring");
            SceneObject rim = e.CreateTemplate("rim", template);
            var marker = rim.AddComponent<Marker>();
            var wiring = template.AddComponent<Wiring>();
            wiring.Hidden = rim;
            wiring.Self = wiring;
            wiring.OnChild = marker;
            wiring.Elsewhere = outside;
            wiring.Mixed = [marker, outside, null, wiring];
            wiring.Plain = 7;
        });
        host.Engine.Scenes.LoadNow(0);

        Wiring original = template!.GetComponent<Wiring>()!;
        // Kept from before the clone, to show later that the template still holds the very same
        // array and was not handed the copy's.
        Component?[] originalMixed = original.Mixed;
        SceneObject copy = host.Engine.Clone(template, Vector2.Zero, 0);
        Wiring copied = copy.GetComponent<Wiring>()!;
        SceneObject copiedRim = copy.GetChild(0);
        Marker copiedMarker = copiedRim.GetComponent<Marker>()!;

        Assert.NotSame(original, copied);
        Assert.Same(copiedRim, copied.Hidden);
        Assert.Same(copied, copied.Self);
        Assert.Same(copiedMarker, copied.OnChild);
        Assert.Same(outside, copied.Elsewhere);
        // The order and the null entry must survive: the first and last entries are mapped into
        // the copy, and the outside marker stays.
        Assert.Equal<Component?>([copiedMarker, outside, null, copied], copied.Mixed);
        Assert.Equal(7, copied.Plain);

        // The template is left exactly as it was, ready for the next copy.
        Assert.Same(template.GetChild(0), original.Hidden);
        Assert.Same(original, original.Self);
        Assert.Same(originalMixed, original.Mixed);
        Assert.Equal<Component?>([template.GetChild(0).GetComponent<Marker>(), outside, null, original], original.Mixed);
    }

    [Fact]
    public void A_list_of_scene_references_left_shared_with_the_original_is_refused_by_name()
    {
        using var host = new HeadlessHost();
        SceneObject? template = null;
        host.Engine.Scenes.Register("s", e =>
        {
            template = e.CreateTemplate("group");
            template.AddComponent<SharesItsList>().Group = [template];
        });
        host.Engine.Scenes.LoadNow(0);

        var ex = Assert.Throws<InvalidOperationException>(() => host.Engine.Clone(template!, Vector2.Zero, 0));
        // The message has to name both the component type and the field, so that whoever reads it
        // can find the list to map.
        Assert.Contains("SharesItsList.Group", ex.Message);
        Assert.DoesNotContain(host.Engine.Roots, r => r.Name == "group"); // nothing half-made joins the scene
    }
}
