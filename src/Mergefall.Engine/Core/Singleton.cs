namespace Mergefall.Engine;

/// <summary>
/// A component with one instance per running game. The first copy becomes the instance, survives
/// scene loads and gets <see cref="OnInit"/>; a later copy destroys its whole object at creation.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    public static T Instance => (T?)GameRuntime.Current.GetSingleton(typeof(T))!;
    public static bool HasInstance => GameRuntime.CurrentOrNull?.GetSingleton(typeof(T)) != null;

    protected override void Awake()
    {
        var existing = GameRuntime.Current.GetSingleton(typeof(T));
        if (existing == null)
        {
            Runtime.SetSingleton(typeof(T), this);
            DontDestroyOnLoad(GameObject);
            OnInit();
        }
        else if (!ReferenceEquals(existing, this))
        {
            Destroy(GameObject);
        }
    }

    protected virtual void OnInit() { }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Runtime.GetSingleton(typeof(T)), this)) Runtime.SetSingleton(typeof(T), null);
    }
}
