using System.Numerics;

namespace Vexlune.Platform.Scene;

/// <summary>
/// A node of the scene: name, tag, active flag, place in the hierarchy, a 2D transform and its components.
/// The transform is stored locally (relative to the parent) and world values are derived on demand,
/// which keeps re-parenting and "keep world position" exact without any caching to invalidate.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children;
    private readonly List<Component> components;
    private SceneObject? parent;
    private bool activeSelf = true;
    private Vector2 localPosition;
    private float localRotation;
    private Vector2 localScale = Vector2.One;

    internal SceneObject(Engine engine, string name, bool isTemplate)
        : this(engine, name, isTemplate, 0, 0)
    {
    }

    /// <summary>An object whose lists start at the sizes it is known to need (a copy of another).</summary>
    internal SceneObject(Engine engine, string name, bool isTemplate, int components, int children)
    {
        this.components = new List<Component>(components);
        this.children = new List<SceneObject>(children);
        Engine = engine;
        Name = name;
        IsTemplate = isTemplate;
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>A template lives outside every scene: it never runs and is only ever cloned.</summary>
    public bool IsTemplate { get; }

    /// <summary>True once the object has been removed at the end of a frame (or with its scene).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy has been asked for and takes effect at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>Marked to survive scene loads (only meaningful on a root object).</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    /// <summary>Set once the engine has taken the object into its lifecycle.</summary>
    internal bool Registered { get; set; }

    /// <summary>Creation order within the engine; gives a stable drawing and iteration order.</summary>
    internal long Serial { get; set; }

    public SceneObject? Parent => parent;

    public int ChildCount => children.Count;

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public SceneObject GetChild(int index) => children[index];

    public int SiblingIndex => parent is null ? 0 : parent.children.IndexOf(this);

    // ---- activity -------------------------------------------------------------------------

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (SceneObject? o = this; o is not null; o = o.parent)
            {
                if (!o.activeSelf)
                    return false;
            }
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        activeSelf = value;
        if (Registered && !IsDestroyed)
            Engine.OnActivityChanged(this);
    }

    // ---- hierarchy ------------------------------------------------------------------------

    /// <summary>Re-parents the object; by default its world position, rotation and scale stay as they were.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldTransform = true)
    {
        if (ReferenceEquals(newParent, parent))
            return;
        if (newParent is not null)
        {
            for (SceneObject? o = newParent; o is not null; o = o.parent)
            {
                if (ReferenceEquals(o, this))
                    throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent.Name}'");
            }
        }

        bool wasActive = ActiveInHierarchy;
        Vector2 worldPos = Position;
        float worldRot = Rotation;
        Vector2 worldScale = LossyScale;

        SceneObject? oldParent = parent;
        oldParent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (Registered && !IsDestroyed)
            Engine.OnParentChanged(this, oldParent);

        if (keepWorldTransform)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector2 parentScale = parent?.LossyScale ?? Vector2.One;
            localScale = new Vector2(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y);
        }

        if (Registered && !IsDestroyed && wasActive != ActiveInHierarchy)
            Engine.OnActivityChanged(this);
    }

    /// <summary>Hangs a freshly made object under a parent, keeping its local transform (building and cloning).</summary>
    internal void SetParentRaw(SceneObject newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
    }

    /// <summary>Takes a child out of the list without touching transforms; used when the child is destroyed.</summary>
    internal void DetachFromParentForRemoval()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>Finds a descendant by name, depth first; null when there is none.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (SceneObject child in children)
        {
            if (child.Name == name)
                return child;
            SceneObject? found = child.FindDescendant(name);
            if (found is not null)
                return found;
        }
        return null;
    }

    // ---- transform ------------------------------------------------------------------------

    public Vector2 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation about z relative to the parent, in degrees, as stored (not normalised).</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Maps points from this object's local space to world space.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            Matrix3x2 local = StableMath.Local(localScale, localRotation, localPosition);
            return parent is null ? local : StableMath.Multiply(local, parent.LocalToWorld);
        }
    }

    public Vector2 Position
    {
        get => parent is null ? localPosition : StableMath.Transform(localPosition, parent.LocalToWorld);
        set
        {
            if (parent is null)
            {
                localPosition = value;
                return;
            }
            StableMath.Invert(parent.LocalToWorld, out Matrix3x2 toParent);
            localPosition = StableMath.Transform(value, toParent);
        }
    }

    /// <summary>World rotation about z in degrees, read back in [0, 360).</summary>
    public float Rotation
    {
        get
        {
            float sum = 0f;
            for (SceneObject? o = this; o is not null; o = o.parent)
                sum += o.localRotation;
            return NormaliseDegrees(sum);
        }
        set
        {
            float parentRotation = 0f;
            for (SceneObject? o = parent; o is not null; o = o.parent)
                parentRotation += o.localRotation;
            localRotation = value - parentRotation;
        }
    }

    public Vector2 LossyScale
    {
        get
        {
            Vector2 s = localScale;
            for (SceneObject? o = parent; o is not null; o = o.parent)
                s *= o.localScale;
            return s;
        }
    }

    /// <summary>The object's local +y in world space: the way it faces.</summary>
    public Vector2 Up
    {
        get
        {
            float r = Rotation * (MathF.PI / 180f);
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    public void Rotate(float degrees) => localRotation = NormaliseDegrees(localRotation + degrees);

    public static float NormaliseDegrees(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f)
            r += 360f;
        // -1e-6 % 360 + 360 rounds to 360 in single precision
        return r >= 360f ? 0f : r;
    }

    // ---- components -----------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Owner is not null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Owner.Name}'");
        component.Owner = this;
        components.Add(component);
        if (Registered && !IsDestroyed)
            Engine.RegisterComponent(component);
        return component;
    }

    /// <summary>The first component of type T (or derived from it), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T match)
                return match;
        }
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}");

    /// <summary>Every component of type T in component order, added to <paramref name="into"/>.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (Component c in components)
        {
            if (c is T match)
                into.Add(match);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParents<T>() where T : class
    {
        for (SceneObject? o = this; o is not null; o = o.parent)
        {
            T? found = o.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    internal List<Component> ComponentList => components;

    internal List<SceneObject> ChildList => children;

    // ---- lifetime -------------------------------------------------------------------------

    /// <summary>Removes the object and its descendants at the end of the current frame.</summary>
    public void Destroy() => Engine.Destroy(this);

    /// <summary>Keeps this root object (and everything under it) across scene loads.</summary>
    public void KeepAcrossSceneLoads() => Engine.KeepAcrossSceneLoads(this);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
