namespace Stratum.Engine;

/// <summary>
/// Position, rotation (degrees about z) and scale of an object relative to its parent. World values are derived
/// through the parent chain; rotation and non-uniform scale compose the way a 2D scene graph expects.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform? parentTransform;

    public Vector3 localPosition { get; set; }
    public Vector3 localScale { get; set; } = Vector3.one;
    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float localEulerZ { get; set; }

    public Transform? parent => parentTransform;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform root { get { var t = this; while (t.parentTransform != null) t = t.parentTransform; return t; } }

    /// <summary>The position in world space.</summary>
    public Vector3 position
    {
        get => parentTransform == null ? localPosition : parentTransform.TransformPoint(localPosition);
        set => localPosition = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
    }

    /// <summary>The rotation in world space (degrees about z).</summary>
    public float eulerZ
    {
        get => parentTransform == null ? localEulerZ : parentTransform.eulerZ + localEulerZ;
        set => localEulerZ = parentTransform == null ? value : value - parentTransform.eulerZ;
    }

    /// <summary>The product of the scales down the parent chain (rotation ignored, as for axis-aligned colliders).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parentTransform; p != null; p = p.parentTransform) s = Vector3.Scale(s, p.localScale);
            return s;
        }
    }

    /// <summary>Maps a point of this transform's local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Apply(local);
        return parentTransform == null ? p : parentTransform.TransformPoint(p);
    }

    /// <summary>Maps a world-space point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parentTransform == null ? world : parentTransform.InverseTransformPoint(world);
        var d = p - localPosition;
        var (sin, cos) = MathF.SinCos(-localEulerZ * Mathf.Deg2Rad);
        var rx = d.x * cos - d.y * sin;
        var ry = d.x * sin + d.y * cos;
        return new Vector3(
            localScale.x == 0 ? 0 : rx / localScale.x,
            localScale.y == 0 ? 0 : ry / localScale.y,
            localScale.z == 0 ? 0 : d.z / localScale.z);
    }

    private Vector3 Apply(Vector3 local)
    {
        var sx = local.x * localScale.x;
        var sy = local.y * localScale.y;
        var (sin, cos) = MathF.SinCos(localEulerZ * Mathf.Deg2Rad);
        return new Vector3(sx * cos - sy * sin + localPosition.x, sx * sin + sy * cos + localPosition.y, local.z * localScale.z + localPosition.z);
    }

    /// <summary>
    /// Moves the object under a new parent (null: to the root). With <paramref name="worldPositionStays"/> the world
    /// position is kept; otherwise the local values are kept. Activity changes follow the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parentTransform) return;
        for (var p = newParent; p != null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException($"cannot parent '{name}' under its own descendant '{newParent!.name}'");
        var world = gameObject.world;
        var wasActive = gameObject.activeInHierarchy;
        var worldPos = position;
        var worldRot = eulerZ;
        parentTransform?.children.Remove(this);
        if (parentTransform == null) world.RemoveRoot(gameObject);
        parentTransform = newParent;
        if (newParent != null) newParent.children.Add(this);
        else world.AddRoot(gameObject);
        if (worldPositionStays) { position = worldPos; eulerZ = worldRot; }
        var nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) world.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    /// <summary>Puts the object last among its siblings (drawn on top in interface canvases).</summary>
    public void SetAsLastSibling() => MoveSibling(int.MaxValue);
    public void SetAsFirstSibling() => MoveSibling(0);
    public void SetSiblingIndex(int index) => MoveSibling(index);

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? gameObject.world.RootIndex(gameObject);

    private void MoveSibling(int index)
    {
        var list = parentTransform?.children;
        if (list == null) { gameObject.world.MoveRoot(gameObject, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>The direct child with this name, or a path "a/b/c" of names, or null.</summary>
    public Transform? Find(string path)
    {
        // Walked part by part over the path itself: animators look their tracks up every frame.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t.children)
                if (part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    internal virtual void CopyValuesTo(Transform target)
    {
        target.localPosition = localPosition;
        target.localScale = localScale;
        target.localEulerZ = localEulerZ;
    }
    internal void SetParentRaw(Transform? p) => parentTransform = p;
}
