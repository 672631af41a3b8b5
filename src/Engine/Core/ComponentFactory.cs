/*
 * Builds a component from its runtime type, compiling the constructor call on the first request
 * and reusing the cached delegate afterwards.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace GumLab.Engine;

/// <summary>Creates components through a compiled constructor call per type.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();

    public static Component Create(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        // Transform is itself a Component, so the check above lets it through and it needs its own
        // refusal.
        if (type == typeof(Transform))
            throw new ArgumentException("Every object already has its Transform.", nameof(type));
        return Factories.GetOrAdd(type, static t =>
        {
            // Only a public constructor is found here; when this throws, nothing is cached for the
            // type.
            if (t.GetConstructor(Type.EmptyTypes) is null)
                throw new ArgumentException($"{t.Name} needs a parameterless constructor.", nameof(type));
            return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(t), typeof(Component))).Compile();
        })();
    }
}
