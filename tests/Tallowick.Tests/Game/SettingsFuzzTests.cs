/*
 * Compares what SettingsStore makes of damaged bytes with a small model of what must survive. One
 * test cuts RealFile, which is played once and shared, at each length. The other passes its
 * entries through Build, Serialize and Open, then checks the result against Expected and
 * IsDamaged, which work from the Built description and not from the bytes, so a new kind of damage
 * in Build must be matched in both. Open writes to its folder, so ReadBackSame has to follow it,
 * and ReachesPlay gets the damaged bytes again in a folder of its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tallowick.Platform;
using Tallowick.Tests.EngineLayer;
using Tallowick.Tests.Support;
using Xunit.Abstractions;

namespace Tallowick.Tests.Game;

/// <summary>
/// Damaged settings files made from a real one, part by part: wrong types, numbers past 32 bits and
/// outside their key's range, broken UTF-8, deep nesting, duplicate keys and parts, garbage board
/// texts, unknown parts, and the real file cut at every byte. Each file is opened as the game opens
/// it; nothing may throw, every readable value must come back (clamped where the key has a range),
/// a damaged file is copied aside exactly once, what is written back reads back the same, and on a
/// sample of the files the real game reaches play with input open.
/// TALLOWICK_FUZZ_CASES sets the number of built files (1000 by default).
/// </summary>
public class SettingsFuzzTests
{
    private readonly ITestOutputHelper _out;
    public SettingsFuzzTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// An unset variable, a text that is no number, zero or a negative number gives 1000, so a bad
    /// setting can't turn the built-file test into an empty run that passes.
    /// </summary>
    private static int Cases =>
        int.TryParse(Environment.GetEnvironmentVariable("TALLOWICK_FUZZ_CASES"), out var n) && n > 0 ? n : 1000;

    // ---- the real file -------------------------------------------------------------------------

    private static readonly Lazy<byte[]> RealFile = new(() =>
    {
        // The outer folder must outlive the game: the inner using closes the game first, and only
        // then is the settings file read from the folder.
        using var dir = new TempFolder();
        using (var game = HeadlessGame.StartInPlay(seed: 12, settingsFolder: dir.Path))
        {
            var rnd = new Random(12);
            for (var move = 0; move < 40; move++)
            {
                // Tile 10 is left out of the search for a move. With no movable tile left
                // FirstOrDefault gives -1, and the play ends early without failing.
                var pair = Enumerable.Range(0, 21).Where(i => i != 10 && game.Tile(i).CanMove() && game.Tile(i).Target2 is not null).FirstOrDefault(-1);
                if (pair < 0) break;
                var partner = game.Tile(pair).Target2!;
                // A tile that is its own partner is played by a tap; any other pair needs a drag
                // from the tile to its partner.
                if (ReferenceEquals(partner, game.Tile(pair))) game.Tap(pair);
                else game.Drag(Cells.CellName(game.Tile(pair).row, game.Tile(pair).col), partner.GameObject.Name);
                if (!game.WaitForInput()) break;
            }
            // These keys are set by hand so that the file holds a board text of 21 numbers and
            // several ints however the moves went.
            game.Settings.SetString("Mode30", "2,4,8,16,2,4,8,16,2,4,30,4,8,16,2,4,8,16,2,4,8");
            game.Settings.SetInt("Mode30-GOMove", 12);
            game.Settings.SetInt("AccountOpened", 1);
            game.Settings.SetInt("bank.160.mode20", 1);
        }
        return File.ReadAllBytes(dir.File(SettingsStore.FileName));
    });

    private sealed record Entry(string Key, bool IsInt, int Int, string Text);

    /// <summary>
    /// Strict on purpose: a missing part or a number that is no Int32 throws here, so the tests
    /// start only from a file that is whole. The unused half of an Entry is 0 or an empty text.
    /// </summary>
    private static List<Entry> EntriesOf(byte[] file)
    {
        var root = JsonDocument.Parse(file).RootElement;
        var list = new List<Entry>();
        foreach (var p in root.GetProperty("ints").EnumerateObject()) list.Add(new Entry(p.Name, true, p.Value.GetInt32(), ""));
        foreach (var p in root.GetProperty("texts").EnumerateObject()) list.Add(new Entry(p.Name, false, 0, p.Value.GetString()!));
        return list;
    }

    // ---- one opening, checked ------------------------------------------------------------------------

    private sealed record Outcome(Dictionary<string, int> Ints, Dictionary<string, string> Texts, bool Damaged, string Log);

    /// <summary>Opens the file as the game does (store, then the game's ranges) and returns what it holds.</summary>
    private static Outcome Open(string folder)
    {
        // With no sink the lines go only to the capture, which is returned as the Log of the
        // outcome.
        var log = new Logger { Sink = null };
        log.Capture();
        using var store = new SettingsStore(folder, log);
        // The ranges are applied before the values are copied out, so the outcome holds clamped
        // numbers, as Expected does.
        store.Apply(StoredRanges.Instance);
        var ints = store.IntKeys.ToDictionary(k => k, k => store.GetInt(k), StringComparer.Ordinal);
        var texts = store.TextKeys.ToDictionary(k => k, k => store.GetString(k), StringComparer.Ordinal);
        var damaged = store.Notices.Any(n => n.Kind == SettingsNoticeKind.Damaged);
        Assert.False(store.Unwritable, "a damaged file in a writable folder must not stop saving");
        // Written back and read again, everything comes back the same and nothing is damaged.
        store.SetInt("FuzzWroteBack", 1);
        // The key is set after the copies were made, so it is not part of the outcome. It gives
        // the store a change to write, and Flush puts the kept values on disk for ReadBackSame.
        store.Flush();
        return new Outcome(ints, texts, damaged, string.Join("\n", log.Lines.Select(l => l.Text)));
    }

    /// <summary>
    /// Needs the folder as Open left it. The ranges are not applied this time, so a clamped number
    /// must have been stored clamped. Keys beyond the first outcome, such as FuzzWroteBack, are not
    /// looked at.
    /// </summary>
    private static void ReadBackSame(string folder, Outcome first)
    {
        var log = new Logger { Sink = null };
        log.Capture();
        using var store = new SettingsStore(folder, log);
        Assert.Empty(store.Notices);
        foreach (var (k, v) in first.Ints) Assert.True(store.HasInt(k) && store.GetInt(k) == v, $"int {SettingsStore.Quote(k)} did not survive a write");
        foreach (var (k, v) in first.Texts) Assert.True(store.HasString(k) && store.GetString(k) == v, $"text {SettingsStore.Quote(k)} did not survive a write");
    }

    /// <summary>The real game, started on a folder holding <paramref name="file"/> as it was damaged.</summary>
    private static void ReachesPlay(string parent, byte[] file, int seed)
    {
        // A fresh folder is needed because Open has already rewritten the one under test; the game
        // must meet the damaged bytes themselves.
        var folder = Path.Combine(parent, "play" + seed);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, SettingsStore.FileName), file);
        // The remainder spreads the runs over modes 20, 30 and 40: seed 0 gives 20, seed 40 gives
        // 30 and seed 50 gives 40.
        var mode = 20 + 10 * (seed % 3);
        using var game = HeadlessGame.StartInPlay(seed: seed, mode: mode, settingsFolder: folder, waitForDeal: false);
        Assert.True(game.WaitForInput(10), "input stayed shut after the deal");
        Assert.InRange(Cells.TargetValue, 20, StoredRanges.MaxTarget);
        // Tile 10 is held to a looser rule than the others: it may be 0 and may pass MaxTile, but
        // must not be negative.
        Assert.All(game.Values().Where((_, i) => i != 10), v => Assert.InRange(v, 1, StoredRanges.MaxTile));
        Assert.InRange(game.Tile(10).CellVal, 0, int.MaxValue);
    }

    /// <summary>
    /// A missing version counts as 0, so the result is never below LayoutVersion, while a higher
    /// stored version is kept.
    /// </summary>
    private static int ExpectedVersion(Dictionary<string, int> ints) =>
        Math.Max(ints.TryGetValue(PrefKeys.SettingsVersion, out var v) ? v : 0, StoredRanges.LayoutVersion);

    // ---- cut at every byte ---------------------------------------------------------------------------

    [Fact]
    public void The_real_file_cut_at_every_byte_keeps_every_value_read_before_the_cut_and_never_a_wrong_one()
    {
        var file = RealFile.Value;
        var full = EntriesOf(file);
        var needed = BytesNeeded(file);
        var clock = Stopwatch.StartNew();
        var failures = new List<string>();
        using var dir = new TempFolder();
        var played = 0;
        // The cut is the number of bytes kept, from 0 (an empty file) to one less than the whole,
        // so every file tried lacks at least its last byte and must count as damaged.
        for (var cut = 0; cut < file.Length; cut++)
        {
            var folder = Path.Combine(dir.Path, "cut" + cut);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, SettingsStore.FileName), file[..cut]);
            try
            {
                var got = Open(folder);
                Assert.True(got.Damaged, "a cut file must be told as damaged");
                Assert.Single(Directory.GetFiles(folder, "*.corrupt-*"));
                foreach (var e in full)
                {
                    bool present;
                    if (e.IsInt)
                    {
                        present = got.Ints.TryGetValue(e.Key, out var v);
                        // A key without a range gives null from RangeOf, and then the number must
                        // come back unchanged.
                        var expected = StoredRanges.Instance.RangeOf(e.Key)?.Clamp(e.Int) ?? e.Int;
                        // The version is checked only for being there, since opening may raise it
                        // to LayoutVersion whatever the file held.
                        if (present && e.Key != PrefKeys.SettingsVersion) Assert.True(v == expected, $"{e.Key} came back as {v}, not {expected}");
                    }
                    else
                    {
                        present = got.Texts.TryGetValue(e.Key, out var t);
                        if (present) Assert.True(t == e.Text, $"{e.Key} came back with another text");
                    }
                    // The two extra bytes are slack. With needed at 100, a cut at 102 or later
                    // must keep the key; before that it may be missing, but if it is there its
                    // value must still be right.
                    if (cut >= needed[e.Key] + 2) Assert.True(present, $"{e.Key} was lost though it lay before the cut");
                }
                ReadBackSame(folder, got);
                // Cut 0 is among those played, so the game is also started on an empty file. The
                // count goes up only after a run that passed.
                if (cut % 50 == 0) { ReachesPlay(dir.Path, file[..cut], cut); played++; }
            }
            catch (Exception ex) { failures.Add($"cut at {cut}: {ex.GetType().Name}: {ex.Message}"); }
            // Deleted after each cut, passed or failed, so the folders of thousands of cuts don't
            // pile up.
            Directory.Delete(folder, true);
        }
        _out.WriteLine($"{file.Length} cuts of a {file.Length}-byte file, {played} played, {clock.Elapsed.TotalSeconds:F1} s, {failures.Count} failures");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
    }

    /// <summary>For each key of the full file, the bytes a reader must have seen to know its value is complete: up to the token after it.</summary>
    private static Dictionary<string, long> BytesNeeded(byte[] file)
    {
        // A number is known to be complete only once something follows it, as 12 could be the
        // start of 123. In {"ints":{"a":12,"b":3}} the token after 12 is the name "b", whose colon
        // the reader also takes, so a needs 20 bytes; b needs 22, up to the brace that closes the
        // part.
        var needed = new Dictionary<string, long>(StringComparer.Ordinal);
        var r = new Utf8JsonReader(file);
        string? pending = null;
        var depth = 0;
        while (r.Read())
        {
            // Runs before the switch, so the token just read is the one after the pending value,
            // whether that is the next name or the closing brace.
            if (pending is not null) { needed[pending] = r.BytesConsumed; pending = null; }
            switch (r.TokenType)
            {
                case JsonTokenType.StartObject: depth++; break;
                case JsonTokenType.EndObject: depth--; break;
                // Depth 1 holds the names of the parts and depth 2 the keys in them. The extra
                // Read steps over the value, which is a plain number or text in the real file and
                // so leaves the depth alone.
                case JsonTokenType.PropertyName when depth == 2:
                    var key = r.GetString()!;
                    r.Read();
                    pending = key;
                    break;
            }
        }
        return needed;
    }

    // ---- files built part by part -------------------------------------------------------------------------

    /// <summary>A value as written in the file and what reading it must give: a number, a text, or nothing.</summary>
    private sealed record Value(byte[] Json, int? Int = null, string? Text = null);

    private sealed class Section
    {
        public required string Name;
        public bool Readable = true;
        public byte[] Raw = [];            // what stands there when it is not an object
        /// <summary>
        /// Order matters, as the last readable value of a key wins. A null KeyText marks a key
        /// whose bytes are no valid text, so nothing may come back under it.
        /// </summary>
        public readonly List<(byte[] Key, string? KeyText, Value Value)> Items = new();
    }

    private sealed class Built
    {
        /// <summary>
        /// May hold several sections of one name after a split; Serialize and Expected both walk
        /// them in this order.
        /// </summary>
        public readonly List<Section> Parts = new();
        public readonly List<(string Name, byte[] Json)> Unknown = new();
        public bool NotAnObject;
        public byte[] Prefix = [];
        public byte[] Suffix = [];
        /// <summary>
        /// What was changed, in order, for the failure message.
        /// </summary>
        public readonly List<string> Did = new();
    }

    private static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A JSON string, with some characters written as escapes now and then.</summary>
    private static byte[] Str(string s, Random rnd)
    {
        var sb = new StringBuilder("\"");
        foreach (var ch in s)
        {
            if (ch == '"' || ch == '\\') sb.Append('\\').Append(ch);
            else if (ch < 0x20 || char.IsSurrogate(ch) || rnd.Next(8) == 0) sb.Append($"\\u{(int)ch:x4}");
            else sb.Append(ch);
        }
        return B(sb.Append('"').ToString());
    }

    /// <summary>
    /// The list holds numbers too: 1e3 is a whole number in value, yet it counts as unreadable here
    /// because of how it is written.
    /// </summary>
    private static readonly string[] NotInts = ["\"777\"", "777.5", "1e3", "-0.5", "true", "false", "null", "{}", "[1,2]", "{\"a\":1}", "\"\""];
    /// <summary>
    /// 2147483648 and -2147483649 lie one step outside the range of an int; the others are far
    /// outside it.
    /// </summary>
    private static readonly string[] PastInt32 = ["99999999999", "-99999999999", "2147483648", "-2147483649", "1" + new string('0', 400), "1e400", "12345678901234567890123"];
    private static readonly string[] NotTexts = ["3", "-1", "0.5", "true", "null", "[\"2,4\"]", "{\"x\":\"y\"}"];
    /// <summary>
    /// Some of these are near misses of real keys, such as one with a space at its end, and must
    /// stay keys of their own and not be trimmed or merged.
    /// </summary>
    private static readonly string[] NewKeys = ["", "é", "日本", "a\"b", "tab\tkey", "nul\u0000key", "emoji 🎲", "Mode", "Mode20-GOMove-extra", "bank.160.mode20 ", new string('k', 300)];

    private static Value IntValue(int v) => new(B(v.ToString(CultureInfo.InvariantCulture)), Int: v);

    /// <summary>
    /// Puts a 1 inside as many arrays or objects as asked: depth 2 gives [[1]] or {"a":{"a":1}}.
    /// </summary>
    private static byte[] Deep(int depth, Random rnd)
    {
        var open = rnd.Next(2) == 0 ? "[" : "{\"a\":";
        var close = open == "[" ? "]" : "}";
        var sb = new StringBuilder();
        for (var i = 0; i < depth; i++) sb.Append(open);
        sb.Append('1');
        for (var i = 0; i < depth; i++) sb.Append(close);
        return B(sb.ToString());
    }

    private static string GarbageBoard(Random rnd)
    {
        string[] pieces = ["2", "4", "-2", "0", "2147483647", "-2147483648", "99999999999999", "abc", "", " 8", "8 ", "+4", "٣", "1e3", "0x10", "1073741824", "1073741825"];
        // Four times in six the count is the right 21, so that the pieces themselves get tested;
        // otherwise it is 0 to 4 or 22 to 59. A comma added at the end makes one more, empty
        // piece.
        var n = rnd.Next(6) switch { 0 => rnd.Next(0, 5), 1 => rnd.Next(22, 60), _ => 21 };
        var s = string.Join(rnd.Next(10) == 0 ? ";" : ",", Enumerable.Range(0, n).Select(_ => pieces[rnd.Next(pieces.Length)]));
        return rnd.Next(10) == 0 ? s + "," : s;
    }

    private static Built Build(List<Entry> real, int seed)
    {
        // The seed settles the whole case, so a failing number can be built again. One more or one
        // fewer draw from rnd changes what follows it in each case.
        var rnd = new Random(seed);
        var b = new Built();
        var ints = new Section { Name = "ints" };
        var texts = new Section { Name = "texts" };
        foreach (var e in real)
        {
            if (e.IsInt) ints.Items.Add((Str(e.Key, rnd), e.Key, IntValue(e.Int)));
            else texts.Items.Add((Str(e.Key, rnd), e.Key, new Value(Str(e.Text, rnd), Text: e.Text)));
        }
        b.Parts.Add(ints);
        b.Parts.Add(texts);
        if (rnd.Next(2) == 0) b.Parts.Reverse();

        int Pick(Section s) => rnd.Next(s.Items.Count);
        void Replace(Section s, Value v, string what)
        {
            // Splits can leave a section empty, and then there is no item to pick, so the change
            // is skipped.
            if (s.Items.Count == 0) return;
            var i = Pick(s);
            s.Items[i] = (s.Items[i].Key, s.Items[i].KeyText, v);
            b.Did.Add($"{what} at {s.Items[i].KeyText}");
        }

        // One to four changes, each made on the result of those before, so a value can be replaced
        // twice or a split part made unreadable.
        var mutations = rnd.Next(1, 5);
        for (var m = 0; m < mutations; m++)
        {
            switch (rnd.Next(15))
            {
                case 0: Replace(ints, new Value(B(NotInts[rnd.Next(NotInts.Length)])), "wrong type"); break;
                case 1: Replace(ints, new Value(B(PastInt32[rnd.Next(PastInt32.Length)])), "past 32 bits"); break;
                case 2:
                    {
                        // These are legal ints, so they are not damage; a key with a range gets
                        // them back clamped.
                        int[] odd = [int.MinValue, int.MaxValue, -1, -5, 0, 2, 7, 10000, 1 << 30];
                        Replace(ints, IntValue(odd[rnd.Next(odd.Length)]), "odd number");
                        break;
                    }
                case 3: Replace(texts, new Value(B(NotTexts[rnd.Next(NotTexts.Length)])), "text of wrong type"); break;
                case 4:
                    {
                        byte[][] broken = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xC0, 0xAF], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82]];
                        var bad = broken[rnd.Next(broken.Length)];
                        var json = B("\"2,4").Concat(bad).Concat(B("8\"")).ToArray();
                        if (rnd.Next(3) == 0 && texts.Items.Count > 0)
                        {
                            // in a key instead
                            var i = Pick(texts);
                            // The value stays good but its key is lost, so the null KeyText makes
                            // Expected skip the pair and IsDamaged report it.
                            texts.Items[i] = (B("\"k").Concat(bad).Concat(B("\"")).ToArray(), null, texts.Items[i].Value);
                                b.Did.Add("broken UTF-8 in a key");
                        }
                        else Replace(texts, new Value(json), "broken UTF-8");
                        break;
                    }
                // The bytes and the JSON grammar are fine, but the escape names half of a pair, so
                // there is no text to give back.
                case 5: Replace(texts, new Value(B(rnd.Next(2) == 0 ? "\"\\ud800\"" : "\"ab\\udc00\"")), "lone surrogate"); break;
                case 6:
                    {
                        // 65 is one level past the default depth limit of System.Text.Json, and
                        // 100,000 would exhaust the stack of a reader that recursed for each
                        // level.
                        var depth = new[] { 2, 65, 1000, 100_000 }[rnd.Next(4)];
                        var target = rnd.Next(2) == 0 ? ints : texts;
                        Replace(target, new Value(Deep(depth, rnd)), $"nesting {depth} deep");
                        break;
                    }
                case 7:
                    {
                        // The same key again further on: the last readable value wins.
                        var target = rnd.Next(2) == 0 ? ints : texts;
                        if (target.Items.Count == 0) break;
                        var (key, keyText, _) = target.Items[Pick(target)];
                        // One time in three the repeat is unreadable, and the earlier value must
                        // then stand: 12 followed by "bad" gives 12, while 12 followed by 7 gives
                        // 7.
                        Value again = target == ints
                            ? (rnd.Next(3) == 0 ? new Value(B("\"bad\"")) : IntValue(rnd.Next(-3, 50)))
                            : (rnd.Next(3) == 0 ? new Value(B("7")) : new Value(Str("again", rnd), Text: "again"));
                        // Keys are compared by array reference, which finds the first item sharing
                        // the picked key's bytes; the repeat goes anywhere after it, the end
                        // included.
                        target.Items.Insert(rnd.Next(target.Items.IndexOf(target.Items.First(x => x.Key == key)) + 1, target.Items.Count + 1), (key, keyText, again));
                        b.Did.Add($"duplicate {keyText}");
                        break;
                    }
                case 8:
                    {
                        // The garbage is still a valid JSON text, so it must come back letter for
                        // letter and is no damage by itself. Whether the game can live with such a
                        // board shows only in ReachesPlay.
                        var boards = texts.Items.Where(x => x.KeyText?.StartsWith("Mode", StringComparison.Ordinal) == true).ToList();
                        var g = GarbageBoard(rnd);
                        if (boards.Count > 0)
                        {
                            var i = texts.Items.IndexOf(boards[rnd.Next(boards.Count)]);
                            texts.Items[i] = (texts.Items[i].Key, texts.Items[i].KeyText, new Value(Str(g, rnd), Text: g));
                        }
                        else texts.Items.Add((Str("Mode20", rnd), "Mode20", new Value(Str(g, rnd), Text: g)));
                        b.Did.Add("garbage board " + g);
                        break;
                    }
                case 9:
                    {
                        var target = rnd.Next(2) == 0 ? ints : texts;
                        // The items stay in the list but are not written, and Expected skips them.
                        // A section split off earlier stays readable.
                        target.Readable = false;
                        target.Raw = B(new[] { "[1,2]", "null", "5", "\"x\"", "true", "[]" }[rnd.Next(6)]);
                        b.Did.Add($"{target.Name} unreadable");
                        break;
                    }
                case 10:
                    {
                        var name = new[] { "records", "version", "extra", "ints2" }[rnd.Next(4)];
                        var json = new[] { "{\"easy\":[1,2,{\"x\":null}]}", "3", "\"s\"", "[[[[]]]]", "{\"ints\":{\"BestScore\":\"x\"}}" }[rnd.Next(5)];
                        // Keeps each unknown name to one entry. Unknown parts are no damage, and
                        // an "ints" nested inside one must not be read as settings.
                        b.Unknown.RemoveAll(u => u.Name == name);
                        b.Unknown.Add((name, B(json)));
                        b.Did.Add("unknown part " + name);
                        break;
                    }
                case 11:
                    {
                        var key = NewKeys[rnd.Next(NewKeys.Length)];
                        var target = rnd.Next(2) == 0 ? ints : texts;
                        // Looks through all sections of that name, since a key already there would
                        // turn a harmless new key into a duplicate, which counts as damage.
                        if (b.Parts.Where(p => p.Name == target.Name).SelectMany(p => p.Items).Any(x => x.KeyText == key)) break;
                        target.Items.Insert(rnd.Next(target.Items.Count + 1), (Str(key, rnd), key,
                            target == ints ? IntValue(rnd.Next(int.MinValue, int.MaxValue)) : new Value(Str(key + "!", rnd), Text: key + "!")));
                        b.Did.Add("new key");
                        break;
                    }
                case 12:
                    {
                        // The text before the brace means that the file's root is no longer the
                        // object, so Expected keeps nothing but the version.
                        b.NotAnObject = true;
                        b.Prefix = B(new[] { "[", "5 ", "\"x\" ", "null " }[rnd.Next(4)]);
                        b.Did.Add("not an object");
                        break;
                    }
                case 13:
                    // The object before it is complete, so its values must all be kept although
                    // the file counts as damaged.
                    b.Suffix = B(new[] { " x", "}", ",{}", "\u0000", " {\"ints\":{}}" }[rnd.Next(5)]);
                    b.Did.Add("something after the end");
                    break;
                case 14:
                    {
                        // The same part twice: both are read.
                        var target = rnd.Next(2) == 0 ? ints : texts;
                        // With five items two stay and three move. The new section goes last and
                        // starts readable, even if the first was made unreadable. A split alone is
                        // no damage.
                        var half = target.Items.Count / 2;
                        var second = new Section { Name = target.Name };
                        second.Items.AddRange(target.Items.Skip(half));
                        target.Items.RemoveRange(half, target.Items.Count - half);
                        b.Parts.Add(second);
                        b.Did.Add($"{target.Name} split in two");
                        break;
                    }
            }
        }
        return b;
    }

    /// <summary>
    /// Turns the description into bytes by hand, since a JSON writer would refuse most of this
    /// damage. Spacing and the byte order mark are drawn here and not noted in Built, so neither
    /// may change the expected result.
    /// </summary>
    private static byte[] Serialize(Built b, Random rnd)
    {
        var ms = new MemoryStream();
        void W(byte[] x) => ms.Write(x);
        void Space() { if (rnd.Next(3) == 0) W(B(new[] { " ", "\n  ", "\t", "\r\n" }[rnd.Next(4)])); }
        if (rnd.Next(20) == 0) W([0xEF, 0xBB, 0xBF]);
        W(b.Prefix);
        W(B("{"));
        var first = true;
        void Comma() { if (!first) W(B(",")); first = false; Space(); }
        foreach (var part in b.Parts)
        {
            Comma();
            W(B($"\"{part.Name}\":"));
            Space();
            if (!part.Readable) { W(part.Raw); continue; }
            W(B("{"));
            for (var i = 0; i < part.Items.Count; i++)
            {
                if (i > 0) W(B(","));
                Space();
                W(part.Items[i].Key);
                W(B(":"));
                Space();
                W(part.Items[i].Value.Json);
            }
            Space();
            W(B("}"));
        }
        foreach (var (name, json) in b.Unknown) { Comma(); W(B($"\"{name}\":")); W(json); }
        Space();
        W(B("}"));
        W(b.Suffix);
        return ms.ToArray();
    }

    /// <summary>What a careful reader keeps: every readable value of every readable part, the last one of a key winning.</summary>
    private static (Dictionary<string, int> Ints, Dictionary<string, string> Texts) Expected(Built b)
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        // The clamp comes after this loop, so only the winning value of a key is clamped.
        foreach (var part in b.Parts.Where(p => p.Readable && !b.NotAnObject))
            foreach (var (_, key, value) in part.Items)
            {
                if (key is null) continue;
                if (part.Name == "ints" && value.Int is { } i) ints[key] = i;
                if (part.Name == "texts" && value.Text is { } t) texts[key] = t;
            }
        // The keys are copied first because the loop writes to the dictionary it goes through.
        foreach (var key in ints.Keys.ToArray())
            if (StoredRanges.Instance.RangeOf(key) is { } range) ints[key] = range.Clamp(ints[key]);
        // The version is expected even when nothing could be read, as opening a file supplies it.
        ints[PrefKeys.SettingsVersion] = ExpectedVersion(ints);
        return (ints, texts);
    }

    /// <summary>Whether anything in the file is lost or doubtful: then it must be told, and copied aside.</summary>
    private static bool IsDamaged(Built b)
    {
        if (b.NotAnObject || b.Suffix.Length > 0 || b.Parts.Any(p => !p.Readable)) return true;
        foreach (var name in new[] { "ints", "texts" })
        {
            // Sections of one name are taken together, so a key found in both halves of a split
            // counts as a duplicate, even if both its values are readable.
            var items = b.Parts.Where(p => p.Name == name).SelectMany(p => p.Items).ToList();
            if (items.Any(x => x.KeyText is null || (name == "ints" ? x.Value.Int is null : x.Value.Text is null))) return true;
            if (items.GroupBy(x => x.KeyText, StringComparer.Ordinal).Any(g => g.Count() > 1)) return true;
        }
        return false;
    }

    [Fact]
    public void Built_damaged_files_keep_every_valid_value_throw_nothing_and_leave_the_game_playable()
    {
        var real = EntriesOf(RealFile.Value);
        var cases = Cases;
        var clock = Stopwatch.StartNew();
        var failures = new List<string>();
        var played = 0;
        using var dir = new TempFolder();
        for (var n = 0; n < cases; n++)
        {
            var built = Build(real, n);
            // A seed other than n keeps the layout from following the same draws that chose the
            // damage.
            var bytes = Serialize(built, new Random(~n));
            var folder = Path.Combine(dir.Path, "case" + n);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, SettingsStore.FileName), bytes);
            try
            {
                var got = Open(folder);
                var (ints, texts) = Expected(built);
                var damaged = IsDamaged(built);
                // Checked both ways: a clean file told as damaged fails just like damage passed
                // over in silence.
                Assert.Equal(damaged, got.Damaged);
                var asides = Directory.GetFiles(folder, "*.corrupt-*");
                Assert.Equal(damaged ? 1 : 0, asides.Length);
                // Open has already written the file anew by now, so only the copy can still hold
                // the damaged bytes, and it must match them exactly.
                if (damaged) Assert.Equal(bytes, File.ReadAllBytes(asides[0]));
                // Sorted by key because only the content counts, not the order in which the store
                // lists it.
                Assert.Equal(ints.OrderBy(p => p.Key, StringComparer.Ordinal), got.Ints.OrderBy(p => p.Key, StringComparer.Ordinal));
                Assert.Equal(texts.OrderBy(p => p.Key, StringComparer.Ordinal), got.Texts.OrderBy(p => p.Key, StringComparer.Ordinal));
                ReadBackSame(folder, got);
                // With 1000 cases this plays 50 of them, case 0 included.
                if (n % 20 == 0) { ReachesPlay(dir.Path, bytes, n); played++; }
            }
            catch (Exception ex) { failures.Add($"case {n} ({string.Join("; ", built.Did)}): {ex.GetType().Name}: {ex.Message}"); }
            Directory.Delete(folder, true);
        }
        _out.WriteLine($"{cases} built files, {played} played, {clock.Elapsed.TotalSeconds:F1} s, {failures.Count} failures");
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} failed:\n" + string.Join("\n", failures.Take(10)));
    }
}
