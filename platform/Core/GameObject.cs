/*
 * Implements a node of the scene tree that owns components and tells them when their effective
 * visibility flips. A new object binds to the thread's current engine and starts as a root before
 * moving under a parent. SetActive and hierarchy changes both end in PropagateActive, which
 * compares the present state with the last one announced and then walks down the children.
 * Destruction is handed to the engine.
 */
using System.Numerics;

namespace Boonjar.Platform;

/// <summary>A scene object: a name, a transform, components and children.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Effective state last announced to the components; PropagateActive compares against it so
    /// that a component hears only real flips.
    /// </summary>
    private bool _lastActiveInHierarchy;

    public string name { get; set; }
    public Transform transform { get; }
    public Engine engine { get; }
    public bool IsDestroyed { get; internal set; }

    public GameObject(string name = "GameObject", Transform parent = null)
    {
        this.name = name;
        // Must be set before RegisterRoot below, which goes through this field.
        engine = Engine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");
        transform = new Transform(this);
        engine.RegisterRoot(this);
        if (parent != null) transform.SetParent(parent);
        // No components exist yet, so the state is recorded without a notification. Under a hidden
        // parent it starts false, and showing that parent later counts as a flip.
        _lastActiveInHierarchy = activeInHierarchy;
    }

    public bool activeSelf => _activeSelf;

    /// <summary>Shown itself and under shown parents.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        PropagateActive();
    }

    internal void OnHierarchyChanged()
    {
        if (transform.parent == null) engine.RegisterRoot(this); else engine.UnregisterRoot(this);
        PropagateActive();
    }

    // Tells every component below whose effective state flipped.
    private void PropagateActive()
    {
        // Hiding a parent turns a shown child from true to false, so its components are told; a
        // child that was already hidden itself stays false and its components hear nothing.
        bool now = activeInHierarchy;
        if (now != _lastActiveInHierarchy)
        {
            _lastActiveInHierarchy = now;
            // Count is read again on each pass, so a component added by a hook during the loop is
            // visited too.
            for (int i = 0; i < components.Count; i++) components[i].NotifyActive(now);
        }
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.PropagateActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>
    /// The owner and list entry are set before any hook runs, so hooks can use gameObject and
    /// GetComponent. On an inactive object the activation notice waits for PropagateActive.
    /// </summary>
    internal void Attach(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
        engine.OnComponentAdded(c);
        if (activeInHierarchy) c.NotifyActive(true);
    }

    public T GetComponent<T>() where T : class
    {
        // The earliest added match wins; T may also be an interface.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            // Tests the child's own flag and skips its whole subtree; the object the search starts
            // from is not tested.
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    public override string ToString() => $"GameObject({name})";

    // --- object lifetime helpers, in the style of engine hosts ---

    /// <summary>Deep copy of original (children and components). References into the copied tree point into the copy.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform parent = null)
        => SceneCloner.Clone(original, position, rotation, parent);

    public static GameObject Instantiate(GameObject original) =>
        SceneCloner.Clone(original, original.transform.position, original.transform.rotation, null);

    /// <summary>Destroys the object, its children, components, timers, routines, tweens and bodies.</summary>
    public static void Destroy(GameObject obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.engine.DestroyObject(obj);
    }
}
