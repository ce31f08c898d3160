/*
 * Guards the layering of the code with two reflection checks. The first follows assembly
 * references from the engine or the game through Walk and collects each chain that ends in a
 * drawing library. The second takes the types of one namespace, gathers what they use through
 * TypesUsedBy, and reports those in a forbidden namespace. TypesUsedBy combines declared
 * signatures with CodeReferences, which decodes the IL of method bodies, so a use inside a method
 * counts as well. Both tests collect the offenders before asserting, so a failure names them
 * together.
 */
using System.Reflection;
using System.Reflection.Emit;
using Quarrow.Engine;

namespace Quarrow.Game.Tests;

/// <summary>
/// The engine layer and the game run headless in tests and on any backend, so neither may depend on a
/// drawing, text or image library, directly or through a package they use; only the desktop program does.
/// </summary>
public class LayeringTests
{
    /// <summary>
    /// Name prefixes, compared without regard to case: "Microsoft.Xna" also catches
    /// "Microsoft.Xna.Framework". The desktop program is listed too, as neither layer may refer
    /// back to it.
    /// </summary>
    private static readonly string[] DrawingLibraries =
        ["MonoGame", "Microsoft.Xna", "FontStashSharp", "HarfBuzzSharp", "StbImageSharp", "StbTrueTypeSharp", "SkiaSharp", "Quarrow.Desktop"];

    [Theory]
    [InlineData("engine")]
    [InlineData("game")]
    public void LayerReferencesNoDrawingLibrary(string layer)
    {
        var root = layer == "engine" ? typeof(EngineLoop).Assembly : typeof(AssemblyMarker).Assembly;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var offending = new List<string>();
        Walk(root, root.GetName().Name!, seen, offending);
        Assert.Empty(offending);
    }

    /// <summary>Which folder of the game may not reach which: the generic UI parts stay apart from the application and its screens.</summary>
    [Theory]
    [InlineData("Quarrow.Game.UI.Framework", "Quarrow.Game.App")]
    [InlineData("Quarrow.Game.UI.Framework", "Quarrow.Game.UI.Screens")]
    [InlineData("Quarrow.Game.Data", "Quarrow.Game.App")]
    [InlineData("Quarrow.Game.Data", "Quarrow.Game.UI")]
    [InlineData("Quarrow.Game.Util", "Quarrow.Game.App")]
    public void FolderReachesNothingOfAHigherOne(string folder, string forbidden)
    {
        var game = typeof(AssemblyMarker).Assembly;
        // A set, so a type that uses another in many places is reported once, and sorted, so the
        // message keeps a stable order.
        var offending = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in game.GetTypes().Where(t => InNamespace(t, folder)))
        {
            foreach (var used in TypesUsedBy(type))
            {
                if (InNamespace(used, forbidden))
                {
                    offending.Add($"{type.FullName} uses {used.FullName}");
                }
            }
        }

