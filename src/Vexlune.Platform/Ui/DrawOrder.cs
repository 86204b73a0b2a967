using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Ui;

/// <summary>
/// Orders UI objects as they are drawn: by canvas sort order, then depth first through the hierarchy
/// (a parent before its children, earlier siblings before later ones). Allocates nothing.
/// </summary>
public static class DrawOrder
{
    public static int Compare(SceneObject a, SceneObject b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        int sortA = a.GetComponentInParents<UiCanvas>()?.SortOrder ?? 0;
        int sortB = b.GetComponentInParents<UiCanvas>()?.SortOrder ?? 0;
        if (sortA != sortB)
            return sortA.CompareTo(sortB);

        int depthA = Depth(a), depthB = Depth(b);
        SceneObject x = a, y = b;
        while (depthA > depthB)
        {
            x = x.Parent!;
            depthA--;
            if (ReferenceEquals(x, y))
                return 1; // a is below b in the tree: drawn after it
        }
        while (depthB > depthA)
        {
            y = y.Parent!;
            depthB--;
            if (ReferenceEquals(x, y))
                return -1;
        }
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        if (x.Parent is null)
            return x.Serial.CompareTo(y.Serial);
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (SceneObject? p = o.Parent; p is not null; p = p.Parent)
            d++;
        return d;
    }
}
