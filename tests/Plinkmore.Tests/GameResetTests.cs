using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Plinkmore.Tests;

/// <summary>
/// The whole-game reset must put back every static field of the game's classes, or one test's state
/// leaks into the next. Each field in turn is changed, the reset is run, and the field must hold its
/// start value again.
/// </summary>
[Collection("Game")]
public sealed class GameResetTests : IDisposable
{
    /// <summary>Process-wide on purpose: built once from the game's own code, the same in every run.</summary>
    static readonly HashSet<string> ProcessWide = new(StringComparer.Ordinal)
    {
        // The list of reset methods itself, found by reflection once.
        "Plinkmore.GameReset.s_resets",
        // Content made in code and kept for the process: meshes, textures, sounds, glyphs, pictures.
        "Plinkmore.Content.Galleries.GalleryKit.s_meshes",
        "Plinkmore.Content.Galleries.StaticBatch.s_merged",
        "Plinkmore.Content.GuiTree.s_parsed",
        "Plinkmore.Content.GuiTree.s_tap",
        "Plinkmore.Content.GuiTree.s_popupOpen",
        "Plinkmore.Content.Galleries.GallerySounds.s_cache",
        "Plinkmore.Content.Audio.MusicLoops.s_made",
        "Plinkmore.Content.Audio.GameAudio.s_made",
        "Plinkmore.Content.Galleries.GalleryTextures.s_cache",
        "Plinkmore.Content.StrokeFont.s_glyphs",
        "Plinkmore.Content.UiPictures.s_made",
        "Plinkmore.Content.UiPictures.Catalogue",
        "Plinkmore.Content.MenuShowcase.GameScreens",
        "Plinkmore.Content.Weapons.GunContent.s_content",
        "Plinkmore.Content.Weapons.GunModels.FlashMesh",
        "Plinkmore.Content.Weapons.GunModels.Ring",
        "Plinkmore.Content.Weapons.GunModels.UnitBox",
        "Plinkmore.Content.Weapons.GunModels.UnitCylinder",
        "Plinkmore.Content.Weapons.GunTextures.Flash",
        "Plinkmore.Content.Weapons.GunTextures.Steel",
        "Plinkmore.Content.Weapons.GunTextures.Walnut",
        "Plinkmore.Content.Weapons.GunTextures.Brass",
        "Plinkmore.Content.Weapons.GunTextures.Hole",
        // Every text the match timer can show, made once so a run allocates nothing.
        "Plinkmore.Game.s_timerTexts",
        // The lock of the server state, which the host's thread and the game share.
        "Plinkmore.ServerConnection.s_lock",
        // The culture the save file's dates are written in, looked up once.
        "Plinkmore.Saver._dateCulture",
        // A lock object guards the server address between the game and the thread that starts the server.
        "Plinkmore.ServerConnection.s_lock",
    };

    public GameResetTests() => GameReset.ResetAll();

    public void Dispose() => GameReset.ResetAll();

