namespace Stratum.Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : SceneObject
{
    private GameObject? owner;

    /// <summary>The object this component is attached to; fails loudly before it is attached.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");
    public Transform transform => gameObject.transform;
    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal bool IsAttached => owner != null;
    internal void Attach(GameObject go) => owner = go;

    internal virtual void ResetForClone(GameObject go)
    {
        owner = go;
        IsDestroyed = false;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called on the copy right after <see cref="SceneObject.Instantiate(GameObject, Transform?)"/> copied the fields, before Awake.</summary>
    protected internal virtual void OnCloned() { }

    public override string ToString() => $"{GetType().Name} on '{(owner == null ? "(unattached)" : owner.name)}'";
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;

    /// <summary>Disabled behaviours get no Update/LateUpdate; their step routines keep running.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (IsAttached && !IsDestroyed) gameObject.world.OnBehaviourEnabledChanged(this, value);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledFlag && IsAttached && !IsDestroyed && gameObject.activeInHierarchy;
}
