using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Boonjar.Platform;

/// <summary>
/// Base of the game's own components. The host calls the hooks only while the object is active in the hierarchy.
/// </summary>
public abstract class GameBehaviour : Component
{
    internal bool awoken, started;
    internal int registryIndex = -1;

    // Named methods are looked up once per type, not per object: pooled copies made at every restart
    // then arm their first timer without allocating. Engines on other threads share the table.
    private static readonly ConcurrentDictionary<(Type, string), Action<GameBehaviour>> NamedMethods = new();
    private static readonly MethodInfo MakeCallerMethod =
        typeof(GameBehaviour).GetMethod(nameof(MakeCaller), BindingFlags.NonPublic | BindingFlags.Static);

    /// <summary>Once, when the object is first active.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Once, before the component's first frame.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every physics step, before the world steps.</summary>
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    /// <summary>Every frame while the pointer is held after a press that began on this object's collider.</summary>
    protected internal virtual void OnMouseDrag() { }
    /// <summary>When the pointer is released after a press that began on this object's collider.</summary>
    protected internal virtual void OnMouseUp() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    public bool isActiveAndEnabled => gameObject != null && gameObject.activeInHierarchy;

    protected internal override void OnActiveChanged(bool active)
    {
        if (active && !awoken)
        {
            awoken = true;
            Awake();
        }
        if (!active) engine.Coroutines.StopAll(this);
    }

    protected internal override void OnDestroyed()
    {
        engine.Timers.CancelAll(this);
        engine.Coroutines.StopAll(this);
    }

    // --- named timers: a delayed call of one of this component's own methods ---

    /// <summary>Arms a call of this component's parameterless method by name after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => engine.Timers.Arm(this, methodName, ResolveMethod(methodName), delay);

    public void CancelInvoke(string methodName) => engine.Timers.Cancel(this, methodName);

    public void CancelInvoke() => engine.Timers.CancelAll(this);

    public bool IsInvoking(string methodName) => engine.Timers.IsPending(this, methodName);

    /// <summary>A call of the named method on any object of this one's type.</summary>
    internal Action<GameBehaviour> ResolveMethod(string methodName)
    {
        var type = GetType();
        var key = (type, methodName);
        if (NamedMethods.TryGetValue(key, out var call)) return call;
        var mi = FindMethod(type, methodName)
                 ?? throw new MissingMethodException(type.Name, methodName);
        call = (Action<GameBehaviour>)MakeCallerMethod.MakeGenericMethod(mi.DeclaringType).Invoke(null, new object[] { mi });
        return NamedMethods.GetOrAdd(key, call);
    }

    private static Action<GameBehaviour> MakeCaller<T>(MethodInfo mi) where T : GameBehaviour
    {
        var open = (Action<T>)mi.CreateDelegate(typeof(Action<T>));
        return owner => open((T)owner);
    }

    internal static MethodInfo FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(GameBehaviour); t = t.BaseType)
        {
            var mi = t.GetMethod(name, flags, null, Type.EmptyTypes, null);
            if (mi != null && mi.ReturnType == typeof(void)) return mi;
        }
        return null;
    }

    // --- routines ---

    public Coroutine StartCoroutine(IEnumerator routine) => engine.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine routine) => engine.Coroutines.Stop(routine);

    public void StopAllCoroutines() => engine.Coroutines.StopAll(this);

    // Script components are copied field by field; references into the copied tree are re-pointed.
    protected internal override Component CloneFor(GameObject target, CloneMap map)
    {
        var copy = (GameBehaviour)Activator.CreateInstance(GetType());
        copy.gameObject = target;
        foreach (var f in SceneCloner.FieldsOf(GetType()))
            f.SetValue(copy, f.GetValue(this));
        return copy;
    }

    protected internal override void RemapReferences(CloneMap map)
    {
        foreach (var f in SceneCloner.FieldsOf(GetType()))
        {
            var v = f.GetValue(this);
            var mapped = map.MapValue(v);
            if (!ReferenceEquals(mapped, v)) f.SetValue(this, mapped);
        }
    }
}
