using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// Base of a component with one instance per run, found through <see cref="Instance"/>: the cached instance while its
/// object lives, else the first active one in the loaded scenes. While none is found every access looks again
/// (and writes "&lt;type&gt; is nothing"), so an instance created later is picked up.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : Component
{
    static T? instance;

    public static T? Instance
    {
        get
        {
            if (instance is not null && !instance.IsDestroyed && !instance.GameObject.IsDestroyed && instance.World == World.Current)
                return instance;
            instance = World.Current.FindObjectOfType<T>();
            if (instance is null) Log.Debug(typeof(T).Name + " is nothing");
            return instance;
        }
    }

    /// <summary>Forgets the cached instance (between tests).</summary>
    public static void ResetInstance() => instance = null;
}
