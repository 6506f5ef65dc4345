using System.Reflection;
using Plinkmore.Platform.Storage;

namespace Plinkmore;

/// <summary>Marks a static method that puts one topic's static state back to its initial values.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ResetsStaticsAttribute : Attribute { }

/// <summary>
/// The game keeps much of its state in static fields. Every topic file that adds static state also
/// adds a parameterless static method marked [ResetsStatics]; <see cref="ResetAll"/> runs them all,
/// which puts the whole game back to a fresh start (between tests, or before a new game host).
/// </summary>
public static class GameReset
{
    static MethodInfo[]? s_resets;

    public static void ResetAll()
    {
        s_resets ??= typeof(GameReset).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<ResetsStaticsAttribute>() != null && m.GetParameters().Length == 0)
            .OrderBy(m => m.DeclaringType!.FullName).ThenBy(m => m.Name)
            .ToArray();
        foreach (var m in s_resets) m.Invoke(null, null);
    }

    /// <summary>The data folder and the device settings opened in it belong to the game's state too.</summary>
    [ResetsStatics]
    static void ResetStorage()
    {
        AppStorage.Reset();
        PreferenceStore.ResetDefault();
    }
}
