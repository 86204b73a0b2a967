using nkast.Aether.Physics2D.Dynamics;
using Vexlune.Platform.Scene;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Vexlune.Platform.Physics;

/// <summary>
/// What the world keeps for one library body: the object it stands for, its own component (none for a
/// body made for colliders on an object without one), its colliders, and the transform last exchanged
/// with the object, so that only real changes are pushed.
/// </summary>
internal sealed class BodyLink
{
    public const int MaxWaypoints = 4;

    public BodyLink(SceneObject owner, PhysicsBody? component, int id) => Reuse(owner, component, id);

    public SceneObject Owner { get; private set; } = null!;

    /// <summary>Null for a body that only carries the colliders of an object without a body.</summary>
    public PhysicsBody? Component { get; private set; }

    public int Id { get; private set; }

    public Body? Body;

    public readonly List<ColliderLink> Colliders = new(2);

    /// <summary>Position in the world's body list, for removal without a search.</summary>
    public int Index;

    public bool Removed;

    public BodyType Type;

    public bool Enabled;

    /// <summary>A collider-only body starts static and turns kinematic the first time its object moves.</summary>
    public bool Promoted;

    /// <summary>The body was given a velocity to reach its object's transform and must be stopped after.</summary>
    public bool Moving;

    // The object's world transform as last pushed to or written back from the body.
    public bool HasSynced;
    public Vector2 SyncedPosition;
    public float SyncedRotation;
    public Vector2 SyncedScale;

    /// <summary>Scratch of an origin shift: the object was where the body last left it.</summary>
    public bool InPlaceBeforeShift;

    // Settings last applied to the library body.
    public bool MassDirty;
    public float AppliedMass;
    public float AppliedLinearDrag;
    public float AppliedAngularDrag;
    public bool AppliedFixedRotation;
    public float SmallestSolidExtent;

    /// <summary>The body is dynamic (free or resting in a parent) and enabled: its path is swept for triggers.</summary>
    public bool Sweeps;

    // Where the body was at the start of the step, where it touched things during it, where it ended.
    public Vector2 StartPosition;
    public float StartAngle;
    public readonly Vector2[] WaypointPositions = new Vector2[MaxWaypoints];
    public readonly float[] WaypointAngles = new float[MaxWaypoints];
    public int WaypointCount;

    /// <summary>Makes the link new for another body: as it was made, arrays and list kept.</summary>
    public void Reuse(SceneObject owner, PhysicsBody? component, int id)
    {
        Owner = owner;
        Component = component;
        Id = id;
        Body = null;
        Colliders.Clear();
        Index = -1;
        Removed = false;
        Type = default;
        Enabled = true;
        Promoted = false;
        Moving = false;
        HasSynced = false;
        SyncedPosition = default;
        SyncedRotation = 0f;
        SyncedScale = default;
        MassDirty = true;
        AppliedMass = float.NaN;
        AppliedLinearDrag = float.NaN;
        AppliedAngularDrag = float.NaN;
        AppliedFixedRotation = false;
        SmallestSolidExtent = float.MaxValue;
        Sweeps = false;
        StartPosition = default;
        StartAngle = 0f;
        WaypointCount = 0;
    }

    public bool IsFreeDynamic => Type == BodyType.Dynamic;

    public void AddWaypoint(Vector2 position, float angle)
    {
        if (WaypointCount == MaxWaypoints)
            return;
        Vector2 last = WaypointCount == 0 ? StartPosition : WaypointPositions[WaypointCount - 1];
        float lastAngle = WaypointCount == 0 ? StartAngle : WaypointAngles[WaypointCount - 1];
        if (last == position && lastAngle == angle)
            return;
        WaypointPositions[WaypointCount] = position;
        WaypointAngles[WaypointCount] = angle;
        WaypointCount++;
    }
}
