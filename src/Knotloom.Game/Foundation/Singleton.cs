using Knotloom.Engine;

namespace Knotloom.Game.Foundation;

/// <summary>A component that exists once for the whole run. The first copy is kept and survives
/// scene changes; a copy brought in later (its scene loaded again) removes its whole object.</summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public T? Instance { get; set; }
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    /// <summary>The kept copy, or null. Never created on demand.</summary>
    public static T? Instance { get => State.Instance; private set => State.Instance = value; }

    protected override void Awake()
    {
        if (!Instance.IsAlive())
        {
            Instance = (T)this;
            SceneObject.DontDestroyOnLoad(SceneObject);
            InitAwake();
        }
        else if (Instance != this)
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>Runs once, on the kept copy, right after it has been registered.</summary>
    protected virtual void InitAwake() { }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
