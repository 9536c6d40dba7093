namespace Dunerush.Platform;

/// <summary>
/// An object of a scene: a name, a tag, a physics layer, a transform and a list of components.
/// Destroying one is deferred to the end of the frame, but it tests as gone at once.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private string tag = "Untagged";
    private int layer;

    /// <summary>The world the object lives in, with its clock, random source and services.</summary>
    public readonly World World;
    internal bool DestroyQueued;
    internal bool Settled;

    public string Name { get; set; }
    public Transform Transform { get; }
    public bool IsEnabled { get; private set; } = true;
    public bool IsEnabledInTree { get; private set; }

    /// <summary>False from the moment the object (or an ancestor) is destroyed.</summary>
    public bool IsAlive => !DestroyQueued;

    public bool KeptAcrossLoads { get; private set; }

    public string Tag
    {
        get => tag;
        set => tag = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of \"{Name}\" must be 0 to 31.");
            layer = value;
        }
    }

    public IReadOnlyList<Component> Components => components;

    private SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>Creates an object in the current world, optionally under a parent (keeping local pose zero).</summary>
    public static SceneObject Create(string name, Transform? parent = null)
    {
        var world = World.Current;
        var obj = new SceneObject(world, name);
        world.AddObject(obj);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
            obj.IsEnabledInTree = parent.Object.IsEnabledInTree;
        }
        else
        {
            obj.IsEnabledInTree = true;
        }
        return obj;
    }

    public bool HasTag(string other) => tag == other;

    public T Add<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Attaches a component made by the caller (one with constructor arguments).</summary>
    public T Attach<T>(T component) where T : Component
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to \"{Name}\": the object is destroyed.");
        if (component.Owner is not null) throw new InvalidOperationException($"{typeof(T).Name} is already attached to \"{component.Owner.Name}\".");
        component.Owner = this;
        components.Add(component);
        World.ComponentAdded(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var component in components)
            if (component is T found && component.IsAlive) return found;
        return null;
    }

    public bool TryGet<T>(out T found) where T : class
    {
        found = Get<T>()!;
        return found is not null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var component in components)
            if (component is T found && component.IsAlive) list.Add(found);
        return list;
    }

    /// <summary>The component on this object, else on the nearest ancestor that has one.</summary>
    public T? GetInParents<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.Object.Get<T>() is { } found) return found;
        return null;
    }

    /// <summary>
    /// The first component found on this object or its descendants, depth first in child order.
    /// Inactive children are searched too unless <paramref name="activeOnly"/> is set.
    /// </summary>
    public T? GetInChildren<T>(bool activeOnly = false) where T : class
    {
        if (activeOnly && !IsEnabledInTree) return null;
        if (Get<T>() is { } here) return here;
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).Object.GetInChildren<T>(activeOnly) is { } found) return found;
        return null;
    }

    public List<T> GetAllInChildren<T>(bool activeOnly = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, activeOnly);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool activeOnly) where T : class
    {
        if (activeOnly && !IsEnabledInTree) return;
        foreach (var component in components)
            if (component is T found && component.IsAlive) list.Add(found);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Object.CollectInChildren(list, activeOnly);
    }

    /// <summary>Finds a descendant by a relative path of child names such as "ScrollPanel_Dress/MainContent".</summary>
    public SceneObject? Find(string path)
    {
        var current = Transform;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            for (var i = 0; i < current.ChildCount && next is null; i++)
            {
                var child = current.GetChild(i);
                if (child.Object.Name == part && child.Object.IsAlive) next = child;
            }
            if (next is null) return null;
            current = next;
        }
        return current.Object;
    }

    public void SetEnabled(bool value)
    {
        if (IsEnabled == value) return;
        IsEnabled = value;
        var parentActive = Transform.Parent?.Object.IsEnabledInTree ?? true;
        World.UpdateActivation(this, parentActive && value);
    }

    internal void SetActiveInHierarchy(bool value) => IsEnabledInTree = value;

    /// <summary>Queues this object and its children for destruction at the end of the frame.</summary>
    public void Destroy() => World.QueueDestroy(this);

    /// <summary>Destroys the object after a delay of scaled game time.</summary>
    public void Destroy(float delaySeconds) => World.Timers.DestroyLater(this, delaySeconds);

    /// <summary>Keeps the object (or rather its root, which carries its children) across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        var root = Transform;
        while (root.Parent is not null) root = root.Parent;
        root.Object.KeptAcrossLoads = true;
    }

    internal void MarkDestroyed()
    {
        DestroyQueued = true;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.MarkDestroyed();
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public override string ToString() => Name;
}
