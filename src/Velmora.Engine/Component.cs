using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// Behaviour attached to an object. Lifecycle: <see cref="Awake"/> on the first activation,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> whenever it becomes active or inactive,
/// <see cref="Start"/> before its first update, <see cref="Update"/> every frame while active,
/// <see cref="OnDestroy"/> when destroyed (only if it was ever awake).
/// Templates reach a component's constructor, fields, properties and operations by name, so a trimmed build keeps
/// them on every component type.
/// </summary>
[DynamicallyAccessedMembers(Component.ReachedByName)]
public abstract class Component
{
    bool enabled = true;
    bool awake;
    bool active;
    internal bool started;

    public GameObject GameObject { get; internal set; } = null!;
    public bool IsDestroyed { get; private set; }
    public World World => GameObject.World ?? World.Current;

    /// <summary>Whether the component is switched on (independent of its object's activity).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value) { if (GameObject.ActiveInHierarchy) InternalActivate(); }
            else InternalDeactivate();
        }
    }

    /// <summary>Enabled and its object active: it gets updates and its handlers should be subscribed.</summary>
    public bool IsActiveAndEnabled => active;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update(float deltaTime) { }
    internal void InternalUpdate(float deltaTime) => Update(deltaTime);
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void InternalActivate()
    {
        if (IsDestroyed) return;
        var world = GameObject.World;
        if (world is null) return;
        if (!awake)
        {
            awake = true;
            world.Register(this);
            Awake();
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (!enabled || active) return;
        active = true;
        OnEnable();
    }

    internal void InternalDeactivate()
    {
        if (!active) return;
        active = false;
        OnDisable();
    }

    internal void InternalStart()
    {
        if (started) return;
        started = true;
        Start();
    }

    internal void InternalDestroy()
    {
        if (IsDestroyed) return;
        if (active) InternalDeactivate();
        IsDestroyed = true;
        var world = GameObject.World;
        world?.Routines.StopFor(this);
        world?.Timers.CancelFor(this);
        if (awake) OnDestroy();
        world?.Unregister(this);
    }

    /// <summary>Destroys only this component.</summary>
    public void DestroyComponent()
    {
        InternalDestroy();
        GameObject.RemoveComponent(this);
    }

    /// <summary>Destroys the layout parts a controller owns (skipping missing, already destroyed ones and its own object).</summary>
    protected void DestroyParts(IEnumerable<GameObject?> parts)
    {
        foreach (var part in parts)
            if (part is { IsDestroyed: false } && part != GameObject) part.Destroy();
    }

    protected void DestroyParts(params GameObject?[] parts) => DestroyParts((IEnumerable<GameObject?>)parts);

    // ---- timed routines and delayed calls --------------------------------------------

    /// <summary>Starts a timed routine; it runs to its first yield at once.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) { if (routine is not null) World.Routines.Stop(routine); }

    public void StopAllCoroutines() => World.Routines.StopFor(this);

    /// <summary>Runs the named operation of this component after a delay; dropped if the component is destroyed first.
    /// Call it with <c>nameof(Operation)</c>.</summary>
    public void Invoke(string methodName, float seconds)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            Log.Warn($"{GetType().Name} has no operation '{methodName}' to call");
            return;
        }
        World.Timers.After(seconds, () => method.Invoke(this, null), owner: this);
    }

    public void CancelInvoke() => World.Timers.CancelFor(this);

    /// <summary>What templates and timers reach on a component type by name.</summary>
    public const DynamicallyAccessedMemberTypes ReachedByName =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicFields |
        DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods |
        DynamicallyAccessedMemberTypes.NonPublicMethods;
}
