namespace Stratum.Engine;

/// <summary>Base of everything that lives in the scene: game objects and their components.</summary>
public abstract class SceneObject
{
    /// <summary>True once the object has been removed at the end of a frame (or its world was torn down).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The object's name (a game object's name; a component reports its object's name).</summary>
    public abstract string name { get; set; }

    /// <summary>
    /// Removes a game object (with its children) or a component at the end of the current frame, or at the end of
    /// the first frame whose game time reaches now + <paramref name="delay"/>. Destroying twice is harmless.
    /// </summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        World.Require().ScheduleDestroy(obj, delay);
    }

    /// <summary>Removes the object at once, without waiting for the end of the frame (tests and teardown).</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        World.Require().DestroyNow(obj);
    }

    /// <summary>
    /// Copies a template game object (inactive templates stay inactive) with its children and components. Fields of
    /// the copied components that refer to objects or components inside the template are redirected to their copies;
    /// everything else is copied shallowly, so components keep mutable collections fresh in <c>Awake</c>.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        SceneCloner.Clone(template, parent, null);

    /// <summary>As <see cref="Instantiate(GameObject, Transform?)"/>, placed at a world position.</summary>
    public static GameObject Instantiate(GameObject template, Vector3 position, Transform? parent = null) =>
        SceneCloner.Clone(template, parent, position);

    /// <summary>Copies a template and returns the copy's component of the template component's type.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = SceneCloner.Clone(template.gameObject, parent, null);
        var index = template.gameObject.components.IndexOf(template);
        return (T)copy.components[index];
    }

    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        if (ReferenceEquals(a, b)) return true;
        // A destroyed object compares equal to null, as scene code expects after Destroy.
        if (a is null) return b!.IsDestroyed;
        if (b is null) return a.IsDestroyed;
        return false;
    }

    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);
    public static implicit operator bool(SceneObject? o) => o is not null && !o.IsDestroyed;
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
