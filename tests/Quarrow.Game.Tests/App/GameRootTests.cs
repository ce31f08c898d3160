using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quarrow.Engine;
using Quarrow.Game.App;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.Util;

namespace Quarrow.Game.Tests.App;

/// <summary>
/// The composition root drops every piece of process-wide state of a run. Every static field of the game
/// assembly is filled with a marker value, the root resets, and no marker may be left: a new singleton
/// whose reset was not registered with the root fails here, named.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class GameRootTests
{
    /// <summary>Static state that outlives a run on purpose, and why.</summary>
    private static readonly Dictionary<string, string> OutlivesARun = new(StringComparer.Ordinal)
    {
    };

    private static readonly Assembly Game = typeof(GameRoot).Assembly;

    [Fact]
    public void ResetLeavesNoStaticFieldOfTheGameHoldingWhatARunPutThere()
    {
        var marks = new List<Mark>();
        var problems = new List<string>();
        GameRoot.Reset();
        try
        {
            foreach (var field in StaticFields(problems))
            {
                if (Mark.Place(field, problems) is { } mark)
                {
                    marks.Add(mark);
                }
            }

            // Few static fields are left to mark; the scan must still find some.
            Assert.True(marks.Count > 0, $"only {marks.Count} static fields were found to check");
            GameRoot.Reset();
            problems.AddRange(marks.Where(m => m.StillThere()).Select(m => $"{m.Name}: still holds its marker after GameRoot.Reset (register its reset with GameRoot)"));
        }
        finally
        {
            foreach (var mark in marks)
            {
                mark.Undo();
            }

            GameRoot.Reset();
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void ANewRunHasAFreshClockLoopRandomSeriesAndManagers()
    {
        var first = GameRoot.NewRun(seed: 99);
        var random = first.Services.Get<GameRandom>();
        var draws = Enumerable.Range(0, 5).Select(_ => random.RandomRange(0, 1000)).ToArray();
        first.Frame(0.5);
        first.Clock.TimeScale = 3f;
        var sound = first.Services.Get<SoundManager>();
        first.Services.Get<UISkin>().Apply(1);

        var second = GameRoot.NewRun(seed: 99);
        Assert.NotSame(first, second);
        Assert.Same(second, second.Services.Get<EngineLoop>());
        Assert.Equal((0L, 0d, 1f), (second.Clock.FrameCount, second.Clock.Time, second.Clock.TimeScale));
        Assert.NotSame(random, second.Services.Get<GameRandom>());
        Assert.Equal(draws, Enumerable.Range(0, 5).Select(_ => second.Services.Get<GameRandom>().RandomRange(0, 1000)).ToArray());
        Assert.NotSame(sound, second.Services.Get<SoundManager>());
        Assert.False(second.Services.Has<ApplicationManager>());
        Assert.Equal(UIStyle.Ink, second.Services.Get<UISkin>().ScreenText);

        // A run started with the host's sound output plays its effects there.
        var output = new Quarrow.Game.Tests.World.WorldSoundTests.RecordingSound();
        GameRoot.NewRun(seed: 99, sound: output).Services.Get<SoundManager>().PlaySFX(0);
        Assert.Equal([SoundManager.EffectNames[0]], output.Played);
        GameRoot.Reset();
    }

    /// <summary>Every static field of the game's own types (compiler-made caches and constants left out).</summary>
    private static IEnumerable<FieldInfo> StaticFields(List<string> problems)
    {
        foreach (var type in Game.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<') || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            {
                continue;
            }

            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || OutlivesARun.ContainsKey(Name(field)))
                {
                    continue;
                }

                if (type.ContainsGenericParameters)
                {
                    problems.Add($"{Name(field)}: a static field of a generic type cannot be checked; keep run state out of generic types");
                    continue;
                }

                yield return field;
            }
        }
    }

    private static string Name(FieldInfo field) => $"{field.DeclaringType!.FullName}.{field.Name}";

    /// <summary>A marker put into one static field (or into the collection or object it holds), and how to take it out.</summary>
    private sealed class Mark
    {
        private readonly Func<bool> _stillThere;
        private readonly Action _undo;

        private Mark(string name, Func<bool> stillThere, Action undo)
        {
            Name = name;
            _stillThere = stillThere;
            _undo = undo;
        }

        public string Name { get; }

        public bool StillThere() => _stillThere();

        public void Undo()
        {
            if (_stillThere())
            {
                _undo();
            }
        }

        /// <summary>Marks a writable field with a value of its own type; a read-only one through the mutable collection or object it holds.</summary>
        public static Mark? Place(FieldInfo field, List<string> problems)
        {
            var name = Name(field);
            var before = field.GetValue(null);
            if (!field.IsInitOnly)
            {
                if (!TryMarker(field.FieldType, before, out var marker))
                {
                    problems.Add($"{name}: no marker can be made for its type {field.FieldType.Name}; teach this test");
                    return null;
                }

                field.SetValue(null, marker);
                return new Mark(name, () => Same(field.GetValue(null), marker, field.FieldType), () => field.SetValue(null, before));
            }

            // A table handed out as read-only (IReadOnlyList, IReadOnlyDictionary, ...) is not run state; nor is an array.
            if (IsReadOnlyView(field.FieldType))
            {
                return null;
            }

            // State the reset cannot reach inside: a random source or a clock of its own, or a lazily made singleton.
            if (before is Random or System.Diagnostics.Stopwatch or System.Text.StringBuilder
                || (before?.GetType() is { IsGenericType: true } held && held.GetGenericTypeDefinition() == typeof(Lazy<>)))
            {
                problems.Add($"{name}: a {before.GetType().Name} held for the whole process survives every run; draw from Selector, or keep it in a field the root resets");
                return null;
            }

            return before switch
            {
                null or Array or string => null,
                IList { IsReadOnly: false, IsFixedSize: false } list => MarkList(name, list),
                IDictionary { IsReadOnly: false } map => MarkMap(name, map, problems),
                _ when SetAdd(before) is { } add => MarkSet(name, before, add),
                _ when before.GetType().Assembly == Game => MarkObject(name, before),
                _ => null,
            };
        }

        private static bool IsReadOnlyView(Type type) =>
            type.IsInterface && type.IsGenericType && type.GetGenericTypeDefinition() is var d
            && (d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyDictionary<,>) || d == typeof(IReadOnlyCollection<>) || d == typeof(IReadOnlySet<>) || d == typeof(IEnumerable<>));

        private static Mark MarkList(string name, IList list)
        {
            var element = ElementMarker(list.GetType().GetGenericArguments().FirstOrDefault() ?? typeof(object));
            list.Add(element);
            return new Mark(name, () => list.Contains(element), () => list.Remove(element));
        }

        private static Mark? MarkMap(string name, IDictionary map, List<string> problems)
        {
            var args = map.GetType().GetGenericArguments();
            object key = args.Length == 2 && args[0] == typeof(string) ? "\u0001marker" : args.Length == 2 && args[0] == typeof(int) ? int.MinValue + 17 : null!;
            if (key is null)
            {
                problems.Add($"{name}: a dictionary keyed by {args.FirstOrDefault()?.Name} cannot be marked; teach this test");
                return null;
            }

            map[key] = ElementMarker(args[1]);
            return new Mark(name, () => map.Contains(key), () => map.Remove(key));
        }

        private static MethodInfo? SetAdd(object value) =>
            value.GetType().GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISet<>)) is { } set
            && !(bool)typeof(ICollection<>).MakeGenericType(set.GetGenericArguments()).GetProperty("IsReadOnly")!.GetValue(value)!
                ? set.GetMethod("Add")
                : null;

        private static Mark MarkSet(string name, object set, MethodInfo add)
        {
            var elementType = add.GetParameters()[0].ParameterType;
            var element = elementType == typeof(string) ? "\u0001marker" : ElementMarker(elementType);
            add.Invoke(set, [element]);
            var contains = set.GetType().GetMethod("Contains", [elementType])!;
            var remove = set.GetType().GetMethod("Remove", [elementType])!;
            return new Mark(name, () => (bool)contains.Invoke(set, [element])!, () => remove.Invoke(set, [element]));
        }

        /// <summary>An object of the game held read-only (an event hub, a registry): its writable reference fields are run state too.</summary>
        private static Mark? MarkObject(string name, object target)
        {
            var marks = new List<Mark>();
            foreach (var inner in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (inner.IsInitOnly || inner.FieldType.IsValueType)
                {
                    continue;
                }

                var before = inner.GetValue(target);
                if (TryMarker(inner.FieldType, before, out var marker))
                {
                    inner.SetValue(target, marker);
                    marks.Add(new Mark($"{name}.{inner.Name}", () => Same(inner.GetValue(target), marker, inner.FieldType), () => inner.SetValue(target, before)));
                }
            }

            return marks.Count == 0
                ? null
                : new Mark(string.Join(", ", marks.Select(m => m.Name)), () => marks.Any(m => m.StillThere()), () => marks.ForEach(m => m.Undo()));
        }

        private static bool Same(object? value, object? marker, Type type) =>
            type.IsValueType ? Equals(value, marker) : ReferenceEquals(value, marker);

        private static object? ElementMarker(Type type) =>
            TryMarker(type, null, out var marker) ? marker : null;

        /// <summary>A value of <paramref name="type"/> that differs from <paramref name="current"/> and is made by nobody else.</summary>
        private static bool TryMarker(Type type, object? current, out object? marker)
        {
            marker = null;
            if (type == typeof(string))
            {
                marker = new string('m', 3);
            }
            else if (typeof(Delegate).IsAssignableFrom(type))
            {
                var invoke = type.GetMethod("Invoke")!;
                var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
                marker = Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
            }
            else if (type == typeof(bool))
            {
                marker = !(bool)current!;
            }
            else if (type.IsPrimitive)
            {
                marker = Convert.ChangeType(Convert.ToDouble(current) + 1, type);
            }
            else if (type.IsEnum)
            {
                marker = Enum.ToObject(type, Convert.ToInt64(current) + 1);
            }
            else if (type.IsValueType)
            {
                var empty = RuntimeHelpers.GetUninitializedObject(type);
                marker = Equals(empty, current) ? null : empty;
            }
            else if (type.IsAbstract || type.IsInterface)
            {
                var concrete = Game.GetTypes().FirstOrDefault(t => !t.IsAbstract && !t.ContainsGenericParameters && type.IsAssignableFrom(t))
                    ?? typeof(GameRootTests).Assembly.GetTypes().FirstOrDefault(t => !t.IsAbstract && !t.ContainsGenericParameters && type.IsAssignableFrom(t));
                marker = concrete is null ? null : RuntimeHelpers.GetUninitializedObject(concrete);
            }
            else if (!type.ContainsGenericParameters)
            {
                marker = RuntimeHelpers.GetUninitializedObject(type);
            }

            return marker is not null;
        }
    }
}
