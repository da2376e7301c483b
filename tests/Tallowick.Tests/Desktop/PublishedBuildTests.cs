using System.Diagnostics;
using System.Security.Cryptography;
using System.IO.Compression;
using System.Formats.Tar;
using System.Text.RegularExpressions;
using static Tallowick.Tests.Desktop.DesktopRunner;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// The builds people download: scripts/publish.sh makes them once for this class (it leaves an
/// archive alone while it is newer than every source), then each archive is opened and checked,
/// and the Linux one is unpacked, run where no .NET can be found, and installed.
/// </summary>
public sealed class PublishedBuildTests(PublishedBuildTests.Builds builds) : IClassFixture<PublishedBuildTests.Builds>
{
    public sealed class Builds
    {
        public string Root { get; }
        public string Version { get; }
        public string Folder { get; }
        public string PublishLog { get; }

        public Builds()
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)); // tests/Tallowick.Tests/bin/<cfg>/net10.0
            Root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            var csproj = File.ReadAllText(Path.Combine(Root, "src", "Tallowick.Desktop", "Tallowick.Desktop.csproj"));
            Version = Regex.Match(csproj, "<Version>([^<]+)</Version>").Groups[1].Value;
            Folder = Path.Combine(Root, "artifacts", "publish");
            var (code, output) = Shell(TimeSpan.FromMinutes(20), null, "bash", Path.Combine(Root, "scripts", "publish.sh"));
            PublishLog = output;
            Assert.True(code == 0, $"publish.sh failed ({code}):\n{output}");
        }

        public string Archive(string rid) => Path.Combine(Folder, $"tallowick-{Version}-{rid}" + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));
    }

    /// <summary>Runs a program to its end; its exit code and everything it printed.</summary>
    private static (int Code, string Output) Shell(TimeSpan limit, IReadOnlyDictionary<string, string?>? environment, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} {string.Join(' ', args)} did not end within {limit.TotalSeconds:0} s\n{errors.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result + errors.Result);
    }

    /// <summary>Every file in an archive, by its path inside, with its bytes.</summary>
    private static Dictionary<string, byte[]> Contents(string archive)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                files[e.FullName] = m.ToArray();
            }
            return files;
        }
        using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile) || entry.DataStream is null) continue;
            using var m = new MemoryStream();
            entry.DataStream.CopyTo(m);
            files[entry.Name] = m.ToArray();
        }
        return files;
    }

    private static readonly byte[] Elf = [0x7F, (byte)'E', (byte)'L', (byte)'F'];
    private static readonly byte[] Pe = [(byte)'M', (byte)'Z'];
    private static readonly byte[] MachOArm64 = [0xCF, 0xFA, 0xED, 0xFE, 0x0C, 0x00, 0x00, 0x01]; // 64-bit, CPU_TYPE_ARM64

    public static TheoryData<string, string, string, string, string> Platforms => new()
    {
        // platform, executable, raylib's library, the magic both start with, the game's font folder
        { "linux-x64", "tallowick", "libraylib.so", "elf", "fonts" },
        { "win-x64", "tallowick.exe", "raylib.dll", "pe", "fonts" },
        { "osx-arm64", "Tallowick.app/Contents/MacOS/tallowick", "Tallowick.app/Contents/MacOS/libraylib.dylib", "macho", "Tallowick.app/Contents/Resources/fonts" },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Each_archive_carries_the_runtime_raylib_and_the_font_for_its_platform_with_a_true_checksum(string rid, string exe, string raylib, string magic, string fonts)
    {
        var archive = builds.Archive(rid);
        Assert.True(File.Exists(archive), $"no {archive}\n{builds.PublishLog}");
        var sum = File.ReadAllText(archive + ".sha256").Trim();
        Assert.Equal($"{Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(archive)))}  {Path.GetFileName(archive)}", sum);

        var files = Contents(archive);
        var top = $"tallowick-{builds.Version}-{rid}/";
        Assert.All(files.Keys, k => Assert.StartsWith(top, k));
        var expected = magic switch { "elf" => Elf, "pe" => Pe, _ => MachOArm64 };
        foreach (var name in new[] { exe, raylib })
        {
            Assert.True(files.TryGetValue(top + name, out var bytes), $"{Path.GetFileName(archive)} has no {name}: {string.Join(", ", files.Keys)}");
            Assert.True(bytes!.AsSpan().StartsWith(expected), $"{name} is not a {magic} file for {rid}");
        }
        // The font every build draws with, and its licence, as they are in the repository.
        foreach (var name in new[] { "DejaVuSans-Bold.ttf", "LICENSE-DejaVu.txt" })
        {
            Assert.True(files.TryGetValue($"{top}{fonts}/{name}", out var bytes), $"{Path.GetFileName(archive)} has no {fonts}/{name}: {string.Join(", ", files.Keys)}");
            Assert.Equal(File.ReadAllBytes(Path.Combine(builds.Root, "src", "Tallowick.Desktop", "fonts", name)), bytes);
        }

        // Single-file: the runtime travels inside the executable, so its bundle lists the core
        // library, and the bundled runtimeconfig names the framework it includes instead of one
        // to look for on the machine.
        var bundle = SingleFileBundle.Read(files[top + exe]);
        Assert.NotNull(bundle);
        var inside = bundle!.Files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        Assert.Contains("System.Private.CoreLib.dll", inside);
        Assert.Contains("Tallowick.Desktop.dll", inside);
        Assert.Contains("\"includedFrameworks\"", bundle.RuntimeConfig);
        Assert.DoesNotContain(Path.GetFileName(raylib), inside); // beside it, not unpacked at every first start
        // Compressed for Windows: Wine starts no bundle whose core library is stored as it is.
        var coreLib = bundle.Files.Single(f => f.Path == "System.Private.CoreLib.dll");
        Assert.True(rid.StartsWith("win", StringComparison.Ordinal) == (coreLib.CompressedSize > 0), $"System.Private.CoreLib.dll in the {rid} bundle: {coreLib.CompressedSize} bytes compressed");
        Assert.DoesNotContain(files.Keys, k => k.EndsWith(".pdb", StringComparison.Ordinal));
    }

    /// <summary>The installed runtimes' folders (the ones holding shared/), as `dotnet --list-runtimes` and the environment name them.</summary>
    private static List<string> DotnetFolders()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var (_, listed) = Shell(TimeSpan.FromSeconds(60), null, dotnet, "--list-runtimes");
        var folders = new List<string>();
        foreach (Match m in Regex.Matches(listed, @"\[(/[^\]]+)/shared/[^\]/]+\]"))
            folders.Add(m.Groups[1].Value);
        foreach (var extra in new[] { Environment.GetEnvironmentVariable("DOTNET_ROOT"), Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".dotnet"), "/usr/lib/dotnet", "/usr/share/dotnet" })
            if (!string.IsNullOrEmpty(extra) && Directory.Exists(extra)) folders.Add(extra);
        return folders.Select(f => Path.GetFullPath(f).TrimEnd('/')).Distinct().ToList();
    }

    private static string Unpacked(string archive, string into)
    {
        var (code, output) = Shell(TimeSpan.FromMinutes(2), null, "tar", "-xzf", archive, "-C", into);
        Assert.True(code == 0, output);
        return Directory.GetDirectories(into).Single();
    }

    [Fact]
    public void The_linux_build_plays_where_no_dotnet_can_be_found()
    {
        var dir = TempFolder();
        try
        {
            var game = Unpacked(builds.Archive("linux-x64"), dir);
            var empty = Directory.CreateDirectory(Path.Combine(dir, "empty")).FullName;
            var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
            var shot = Path.Combine(ScreenshotFolder, "published-linux.png");
            File.Delete(shot);
            var hidden = DotnetFolders();
            Assert.NotEmpty(hidden);

            // In a mount namespace of its own every runtime folder is covered by an empty one; the
            // script then makes sure no dotnet answers before it starts the game.
            const string Script = """
                set -eu
                empty="$1"; shift
                while [ "$1" != "--" ]; do mount --bind "$empty" "$1"; shift; done; shift
                if command -v dotnet >/dev/null 2>&1 && dotnet --list-runtimes >/dev/null 2>&1; then echo "dotnet still answers: $(command -v dotnet)" >&2; exit 97; fi
                exec xvfb-run -a -s "-screen 0 1280x1024x24" "$@"
                """;
            var args = new List<string>();
            if (Shell(TimeSpan.FromSeconds(10), null, "id", "-u").Output.Trim() != "0") args.Add("-r"); // not root: as root of a user namespace
            args.AddRange(["-m", "sh", "-c", Script, "sh", empty]);
            args.AddRange(hidden);
            args.Add("--");
            args.AddRange([Path.Combine(game, "tallowick"), "--seed", "7", "--data-dir", data, "--window", $"{WindowWidth}x{WindowHeight}", "--screenshot", shot, "--after", "3.5"]);

            var environment = new Dictionary<string, string?>();
            foreach (var key in Environment.GetEnvironmentVariables().Keys.Cast<string>())
                if (key.StartsWith("DOTNET_", StringComparison.Ordinal) || key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || key == "MSBuildExtensionsPath")
                    environment[key] = null;
            environment["PATH"] = string.Join(':', (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(d => !d.Contains("dotnet", StringComparison.OrdinalIgnoreCase)));

            var (code, output) = Shell(TimeSpan.FromMinutes(2), environment, "unshare", args.ToArray());
            Assert.True(code == 0, $"exit code {code}; hidden {string.Join(", ", hidden)}\n{output}");
            Assert.Contains("first frame drawn", output);
            Assert.DoesNotContain("no TrueType font", output);
            Assert.Contains($"[info] font {Path.Combine(game, "fonts", "DejaVuSans-Bold.ttf")}", output);

            var png = PngImage.Read(shot);
            Assert.Equal((WindowWidth, WindowHeight), (png.Width, png.Height));
            var background = Background(png);
            foreach (var y in new[] { 0.8f, -0.8f, -2.4f })
            {
                var (px, py) = WorldToPixel(-2.5f, y);
                Assert.False(PngImage.Near(png.Pixel(px, py), background, 20), $"no mode button at y {y}");
            }
        }
        finally { TryDelete(dir); }
    }

    /// <summary>
    /// The Windows build as a player starts it, under Wine (Debian's, from scripts/setup.sh) on an
    /// Xvfb of its own: unpacked from the zip into a fresh prefix with no data folder yet, asked for
    /// its version (piped, and from cmd's console), then played for a click and a screenshot. The
    /// prefix is made offline: without mscoree and mshtml while it is made, Wine asks for neither
    /// its Mono nor its Gecko. The game runs with nothing set for Wine (a build of loose files
    /// needed the runtime's write-xor-execute memory turned off); only the prefix's windows are
    /// Wine's own ("Managed"=N), since the bare X server has no window manager: without one, Wine
    /// waits 2 s at a window's close for a manager's word that never comes, and the quit ran
    /// into the game's 2 s guard.
    /// </summary>
    [Fact]
    public void The_windows_build_runs_under_wine_with_the_linux_look_and_its_settings_in_appdata()
    {
        Assert.True(File.Exists("/usr/bin/wine") || File.Exists("/usr/lib/wine/wine64"), "no wine (scripts/setup.sh --test installs it)");
        var dir = TempFolder();
        var prefix = Path.Combine(dir, "prefix");
        // One X server for the prefix's whole life: Wine's desktop process, started by the first
        // command, stays on the display it found.
        var screen = VirtualScreen.IfNeeded(keepsTime: false);
        var wine = new Dictionary<string, string?> { ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all" };
        if (screen is not null) wine["DISPLAY"] = screen.Display;
        foreach (var key in Environment.GetEnvironmentVariables().Keys.Cast<string>())
            if (key.StartsWith("DOTNET_", StringComparison.Ordinal)) wine[key] = null;
        try
        {
            using (var zip = ZipFile.OpenRead(builds.Archive("win-x64"))) zip.ExtractToDirectory(dir);
            var game = Path.Combine(dir, $"tallowick-{builds.Version}-win-x64");
            var exe = Path.Combine(game, "tallowick.exe");

            var (code, output) = Shell(TimeSpan.FromMinutes(3), new Dictionary<string, string?>(wine) { ["WINEDLLOVERRIDES"] = "mscoree=;mshtml=" }, "nice", "-n", "10", "wineboot", "-i");
            Assert.True(code == 0, $"wineboot: {code}\n{output}");
            (code, output) = Shell(TimeSpan.FromMinutes(1), wine, "wine", "reg", "add", @"HKCU\Software\Wine\X11 Driver", "/v", "Managed", "/d", "N", "/f");
            Assert.True(code == 0, $"wine reg: {code}\n{output}");

            // Standard output alone, piped: the version line and nothing else.
            var version = RunWine(wine, game, exe, "--version");
            Assert.True(version.Code == 0, $"exit code {version.Code}\n{version.StdErr}");
            Assert.Equal($"tallowick {builds.Version}", version.StdOut.Trim());
            // From a console: cmd on a terminal of its own, which it reports the exit code to.
            (code, output) = Shell(TimeSpan.FromMinutes(1), wine, "script", "-qec", $"cd '{game}' && nice -n 10 wine cmd /c \"tallowick.exe --version & echo exit %errorlevel%\"", "/dev/null");
            Assert.True(code == 0, output);
            Assert.Contains($"tallowick {builds.Version}", output);
            Assert.Contains("exit 0", output);

            // A first start: the data folder does not exist yet. One click on Easy, then a screenshot.
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, "3.60 down object Mode20Btn\n3.65 up\n");
            var shot = Path.Combine(ScreenshotFolder, "published-windows-wine.png");
            File.Delete(shot);
            var sw = Stopwatch.StartNew();
            var quitFrom = TimeSpan.Zero;
            var run = RunWine(wine, game, exe, ["--seed", "7", "--window", $"{WindowWidth}x{WindowHeight}", "--script", WinePath(script), "--screenshot", WinePath(shot), "--after", "5"],
                line => { if (line.Contains(" of them drawn", StringComparison.Ordinal)) quitFrom = sw.Elapsed; });
            var quit = sw.Elapsed - quitFrom;
            Assert.True(run.Code == 0, $"exit code {run.Code}\n{run.StdErr}");
            Assert.Contains("first frame drawn", run.StdErr);
            Assert.Contains($"[info] font {WinePath(Path.Combine(game, "fonts", "DejaVuSans-Bold.ttf"))}", run.StdErr);
            Assert.DoesNotContain("took longer", run.StdErr);
            Assert.True(quitFrom > TimeSpan.Zero && quit < TimeSpan.FromSeconds(2), $"the quit took {quit.TotalSeconds:0.00} s from the loop's end to the process's\n{run.StdErr}");

            // Where Windows keeps a program's data: %APPDATA%\Tallowick of the prefix's user.
            var users = Path.Combine(prefix, "drive_c", "users");
            var settings = Directory.GetDirectories(users).Select(u => Path.Combine(u, "AppData", "Roaming", "Tallowick")).Where(d => File.Exists(Path.Combine(d, "settings.json"))).ToList();
            Assert.True(settings.Count == 1, $"settings.json in %APPDATA%\\Tallowick of {settings.Count} users of {users}");
            Assert.NotNull(SavedText(settings[0], "Mode20")); // the Easy board the click dealt

            // The same run on Linux draws the same picture: the same font, so "♪" and all.
            var linux = Directory.CreateDirectory(Path.Combine(dir, "linux")).FullName;
            var reference = Screenshot("published-windows-wine-linux-reference", linux, "3.60 down object Mode20Btn\n3.65 up\n", 5).Png;
            var png = PngImage.Read(shot);
            Assert.Equal((WindowWidth, WindowHeight), (png.Width, png.Height));
            var (sx, sy) = WorldToPixel(2.57f, 7.5f); // the header's "♪ on"
            foreach (var (x0, y0, x1, y1, what) in new[] { (sx - 18, sy - 13, sx + 18, sy + 13, "the sound button"), (0, 0, WindowWidth, WindowHeight, "the play screen") })
            {
                var off = 0;
                for (var y = y0; y < y1; y++)
                    for (var x = x0; x < x1; x++)
                        if (!PngImage.Near(png.Pixel(x, y), reference.Pixel(x, y), 24)) off++;
                Assert.True(off <= (x1 - x0) * (y1 - y0) / 200, $"{off} pixels of {what} differ from the Linux build's ({shot})");
            }
        }
        finally
        {
            Shell(TimeSpan.FromMinutes(1), wine, "wineserver", "-k");
            screen?.Dispose();
            TryDelete(dir);
        }
    }

    /// <summary>A Unix path as the Windows build sees it under Wine (drive Z: is the root).</summary>
    private static string WinePath(string path) => "Z:" + path.Replace('/', '\\');

    /// <summary>Runs the Windows build in <paramref name="folder"/> under Wine.</summary>
    private static (int Code, string StdOut, string StdErr) RunWine(IReadOnlyDictionary<string, string?> environment, string folder, string exe, string[] args, Action<string>? onErrorLine = null)
    {
        // At nice 10, as every run that takes its steps as fast as it can (DesktopRunner).
        var psi = new ProcessStartInfo("nice") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        foreach (var a in new[] { "-n", "10", "wine", exe }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = new Process { StartInfo = psi };
        var err = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (err) err.Append(e.Data).Append('\n');
            onErrorLine?.Invoke(e.Data);
        };
        p.Start();
        p.BeginErrorReadLine();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"wine {string.Join(' ', args)} did not end within 90 s\n{err}");
        }
        p.WaitForExit();
        lock (err) return (p.ExitCode, stdout.Result, err.ToString());
    }

    private static (int Code, string StdOut, string StdErr) RunWine(IReadOnlyDictionary<string, string?> environment, string folder, string exe, string arg) =>
        RunWine(environment, folder, exe, [arg]);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Install_puts_the_game_its_menu_entry_and_icons_in_place_and_uninstall_takes_them_away(bool ownDataHome)
    {
        var dir = TempFolder();
        try
        {
            var game = Unpacked(builds.Archive("linux-x64"), Directory.CreateDirectory(Path.Combine(dir, "download")).FullName);
            var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
            var share = ownDataHome ? Path.Combine(dir, "data home") : Path.Combine(home, ".local", "share");
            var environment = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = ownDataHome ? share : null };
            var bin = Directory.CreateDirectory(Path.Combine(home, ".local", "bin")).FullName;
            File.WriteAllText(Path.Combine(bin, "someone-else"), "#!/bin/sh\n");

            var (code, output) = Shell(TimeSpan.FromMinutes(1), environment, "bash", Path.Combine(game, "install.sh"));
            Assert.True(code == 0, output);

            var lib = Path.Combine(home, ".local", "lib", "tallowick");
            var launcher = Path.Combine(bin, "tallowick");
            var entry = Path.Combine(share, "applications", "tallowick.desktop");
            var icons = new[] { 48, 128, 256 }.Select(s => (Size: s, Path: Path.Combine(share, "icons", "hicolor", $"{s}x{s}", "apps", "tallowick.png"))).ToArray();
            foreach (var f in new[] { Path.Combine(lib, "tallowick"), Path.Combine(lib, "libraylib.so"), Path.Combine(lib, "fonts", "DejaVuSans-Bold.ttf"), Path.Combine(lib, "fonts", "LICENSE-DejaVu.txt"), launcher, entry }.Concat(icons.Select(i => i.Path)))
                Assert.True(File.Exists(f), $"{f} was not installed\n{output}");

            var (valid, said) = Shell(TimeSpan.FromSeconds(30), null, "desktop-file-validate", entry);
            Assert.True(valid == 0 && said.Trim().Length == 0, $"desktop-file-validate: {said}\n{File.ReadAllText(entry)}");
            var text = File.ReadAllText(entry);
            Assert.Contains($"Exec=\"{launcher}\"", text);
            Assert.Contains("Icon=tallowick", text);

            foreach (var (size, path) in icons)
            {
                var png = PngImage.Read(path);
                Assert.Equal((size, size), (png.Width, png.Height));
                Assert.False(PngImage.Near(png.Pixel(size / 2, size / 2), png.Pixel(size / 2, size / 4), 30), $"the {size} px icon shows no golden centre tile");
            }

            var (ran, version) = Shell(TimeSpan.FromSeconds(30), environment, launcher, "--version");
            Assert.True(ran == 0, version);
            Assert.Equal($"tallowick {builds.Version}", version.Trim());

            (code, output) = Shell(TimeSpan.FromMinutes(1), environment, "bash", Path.Combine(game, "install.sh"), "--uninstall");
            Assert.True(code == 0, output);
            Assert.False(Directory.Exists(lib), "the game's folder is still there");
            foreach (var f in new[] { launcher, entry }.Concat(icons.Select(i => i.Path)))
                Assert.False(File.Exists(f), $"{f} is still there");
            Assert.True(File.Exists(Path.Combine(bin, "someone-else")), "uninstall took a file that was not the game's");
        }
        finally { TryDelete(dir); }
    }
}
