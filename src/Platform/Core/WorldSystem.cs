using System.Diagnostics.CodeAnalysis;

namespace Dunerush.Platform;

/// <summary>An engine system living in a world (physics, visibility, rendering models, audio).</summary>
// The frame list asks each system which of the frame's steps it overrides, by name, so a trimmed
// release build keeps every system's methods.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    protected internal virtual void Attached() { }
    protected internal virtual void Detached() { }
    /// <summary>Right after the frame's input is latched, before anything starts or updates.</summary>
    protected internal virtual void AfterInput() { }
    protected internal virtual void FixedStep(float dt) { }
    protected internal virtual void AfterLateUpdate() { }
    protected internal virtual void ComponentAdded(Component component) { }
    protected internal virtual void ComponentDestroyed(Component component) { }
    protected internal virtual void ComponentReleased(Component component) { }
    protected internal virtual void ObjectDestroyed(SceneObject obj) { }
    protected internal virtual void ActivationChanged(SceneObject obj) { }
}