    static IEnumerable<FieldInfo> GameStaticFields() =>
        typeof(GameReset).Assembly.GetTypes()
            // Lambda caches and the compiler's own tables are not the game's state.
            .Where(t => !t.IsGenericTypeDefinition && t.GetCustomAttribute<CompilerGeneratedAttribute>() == null && !t.FullName!.Contains('<'))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral)
            .OrderBy(f => f.DeclaringType!.FullName).ThenBy(f => f.Name);

    static string NameOf(FieldInfo f) => f.DeclaringType!.FullName!.Replace('+', '.') + "." + f.Name;

    [Fact]
    public void The_reset_puts_back_every_static_field_of_the_game()
    {
        var uncovered = new List<string>();
        int checkedFields = 0;
        foreach (var field in GameStaticFields())
        {
            string name = NameOf(field);
            if (ProcessWide.Contains(name)) continue;
            object? start = field.GetValue(null);
            string? problem;
            try { problem = Check(field, start); }
            finally { Restore(field, start); }
            if (problem == null) checkedFields++;
            else if (problem.Length > 0) uncovered.Add($"{name} ({field.FieldType.Name}): {problem}");
        }
        Assert.True(uncovered.Count == 0, "not put back by GameReset.ResetAll:\n" + string.Join("\n", uncovered));
        Assert.True(checkedFields > 100, $"only {checkedFields} fields were checked");
    }

    [Fact]
    public void The_reset_forgets_the_data_folder_so_the_next_use_chooses_it_as_at_start_up()
    {
        string chosen;
        using (var data = new TestDataFolder())
        {
            chosen = data.Path;
            Assert.Equal(chosen, Saver.GetPath());
            GameReset.ResetAll();
            // The default here is the tests' blocked one: the next use gets it, not the old folder, and
            // nothing can be made there.
            var next = Saver.GetPath();
            Assert.NotEqual(chosen, next);
            Assert.False(Directory.Exists(next));
        }
        Assert.False(Directory.Exists(chosen));
    }

    [Fact]
    public void The_allow_list_names_only_fields_that_exist()
    {
        var names = GameStaticFields().Select(NameOf).ToHashSet();
        Assert.Empty(ProcessWide.Where(n => !names.Contains(n)));
    }

    /// <summary>Null when the reset put the field back, "" when it cannot change (an immutable readonly
    /// value or table), else what went wrong.</summary>
    static string? Check(FieldInfo field, object? start)
    {
        if (start is IList { IsFixedSize: false } or IDictionary || IsMutableSet(start))
            return CheckContents(field, start!);
        if (field.IsInitOnly)
            return CheckReadonlyObject(start);

        object? changed;
        try { changed = Changed(field.FieldType, start); }
        catch (NotSupportedException e) { return "cannot be changed by this check: " + e.Message; }
        field.SetValue(null, changed);
        if (!Reset(out var thrown)) return "the reset throws when it differs: " + thrown;
        object? now = field.GetValue(null);
        return SameStart(start, now) ? null : $"left at {Show(now)}, started as {Show(start)}";
    }

    /// <summary>A collection: emptied (or given an element when empty); the reset must restore its count.</summary>
    static string? CheckContents(FieldInfo field, object collection)
    {
        int count = Count(collection);
        if (count > 0) Clear(collection);
        else if (!TryAddOne(collection)) return "cannot be changed by this check: no element to add";
        if (!Reset(out var thrown)) return "the reset throws when it differs: " + thrown;
        // The reset may empty the collection or put a new one in the field.
        object? now = field.GetValue(null);
        if (now == null) return "null after the reset";
        return Count(now) == count ? null : $"holds {Count(now)} entries after the reset, {count} at the start";
    }

    /// <summary>A readonly object: unchangeable values pass; one with state of its own must have it put back.</summary>
    static string? CheckReadonlyObject(object? start)
    {
        if (start is null or string or Delegate or System.Globalization.CultureInfo or System.Text.Encoding || start.GetType().IsValueType)
            return "";
        // Readonly arrays are the game's tables (spots, names, base values): never written at run time.
        if (start is Array) return "";
        var state = start.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsInitOnly && (f.FieldType.IsPrimitive || f.FieldType.IsEnum)).ToArray();
        if (state.Length == 0) return "an object of no simple state: reset it or allow it as process-wide";
        var before = state.Select(f => f.GetValue(start)).ToArray();
        foreach (var f in state) f.SetValue(start, Changed(f.FieldType, f.GetValue(start)));
        if (!Reset(out var thrown)) return "the reset throws when it differs: " + thrown;
        var wrong = state.Where((f, i) => !Equals(before[i], f.GetValue(start))).Select(f => f.Name).ToArray();
        for (int i = 0; i < state.Length; i++) state[i].SetValue(start, before[i]);
        return wrong.Length == 0 ? null : "its " + string.Join(", ", wrong) + " not put back";
    }

    static bool Reset(out string thrown)
    {
        try
        {
            GameReset.ResetAll();
            thrown = "";
            return true;
        }
        catch (TargetInvocationException e)
        {
            thrown = e.InnerException!.GetType().Name + " " + e.InnerException.Message;
            return false;
        }
    }

    static void Restore(FieldInfo field, object? start)
    {
        if (!field.IsInitOnly) field.SetValue(null, start);
        GameReset.ResetAll();
    }

    /// <summary>A value of the type that differs from <paramref name="value"/>.</summary>
    static object? Changed(Type type, object? value)
    {
        if (type == typeof(bool)) return !(bool)value!;
        if (type == typeof(string)) return (string?)value + "~changed";
        if (type.IsEnum)
            return Enum.ToObject(type, Convert.ToInt64(value) + 1);
        if (type.IsPrimitive)
        {
            double d = Convert.ToDouble(value);
            return Convert.ChangeType(double.IsFinite(d) && d < 100 ? d + 1 : 7, type);
        }
        if (type.IsValueType)
        {
            object fresh = RuntimeHelpers.GetObjectValue(value)!; // a copy: the start value stays as it was
            var inner = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).FirstOrDefault()
                ?? throw new NotSupportedException("a value type without fields");
            inner.SetValue(fresh, Changed(inner.FieldType, inner.GetValue(fresh)));
            return fresh;
        }
        if (value != null) return null;
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        return StandIn(type) ?? throw new NotSupportedException("null at the start, and no stand-in of an abstract type");
    }

    static bool SameStart(object? start, object? now)
    {
        if (start is null || now is null) return start is null && now is null;
        if (start.GetType().IsValueType || start is string) return Equals(start, now);
        if (start.GetType() != now.GetType()) return false;
        if (start is Array a && now is Array b)
            return a.Length == b.Length && (!a.GetType().GetElementType()!.IsValueType && a.GetType().GetElementType() != typeof(string)
                || a.Cast<object?>().SequenceEqual(b.Cast<object?>()));
        if (start is ICollection c && now is ICollection d) return c.Count == d.Count;
        return true;
    }

    static string Show(object? v) => v switch { null => "null", string s => $"\"{s}\"", _ => v.ToString() ?? v.GetType().Name };

    static bool IsMutableSet(object? o) =>
        o != null && o.GetType().IsGenericType && o.GetType().GetGenericTypeDefinition() == typeof(HashSet<>);

    static int Count(object collection) =>
        collection is ICollection c ? c.Count : (int)collection.GetType().GetProperty("Count")!.GetValue(collection)!;

    static void Clear(object collection) => collection.GetType().GetMethod("Clear", Type.EmptyTypes)!.Invoke(collection, null);

    static bool TryAddOne(object collection)
    {
        var args = collection.GetType().GetGenericArguments();
        object?[] values = args.Select(StandIn).ToArray();
        // A list takes a null element; a dictionary or a set needs a real key.
        bool isList = collection is IList;
        if (!isList && values[0] == null) return false;
        var add = collection.GetType().GetMethod("Add", args.Length == 2 ? [args[0], args[1]] : [args[0]]);
        if (add == null) return false;
        add.Invoke(collection, values);
        return true;
    }

    static object? StandIn(Type t)
    {
        if (t == typeof(string)) return "~changed";
        // A request to no address: it fails at once and touches no network.
        if (t == typeof(Plinkmore.Platform.Web.WebRequest)) return Plinkmore.Platform.Web.WebRequest.Get("");
        if (t.IsValueType) return Activator.CreateInstance(t);
        if (typeof(Delegate).IsAssignableFrom(t) && !t.IsAbstract)
        {
            // A delegate that does nothing and returns the default of its type.
            var invoke = t.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType)).ToArray();
            return System.Linq.Expressions.Expression.Lambda(t, System.Linq.Expressions.Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        if (t.IsAbstract || t.IsInterface)
        {
            // A service kept behind its interface: any of the game's own implementations will do.
            var impl = AppDomain.CurrentDomain.GetAssemblies()
                .Where(a => a.GetName().Name?.StartsWith("Plinkmore", StringComparison.Ordinal) == true)
                .SelectMany(a => a.GetTypes())
                .Where(c => c.IsClass && !c.IsAbstract && !c.ContainsGenericParameters && t.IsAssignableFrom(c))
                .OrderBy(c => c.FullName, StringComparer.Ordinal)
                .FirstOrDefault();
            return impl == null ? null : RuntimeHelpers.GetUninitializedObject(impl);
        }
        return RuntimeHelpers.GetUninitializedObject(t);
    }
}
