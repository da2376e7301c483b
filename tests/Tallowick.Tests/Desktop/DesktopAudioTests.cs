using System.Diagnostics;
using Xunit.Abstractions;
using static Tallowick.Tests.Desktop.DesktopRunner;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// Sound for real: the executable plays through PulseAudio into a null sink of its own (PULSE_SINK
/// names it), whose monitor is recorded. A sink per recording keeps each recording to its own
/// game, so the recordings run side by side, and beside window tests whose games play into the
/// server's default sink. Each class inside is one lane of real-time runs; xunit runs them in parallel.
/// </summary>
public static class DesktopAudioTests
{
    // The blip is G5 (784 Hz); the third tile of a chain plays it three tenths higher, above
    // every sweep and clear of the music's notes.
    private const double BlipHz = 784.0 * 1.3;
    private const int Rate = 44100;

    /// <summary>A tap on a tile must put the selection blip into the recording; with sound muted the same run must record silence.</summary>
    public sealed class Tap
    {
        [Fact]
        public async Task A_tap_is_heard_and_a_muted_game_is_silent()
        {
            using var pulse = PulseServer.Share();

            // Three games at once, each into its own sink.
            var heardRun = Aside(() => Record(pulse.Server, muted: false, chain: true));
            var untouchedRun = Aside(() => Record(pulse.Server, muted: false, chain: false));
            var silentRun = Aside(() => Record(pulse.Server, muted: true, chain: true));
            await Task.WhenAll(heardRun, untouchedRun, silentRun);
            var (heard, untouched, silent) = (await heardRun, await untouchedRun, await silentRun);

            // Heard: at the third tile's pitch the chained run is several times louder than the same run
            // untouched, which still has the music and the deal's sounds.
            Assert.True(heard.Length > Rate, $"the recording is too short: {heard.Length} samples");
            Assert.True(untouched.Any(v => Math.Abs((int)v) > 1000), "the untouched run made no sound at all");
            var peak = PeakAt(heard, BlipHz);
            var baseline = PeakAt(untouched, BlipHz);
            Assert.True(peak > 4 * baseline, $"no selection sound at {BlipHz:0} Hz: {peak:0} with the chain, {baseline:0} without");

            // Muted: nothing at all reaches the sink.
            var loudest = silent.Length == 0 ? 0 : silent.Max(s => Math.Abs((int)s));
            Assert.True(loudest < 200, $"the muted game was heard: peak sample {loudest}");
        }
    }

    /// <summary>The music's level changed on the Options sheet: the mixer follows within a quarter of a second.</summary>
    public sealed class Volume(ITestOutputHelper output)
    {
        [Fact]
        public void Turning_the_music_down_to_nothing_silences_it_within_a_quarter_of_a_second_of_the_press()
        {
            using var pulse = PulseServer.Share();
            using var sink = pulse.Server.NewSink();
            var dir = TempFolder();
            try
            {
                // The music at a tenth; the Music row's minus takes it to nothing. The press's click
                // (an effect, at full level) marks the moment in the recording.
                WriteSettings(dir, PairOfEights(), ("FTUT", 1), ("MusicVolume", 10));
                var script = Path.Combine(dir, "volume.txt");
                File.WriteAllText(script, "3.60 down object Mode20Btn\n3.65 up\n6.00 key escape\n6.30 down object OptionsBtn\n6.35 up\n" +
                                          "7.00 down object MusicDownBtn\n7.05 up\n");
                using var rec = sink.StartRecording(Path.Combine(dir, "out.raw"));
                var run = Run(new[] { "--seed", "7", "--data-dir", dir, "--window", $"{WindowWidth}x{WindowHeight}", "--script", script, "--after", "8.5", "--real-time" },
                    display: true, environment: sink.Environment);
                var samples = rec.Finish(TimeSpan.FromMilliseconds(300));
                Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
                Assert.DoesNotContain("no audio device", run.StdErr);
                Assert.Equal(0, SavedInt(dir, "MusicVolume"));

                const int window = Rate / 100;
                var rms = new double[samples.Length / window];
                for (var w = 0; w < rms.Length; w++)
                {
                    double sum = 0;
                    for (var i = w * window; i < (w + 1) * window; i++) sum += (double)samples[i] * samples[i];
                    rms[w] = Math.Sqrt(sum / window);
                }
                // The last click is the press; from the first silent 10 ms after it the recording stays silent.
                var click = Array.FindLastIndex(rms, r => r > 2000);
                Assert.True(click > 100, "no click of the press was recorded");
                while (click > 0 && rms[click - 1] > 2000) click--;
                var music = rms[(click - 60)..(click - 10)].Average();
                var silentFrom = click;
                for (var w = rms.Length - 1; w > click; w--)
                    if (rms[w] > 3) { silentFrom = w + 1; break; }
                var lag = (silentFrom - click) / 100.0;
                output.WriteLine($"music at a tenth: RMS {music:0} before the press; silent {lag:0.00} s after the press's click began");
                Assert.True(music > 10, $"no music before the press: RMS {music:0}");
                Assert.True(silentFrom < rms.Length - 30, "the music never went silent after the press");
                Assert.True(lag <= 0.25, $"the music went silent only {lag:0.00} s after the press");
            }
            finally { TryDelete(dir); }
        }
    }

