using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tallowick.Tests.Shell;

/// <summary>Nothing leaves the player's machine: no assembly of the game may even name a networking API.</summary>
public class NoNetworkTests
{
    private static bool IsNetworking(string name) => name == "System.Net" || name.StartsWith("System.Net.", StringComparison.Ordinal);

    public static TheoryData<string> GameAssemblies()
    {
        var data = new TheoryData<string> { "Tallowick", "Tallowick.Platform" };
        // The executable is checked when its build sits beside the tests.
        if (File.Exists(Path.Combine(AppContext.BaseDirectory, "Tallowick.Desktop.dll"))) data.Add("Tallowick.Desktop");
        return data;
    }

    [Theory]
    [MemberData(nameof(GameAssemblies))]
    public void The_assembly_references_no_networking_assembly_or_type(string assembly)
    {
        var path = Path.Combine(AppContext.BaseDirectory, assembly + ".dll");
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();

        var assemblies = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
        var typeRefs = md.TypeReferences.Select(h => md.GetTypeReference(h))
            .Select(t => (Namespace: md.GetString(t.Namespace), Name: md.GetString(t.Name))).ToList();

        // The reader sees the references at all (an empty answer must not pass).
        Assert.Contains(assemblies, a => a == "System.Runtime" || a == "netstandard");
        Assert.Contains(typeRefs, t => t.Namespace == "System" && t.Name == "Object");

        Assert.DoesNotContain(assemblies, IsNetworking);
        Assert.DoesNotContain(typeRefs, t => IsNetworking(t.Namespace));
        Assert.DoesNotContain(typeRefs, t => t.Name is "HttpClient" or "WebClient" or "Socket" or "TcpClient" or "UdpClient" or "WebRequest");
    }

    [Fact]
    public void The_check_recognises_networking_names()
    {
        Assert.True(IsNetworking("System.Net.Http"));
        Assert.True(IsNetworking("System.Net.Sockets"));
        Assert.True(IsNetworking("System.Net"));
        Assert.False(IsNetworking("System.Numerics"));
    }
}
