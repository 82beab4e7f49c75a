using System.Diagnostics.CodeAnalysis;

namespace Redline.Platform.Scenes;

/// <summary>Something attached to a scene object. Platform parts (bodies, colliders, widgets) and game behaviours derive from it.</summary>
/// <remarks>
/// The annotation keeps, on every component type, what the scene copy reaches by reflection (its
/// constructors and all its fields), so a trimmed or natively compiled game copies the same way.
/// </remarks>
[DynamicallyAccessedMembers(Copied)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes Copied =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFieldsWithInherited;

    [NotCopied] private SceneObject? _owner;
    [NotCopied] internal bool Removed;
    [NotCopied] private bool _active;   // currently counted as active in a live scene
    [NotCopied] private bool _created;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached.");
    internal SceneObject Owner { set => _owner = value; }
    public bool IsAttached => _owner != null;
    public Transform Transform => SceneObject.Transform;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;
    public Engine Engine => SceneObject.Engine ?? throw new InvalidOperationException($"'{SceneObject.Name}' belongs to no engine.");
    public bool IsCreated => _created;
    internal bool IsActiveInWorld => _active;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>True while the component takes part in the running scene: attached, created, object active, not destroyed.</summary>
    public virtual bool IsRunning => _active && !Removed;

    internal void Activate()
    {
        if (_active || Removed || _owner == null || !_owner.ActiveInHierarchy || !_owner.IsLive) return;
        if (!_created)
        {
            _created = true;
            OnCreated();
        }
        // OnCreated may have hidden or destroyed the object.
        if (_active || Removed || !_owner.ActiveInHierarchy) return;
        _active = true;
        OnActivated();
    }

    internal void Deactivate()
    {
        if (!_active) return;
        _active = false;
        OnDeactivated();
    }

    internal void DestroyedNow()
    {
        if (_active) Deactivate();
        Removed = true;
        if (_created) OnRemoved();
    }

    /// <summary>Engine hook: the component became part of a live scene for the first time.</summary>
    private protected virtual void OnCreated() { }
    /// <summary>Engine hook: the component entered the running world (shown, or created while shown).</summary>
    private protected virtual void OnActivated() { }
    /// <summary>Engine hook: hidden or destroyed.</summary>
    private protected virtual void OnDeactivated() { }
    /// <summary>Engine hook: destroyed.</summary>
    private protected virtual void OnRemoved() { }
}
