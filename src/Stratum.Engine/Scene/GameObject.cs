namespace Stratum.Engine;

/// <summary>A scene object: a named node with a transform, children and components.</summary>
public sealed class GameObject : SceneObject
{
    private string objectName;
    internal readonly List<Component> components = new();
    internal bool activeSelfFlag = true;
    internal World world;

    /// <summary>Creates an active root object in the current world, with a plain transform.</summary>
    public GameObject(string name = "GameObject") : this(name, rect: false) { }

    /// <summary>Creates an active root object; <paramref name="rect"/> gives it a <see cref="RectTransform"/> (interface elements).</summary>
    public GameObject(string name, bool rect)
    {
        objectName = name;
        world = World.Require();
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        world.Register(this);
    }

    public override string name { get => objectName; set => objectName = value; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; internal set; }
    public bool activeSelf => activeSelfFlag;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelfFlag) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>
    /// Shows or hides the object. Hiding calls OnDisable on its enabled behaviours (and its children's) and stops
    /// their step routines; showing calls Awake (first time) and OnEnable.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || IsDestroyed) return;
        var wasActive = activeInHierarchy;
        activeSelfFlag = value;
        var nowActive = activeInHierarchy;
        if (wasActive != nowActive) world.OnHierarchyActiveChanged(this, nowActive);
    }

    /// <summary>Adds a component; Awake and OnEnable run at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds an already constructed component (useful for components with constructor arguments).</summary>
    public Component AddComponent(Component component)
    {
        if (component.IsAttached)
            throw new InvalidOperationException($"component {component.GetType().Name} already belongs to '{component.gameObject.name}'");
        if (component is Transform)
            throw new InvalidOperationException($"'{name}' already has a transform");
        component.Attach(this);
        components.Add(component);
        world.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first component of the type on this object or a descendant (depth first), active or not when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeSelfFlag) return;
            foreach (var c in go.components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in the current world, or null.</summary>
    public static GameObject? Find(string name) => World.Require().FindObject(name);

    /// <summary>The first active object with this tag in the current world, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Require().FindObjectWithTag(tag);

    public bool CompareTag(string other) => tag == other;

    public override string ToString() => $"GameObject '{name}'";
}
