using System.Collections.Concurrent;
using System.Reflection;

namespace Corvellan.Platform;

/// <summary>
/// Messages by name. A message finds, on every component of the receiving objects, an instance method of
/// that name with zero or one parameter and calls it at once. A handler that returns a timed sequence is
/// started as a sequence on its component. A name that no component has reaches nobody, which is fine.
/// </summary>
public static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static void Broadcast(SceneObject root, string name, object? argument, bool hasArgument)
    {
        if (string.IsNullOrEmpty(name)) return;
        foreach (var o in root.SelfAndDescendants().ToArray())
            Deliver(o, name, argument, hasArgument);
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
        foreach (var c in o.Components.ToArray())
        {
            if (c.Destroyed) continue;
            foreach (var m in Handlers(c.GetType(), name))
            {
                var ps = m.GetParameters();
                object?[] args;
                if (ps.Length == 0) args = Array.Empty<object?>();
                else args = new[] { Convert(hasArgument ? argument : null, ps[0].ParameterType) };
                object? result;
                try
                {
                    result = m.Invoke(c, args);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    if (c.HasEngine) c.Engine.ReportFault($"message \"{name}\" on {c}", e.InnerException);
                    else throw;
                    continue;
                }
                switch (result)
                {
                    case IEnumerable<Wait> seq: c.StartSequence(seq); break;
                    case IEnumerator<Wait> seq2: c.StartSequence(seq2); break;
                }
            }
        }
    }

    private static MethodInfo[] Handlers(Type type, string name) =>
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
            return found.ToArray();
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