    public sealed class ServerLoss(ITestOutputHelper output)
    {
        [Fact]
        public void Quitting_after_the_sound_server_died_ends_in_bounded_time_with_the_move_saved()
        {
            // A server of this test's own, so that killing it disturbs nothing else.
            using var pulse = PulseServer.StartPrivate();
            var dir = TempFolder();
            try
            {
                var board = PairOfEights();
                WriteSettings(dir, board, ("FTUT", 1));
                var (a, b) = (TileAt(0), TileAt(1));
                var script = Path.Combine(dir, "merge.txt");
                File.WriteAllText(script, $"3.60 down object Mode20Btn\n3.65 up\n8.00 down world {a.X} {a.Y}\n8.10 move world {b.X} {b.Y}\n8.20 up\n");

                using var game = Start(new[] { "--seed", "7", "--data-dir", dir, "--window", $"{WindowWidth}x{WindowHeight}", "--script", script, "--real-time" },
                    display: true, environment: pulse.Environment);
                Assert.True(game.WaitForStdErr("scene \"GamePlay\" loaded", TimeSpan.FromSeconds(60)), game.StdErr);
                Assert.DoesNotContain("no audio device", game.StdErr);
                var pid = GamePid(dir);

                // The server dies under the running game, which then merges the 8s with sound.
                pulse.Kill();
                var saved = Stopwatch.StartNew();
                while (SavedText(dir, "Mode20")?.Split(',')[1] != "16")
                {
                    Assert.True(saved.Elapsed < TimeSpan.FromSeconds(60), "the merge was not saved\n" + game.StdErr);
                    Thread.Sleep(100);
                }
                Thread.Sleep(1000);

                var quit = Stopwatch.StartNew();
                using (var kill = Process.Start("kill", new[] { "-TERM", pid.ToString(System.Globalization.CultureInfo.InvariantCulture) })) kill.WaitForExit();
                var exit = game.WaitForExit(TimeSpan.FromSeconds(30));
                quit.Stop();
                Assert.True(exit is not null, "the game still runs 30 s after SIGTERM\n" + game.StdErr);
                Assert.True(quit.Elapsed < TimeSpan.FromSeconds(10), $"quitting took {quit.Elapsed.TotalSeconds:0.00} s\n{game.StdErr}");
                output.WriteLine($"quit after SIGTERM with a dead sound server: {quit.Elapsed.TotalSeconds:0.00} s");
                Assert.Equal("16", SavedText(dir, "Mode20")!.Split(',')[1]);
            }
            finally { TryDelete(dir); }
        }
    }

