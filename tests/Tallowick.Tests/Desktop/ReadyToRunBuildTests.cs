using System.Reflection.PortableExecutable;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// A Release build of the executable carries precompiled code for the game's assemblies and
/// Raylib-cs, so its first frames do not wait on the just-in-time compiler; a Debug build stays
/// plain IL for the debugger.
/// </summary>
public sealed class ReadyToRunBuildTests
{
    [Fact]
    public void ReleaseBuildIsPrecompiledAndDebugIsNot()
    {
        var folder = Path.GetDirectoryName(DesktopRunner.Dll)!;
        var release = new DirectoryInfo(folder).Parent!.Name == "Release";
        foreach (var name in new[] { "Tallowick.Desktop.dll", "Tallowick.dll", "Tallowick.Platform.dll", "Raylib-cs.dll" })
        {
            using var pe = new PEReader(File.OpenRead(Path.Combine(folder, name)));
            // A ReadyToRun image points its CLI header's managed native header at its own code.
            var precompiled = pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0;
            Assert.True(precompiled == release, $"{name} in the {(release ? "Release" : "Debug")} build is {(precompiled ? "" : "not ")}precompiled");
        }
    }
}
