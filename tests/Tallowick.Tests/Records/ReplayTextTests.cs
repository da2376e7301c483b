using Tallowick.Rules.Model;
using Xunit.Abstractions;

namespace Tallowick.Tests.Records;

/// <summary>A game's share text: what goes in comes back, and what is damaged is told, never thrown.</summary>
public sealed class ReplayTextTests(ITestOutputHelper output)
{
    /// <summary>Every move the board takes now: deposits, pairs and chains of three or four, each tile next to the one before.</summary>
    internal static List<int[]> Moves(BoardModel model)
    {
        var moves = new List<int[]>();
        var v = model.Values;
        var path = new List<int>();
        void Walk(int at, ReadOnlySpan<int> values)
        {
            path.Add(at);
            if (path.Count >= 2) moves.Add(path.ToArray());
            if (path.Count < 4)
                foreach (var side in new[] { Partner.L, Partner.R, Partner.T, Partner.B })
                {
                    var n = BoardRules.NeighbourOf(at, side);
                    if (n >= 0 && n != BoardRules.BankIndex && !path.Contains(n) && values[n] == values[at]) Walk(n, values);
                }
            path.RemoveAt(path.Count - 1);
        }
        for (var i = 0; i < BoardRules.Count; i++)
        {
            if (i == BoardRules.BankIndex) continue;
            if (v[i] >= model.Target) moves.Add(new[] { i });
            Walk(i, model.Values);
        }
        return moves;
    }

    /// <summary>A seeded game played on the model, with its record kept as the game keeps one (and now and then a deal again).</summary>
    /// <param name="solverNodes">Above 0: the solver picks each move at this budget (games of a hundred moves and more), else a random move.</param>
    internal static (GameRecord Record, BoardModel Played, GameChance Chance) PlayGame(int seed, int maxMoves = 400, int mode = 0, long solverNodes = 0)
    {
        var rng = new Random(seed);
        var chance = new GameChance(GameChance.SeedFor(seed, 0));
        var target = 20 + 10 * mode;
        var model = new BoardModel(chance, target);
        // A game dealt after another: its tiles' last draws are the last game's, which the dealt board stands for.
        model.SetValues(new int[21], Enumerable.Range(0, 21).Select(_ => rng.Next(3) switch { 0 => 2, 1 => 4, _ => 8 }).ToArray());
        model.MovesCount = rng.Next(11);
        model.Deal();
        var record = new GameRecord { Mode = mode, Seed = chance.StartSeed, Draws = chance.Draws, Target = model.Target };
        model.Values.CopyTo(record.Start);
        Tallowick.Solver.MoveSolver? solver = null;
        for (var m = 0; m < maxMoves; m++)
        {
            var moves = Moves(model);
            if (moves.Count == 0) break;
            if (rng.Next(40) == 0) { GameReplay.DealtAgain(model); record.AddDealtAgain(); }
            var move = solverNodes > 0
                ? (solver ??= new Tallowick.Solver.MoveSolver()).Solve(Tallowick.Solver.SolverPosition.From(model), Tallowick.Solver.SolverBudget.OfNodes(solverNodes)).Move.ToArray()
                : moves[rng.Next(moves.Count)];
            Assert.True(record.AddMove(move));
            if (model.Move(move).GameOver) record.Over = true;
        }
        record.Score = model.Values[BoardRules.BankIndex];
        return (record, model, chance);
    }

    [Fact]
    public void A_thousand_games_come_back_from_their_text_to_the_position_they_were_played_to()
    {
        long chars = 0, moves = 0;
        for (var seed = 1; seed <= 1000; seed++)
        {
            var (record, played, chance) = PlayGame(seed, mode: seed % 3);
            var text = ReplayText.Write(record);
            Assert.StartsWith("TWK1:", text);
            Assert.All(text[5..], c => Assert.True(char.IsAsciiLetterOrDigit(c) || c is '-' or '_', $"'{c}' in {text}"));

            var back = ReplayText.Read(text, out var fault);
            Assert.True(back is not null, fault);
            Assert.Equal(text, ReplayText.Write(back!));
            var replayChance = new GameChance(0);
            var replayed = GameReplay.Play(back!, out fault, chance: replayChance);
            Assert.True(replayed is not null, fault);
            Assert.True(GameReplay.SameAs(replayed!, replayChance, played.Values, played.Target, played.Levels, played.TotalCell, chance.StartSeed, chance.Draws),
                $"seed {seed}: the replay stands elsewhere");
            Assert.Equal((ReplayCheck.Match, "score " + record.Score), ReplayCheck.Verify(text));
            chars += text.Length;
            moves += record.Moves;
        }
        output.WriteLine($"{moves / 1000.0:0.0} moves and {chars / 1000.0:0} characters per game, {chars / (double)moves:0.00} characters per move");
    }

    // A record of a short game on a board made for it: two 4s side by side and a bankable 24
    // (between two 16s, so whatever it draws once banked, it cannot move); nothing else can move.
    private static GameRecord Small(bool pair = true)
    {
        var r = new GameRecord { Seed = 5, Target = 20 };
        int[] start = { 4, pair ? 4 : 2, 4, 8, 4, 8, 2, 8, 2, 8, 0, 8, 2, 8, 2, 16, 2, 8, 24, 16, 2 };
        start.CopyTo(r.Start, 0);
        return r;
    }

    // The text of a record whose bytes are changed after they are written, sealed with a good check again.
    private static string Resealed(string text, Func<byte[], byte[]> change)
    {
        var bytes = Base64UrlForTests.Decode(text[5..]);
        var body = change(bytes[..^4]);
        var crc = Crc32.Of(body);
        return "TWK1:" + Base64UrlForTests.Encode([.. body, (byte)crc, (byte)(crc >> 8), (byte)(crc >> 16), (byte)(crc >> 24)]);
    }

