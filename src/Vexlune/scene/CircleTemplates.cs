using Vexlune.Platform;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Play;

namespace Vexlune.Scenes;

/// <summary>
/// Builds the circle templates. Structure every circle shares: the root carries the kind's tag, the ring's
/// look and the spin; children 0 and 1 are the two rim arcs (solid edges); child 2 is the catcher (a trigger
/// tagged <see cref="Tags.CircleCatcher"/>) whose child 0 is the hold indicator; further children are hazards (<see cref="Tags.CircleHazard"/>).
/// </summary>
internal static class CircleTemplates
{
    public static SceneObject Build(Engine engine, string name, CircleKind kind, CircleDesign.Hazard[] hazards)
    {
        SceneObject root = engine.CreateTemplate(name);
        root.Tag = kind.Tag;
        root.AddComponent<SpriteVisual>().Sprite = Looks.CircleNormal(kind);
        root.GetComponent<SpriteVisual>()!.SortingOrder = 10;
        root.AddComponent<rotate>();

        float span = kind.RimSpan;
        Rim(engine, root, "RimTop", 0f, span);
        Rim(engine, root, "RimBottom", 180f, span);

        SceneObject catcher = engine.CreateTemplate("Catcher", root);
        catcher.Tag = Tags.CircleCatcher;
        var zone = catcher.AddComponent<CircleCollider>();
        zone.IsTrigger = true;
        zone.Radius = CircleDesign.CatcherRadius;

        SceneObject indicator = engine.CreateTemplate("HoldIndicator", catcher);
        var look = indicator.AddComponent<SpriteVisual>();
        look.Sprite = Looks.HoldIndicator;
        look.SortingOrder = 12;
        indicator.SetActive(false);

        for (int i = 0; i < hazards.Length; i++)
        {
            CircleDesign.Hazard h = hazards[i];
            SceneObject hazard = engine.CreateTemplate("Hazard" + i, root);
            hazard.Tag = Tags.CircleHazard;
            var edge = hazard.AddComponent<EdgeCollider>();
            edge.IsTrigger = true;
            edge.Points = Geometry.Arc(CircleDesign.HazardRadius, h.CentreDegrees, h.SpanDegrees, Math.Max(2, (int)(h.SpanDegrees / 10f)));
            var hazardLook = hazard.AddComponent<SpriteVisual>();
            hazardLook.Sprite = Looks.HazardArc(h.CentreDegrees, h.SpanDegrees);
            hazardLook.SortingOrder = 11;
        }
        return root;
    }

    private static void Rim(Engine engine, SceneObject root, string name, float centre, float span)
    {
        SceneObject rim = engine.CreateTemplate(name, root);
        var edge = rim.AddComponent<EdgeCollider>();
        edge.Points = Geometry.Arc(CircleDesign.RimRadius, centre, span, CircleDesign.RimPieces);
        edge.Restitution = 1f;
        edge.Friction = 0f;
    }

    /// <summary>The ten templates random circles are cloned from.</summary>
    public static SceneObject[] BuildRandomSet(Engine engine)
    {
        var set = new SceneObject[CircleDesign.RandomTemplates.Length];
        for (int i = 0; i < set.Length; i++)
        {
            CircleDesign.Template t = CircleDesign.RandomTemplates[i];
            set[i] = Build(engine, t.Name, t.Kind, t.Hazards);
        }
        return set;
    }
}
