namespace Tessaron;

/// <summary>Forwards the contacts of its object (and of the body it belongs to) to listeners bound in scene data or code.</summary>
public class CollisionEvent : Behaviour
{
    [SerializeField] private BindableEvent<Collision> onCollisionEnter = new();
    [SerializeField] private BindableEvent<Collision> onCollisionExit = new();

    public BindableEvent<Collision> OnCollisionEnterEvent => onCollisionEnter;

    public BindableEvent<Collision> OnCollisionExitEvent => onCollisionExit;

    protected override void OnCollisionEnter(Collision collision) => onCollisionEnter.Invoke(collision);

    protected override void OnCollisionExit(Collision collision) => onCollisionExit.Invoke(collision);
}
