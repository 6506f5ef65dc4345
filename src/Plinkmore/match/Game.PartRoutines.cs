using System.Collections;
using System.Reflection;
using Plinkmore.Platform;

namespace Plinkmore;

// The match starts many timed routines that belong to other parts of the game: the target
// behaviours of the galleries, the opponent's replay, the tutorial, the prize counter. They are
// started by name, as the game has always done, and looked up once per name; one that is not part
// of the build yet is reported once in the log and skipped, so the match runs on without it.
public partial class Game
{
    static readonly Dictionary<(string, int), MethodInfo?> s_partRoutines = new();
    static readonly HashSet<string> s_missingPartRoutines = new();

    /// <summary>Starts the routine method of this name with these arguments; false when there is none.</summary>
    internal bool StartPartRoutine(string name, params object?[] args)
    {
        var method = FindPartRoutine(name, args.Length);
        if (method == null)
        {
            if (s_missingPartRoutines.Add(name)) Log.Info($"Routine {name} is not in this build; skipped");
            return false;
        }
        var ps = method.GetParameters();
        for (int i = 0; i < args.Length; i++) args[i] = ConvertArg(args[i], ps[i].ParameterType);
        IEnumerator? routine;
        try { routine = (IEnumerator?)method.Invoke(this, args); }
        catch (TargetInvocationException ex)
        {
            Log.Error($"Routine {name} failed to start: {ex.InnerException?.Message}");
            return false;
        }
        if (routine == null) return false;
        StartRoutine(routine, name);
        return true;
    }

    /// <summary>Whether a routine of this name taking that many arguments is part of the build.</summary>
    internal bool HasPartRoutine(string name, int argCount) => FindPartRoutine(name, argCount) != null;

    MethodInfo? FindPartRoutine(string name, int argCount)
    {
        lock (s_partRoutines)
        {
            if (s_partRoutines.TryGetValue((name, argCount), out var m)) return m;
            m = null;
            foreach (var candidate in GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (candidate.Name == name && candidate.GetParameters().Length == argCount && typeof(IEnumerator).IsAssignableFrom(candidate.ReturnType))
                { m = candidate; break; }
            s_partRoutines[(name, argCount)] = m;
            return m;
        }
    }

    static object? ConvertArg(object? arg, Type target)
    {
        if (arg == null || target.IsInstanceOfType(arg)) return arg;
        try { return Convert.ChangeType(arg, target, System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException) { return arg; }
    }

    [ResetsStatics]
    static void ResetPartRoutines()
    {
        lock (s_partRoutines) s_partRoutines.Clear();
        s_missingPartRoutines.Clear();
    }
}
