using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Vexlune.Platform.Physics;

/// <summary>What the world keeps for one collider: its fixture, the shape it was built from, its sweep data.</summary>
internal sealed class ColliderLink
{
    public ColliderLink(Collider collider, int id) => Reuse(collider, id);

    public Collider Collider { get; private set; } = null!;

    /// <summary>Never given twice, even when the link is, so pair keys of removed colliders cannot alias new ones.</summary>
    public int Id { get; private set; }

    public BodyLink? Body;

    public Fixture? Fixture;

    /// <summary>One distance proxy per shape child, made once per build so sweeps allocate nothing.</summary>
    public DistanceProxy[] Proxies = [];

    public int ChildCount;

    /// <summary>Set when the collider was removed with its object; the link is then dropped.</summary>
    public bool Removed;

    /// <summary>The collider takes part this step (enabled, active, with a usable shape).</summary>
    public bool On;

    /// <summary>Whether the fixture currently filters everything out (Aether fixtures have no enabled flag).</summary>
    public bool FilteredOut;

    /// <summary>Sweep sample spacing: half the shape's smallest extent, with a floor for thin shapes.</summary>
    public float SampleSpacing;

    /// <summary>Farthest point of the shape from its body's origin, to bound the sweep of a turn.</summary>
    public float Reach;

    public float AppliedRestitution;

    public float AppliedFriction;

    // The settings the fixture was built from; any difference rebuilds it before the next step.
    public bool Built;
    public int BuiltVersion;
    public bool BuiltTrigger;
    public Vector2 BuiltOffset;
    public Vector2 BuiltScale;
    public float BuiltRadius;
    public Vector2 BuiltSize;
    public Vector2[]? BuiltPoints;

    /// <summary>Makes the link new for another collider, with a new id: as it was made.</summary>
    public void Reuse(Collider collider, int id)
    {
        Collider = collider;
        Id = id;
        Body = null;
        Fixture = null;
        Proxies = [];
        ChildCount = 0;
        Removed = false;
        On = false;
        FilteredOut = true;
        SampleSpacing = 0.05f;
        Reach = 0f;
        AppliedRestitution = float.NaN;
        AppliedFriction = float.NaN;
        Built = false;
        BuiltVersion = 0;
        BuiltTrigger = false;
        BuiltOffset = default;
        BuiltScale = default;
        BuiltRadius = 0f;
        BuiltSize = default;
        BuiltPoints = null;
    }

    public bool ShapeChanged(Vector2 scale)
    {
        Collider c = Collider;
        if (!Built || c.ShapeVersion != BuiltVersion || c.IsTrigger != BuiltTrigger || c.Offset != BuiltOffset || scale != BuiltScale)
            return true;
        return c switch
        {
            CircleCollider circle => circle.Radius != BuiltRadius,
            BoxCollider box => box.Size != BuiltSize,
            EdgeCollider edge => !ReferenceEquals(edge.Points, BuiltPoints),
            _ => false,
        };
    }

    public void RememberBuild(Vector2 scale)
    {
        Collider c = Collider;
        Built = true;
        BuiltVersion = c.ShapeVersion;
        BuiltTrigger = c.IsTrigger;
        BuiltOffset = c.Offset;
        BuiltScale = scale;
        switch (c)
        {
            case CircleCollider circle:
                BuiltRadius = circle.Radius;
                break;
            case BoxCollider box:
                BuiltSize = box.Size;
                break;
            case EdgeCollider edge:
                BuiltPoints = edge.Points;
                break;
        }
    }
}
