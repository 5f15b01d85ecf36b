using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Base of the scene controllers that need the persistent game object (title, stage select, story, battle, escape).
/// It applies the start-up guard when created: without the game object the splash is loaded instead, and
/// <see cref="Guarded"/> tells the controller to do nothing else.
/// </summary>
public abstract class SceneController : Component
{
    /// <summary>True when the start-up guard sent the run to the splash: the controller stays idle.</summary>
    protected bool Guarded { get; private set; }

    protected sealed override void Awake()
    {
        if (!Util.PassStartupGuard())
        {
            Guarded = true;
            return;
        }
        OnSceneAwake();
    }

    /// <summary>The controller's own set-up on creation, run only when the guard passed.</summary>
    protected virtual void OnSceneAwake() { }

    readonly EventPairs events = new();

    /// <summary>
    /// Registers a class-wide event handler once (typically in <see cref="OnSceneAwake"/>): it is added while the
    /// controller is enabled and removed when it is disabled. Controllers that override OnEnable/OnDisable themselves
    /// call the base.
    /// </summary>
    protected void Listen<T>(T handler, Action<T> add, Action<T> remove) where T : Delegate => events.Listen(handler, add, remove);

    protected override void OnEnable()
    {
        if (!Guarded) events.Attach();
    }

    protected override void OnDisable() => events.Detach();
}
