namespace Tessaron;

/// <summary>Turns the engine's notice that the joint on this object broke into an event with the joint and the force, once.</summary>
public sealed class JointBreakEvent : Behaviour
{
    [SerializeField] private BindableEvent<Joint, float> onJointBreak = new();
    private Joint? joint;

    public BindableEvent<Joint, float> OnJointBreakEvent => onJointBreak;

    protected override void Start() => joint = GetComponent<Joint>();

    protected override void OnJointBreak(float breakForce)
    {
        Joint? broken = joint;
        if (broken is null) return;
        joint = null;
        onJointBreak.Invoke(broken, breakForce);
    }
}
