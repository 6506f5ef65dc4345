using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Platform.Routines;

/// <summary>Looks up methods by name once per (type, name, arity) and calls them without a search per call.</summary>
internal static class MethodCache
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> s_cache = new();

    static readonly ConcurrentDictionary<MethodInfo, ParameterInfo[]> s_parameters = new();

    /// <summary>The method's parameters, looked up once: every GetParameters call copies the array.</summary>
    public static ParameterInfo[] Parameters(MethodInfo m) => s_parameters.GetOrAdd(m, static m => m.GetParameters());

    public static MethodInfo? Find(Type type, string name, bool withArg) =>
        s_cache.GetOrAdd((type, name, withArg), static key =>
        {
            var (t, n, arg) = key;
            for (var ty = t; ty != null && ty != typeof(object); ty = ty.BaseType)
            {
                foreach (var m in ty.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != n || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (arg ? ps.Length == 1 : ps.Length == 0) return m;
                }
            }
            return null;
        });

    /// <summary>Converts an argument to the parameter's type where a plain conversion exists (int to float and so on).</summary>
    public static object? Convert(object? arg, Type target)
    {
        if (arg == null || target.IsInstanceOfType(arg)) return arg;
        try { return System.Convert.ChangeType(arg, target, System.Globalization.CultureInfo.InvariantCulture); }
        catch { return arg; }
    }
}

internal static class RoutineMethods
{
    /// <summary>Calls the named routine method of a component and returns its enumerator, or null (logged) when none exists.</summary>
    public static IEnumerator? Invoke(Component c, string name, object? arg, bool hasArg)
    {
        var m = MethodCache.Find(c.GetType(), name, hasArg) ?? (hasArg ? null : MethodCache.Find(c.GetType(), name, true));
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"Routine '{name}' not found on {c.GetType().Name}");
            return null;
        }
        var ps = MethodCache.Parameters(m);
        var args = ps.Length == 0 ? null : new[] { hasArg ? MethodCache.Convert(arg, ps[0].ParameterType) : DefaultOf(ps[0]) };
        return (IEnumerator?)m.Invoke(c, args);
    }

    static object? DefaultOf(ParameterInfo p) =>
        p.HasDefaultValue ? p.DefaultValue : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;
}

/// <summary>Notifications by method name to every component of a scene object.</summary>
internal static class Notifications
{
    public static int Send(SceneObject target, string method, object? arg, bool hasArg, bool required)
    {
        int receivers = 0;
        var comps = target.Components;
        // Copy-free iteration; a handler that adds components to the object does not see them called this time.
        for (int i = 0, n = comps.Count; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            var m = MethodCache.Find(c.GetType(), method, hasArg);
            if (m == null) continue;
            receivers++;
            object?[]? args = hasArg ? new[] { MethodCache.Convert(arg, MethodCache.Parameters(m)[0].ParameterType) } : null;
            object? result;
            try { result = m.Invoke(c, args); }
            catch (TargetInvocationException ex)
            {
                Log.Error($"{method} on {c.GetType().Name} failed: {ex.InnerException}");
                continue;
            }
            if (result is IEnumerator routine) c.StartRoutine(routine, method);
        }
        if (receivers == 0 && required)
            Log.Error($"SendMessage {method} has no receiver on {target.Name}");
        return receivers;
    }
}
