using System.Diagnostics;
using System.Text;
using static Tallowick.Tests.Desktop.DesktopRunner;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// What --script is given that is not a script: a folder, a device, a binary file, something
/// endless or too large. Each gets one line naming what it is and exit code 2, before any window,
/// with nothing of the file's bytes echoed raw to the terminal.
/// </summary>
public sealed class ScriptInputTests
{
    [Theory]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("/dev/zero", "is a device, not a file")]        // endless, and no size to look at
    [InlineData("binary", "is a binary file")]                  // terminal escapes, a NUL, bytes that are not UTF-8
    [InlineData("endless fifo", "is larger than 16 MB")]        // a FIFO has no size either: counted while reading
    [InlineData("many lines", "has more than 1000000 lines")]
    [InlineData("a long word", "is not a time in seconds")]    // the word is cut in the message
    public void A_script_that_is_not_one_is_refused_in_one_line_with_exit_code_2(string what, string said)
    {
        var dir = TempFolder();
        Process? writer = null;
        try
        {
            var script = Path.Combine(dir, "script.txt");
            switch (what)
            {
                case "folder": Directory.CreateDirectory(script); break;
                case "/dev/zero": script = what; break;
                case "binary":
                    File.WriteAllBytes(script, [.. "0.5 down world 1 2\n"u8, 0x1B, .. "]0;owned\a"u8, 0x1B, .. "[2J\n"u8, 0, 0xFF, 0xC3]);
                    break;
                case "endless fifo":
                    Assert.Equal(0, mkfifo(script, 0x1A4));
                    writer = Process.Start(new ProcessStartInfo("sh", ["-c", $"yes '# {new string('p', 100)}' > '{script}'"]))!;
                    break;
                case "many lines":
                    File.WriteAllText(script, new StringBuilder().Insert(0, "0 up\n", 1_000_001).ToString());
                    break;
                case "a long word":
                    File.WriteAllText(script, new string('x', 100_000) + " up\n");
                    break;
            }
            var run = Run(new[] { "--data-dir", dir, "--script", script }, display: false);
            Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.StdErr}");
            var line = Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("tallowick: ", line);
            Assert.Contains(said, line);
            Assert.True(line.Length < 200, line);
            Assert.DoesNotContain(line, ch => char.IsControl(ch));
            Assert.Equal("", run.StdOut);
        }
        finally
        {
            if (writer is not null)
            {
                if (!writer.HasExited) writer.Kill(entireProcessTree: true);
                writer.Dispose();
            }
            TryDelete(dir);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
