namespace GumLab.Engine;

public abstract partial class Behaviour
{
    private MessageHooks messageHooks = MessageHooks.Unknown;

    /// <summary>The physics and particle messages this behaviour's type overrides.</summary>
    internal MessageHooks MessageHooks
    {
        get
        {
            if (messageHooks == MessageHooks.Unknown) messageHooks = MessageHookTable.For(GetType());
            return messageHooks;
        }
    }

    /// <summary>
    /// After the fixed step in which a collider of this object (or of its body) began touching another one.
    /// The record is reused after the call (see <see cref="Physics.reuseCollisionCallbacks"/>).
    /// </summary>
    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>After the fixed step in which a contact of this object (or of its body) ended.</summary>
    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>After the fixed step in which <paramref name="other"/> began to overlap a trigger of this object, or this object began to overlap the trigger <paramref name="other"/>.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>After the fixed step in which that overlap ended.</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>After the fixed step in which a joint on this object broke, with the force it measured then (N); the joint is destroyed at the end of the frame.</summary>
    protected virtual void OnJointBreak(float breakForce)
    {
    }

    internal void InvokeOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void InvokeOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void InvokeOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void InvokeOnJointBreak(float breakForce) => OnJointBreak(breakForce);
}
