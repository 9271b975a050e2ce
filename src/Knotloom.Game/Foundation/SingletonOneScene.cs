using Knotloom.Engine;

namespace Knotloom.Game.Foundation;

/// <summary>A component that exists once per scene and goes with it.</summary>
public abstract class SingletonOneScene<T> : Component where T : SingletonOneScene<T>
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public T? Instance { get; set; }
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    public static T? Instance { get => State.Instance; private set => State.Instance = value; }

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
