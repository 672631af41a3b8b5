namespace Tessaron;

/// <summary>Forwards the colliders entering and leaving its object's trigger to listeners bound in scene data or code.</summary>
public class TriggerEvent : Behaviour
{
    [SerializeField] private BindableEvent<Collider> onTriggerEnter = new();
    [SerializeField] private BindableEvent<Collider> onTriggerExit = new();

    public BindableEvent<Collider> OnTriggerEnterEvent => onTriggerEnter;

    public BindableEvent<Collider> OnTriggerExitEvent => onTriggerExit;

    protected override void OnTriggerEnter(Collider other) => onTriggerEnter.Invoke(other);

    protected override void OnTriggerExit(Collider other) => onTriggerExit.Invoke(other);
}