        Assert.Empty(offending);
    }

    /// <summary>
    /// The dot keeps neighbours apart: "Quarrow.Game.UI" matches itself and
    /// "Quarrow.Game.UI.Screens", but would not match "Quarrow.Game.UIKit". A type without a
    /// namespace matches nothing.
    /// </summary>
    private static bool InNamespace(Type type, string ns) =>
        type.Namespace is { } n && (n == ns || n.StartsWith(ns + ".", StringComparison.Ordinal));

    /// <summary>
    /// Looks up an instruction by its numeric value, which tells CodeReferences how long it is and
    /// what kind of operand follows.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The types a type names: its base, interfaces, fields, signatures, and every member its code touches.</summary>
    private static IEnumerable<Type> TypesUsedBy(Type type)
    {
        // DeclaredOnly leaves inherited members to the type that declares them. Static and
        // non-public members are included, so static constructors and private helpers are read
        // too.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var used = new List<Type>();
        if (type.BaseType is { } baseType)
        {
            used.Add(baseType);
        }

        used.AddRange(type.GetInterfaces());
        used.AddRange(type.GetFields(all).Select(f => f.FieldType));
        var methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)).ToList();
        foreach (var method in methods)
        {
            used.AddRange(method.GetParameters().Select(p => p.ParameterType));
            if (method is MethodInfo info)
            {
                used.Add(info.ReturnType);
            }

            used.AddRange(CodeReferences(method));
        }

        return used.SelectMany(Unwrap);
    }

    /// <summary>
    /// Breaks a composed type into the plain types it names, so that none hides inside another.
    /// Arrays, by-ref types and pointers give their element type; List&lt;Foo[]&gt; gives Foo and
    /// then List&lt;&gt;.
    /// </summary>
    private static IEnumerable<Type> Unwrap(Type type)
    {
        if (type.HasElementType)
        {
            return Unwrap(type.GetElementType()!);
        }

        return type.IsGenericType && !type.IsGenericTypeDefinition
            ? type.GetGenericArguments().SelectMany(Unwrap).Append(type.GetGenericTypeDefinition())
            : [type];
    }

    /// <summary>The declaring types of the members and the types a method body's instructions name.</summary>
    private static IEnumerable<Type> CodeReferences(MethodBase method)
    {
        // Null for methods without a body, such as abstract and interface methods, which then
        // contribute only their signature.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            yield break;
        }

        // Tokens inside generic code can refer to type parameters, and ResolveMember needs these
        // arguments to resolve them.
        var typeArgs = method.DeclaringType!.IsGenericType ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var i = 0; i < il.Length;)
        {
            // Two-byte instructions start with 0xFE and are keyed by both bytes as a signed short:
            // FE 01 becomes 0xFE01, which is -511. Other instructions are keyed by their single
            // byte.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            var op = OpCodesByValue[value];
            // From here i stands on the operand. Each case must skip exactly the operand's size,
            // or the next pass would read operand bytes as an instruction.
            i += op.Size;
            switch (op.OperandType)
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    var member = method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    // Types are tested first, because a nested type also has a DeclaringType and
                    // would otherwise be reported as its outer type.
                    if (member is Type t)
                    {
                        yield return t;
                    }
                    else if (member?.DeclaringType is { } declaring)
                    {
                        yield return declaring;
                    }

                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count followed by that many four-byte targets: 3
                    // targets take 4 + 12 = 16 bytes.
                    i += 4 + (4 * BitConverter.ToInt32(il, i));
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                // The remaining operands take four bytes, among them long branch targets, int
                // constants, string tokens and 32-bit floats.
                default:
                    i += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// Goes depth first through the references, with path recording the way from the root, as in "A
    /// -&gt; B -&gt; SkiaSharp". The seen set is shared by the whole walk, so an assembly reached
    /// by several routes is followed once and circular references come to an end.
    /// </summary>
    private static void Walk(Assembly assembly, string path, HashSet<string> seen, List<string> offending)
    {
        foreach (var reference in assembly.GetReferencedAssemblies())
        {
            var name = reference.Name ?? "";
            var chain = path + " -> " + name;
            // Tested before the seen set, so a library is reported for each walked assembly that
            // refers to it, and is never loaded itself.
            if (DrawingLibraries.Any(d => name.StartsWith(d, StringComparison.OrdinalIgnoreCase)))
            {
                offending.Add(chain);
                continue;
            }

            // The runtime's own assemblies hold no drawing library; everything else is followed.
            if (!seen.Add(name) || name is "mscorlib" or "netstandard" || name.StartsWith("System", StringComparison.Ordinal)
                || name.StartsWith("Microsoft.Win32", StringComparison.Ordinal) || name == "Microsoft.CSharp")
            {
                continue;
            }

            Assembly loaded;
            try
            {
                loaded = Assembly.Load(reference);
            }
            catch (FileNotFoundException)
            {
                // Not shipped with the layer (an optional dependency of a package): it cannot be drawn with.
                continue;
            }

            Walk(loaded, chain, seen, offending);
        }
    }
}
