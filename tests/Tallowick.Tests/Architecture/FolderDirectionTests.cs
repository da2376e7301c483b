using System.Reflection;
using System.Reflection.Emit;
using Xunit.Abstractions;

namespace Tallowick.Tests.Architecture;

/// <summary>
/// Reads the game's assembly and checks which of its folders (one namespace each) names which:
/// base types and interfaces, fields, properties, events, method parameters and returns, and every
/// type, method and field a method body refers to. Any edge the table below does not allow fails,
/// named with an example of where it is.
/// </summary>
public class FolderDirectionTests
{
    private const string Root = "(root)";
    private const string Model = "Rules.Model";
    private const string Platform = "Platform";

    private static readonly string[] Everything =
        { Root, "Rules", Model, "Input", "Presentation", "Tutorial", "Achievements", "Records", "Shell", "Scenes", "Solver", Platform };

    /// <summary>
    /// Who may name whom. The model names nothing, not even the engine. The solver names only the
    /// model, and only the scenes and the root name the solver. The input names the shell for its
    /// sounds and the presentation for its screens; neither names the input.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        [Model] = Array.Empty<string>(),
        ["Solver"] = new[] { Model },
        ["Rules"] = new[] { Model, Platform },
        ["Presentation"] = new[] { "Rules", Model, Platform },
        ["Tutorial"] = new[] { "Rules", Model, Platform },
        ["Achievements"] = new[] { "Rules", Model, Platform },
        ["Records"] = new[] { "Rules", Model, Platform },
        ["Shell"] = new[] { "Rules", Model, Platform },
        ["Input"] = new[] { "Rules", Model, "Shell", "Presentation", Platform },
        ["Scenes"] = Everything,
        [Root] = Everything,
    };

    private static readonly Assembly Game = typeof(TallowickGame).Assembly;
    private static readonly Assembly Engine = typeof(Tallowick.Platform.Engine).Assembly;

    /// <summary>The folder a type lives in: its namespace below "Tallowick" (sub-namespaces count as their folder, the model apart).</summary>
    private static string? FolderOf(Type t)
    {
        if (t.Assembly == Engine) return Platform;
        if (t.Assembly != Game) return null;
        var ns = t.Namespace;
        if (ns == "Tallowick") return Root;
        if (ns is null || !ns.StartsWith("Tallowick.", StringComparison.Ordinal)) return null;
        if (ns == "Tallowick.Rules.Model" || ns.StartsWith("Tallowick.Rules.Model.", StringComparison.Ordinal)) return Model;
        var rest = ns["Tallowick.".Length..];
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    private readonly ITestOutputHelper _out;
    public FolderDirectionTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void Every_folder_names_only_the_folders_it_may()
    {
        var edges = Edges();
        foreach (var from in edges.Keys.GroupBy(k => k.From).OrderBy(g => g.Key))
            _out.WriteLine($"{from.Key,-13} -> {string.Join(", ", from.Select(k => k.To).OrderBy(t => t))}");
        var forbidden = edges
            .Where(e => !Allowed.TryGetValue(e.Key.From, out var to) || !to.Contains(e.Key.To))
            .Select(e => $"{e.Key.From} -> {e.Key.To}: {string.Join("; ", e.Value.Take(3))}")
            .ToList();
        Assert.True(forbidden.Count == 0, "edges against the lean:\n" + string.Join("\n", forbidden));

        // The reader sees what is there: edges known to exist, found through a signature and through a method body.
        Assert.Contains(("Presentation", "Rules"), edges.Keys);
        Assert.Contains(("Rules", Model), edges.Keys);
        Assert.Contains(("Solver", Model), edges.Keys);
        Assert.Contains(("Scenes", "Tutorial"), edges.Keys);
    }

    private static Dictionary<(string From, string To), List<string>> Edges()
    {
        var edges = new Dictionary<(string, string), List<string>>();
        foreach (var type in Game.GetTypes())
        {
            var from = FolderOf(type);
            if (from is null || from == Platform) continue;
            void Note(Type? t, string where)
            {
                foreach (var named in Named(t))
                {
                    var to = FolderOf(named);
                    if (to is null || to == from) continue;
                    if (!edges.TryGetValue((from, to), out var list)) edges[(from, to)] = list = new List<string>();
                    var example = $"{Describe(type)}.{where} names {named.Name}";
                    if (list.Count < 5 && !list.Contains(example)) list.Add(example);
                }
            }

            Note(type.BaseType, "base");
            foreach (var i in type.GetInterfaces()) Note(i, "interface");
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in type.GetFields(all)) Note(f.FieldType, f.Name);
            foreach (var p in type.GetProperties(all)) Note(p.PropertyType, p.Name);
            foreach (var e in type.GetEvents(all)) Note(e.EventHandlerType, e.Name);
            foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (m is MethodInfo mi) Note(mi.ReturnType, m.Name);
                foreach (var p in m.GetParameters()) Note(p.ParameterType, m.Name);
                foreach (var member in BodyReferences(type, m)) Note(member as Type ?? member.DeclaringType, m.Name + " body");
            }
        }
        return edges;
    }

    private static string Describe(Type t) => t.DeclaringType is { } outer ? Describe(outer) + "+" + t.Name : t.Name;

    /// <summary>The type itself and every type it is made of (elements, generic arguments).</summary>
    private static IEnumerable<Type> Named(Type? t)
    {
        if (t is null) yield break;
        if (t.HasElementType)
        {
            foreach (var e in Named(t.GetElementType())) yield return e;
            yield break;
        }
        if (t.IsGenericParameter) yield break;
        yield return t;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                foreach (var n in Named(a)) yield return n;
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Every member a method body refers to: types, methods and fields in its instructions.</summary>
    private static IEnumerable<MemberInfo> BodyReferences(Type type, MethodBase method)
    {
        foreach (var (_, member) in Instructions(type, method))
        {
            yield return member;
            if (member is MethodInfo called)
            {
                yield return called.ReturnType;
                foreach (var g in called.IsGenericMethod ? called.GetGenericArguments() : Type.EmptyTypes) yield return g;
            }
        }
    }

    /// <summary>The instructions of a method body that name a member (a type, method or field), with the member.</summary>
    internal static IEnumerable<(OpCode Op, MemberInfo Member)> Instructions(Type type, MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, at);
                    at += 4;
                    yield return (op, method.Module.ResolveMember(token, typeArgs, methodArgs)!);
                    break;
                case OperandType.InlineSwitch:
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: at += 8; break;
                default: at += 4; break;
            }
        }
    }
}
