using System.Collections.Concurrent;

namespace GumLab.Engine;

/// <summary>The physics and particle messages a behaviour type receives.</summary>
[Flags]
internal enum MessageHooks
{
    None = 0,
    OnCollisionEnter = 1 << 0,
    OnCollisionExit = 1 << 1,
    OnTriggerEnter = 1 << 2,
    OnTriggerExit = 1 << 3,
    OnJointBreak = 1 << 4,
    OnParticleCollision = 1 << 5,

    /// <summary>Not looked up yet.</summary>
    Unknown = 1 << 30,
}

/// <summary>Which messages each behaviour type overrides, found once per type.</summary>
internal static class MessageHookTable
{
    private static readonly ConcurrentDictionary<Type, MessageHooks> Sets = new();

    public static MessageHooks For(Type type) => Sets.GetOrAdd(type, static t =>
    {
        MessageHooks set = MessageHooks.None;
        foreach (MessageHooks hook in Enum.GetValues<MessageHooks>())
        {
            if (hook is MessageHooks.None or MessageHooks.Unknown) continue;
            if (HookTable.Overridden(t, hook.ToString(), typeof(Behaviour))) set |= hook;
        }

        return set;
    });
}
