using Knotloom.Engine;

namespace Knotloom.Game.Core;

/// <summary>A component that exists once per scene and goes with it.</summary>
public abstract class SingletonOneScene<T> : Component where T : SingletonOneScene<T>
{
    public static T? Instance { get; private set; }

    /// <summary>True when <see cref="Instance"/> is a live object; a torn-down one counts as absent.</summary>
    public static bool InstanceExists => Instance.IsAlive();

    protected override void Awake()
    {
        if (InstanceExists)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
