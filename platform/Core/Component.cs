namespace Boonjar.Platform;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    public GameObject gameObject { get; internal set; }
    public Transform transform => gameObject.transform;
    public Engine engine => gameObject.engine;
    public bool IsDestroyed => gameObject == null || gameObject.IsDestroyed;

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    internal void NotifyActive(bool active) => OnActiveChanged(active);

    /// <summary>Called once, right after the component joins its object.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the object's active-in-hierarchy state flips.</summary>
    protected internal virtual void OnActiveChanged(bool active) { }

    /// <summary>Called once when the owning object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Copies this component's settings into a fresh copy on another object (deep copy of a tree).</summary>
    protected internal abstract Component CloneFor(GameObject target, CloneMap map);

    /// <summary>After the whole tree is copied: re-point references that went into the original tree.</summary>
    protected internal virtual void RemapReferences(CloneMap map) { }

    public static implicit operator bool(Component c) => c != null && !c.IsDestroyed;
}
