using System.Reflection;
using System.Runtime.CompilerServices;
using Tallowick.Platform;
using Xunit.Abstractions;

namespace Tallowick.Tests.Architecture;

/// <summary>
/// Reads the compiled game: game code takes what it needs from the engine it belongs to, handed in
/// or taken once from its own engine, and never looks up the engine running on this thread. What
/// does look it up is marked [Ambient] (the engine's own look-up, the ambient settings, log and
/// chance, and the game's familiar static names), and those marks live only in each folder's
/// Aliases.cs. A method that is not marked and reaches a marked member fails, per folder, with
/// where it is and what it reaches.
/// </summary>
public class AmbientLookupsTests
{
    private static readonly Assembly Game = typeof(TallowickGame).Assembly;
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly ITestOutputHelper _out;
    public AmbientLookupsTests(ITestOutputHelper output) { _out = output; }

    public static TheoryData<string> Folders => new()
    {
        "(root)", "Rules", "Input", "Presentation", "Tutorial", "Achievements", "Records", "Shell", "Scenes", "Solver",
    };

    private static string FolderOf(Type t)
    {
        var ns = t.Namespace ?? "";
        if (ns == "Tallowick") return "(root)";
        var rest = ns.StartsWith("Tallowick.", StringComparison.Ordinal) ? ns["Tallowick.".Length..] : ns;
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    private static bool Marked(MemberInfo m) => m.IsDefined(typeof(AmbientAttribute), false);

    private static bool TypeMarked(Type? t)
    {
        for (; t is not null; t = t.DeclaringType)
            if (Marked(t)) return true;
        return false;
    }

    /// <summary>Whether a member reaches the thread's engine by design: marked itself, through its property or event, or through its type.</summary>
    private static bool IsAmbient(MemberInfo member)
    {
        if (Marked(member) || TypeMarked(member.DeclaringType)) return true;
        if (member is MethodInfo { IsSpecialName: true } method && method.DeclaringType is { } owner)
        {
            var name = method.Name;
            var cut = name.IndexOf('_');
            if (cut > 0)
            {
                var named = name[(cut + 1)..];
                if (owner.GetProperty(named, All) is { } p && Marked(p)) return true;
                if (owner.GetEvent(named, All) is { } e && Marked(e)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The member of game code a compiled method belongs to: itself, or for a lambda, local
    /// function or iterator the member whose body it came from, found by its generated name.
    /// </summary>
    private static IEnumerable<MemberInfo> Owners(Type type, MethodBase method)
    {
        yield return method;
        var user = type;
        var names = new List<string> { method.Name };
        while (user.IsDefined(typeof(CompilerGeneratedAttribute), false) && user.DeclaringType is { } outer)
        {
            names.Add(user.Name);
            user = outer;
        }
        foreach (var n in names)
        {
            if (!n.StartsWith('<') || n.IndexOf('>') is not (var end and > 1)) continue;
            var name = n[1..end];
            foreach (var m in user.GetMember(name, All)) yield return m;
            var cut = name.IndexOf('_');
            if (cut > 0)
            {
                var named = name[(cut + 1)..];
                if (user.GetProperty(named, All) is { } p) yield return p;
                if (user.GetEvent(named, All) is { } e) yield return e;
            }
        }
        yield return user;
    }

    private static List<string> LookupsIn(string folder)
    {
        var found = new List<string>();
        foreach (var type in Game.GetTypes())
        {
            if (FolderOf(type) != folder) continue;
            foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (Owners(type, method).Any(o => o is Type t ? TypeMarked(t) : IsAmbient(o))) continue;
                foreach (var (_, member) in FolderDirectionTests.Instructions(type, method))
                {
                    if (member is not (MethodBase or FieldInfo) || member.DeclaringType is not { } owner || !IsAmbient(member)) continue;
                    found.Add($"{Describe(type)}.{method.Name} reaches {owner.Name}.{member.Name}");
                }
            }
        }
        return found.Distinct().ToList();
    }

    private static string Describe(Type t) => t.DeclaringType is { } outer ? Describe(outer) + "+" + t.Name : t.Name;

    [Theory]
    [MemberData(nameof(Folders))]
    public void Game_code_takes_its_own_engine_and_never_the_threads(string folder)
    {
        var found = LookupsIn(folder);
        foreach (var f in found) _out.WriteLine(f);
        Assert.True(found.Count == 0, $"{found.Count} look-ups of the thread's engine in {folder}:\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_reader_sees_a_look_up_where_there_is_one()
    {
        // The familiar names are themselves look-ups: the reader finds them when it is not told they are.
        var aliasType = typeof(Tallowick.Rules.GD);
        var getter = aliasType.GetProperty(nameof(Tallowick.Rules.GD.Mode))!.GetMethod!;
        Assert.Contains(FolderDirectionTests.Instructions(aliasType, getter), i => i.Member is MethodBase m && IsAmbient(m));
        Assert.True(IsAmbient(getter));
    }

    [Fact]
    public void Familiar_names_are_kept_in_one_file_per_folder()
    {
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Tallowick"));
        var misplaced = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(f => Path.GetFileName(f) != "Aliases.cs" && File.ReadAllText(f).Contains("[Ambient]"))
            .Select(f => Path.GetRelativePath(root, f))
            .ToList();
        Assert.True(misplaced.Count == 0, "[Ambient] outside a folder's Aliases.cs:\n" + string.Join("\n", misplaced));
    }
}
