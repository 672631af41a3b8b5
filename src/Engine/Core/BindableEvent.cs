/*
 * Lets scene data and code listen to the same event. AddPersistent turns each data-bound call into
 * a delegate once, so Invoke only walks a ready list. persistentCalls and bound grow together and
 * share an index: the call supplies the target to test, the delegate does the work. Listeners
 * added in code sit in a separate multicast delegate, called last. An exception from a listener is
 * not caught here, so it reaches Invoke's caller and later listeners do not run.
 */
using System.Reflection;

namespace GumLab.Engine;

/// <summary>
/// One listener bound in scene data: a method of a component (or of the object itself) with an optional
/// fixed argument.
/// </summary>
public sealed class PersistentCall
{
    internal PersistentCall(EngineObject target, MethodInfo method, object? argument, bool hasArgument)
    {
        Target = target;
        Method = method;
        Argument = argument;
        HasArgument = hasArgument;
    }

    public EngineObject Target { get; }
    public MethodInfo Method { get; }
    public object? Argument { get; }
    public bool HasArgument { get; }

    internal Delegate? Bound;
}

/// <summary>Base of the bindable events: persistent listeners from data run first, then those added in code.</summary>
public abstract class BindableEventBase
{
    internal readonly List<PersistentCall> persistentCalls = new();

    /// <summary>The argument types listeners receive.</summary>
    public abstract Type[] ArgumentTypes { get; }

    public int GetPersistentEventCount() => persistentCalls.Count;

    public PersistentCall GetPersistentCall(int index) => persistentCalls[index];

    internal abstract void AddPersistent(PersistentCall call);

    /// <summary>Checks that <paramref name="method"/> can listen: the event's argument list, none, or one fixed argument.</summary>
    internal static string? CheckMethod(MethodInfo method, Type[] argumentTypes, bool hasArgument)
    {
        // Null means the method fits; otherwise the text says why. With a fixed argument only the
        // parameter count is tested, not the argument's type.
        ParameterInfo[] p = method.GetParameters();
        if (hasArgument)
        {
            return p.Length == 1 ? null : $"method '{method.Name}' must take exactly one parameter to receive the fixed argument";
        }

        if (p.Length == 0) return null;
        if (p.Length != argumentTypes.Length)
            return $"method '{method.Name}' takes {p.Length} parameter(s); the event passes {argumentTypes.Length}";
        for (int i = 0; i < p.Length; i++)
        {
            // The event's type must fit the parameter, not the reverse: an event passing string
            // suits an object parameter, but one passing object fails a string parameter.
            if (!p[i].ParameterType.IsAssignableFrom(argumentTypes[i]))
                return $"method '{method.Name}' parameter {i + 1} is {p[i].ParameterType.Name}; the event passes {argumentTypes[i].Name}";
        }

        return null;
    }

    protected static Action BindNoArgs(PersistentCall call)
    {
        if (call.HasArgument)
        {
            MethodInfo m = call.Method;
            object target = call.Target;
            // The array is built once and reused by each call. Because the call goes through
            // reflection, an exception thrown by the method arrives wrapped in
            // TargetInvocationException.
            object?[] args = [call.Argument];
            return () => m.Invoke(target, args);
        }

        return (Action)Delegate.CreateDelegate(typeof(Action), call.Target, call.Method);
    }
}

/// <summary>An event without arguments.</summary>
public class BindableEvent : BindableEventBase
{
    private readonly List<Action> bound = new();
    private Action? runtime;

    public override Type[] ArgumentTypes => Type.EmptyTypes;

    public void AddListener(Action listener) => runtime += listener;
    public void RemoveListener(Action listener) => runtime -= listener;
    /// <summary>
    /// Drops only the listeners added in code; the persistent ones stay bound.
    /// </summary>
    public void RemoveAllListeners() => runtime = null;

    internal override void AddPersistent(PersistentCall call)
    {
        persistentCalls.Add(call);
        bound.Add(BindNoArgs(call));
    }

    public void Invoke()
    {
        for (int i = 0; i < bound.Count; i++)
        {
            // A destroyed target is skipped but keeps its place, so the indexes of both lists stay
            // matched.
            if (persistentCalls[i].Target.Exists()) bound[i]();
        }

        // The field is read after the loop, so a listener that a persistent call adds in code is
        // already heard in this Invoke.
        runtime?.Invoke();
    }
}

/// <summary>An event with one argument.</summary>
public class BindableEvent<T0> : BindableEventBase
{
    private static readonly Type[] Args = [typeof(T0)];
    private readonly List<Action<T0>> bound = new();
    private Action<T0>? runtime;

    public override Type[] ArgumentTypes => Args;

    public void AddListener(Action<T0> listener) => runtime += listener;
    public void RemoveListener(Action<T0> listener) => runtime -= listener;
    public void RemoveAllListeners() => runtime = null;

    internal override void AddPersistent(PersistentCall call)
    {
        persistentCalls.Add(call);
        // HasArgument is tested first because a fixed-argument method also has one parameter: with
        // T0 as int and a fixed argument of 5, Invoke(9) must pass 5, so that case takes the
        // wrapper that drops the event's value.
        if (!call.HasArgument && call.Method.GetParameters().Length == 1)
        {
            bound.Add((Action<T0>)Delegate.CreateDelegate(typeof(Action<T0>), call.Target, call.Method));
        }
        else
        {
            Action a = BindNoArgs(call);
            bound.Add(_ => a());
        }
    }

    public void Invoke(T0 arg0)
    {
        for (int i = 0; i < bound.Count; i++)
        {
            if (persistentCalls[i].Target.Exists()) bound[i](arg0);
        }

        runtime?.Invoke(arg0);
    }
}

/// <summary>An event with two arguments.</summary>
public class BindableEvent<T0, T1> : BindableEventBase
{
    private static readonly Type[] Args = [typeof(T0), typeof(T1)];
    private readonly List<Action<T0, T1>> bound = new();
    private Action<T0, T1>? runtime;

    public override Type[] ArgumentTypes => Args;

    public void AddListener(Action<T0, T1> listener) => runtime += listener;
    public void RemoveListener(Action<T0, T1> listener) => runtime -= listener;
    public void RemoveAllListeners() => runtime = null;

    internal override void AddPersistent(PersistentCall call)
    {
        persistentCalls.Add(call);
        // Only a method taking both values binds directly; one with no parameters or a fixed
        // argument is wrapped, and both event values are dropped.
        if (!call.HasArgument && call.Method.GetParameters().Length == 2)
        {
            bound.Add((Action<T0, T1>)Delegate.CreateDelegate(typeof(Action<T0, T1>), call.Target, call.Method));
        }
        else
        {
            Action a = BindNoArgs(call);
            bound.Add((_, _) => a());
        }
    }

    public void Invoke(T0 arg0, T1 arg1)
    {
        for (int i = 0; i < bound.Count; i++)
        {
            if (persistentCalls[i].Target.Exists()) bound[i](arg0, arg1);
        }

        runtime?.Invoke(arg0, arg1);
    }
}
