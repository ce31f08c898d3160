using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quarrow.Engine;
using Quarrow.Game.App;

namespace Quarrow.Game.Tests.App;

/// <summary>
/// A run's state lives in the objects its composition root makes, never in a static field: every static field of
/// the engine and the game is read, and one that can be written, or that holds something that can change, fails
/// here by name. The few that outlive every run on purpose are listed with their reason.
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>Static state that is the process's, not a run's, and why.</summary>
    private static readonly Dictionary<string, string> ProcessWide = new(StringComparer.Ordinal)
    {
        ["Quarrow.Engine.IO.AppFolders._dataPath"] = "the host's data folder, set once before any run (--data-dir)",
        ["Quarrow.Engine.IO.AppFolders._cachePath"] = "the host's cache folder, set with the data folder",
        ["Quarrow.Engine.Log._file"] = "the process's log file, opened by the host",
        ["Quarrow.Engine.Log.<ToConsole>k__BackingField"] = "whether the process's log also goes to its console, the host's choice",
        ["Quarrow.Engine.Log._listeners"] = "log listeners per flow of execution (AsyncLocal): runs side by side each hear only their own lines",
        ["Quarrow.Game.World.Views.NumberTexts._plain"] = "a pure cache of the immutable strings \"0\", \"1\", … filled on first use, so labels never allocate",
        ["Quarrow.Game.World.Views.NumberTexts._times"] = "a pure cache of \"x1\", \"x2\", … like the one above",
        ["Quarrow.Game.World.Views.NumberTexts._plus"] = "a pure cache of \"+1\", \"+2\", … like the one above",
    };

    public static TheoryData<string> Assemblies => new() { "Quarrow.Engine", "Quarrow.Game" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void NoStaticFieldHoldsStateThatARunCouldChange(string assemblyName)
    {
        var assembly = assemblyName == "Quarrow.Engine" ? typeof(EngineLoop).Assembly : typeof(GameRoot).Assembly;
        var problems = new List<string>();
        var checkedFields = 0;
        foreach (var type in assembly.GetTypes())
        {
            // Lambda and iterator closures' caches hold only compiler-made delegates.
            if (IsCompilerMade(type))
            {
                continue;
            }

            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral)
                {
                    continue;
                }

                checkedFields++;
                var name = $"{type.FullName}.{field.Name}";
                if (ProcessWide.ContainsKey(name))
                {
                    continue;
                }

                if (!field.IsInitOnly)
                {
                    problems.Add($"{name}: writable");
                    continue;
                }

                if (type.ContainsGenericParameters)
                {
                    problems.Add($"{name}: in a generic type, so its value cannot be read here; keep state out of generic types");
                    continue;
                }

                var value = field.GetValue(null);
                if (MutablePart(value, field.FieldType, new HashSet<object>(ReferenceEqualityComparer.Instance), depth: 0) is { } why)
                {
                    problems.Add($"{name}: holds {why}");
                }
            }
        }

        Assert.True(checkedFields > 5, $"only {checkedFields} static fields were found in {assemblyName}");
        Assert.True(problems.Count == 0, "static state outside a run:\n" + string.Join('\n', problems));
    }

    [Fact]
    public void EveryListedExceptionStillExists()
    {
        var names = new[] { typeof(EngineLoop).Assembly, typeof(GameRoot).Assembly }
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Select(f => $"{t.FullName}.{f.Name}"))
            .ToHashSet(StringComparer.Ordinal);
        var gone = ProcessWide.Keys.Where(k => !names.Contains(k)).ToList();
        Assert.True(gone.Count == 0, "listed but no longer there: " + string.Join(", ", gone));
    }

    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.StartsWith('<'))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>What in <paramref name="value"/> can change after it was made, or null when nothing can.</summary>
    private static string? MutablePart(object? value, Type declared, HashSet<object> seen, int depth)
    {
        if (value is null)
        {
            return null;
        }

        var type = value.GetType();
        // A bare object (a lock's gate) has nothing to change; options frozen for good cannot change either.
        if (type.IsPrimitive || type.IsEnum || type == typeof(object) || value is string or decimal or DateTime or TimeSpan or Guid or Type or Delegate or System.Text.Encoding
            || value is System.Text.Json.JsonSerializerOptions { IsReadOnly: true })
        {
            return null;
        }

        if (!type.IsValueType && !seen.Add(value))
        {
            return null;
        }

        if (depth > 8)
        {
            return $"a {type.Name} nested too deep to check";
        }

        if (value is Array array)
        {
            return array.Length == 0 ? null : $"an array ({type.Name}), whose items can be replaced";
        }

        if (IsImmutableCollection(type))
        {
            foreach (var item in (System.Collections.IEnumerable)value)
            {
                if (MutablePart(item, typeof(object), seen, depth + 1) is { } inner)
                {
                    return $"a {Short(type)} with {inner}";
                }
            }

            return null;
        }

        // A value is copied out of a read-only field, so only what its fields refer to could change.
        if (type.IsValueType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (MutablePart(f.GetValue(value), f.FieldType, seen, depth + 1) is { } inner)
                {
                    return $"a {Short(type)} whose {f.Name} holds {inner}";
                }
            }

            return null;
        }

        if (type.Assembly == typeof(object).Assembly || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            return $"a {Short(type)}, which can change";
        }

        // One of our own types (or a library's): immutable when every instance field is read-only and holds nothing mutable.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly)
                {
                    return $"a {Short(type)} whose field {f.Name} can be written";
                }

                if (MutablePart(f.GetValue(value), f.FieldType, seen, depth + 1) is { } inner)
                {
                    return $"a {Short(type)} whose {f.Name} holds {inner}";
                }
            }
        }

        return null;
    }

    private static bool IsImmutableCollection(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType)
            {
                var d = t.GetGenericTypeDefinition();
                if (d == typeof(FrozenSet<>) || d == typeof(FrozenDictionary<,>) || d == typeof(ImmutableArray<>) || d == typeof(ImmutableList<>)
                    || d == typeof(ImmutableDictionary<,>) || d == typeof(ImmutableHashSet<>) || d == typeof(ImmutableSortedDictionary<,>))
                {
                    return true;
                }
            }
        }

        // The read-only wrapper a collection expression makes for IReadOnlyList<T> / IEnumerable<T> targets.
        return type.Name.StartsWith("<>z__ReadOnly", StringComparison.Ordinal);
    }

    private static string Short(Type type) => type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] + "<…>" : type.Name;
}
