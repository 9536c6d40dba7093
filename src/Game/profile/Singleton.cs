using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Base of the services that exist once per run and are reached from anywhere through
/// <see cref="Instance"/>. A subclass that declares its own creation or start step replaces the
/// one here, so the duplicate check or the persistence below then does not run for it.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    // One per closed type and world, so every service keeps its own and a new world starts without one.
    private static T? instance
    {
        get => World.Services.Local<SingletonSlot<T>>().Instance;
        set => World.Services.Local<SingletonSlot<T>>().Instance = value;
    }

    /// <summary>The registered service; found in the loaded scenes or made on an object of its own when there is none.</summary>
    public static T Instance
    {
        get
        {
            if (instance.Alive()) return instance!;
            instance = World.Current.FindAll<T>().FirstOrDefault(c => c.IsRunning);
            if (instance is not null) return instance;
            var made = SceneObject.Create(typeof(T).Name).Add<T>();
            instance = made;
            return made;
        }
    }

    protected override void OnCreate()
    {
        if (instance.Alive() && instance != this)
        {
            Object.Destroy();
            return;
        }
        instance = (T)this;
    }

    protected override void OnStart()
    {
        Object.KeepAcrossLoads();
        Object.Name = GetComponentName();
    }

    /// <summary>The text inside the first parentheses of "name (ClassName)", as the object's display text reads.</summary>
    private string GetComponentName()
    {
        var display = $"{Object.Name} ({GetType().Name})";
        var open = display.IndexOf('(');
        var close = display.IndexOf(')', open + 1);
        return display[(open + 1)..close];
    }
}
