using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corvellan.Platform;

/// <summary>
/// Messages by name. A message finds, on every component of the receiving objects, an instance method of
/// that name with zero or one parameter and calls it at once. A handler that returns a timed sequence is
/// started as a sequence on its component. A name that no component has reaches nobody, which is fine.
/// </summary>
public static class Messages
{
    /// <summary>A handler found once per type and name: its method, a fast invoker and its parameter's type.</summary>
    private sealed class Handler(MethodInfo method)
    {
        public readonly MethodInvoker Invoker = MethodInvoker.Create(method);
        public readonly Type? Parameter = method.GetParameters() is [var p] ? p.ParameterType : null;
    }

    private static readonly ConcurrentDictionary<(Type, string), Handler[]> Cache = new();

    // Snapshots of receivers, reused: a message sent from a handler takes the next list of the pool.
    [ThreadStatic] private static Stack<List<SceneObject>>? _objectLists;
    [ThreadStatic] private static Stack<List<Component>>? _componentLists;

    public static void Broadcast(SceneObject root, string name, object? argument, bool hasArgument)
    {
        if (string.IsNullOrEmpty(name)) return;
        var pool = _objectLists ??= new Stack<List<SceneObject>>();
        var objects = pool.Count > 0 ? pool.Pop() : new List<SceneObject>();
        try
        {
            root.CollectSelfAndDescendants(objects);
            for (var i = 0; i < objects.Count; i++) Deliver(objects[i], name, argument, hasArgument);
        }
        finally
        {
            objects.Clear();
            pool.Push(objects);
        }
    }

    public static void Upwards(SceneObject start, string name, object? argument, bool hasArgument)
    {
        if (string.IsNullOrEmpty(name)) return;
        for (var o = start; o is not null; o = o.Parent)
            Deliver(o, name, argument, hasArgument);
    }

    private static void Deliver(SceneObject o, string name, object? argument, bool hasArgument)
    {
        if (o.IsDestroyed) return;
        var pool = _componentLists ??= new Stack<List<Component>>();
        var components = pool.Count > 0 ? pool.Pop() : new List<Component>();
        try
        {
            components.AddRange(o.Components);
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.Destroyed) continue;
                foreach (var h in Handlers(c.GetType(), name)) Invoke(c, h, name, argument, hasArgument);
            }
        }
        finally
        {
            components.Clear();
            pool.Push(components);
        }
    }

    private static void Invoke(Component c, Handler h, string name, object? argument, bool hasArgument)
    {
        var arg = h.Parameter is null ? null : Convert(hasArgument ? argument : null, h.Parameter);
        object? result;
        try
        {
            // The invoker passes the handler's own exception through, unwrapped.
            result = h.Parameter is null ? h.Invoker.Invoke(c) : h.Invoker.Invoke(c, arg);
        }
        catch (Exception e)
        {
            if (!c.HasEngine) throw new TargetInvocationException(e);
            c.Engine.ReportFault($"message \"{name}\" on {c}", e);
            return;
        }
        switch (result)
        {
            // Nobody holds a sequence a message started: its object is reused once it ends.
            case IEnumerable<Wait> seq: c.Engine.Scheduler.StartUnheld(c, seq.GetEnumerator()); break;
            case IEnumerator<Wait> seq2: c.Engine.Scheduler.StartUnheld(c, seq2); break;
        }
    }

    /// <summary>A type and a message name (both by reference) with the handlers last found for them.</summary>
    private struct RecentHandlers
    {
        public Type? Type;
        public string? Name;
        public Handler[] Handlers;
    }

    private const int RecentSlots = 64;

    // The handlers last found, in a small table indexed by the type and the name themselves: a message
    // sent on every physics tick (the dice's shake) finds its handlers without hashing its name again.
    [ThreadStatic] private static RecentHandlers[]? _recent;

    private static Handler[] Handlers(Type type, string name)
    {
        var recent = _recent ??= new RecentHandlers[RecentSlots];
        ref var slot = ref recent[(RuntimeHelpers.GetHashCode(type) ^ RuntimeHelpers.GetHashCode(name)) & (RecentSlots - 1)];
        if (ReferenceEquals(slot.Type, type) && ReferenceEquals(slot.Name, name)) return slot.Handlers;
        var handlers = FindHandlers(type, name);
        slot = new RecentHandlers { Type = type, Name = name, Handlers = handlers };
        return handlers;
    }

    private static Handler[] FindHandlers(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key =>
        {
            var found = new List<MethodInfo>();
            for (var t = key.Item1; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                    // An override is found once, on the most derived type.
                    if (found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                    found.Add(m);
                }
            }
            // One handler per component: the one-parameter form wins over the parameterless one only
            // when both exist; keep both otherwise impossible to call unambiguously.
            if (found.Count > 1) found = found.OrderByDescending(m => m.GetParameters().Length).Take(1).ToList();
            return found.Select(m => new Handler(m)).ToArray();
        });

    private static object? Convert(object? value, Type target)
    {
        if (value is null) return target.IsValueType ? Activator.CreateInstance(target) : null;
        if (target.IsInstanceOfType(value)) return value;
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        throw new ArgumentException($"A message argument of type {value.GetType().Name} does not fit {target.Name}.");
    }
}
