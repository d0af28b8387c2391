namespace Engine;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>True between the enable call and the disable call the engine delivered.</summary>
    internal bool EnableDelivered;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsBound && !gameObject.IsTemplate && !IsDestroyed) EngineHost.Current.World.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => EnableDelivered && !IsDestroyed;

    internal virtual void DeliverEnable() => EnableDelivered = true;
    internal virtual void DeliverDisable() => EnableDelivered = false;
}