    public static IEnumerable<object[]> Texts()
    {
        var good = Small();
        good.AddMove([0, 1]);
        good.AddMove([18]);
        var played = GameReplay.Play(good, out _)!;
        good.Score = played.Values[10];
        var text = ReplayText.Write(good);
        var wrongScore = good.Copy();
        wrongScore.Score += 5;
        var illegal = Small();
        illegal.AddMove([0, 3]); // a 4 and an 8
        var afterEnd = Small(pair: false);
        afterEnd.AddMove([18]);
        afterEnd.AddMove([18]);

        yield return ["the game as kept", text, 0, "score " + good.Score];
        yield return ["after words, broken over lines", "Tallowick daily - 1,234 in 2 moves\n" + text[..20] + "\r\n " + text[20..], 0, "score " + good.Score];
        yield return ["a score it does not come to", ReplayText.Write(wrongScore), 1, $"score {good.Score} expected {good.Score + 5}"];
        yield return ["nothing", "", 2, "not a Tallowick replay"];
        yield return ["words", "my best game ever", 2, "not a Tallowick replay"];
        yield return ["a later version", "TWK2:" + text[5..], 2, "another version"];
        yield return ["no version", "TWK:" + text[5..], 2, "not a Tallowick replay"];
        yield return ["a stray character", text[..12] + "!" + text[13..], 2, "does not belong"];
        yield return ["cut short", text[..(text.Length / 2)], 2, "damaged"];
        yield return ["one character changed", text[..12] + (text[12] == 'A' ? 'B' : 'A') + text[13..], 2, "check does not match"];
        yield return ["only the prefix", "TWK1:", 2, "cut short"];
        yield return ["a pair of unequal tiles", ReplayText.Write(illegal), 2, "move 1 is not one the rules allow"];
        yield return ["moves after the game ended", ReplayText.Write(afterEnd), 2, "move 2 comes after the game ended"];
        yield return ["bytes after the moves", Resealed(text, b => [.. b, 0, 0]), 2, "do not make a game"];
        yield return ["a mode that is none", Resealed(text, b => { b[1] = 9; return b; }), 2, "do not make a game"];
        yield return ["a target below the lowest", Resealed(text, b => { b[4] = 3; return b; }), 2, "do not make a game"];
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Verify_answers_each_text_with_one_line_and_its_exit_code(string what, string text, int code, string line)
    {
        var (gotCode, gotLine) = ReplayCheck.Verify(text);
        Assert.True(code == gotCode, $"{what}: {gotCode} {gotLine}");
        Assert.Contains(line, gotLine);
        Assert.DoesNotContain('\n', gotLine);
    }

    /// <summary>How many texts the decoder is given; TALLOWICK_FUZZ_TEXTS sets it for a longer measured run.</summary>
    private static int FuzzTexts => int.TryParse(Environment.GetEnvironmentVariable("TALLOWICK_FUZZ_TEXTS"), out var n) && n > 0 ? n : 1000;

    [Fact]
    public void Random_cut_and_flipped_texts_are_each_answered_as_verify_would_and_nothing_throws()
    {
        var rng = new Random(2026);
        var goods = Enumerable.Range(1, 20).Select(s => ReplayText.Write(PlayGame(s, maxMoves: 60, mode: s % 3).Record)).ToArray();
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        var codes = new int[3];
        var kinds = new int[5];
        var total = FuzzTexts;
        for (var i = 0; i < total; i++)
        {
            var good = goods[rng.Next(goods.Length)];
            var kind = i % 5;
            string text;
            switch (kind)
            {
                case 0: // anything at all
                    text = new string(Enumerable.Range(0, rng.Next(0, 200)).Select(_ => (char)rng.Next(0, 0x3000)).ToArray());
                    if (rng.Next(2) == 0) text = "TWK1:" + text;
                    break;
                case 1: // cut short
                    text = good[..rng.Next(0, good.Length)];
                    break;
                case 2: // a bit of one character's value flipped
                    {
                        var chars = good.ToCharArray();
                        var at = 5 + rng.Next(chars.Length - 5);
                        chars[at] = alphabet[alphabet.IndexOf(chars[at]) ^ (1 << rng.Next(6))];
                        text = new string(chars);
                        break;
                    }
                case 3: // random characters of the alphabet behind the prefix
                    text = "TWK1:" + new string(Enumerable.Range(0, rng.Next(0, 400)).Select(_ => alphabet[rng.Next(64)]).ToArray());
                    break;
                default: // bytes changed and sealed again, so the reader's every check past the seal is met
                    text = Resealed(good, b =>
                    {
                        for (var k = rng.Next(1, 4); k > 0; k--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                        if (rng.Next(4) == 0) b = b[..rng.Next(1, b.Length)];
                        return b;
                    });
                    break;
            }
            int code;
            string line;
            try { (code, line) = ReplayCheck.Verify(text); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"text {i} ({kind}) threw {e.GetType().Name}: {e.Message}\n{text}"); }
            Assert.InRange(code, 0, 2);
            Assert.False(string.IsNullOrEmpty(line));
            Assert.Equal(code == 2, !line.StartsWith("score ", StringComparison.Ordinal));
            codes[code]++;
            kinds[kind]++;
        }
        output.WriteLine($"{total} texts: {codes[0]} matched, {codes[1]} mismatched, {codes[2]} refused with a line, 0 exceptions");
    }
}

/// <summary>URL-safe base64 for building texts in tests, apart from the game's own.</summary>
internal static class Base64UrlForTests
{
    public static byte[] Decode(string s)
    {
        var b64 = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(b64 + new string('=', (4 - b64.Length % 4) % 4));
    }

    public static string Encode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
