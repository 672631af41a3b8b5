using System.Collections.Concurrent;
using System.Reflection;

namespace GumLab.Engine;

[Flags]
internal enum HookSet
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    FixedUpdate = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
}

/// <summary>Which engine hooks a behaviour type overrides, found once per type by reflection.</summary>
public static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookSet> Sets = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> Overrides = new();

    private const BindingFlags InstanceAll = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    internal static HookSet For(Type type) => Sets.GetOrAdd(type, static t =>
    {
        HookSet set = HookSet.None;
        foreach (HookSet hook in Enum.GetValues<HookSet>())
        {
            if (hook == HookSet.None) continue;
            if (Overridden(t, hook.ToString(), typeof(Behaviour))) set |= hook;
        }

        return set;
    });

    /// <summary>
    /// True when <paramref name="type"/> overrides the virtual method <paramref name="method"/> declared on
    /// <paramref name="baseType"/> (any parameter list). Used by engine modules to send messages only to receivers.
    /// </summary>
    public static bool Overridden(Type type, string method, Type baseType) => Overrides.GetOrAdd((type, method + "@" + baseType.FullName), key =>
    {
        for (Type? t = key.Item1; t is not null && t != baseType; t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(InstanceAll | BindingFlags.DeclaredOnly))
            {
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == baseType) return true;
            }
        }

        return false;
    });
}
