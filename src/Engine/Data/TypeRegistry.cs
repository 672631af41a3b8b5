/*
 * Resolves type names against an index from name to candidate types, filled one assembly at a
 * time. The static constructor registers the assembly that holds this class; others come in
 * through RegisterAssembly or through the scan Find runs after a plain miss. One lock guards the
 * index and the set of scanned assemblies. A name may have several candidates, which Lookup
 * narrows down by base type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace GumLab.Engine.Data;

/// <summary>
/// Finds the types scene data names: by exact simple name ("Rigidbody"), nested name ("SoundManager.Clip")
/// or full name. Assemblies are registered explicitly or found among the loaded ones on a miss.
/// </summary>
public static class TypeRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    static TypeRegistry() => RegisterAssembly(typeof(TypeRegistry).Assembly);

    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            // Add returns false for a known assembly, so registering it again costs nothing.
            if (!Scanned.Add(assembly)) return;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // When some types cannot be loaded, the exception still carries the ones that
                // could, with null in place of the rest.
                types = e.Types.Where(static t => t is not null).ToArray()!;
            }

            foreach (Type t in types)
            {
                // Open generics cannot be instantiated from a bare name, and a name with '<' is
                // not a valid C# identifier.
                if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
                Add(t.Name, t);
                // Reflection writes nested types with '+', so Game.SoundManager+Clip is stored as
                // Game.SoundManager.Clip.
                if (t.FullName is not null) Add(t.FullName.Replace('+', '.'), t);
                if (t.IsNested) Add(NestedName(t), t);
            }

            Cache.Clear();
        }
    }

    private static string NestedName(Type t) => t.DeclaringType is null ? t.Name : NestedName(t.DeclaringType) + "." + t.Name;

    private static void Add(string key, Type t)
    {
        if (!ByName.TryGetValue(key, out List<Type>? list)) ByName[key] = list = new List<Type>(1);
        // A type without a namespace has equal simple and full names, so it arrives twice under
        // one key.
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>The type of that name assignable to <paramref name="baseType"/>, or none; ambiguity is reported.</summary>
    public static Type? Find(string name, Type baseType, out string? problem)
    {
        problem = null;
        Type? found = Lookup(name, baseType, out problem);
        // An ambiguity is already an answer that more assemblies could not settle, so only a plain
        // miss triggers the scan.
        if (found is null && problem is null)
        {
            ScanLoadedAssemblies();
            found = Lookup(name, baseType, out problem);
        }

        return found;
    }

    private static Type? Lookup(string name, Type baseType, out string? problem)
    {
        problem = null;
        lock (Gate)
        {
            if (!ByName.TryGetValue(name, out List<Type>? list)) return null;
            Type? match = null;
            foreach (Type t in list)
            {
                // Filtering comes first, so two types of the same name clash only if both fit the
                // base type.
                if (!baseType.IsAssignableFrom(t)) continue;
                if (match is not null && match != t)
                {
                    problem = $"type name '{name}' is ambiguous ({match.FullName}, {t.FullName}); use the full name";
                    return null;
                }

                match = t;
            }

            return match;
        }
    }

    private static void ScanLoadedAssemblies()
    {
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            string n = a.GetName().Name ?? string.Empty;
            // Keeps framework and library types, whose simple names could clash, out of the
            // automatic scan; RegisterAssembly still accepts such an assembly.
            if (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal) ||
                n.StartsWith("xunit", StringComparison.Ordinal) || n == "mscorlib" || n == "netstandard" || n.StartsWith("YamlDotNet", StringComparison.Ordinal))
                continue;
            bool known;
            lock (Gate) known = Scanned.Contains(a);
            // Another thread may register the assembly after the check above; RegisterAssembly
            // then returns early.
            if (!known) RegisterAssembly(a);
        }
    }
}
