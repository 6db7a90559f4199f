using Engine;

namespace SurgeRunner;

/// <summary>
/// A service manager that lives once across scene reloads: the first made is <see cref="instance"/>
/// and survives loads; the copy a reloaded scene brings takes no part, not even in the frame before
/// it is gone (it must not start the services again).
/// </summary>
public abstract class SingleInstanceService<T> : Behaviour where T : SingleInstanceService<T>
{
    public static T? instance;

    /// <summary>The phone services of the world this manager lives in.</summary>
    protected PlatformServices Services { get; private set; } = null!;

    protected sealed override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            Enabled = false;
            GameObject.Destroy(GameObject);
            return;
        }
        instance = (T)this;
        GameObject.DontDestroyOnLoad(GameObject);
        Services = PlatformServices.For(World);
        Claimed();
    }

    /// <summary>The first frame of the one instance, once it holds the post.</summary>
    protected virtual void Claimed()
    {
    }
}
