/*
 * Walks the component list of one game object and calls the matching handler on each behaviour
 * that overrides the message. The four senders share one path: Reachable rejects the object as a
 * whole, Receives filters each behaviour, and the call runs inside its own try block. An exception
 * is therefore logged and the remaining behaviours still get the message.
 */
namespace GumLab.Engine;

/// <summary>
/// Sends physics and particle messages to the behaviours of one object that override them. As in the engine the game
/// was made for, a disabled behaviour on an active object still receives them, so it can switch itself on in reply.
/// </summary>
internal static class MessageSender
{
    public static void Collision(GameObject go, MessageHooks hook, Collision collision)
    {
        if (!Reachable(go)) return;
        IReadOnlyList<Component> list = go.ComponentList;
        // Goes by index because a handler may add or remove components while the loop runs, and a
        // list enumerator would throw after such a change.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !Receives(b, hook)) continue;
            try
            {
                // Only the enter flag is tested, so any other hook passed in ends up as an exit
                // call.
                if (hook == MessageHooks.OnCollisionEnter) b.InvokeOnCollisionEnter(collision);
                else b.InvokeOnCollisionExit(collision);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public static void Trigger(GameObject go, MessageHooks hook, Collider other)
    {
        if (!Reachable(go)) return;
        IReadOnlyList<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !Receives(b, hook)) continue;
            try
            {
                if (hook == MessageHooks.OnTriggerEnter) b.InvokeOnTriggerEnter(other);
                else b.InvokeOnTriggerExit(other);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public static void JointBreak(GameObject go, float force)
    {
        if (!Reachable(go)) return;
        IReadOnlyList<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !Receives(b, MessageHooks.OnJointBreak)) continue;
            try
            {
                b.InvokeOnJointBreak(force);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public static void ParticleCollision(GameObject go, GameObject other)
    {
        if (!Reachable(go)) return;
        IReadOnlyList<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !Receives(b, MessageHooks.OnParticleCollision)) continue;
            try
            {
                b.InvokeOnParticleCollision(other);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>
    /// Tested once per message, before the loop: a handler that deactivates the object does not
    /// stop delivery to the behaviours after it.
    /// </summary>
    private static bool Reachable(GameObject? go) => go is not null && !go.IsDestroyed && go.activeInHierarchy;

    /// <summary>
    /// Evaluated just before each call, so a behaviour destroyed by an earlier handler is skipped.
    /// The hook must be a single flag, since any shared bit counts as a match.
    /// </summary>
    private static bool Receives(Behaviour b, MessageHooks hook) => !b.IsDestroyed && b.awoken && (b.MessageHooks & hook) != 0;
}