    /// <summary>
    /// One real-time run for the two still-screen tests: a tap on the play screen at 6 s, then
    /// nothing until the idle hint 5 s later. The window stops drawing the unchanged picture in
    /// between; the music must go on and the hint must come on time all the same.
    /// </summary>
    public sealed class StillScreen(ITestOutputHelper output)
    {
        private sealed record StillRun(short[] Samples, (int Frame, double Game, double WallMs, bool Drawn, bool Changed)[] Frames, string StdErr);

        private static readonly Lazy<StillRun> Still = new(RunStill);

        private const double TapUp = 6.05, HintDelay = 5.0;

        private static StillRun RunStill()
        {
            using var pulse = PulseServer.Share();
            using var sink = pulse.Server.NewSink();
            var dir = TempFolder();
            try
            {
                // A pair of 8s to hint at, nothing to bank.
                var board = PairOfEights();
                WriteSettings(dir, board, ("FTUT", 1));
                var t = TileAt(20);
                var script = Path.Combine(dir, "still.txt");
                File.WriteAllText(script, $"3.60 down object Mode20Btn\n3.65 up\n6.00 down world {t.X} {t.Y}\n{TapUp:0.00} up\n");
                var frames = Path.Combine(dir, "frames.txt");
                var env = new Dictionary<string, string>(sink.Environment) { ["TALLOWICK_FRAME_LOG"] = frames };
                using var rec = sink.StartRecording(Path.Combine(dir, "out.raw"));
                var run = Run(new[] { "--seed", "7", "--data-dir", dir, "--window", $"{WindowWidth}x{WindowHeight}", "--script", script, "--after", "12", "--real-time" },
                    display: true, environment: env);
                var samples = rec.Finish(TimeSpan.FromMilliseconds(300));
                Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
                Assert.DoesNotContain("no audio device", run.StdErr);

                var log = File.ReadAllLines(frames).Select(l => l.Split(' ')).Select(f => (
                    int.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture),
                    double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture),
                    double.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture),
                    f[3] == "1", f[4] == "1")).ToArray();
                return new StillRun(samples, log, run.StdErr);
            }
            finally { TryDelete(dir); }
        }

        /// <summary>The still stretch: from a second after the tap to the frame before the hint.</summary>
        private static (int From, int Hint) StillStretch(StillRun run)
        {
            var from = Array.FindIndex(run.Frames, f => f.Game >= TapUp + 1.0);
            var hint = Array.FindIndex(run.Frames, from, f => f.Changed);
            Assert.True(from > 0 && hint > from, "no still stretch ended by a change in the frame log");
            return (from, hint);
        }

        [Fact]
        public void A_still_screen_is_not_drawn_and_its_music_plays_on_without_a_gap()
        {
            var run = Still.Value;
            var (from, hint) = StillStretch(run);
            var still = run.Frames[from..hint];
            var drawn = still.Count(f => f.Drawn);
            output.WriteLine($"still stretch: {still.Length} frames, {drawn} drawn");
            Assert.True(still.Length >= 180 && drawn <= still.Length / 10, $"{drawn} of {still.Length} unchanged frames were drawn");

            // The music, in 10 ms windows, from a second after the first sound to the last: never silent.
            const int window = Rate / 100;
            var rms = new double[run.Samples.Length / window];
            for (var w = 0; w < rms.Length; w++)
            {
                double sum = 0;
                for (var i = w * window; i < (w + 1) * window; i++) sum += (double)run.Samples[i] * run.Samples[i];
                rms[w] = Math.Sqrt(sum / window);
            }
            var first = Array.FindIndex(rms, r => r > 300);
            var last = Array.FindLastIndex(rms, r => r > 300);
            Assert.True(first >= 0 && last - first > 600, $"too little sound was recorded: {first}..{last} of {rms.Length} windows");
            var quietest = Enumerable.Range(first + 100, last - 30 - (first + 100)).MinBy(w => rms[w]);
            output.WriteLine($"quietest 10 ms of the music: RMS {rms[quietest]:0} at {quietest / 100.0:0.00} s of the recording");
            Assert.True(rms[quietest] > 150, $"the music dropped out at {quietest / 100.0:0.00} s of the recording: RMS {rms[quietest]:0}");
        }

        [Fact]
        public void After_a_still_screen_the_idle_hint_is_drawn_on_time()
        {
            var run = Still.Value;
            var (from, hint) = StillStretch(run);
            var h = run.Frames[hint];
            // On game time: the hint comes five seconds after the last frame the tile was held.
            Assert.True(h.Drawn, "the frame the hint appeared in was not drawn");
            Assert.InRange(h.Game, TapUp - 0.05 + HintDelay, TapUp + HintDelay + 1.5 / 60);
            // On the clock: the still frames kept their pace, so the hint's frame is done within a
            // frame and 10 ms of the time the pace says.
            const double FrameMs = 1000.0 / 60;
            var due = run.Frames[from].WallMs + (hint - from) * FrameMs;
            var late = h.WallMs - due;
            output.WriteLine($"hint at game time {h.Game:0.000} s, {late:0.0} ms after its time on the clock");
            Assert.True(Math.Abs(late) <= FrameMs + 10, $"the hint was drawn {late:0.0} ms off its time");
        }
    }

    /// <summary>Runs <paramref name="body"/> on a thread of its own: the runs block while their games play.</summary>
    private static Task<T> Aside<T>(Func<T> body) => Task.Factory.StartNew(body, TaskCreationOptions.LongRunning);

    private static short[] Record(PulseServer pulse, bool muted, bool chain)
    {
        using var sink = pulse.NewSink();
        var dir = TempFolder();
        try
        {
            int[] vals = { 2, 4, 8 };
            var board = new int[21];
            for (var i = 0; i < 21; i++) board[i] = vals[(i / 3 + i % 3) % 3];
            board[10] = 0;
            board[0] = 4; board[6] = 4; // three 4s down the left column
            WriteSettings(dir, board, ("FTUT", 1), ("IsMute", muted ? 1 : 0));
            var (a, b, c) = (TileAt(0), TileAt(3), TileAt(6));
            var script = Path.Combine(dir, "tap.txt");
            var moves = chain ? $"6.00 down world {a.X} {a.Y}\n6.20 move world {b.X} {b.Y}\n6.40 move world {c.X} {c.Y}\n6.60 up\n" : "";
            File.WriteAllText(script, "3.60 down object Mode20Btn\n3.65 up\n" + moves);

            using var rec = sink.StartRecording(Path.Combine(dir, "out.raw"));
            var run = Run(new[] { "--seed", "7", "--data-dir", dir, "--window", $"{WindowWidth}x{WindowHeight}", "--script", script, "--after", "7.5", "--real-time" },
                display: true, environment: sink.Environment);
            var samples = rec.Finish(TimeSpan.FromMilliseconds(500));
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.StdErr}");
            Assert.DoesNotContain("no audio device", run.StdErr);
            return samples;
        }
        finally { TryDelete(dir); }
    }

    /// <summary>
    /// The loudest power at <paramref name="hz"/> over 80 ms windows (Hann, Goertzel), counting only
    /// windows where that pitch stands ten times above its neighbours 100 Hz either side: a clean
    /// tone, not a click, a sweep or a chord.
    /// </summary>
    private static double PeakAt(short[] s, double hz)
    {
        const int window = 3528, hop = 441;
        var peak = 0.0;
        for (var start = 0; start + window <= s.Length; start += hop)
        {
            var p = Power(s, start, window, hz);
            if (p <= peak) continue;
            var side = Math.Max(Power(s, start, window, hz - 100), Power(s, start, window, hz + 100));
            if (p > 10 * side) peak = p;
        }
        return Math.Max(peak, 1);
    }

    private static double Power(short[] s, int start, int window, double hz)
    {
        var k = 2 * Math.Cos(2 * Math.PI * hz / Rate);
        double s1 = 0, s2 = 0;
        for (var i = 0; i < window; i++)
        {
            var v = s[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (window - 1))) + k * s1 - s2;
            s2 = s1; s1 = v;
        }
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }

    /// <summary>
    /// A PulseAudio server: the one running, or one started in a runtime folder of its own. The
    /// recordings share one (<see cref="Share"/>), each on a null sink of its own.
    /// </summary>
    private sealed class PulseServer : IDisposable
    {
        private static readonly object Gate = new();
        private static PulseServer? _shared;
        private static int _users;

        private readonly string? _runtimeDir;
        private readonly bool _started;

        /// <summary>What a program needs to reach this server.</summary>
        public Dictionary<string, string> Environment { get; } = new();

        private PulseServer(string? runtimeDir, bool started)
        {
            _runtimeDir = runtimeDir;
            _started = started;
            if (runtimeDir is not null) Environment["XDG_RUNTIME_DIR"] = runtimeDir;
        }

        /// <summary>The server the recordings share, for as long as the lease is held; the last lease stops a server the tests started.</summary>
        public static Lease Share()
        {
            lock (Gate)
            {
                if (_shared is null)
                {
                    Assert.True(Tool("pactl", "--version").Exit == 0, "pactl is missing (scripts/setup.sh installs pulseaudio-utils)");
                    var server = Tool("pactl", "info").Exit == 0 ? new PulseServer(null, false) : Launch();
                    // An idle sink is suspended and its monitor records nothing.
                    server.Pactl("unload-module module-suspend-on-idle");
                    _shared = server;
                }
                _users++;
                return new Lease(_shared);
            }
        }

        public sealed class Lease(PulseServer server) : IDisposable
        {
            private bool _released;
            public PulseServer Server => server;

            public void Dispose()
            {
                lock (Gate)
                {
                    if (_released) return;
                    _released = true;
                    if (--_users > 0) return;
                    _shared = null;
                }
                server.Dispose();
            }
        }

        /// <summary>Always a new server, in a runtime folder of its own, playing into a null sink by default.</summary>
        public static PulseServer StartPrivate()
        {
            Assert.True(Tool("pactl", "--version").Exit == 0, "pactl is missing (scripts/setup.sh installs pulseaudio-utils)");
            var server = Launch();
            Assert.Equal(0, server.Pactl("load-module module-null-sink sink_name=virt").Exit);
            server.Pactl("set-default-sink virt");
            server.Pactl("unload-module module-suspend-on-idle");
            return server;
        }

        /// <summary>A null sink of its own on this server, removed again when disposed.</summary>
        public NullSink NewSink()
        {
            var name = "tallowick-test-" + Guid.NewGuid().ToString("N")[..12];
            var (exit, said) = Pactl($"load-module module-null-sink sink_name={name}");
            Assert.True(exit == 0 && int.TryParse(said.Trim(), out _), $"could not load a null sink: {said}");
            return new NullSink(this, name, said.Trim());
        }

        /// <summary>Kills the server this test started as a crash would (SIGKILL).</summary>
        public void Kill()
        {
            Assert.True(_started && _runtimeDir is not null, "only a server the test started may be killed");
            using var server = ServerProcess()!;
            server.Kill();
            server.WaitForExit(5000);
        }

        private Process? ServerProcess()
        {
            try
            {
                var pid = int.Parse(File.ReadAllText(Path.Combine(_runtimeDir!, "pulse", "pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);
                return Process.GetProcessById(pid);
            }
            catch (Exception e) when (e is IOException or FormatException or ArgumentException) { return null; }
        }

        private static PulseServer Launch()
        {
            var dir = Path.Combine(Path.GetTempPath(), "tallowick-pulse-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            var server = new PulseServer(dir, true);
            var start = server.Run("pulseaudio", "-D --exit-idle-time=-1");
            Assert.True(start.Exit == 0, "could not start pulseaudio: " + start.Output);
            var up = Stopwatch.StartNew();
            while (server.Pactl("info").Exit != 0)
            {
                Assert.True(up.Elapsed < TimeSpan.FromSeconds(30), "pulseaudio did not answer within 30 s");
                Thread.Sleep(50);
            }
            return server;
        }

        public (int Exit, string Output) Pactl(string args) => Run("pactl", args);

        public Process StartTool(string file, string args)
        {
            var psi = new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var (k, v) in Environment) psi.Environment[k] = v;
            return Process.Start(psi)!;
        }

        private (int Exit, string Output) Run(string file, string args)
        {
            var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var (k, v) in Environment) psi.Environment[k] = v;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit(10_000);
            return (p.ExitCode, output);
        }

        private static (int Exit, string Output) Tool(string file, string args)
        {
            try
            {
                var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                using var p = Process.Start(psi)!;
                var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
                p.WaitForExit(10_000);
                return (p.ExitCode, output);
            }
            catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
        }

        public void Dispose()
        {
            if (!_started) return;
            // The server removes its socket and pid file as it goes: its folder is deleted once it has gone.
            using var server = ServerProcess();
            Run("pulseaudio", "--kill");
            server?.WaitForExit(10_000);
            if (_runtimeDir is not null) TryDelete(_runtimeDir);
        }
    }

    /// <summary>A null sink for one game: PULSE_SINK in <see cref="Environment"/> sends its sound there.</summary>
    private sealed class NullSink : IDisposable
    {
        private readonly PulseServer _server;
        private readonly string _name, _module;

        public Dictionary<string, string> Environment { get; }

        public NullSink(PulseServer server, string name, string module)
        {
            (_server, _name, _module) = (server, name, module);
            Environment = new Dictionary<string, string>(server.Environment) { ["PULSE_SINK"] = name };
        }

        /// <summary>Records the sink's monitor into <paramref name="rawFile"/>; returns once the recording runs.</summary>
        public Recording StartRecording(string rawFile)
        {
            var parec = _server.StartTool("parec", $"-d {_name}.monitor --latency-msec=20 --rate={Rate} --channels=1 --format=s16le --raw --file-format=raw \"{rawFile}\"");
            var rec = new Recording(parec, rawFile);
            rec.WaitForSamples(1, TimeSpan.FromSeconds(30));
            return rec;
        }

        public void Dispose() => _server.Pactl($"unload-module {_module}");
    }

    private sealed class Recording(Process parec, string rawFile) : IDisposable
    {
        private long Samples => File.Exists(rawFile) ? new FileInfo(rawFile).Length / 2 : 0;

        /// <summary>Waits until the file holds <paramref name="count"/> samples more than <paramref name="after"/>.</summary>
        public void WaitForSamples(long count, TimeSpan timeout, long after = 0)
        {
            var clock = Stopwatch.StartNew();
            while (Samples < after + count)
            {
                if (parec.HasExited) Assert.Fail($"parec stopped: {parec.StandardError.ReadToEnd()}");
                Assert.True(clock.Elapsed < timeout, $"the recording did not grow to {after + count} samples within {timeout.TotalSeconds:0} s");
                Thread.Sleep(10);
            }
        }

        /// <summary>Records <paramref name="tail"/> more of the sink, then stops and returns every sample.</summary>
        public short[] Finish(TimeSpan tail)
        {
            WaitForSamples((long)(tail.TotalSeconds * Rate), TimeSpan.FromSeconds(30), after: Samples);
            Stop();
            var bytes = File.ReadAllBytes(rawFile);
            var samples = new short[bytes.Length / 2];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
            return samples;
        }

        private void Stop()
        {
            if (parec.HasExited) return;
            parec.Kill();
            parec.WaitForExit(5000);
        }

        public void Dispose() { Stop(); parec.Dispose(); }
    }
}
