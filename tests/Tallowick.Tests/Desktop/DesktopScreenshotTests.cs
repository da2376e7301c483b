using System.Globalization;
using Tallowick.Scenes;
using static Tallowick.Tests.Desktop.DesktopRunner;

namespace Tallowick.Tests.Desktop;

/// <summary>
/// Screenshots of the screens a player sees, from the real window, kept in
/// bin/&lt;configuration&gt;/net10.0/screenshots/ for a person to look at. Each also checks a few pixels
/// that would be wrong if the screen did not show what it should. Every run has its own window
/// and data folder; each class inside is one lane of runs, and xunit runs the classes side by side.
/// </summary>
public static class DesktopScreenshotTests
{
    private const string PickEasy = "3.60 down object Mode20Btn\n3.65 up\n";

    /// <summary>No two orthogonal neighbours equal, all below the target: nothing can move.</summary>
    private static int[] NoMoves(params (int Index, int Value)[] changes) => Input.Boards.With(changes);

    private static (byte R, byte G, byte B) At(PngImage png, float wx, float wy)
    {
        var (x, y) = WorldToPixel(wx, wy);
        return png.Pixel(x, y);
    }

    private static void WithData(Action<string> body)
    {
        var dir = TempFolder();
        try { body(dir); } finally { TryDelete(dir); }
    }

    /// <summary>The mode, tutorial, achievements and records screens.</summary>
    public sealed class Menus
    {
        [Fact]
        public void The_mode_screen_offers_three_modes()
        {
            WithData(dir =>
            {
                var (_, png, _) = Screenshot("mode-screen", dir, "", 3.5);
                var background = Background(png);
                foreach (var y in new[] { 0.8f, -0.8f, -2.4f })
                    Assert.False(PngImage.Near(At(png, -2.5f, y), background, 20), $"no button at y {y}");
            });
        }

        [Fact]
        public void The_tutorial_shows_its_first_step()
        {
            WithData(dir =>
            {
                var (_, png, _) = Screenshot("tutorial-step", dir, "", 6.0, "--tutorial");
                // The message panel replaces the header; the step's tiles blink and the hand walks them.
                var background = Background(png);
                Assert.False(PngImage.Near(At(png, -4.2f, 6.85f), background, 4), "no tutorial panel");
                // "Skip" sits in the panel's top right corner, a button on the panel's colour.
                Assert.False(PngImage.Near(At(png, 3.2f, 7.5f), At(png, 2.0f, 7.5f), 20), "no Skip button");
            });
        }

        [Fact]
        public void The_achievements_list_marks_the_earned_rows()
        {
            WithData(dir =>
            {
                WriteSettings(dir, null, ("AccountOpened", 1), ("join.516.mode20", 1), ("bankable.5.mode20", 2));
                var (_, png, _) = Screenshot("achievements-list", dir, "3.60 down object AchievementsBtn\n3.65 up\n", 4.2);
                (float X, float Y) Mark(int slot)
                {
                    var (x, y) = Tallowick.Scenes.AchievementsScreen.SlotAt(slot);
                    return (x - Tallowick.Scenes.AchievementsScreen.RowWidth / 2 + 0.38f, y);
                }
                (byte, byte, byte) gold = (0xFF, 0xD1, 0x66);
                foreach (var slot in new[] { 0, 16 })
                    Assert.True(PngImage.Near(At(png, Mark(slot).X, Mark(slot).Y), gold, 40), $"slot {slot} is not marked earned");
                foreach (var slot in new[] { 1, 23 })
                    Assert.False(PngImage.Near(At(png, Mark(slot).X, Mark(slot).Y), gold, 80), $"slot {slot} is marked earned");
            });
        }

        [Fact]
        public void The_records_screen_lists_each_record_by_mode()
        {
            WithData(dir =>
            {
                WriteSettings(dir, null, ("Record-Best-Easy", 12345), ("Record-Begun-Easy", 8), ("Record-LongestChain-Difficult", 6));
                var (_, png, _) = Screenshot("records-screen", dir, "3.60 down object RecordsBtn\n3.65 up\n", 4.2);
                int Count(float cx, float cy, float w, float h, Func<(byte R, byte G, byte B), bool> which)
                {
                    var n = 0;
                    for (var x = cx - w / 2; x <= cx + w / 2; x += 0.03f)
                        for (var y = cy - h / 2; y <= cy + h / 2; y += 0.03f)
                            if (which(At(png, x, y))) n++;
                    return n;
                }
                static bool White((byte R, byte G, byte B) p) => p.R > 220 && p.G > 220 && p.B > 220;
                var xs = Tallowick.Scenes.RecordsScreen.ColumnX;
                // The rows lie on the panel colour, the figures in white; a record not held yet is a short dash.
                Assert.True(PngImage.Near(At(png, 0.3f, Tallowick.Scenes.RecordsScreen.RowY(0)), (0x1F, 0x2B, 0x3D), 20), "no row behind the best scores");
                var best = Count(xs[0], Tallowick.Scenes.RecordsScreen.RowY(0), 1.7f, 0.5f, White);
                var none = Count(xs[1], Tallowick.Scenes.RecordsScreen.RowY(0), 1.7f, 0.5f, White);
                Assert.True(best > 4 * Math.Max(1, none), $"the Easy best (white samples {best}) is not wider than a dash ({none})");
                Assert.True(Count(xs[2], Tallowick.Scenes.RecordsScreen.RowY(6), 1.7f, 0.5f, White) > 3, "no longest chain for Difficult");
                // Each mode's column is headed in its own button colour.
                Assert.True(Count(xs[0], 5.2f, 1.6f, 0.5f, p => PngImage.Near(p, (0x4C, 0xC9, 0xF0), 40)) > 10, "no Easy heading");
                // No game kept yet: a line says so under the best games' and the last games' headings.
                static bool Quiet((byte R, byte G, byte B) p) => PngImage.Near(p, (0xC9, 0xD6, 0xEA), 40);
                Assert.True(Count(xs[1], Tallowick.Scenes.RecordsScreen.BestGamesY, 2.4f, 0.3f, Quiet) > 5, "nothing beside \"Best game\"");
                Assert.True(Count(Tallowick.Scenes.RecordsScreen.LabelX + 1.2f, Tallowick.Scenes.RecordsScreen.LastGamesY, 2.4f, 0.3f, Quiet) > 5, "nothing under \"Last games\"");
            });
        }
    }

    /// <summary>The board in play: a chain, a bankable tile, the idle hint, the keyboard cursor.</summary>
    public sealed class Board
    {
        [Fact]
        public void A_board_mid_chain_shows_glow_line_and_forecast()
        {
            WithData(dir =>
            {
                // Three 8s down the left column, under the bank's row.
                WriteSettings(dir, NoMoves((9, 8), (12, 8), (15, 8)), ("FTUT", 1));
                var (t9, t12, t15) = (TileAt(9), TileAt(12), TileAt(15));
                var script = PickEasy + $"6.00 down world {t9.X} {t9.Y}\n6.10 move world {t12.X} {t12.Y}\n6.20 move world {t15.X} {t15.Y}\n";
                var (_, png, _) = Screenshot("board-mid-chain", dir, script, 6.6);
                // The chain line crosses the gap between two chain tiles.
                var line = At(png, t9.X, (t9.Y + t12.Y) / 2);
                Assert.True(PngImage.Near(line, (0x7F, 0xE0, 0xFF), 40), $"the chain line is not there: {line}");
                // The forecast bubble is white on the last tile's corner, left of its figures; the tile,
                // and the bubble with it, has swollen to 1.1.
                var bubble = At(png, t15.X + (0.66f - 0.3f) * 1.1f, t15.Y + 0.6f * 1.1f);
                Assert.True(bubble.R > 225 && bubble.G > 225 && bubble.B > 225, $"no forecast bubble: {bubble}");
            });
        }

        [Fact]
        public void A_bankable_tile_shows_its_border_and_multiplier_badge()
        {
            WithData(dir =>
            {
                WriteSettings(dir, NoMoves((0, 40), (14, 20), (18, 160), (10, 120)), ("FTUT", 1), ("DoubleClickHelper", 3));
                var (_, png, _) = Screenshot("bankable-tile", dir, PickEasy, 6.5);
                var t0 = TileAt(0);
                var badge = At(png, t0.X + 0.6f, t0.Y + 0.4f);
                Assert.True(PngImage.Near(badge, (0xD1, 0x2F, 0x4E), 45), $"no multiplier badge: {badge}");
            });
        }

        [Fact]
        public void The_header_shows_the_best_and_the_level_progress_of_the_mode_played()
        {
            // Easy has a best and 8 of the 10 tiles its level needs, Moderate neither: each header shows its own.
            (float BestEnds, PngImage Png) Header(string mode)
            {
                var right = float.NaN;
                PngImage? shot = null;
                WithData(dir =>
                {
                    WriteSettings(dir, null, ("FTUT", 1), ("BestScore", 48), ("Record-Best-Easy", 48), ("TargetProgress-Easy", 8));
                    shot = Screenshot("header-" + mode.ToLowerInvariant(), dir, $"3.60 down object {mode}Btn\n3.65 up\n", 6.0).Png;
                    for (var x = -2.0f; x <= 2.0f; x += 0.02f)
                        for (var y = 6.1f; y <= 6.4f; y += 0.02f)
                        {
                            var p = At(shot, x, y);
                            if (p.R > 200 && p.G > 200 && p.B > 200) right = float.IsNaN(right) ? x : Math.Max(right, x);
                        }
                });
                Assert.False(float.IsNaN(right), $"no best in the {mode} header");
                return (right, shot!);
            }
            var easy = Header("Mode20");
            var moderate = Header("Mode30");
            // "Best : 48" against "Best : -".
            Assert.True(easy.BestEnds - moderate.BestEnds > 0.08f, $"the Easy best ends at {easy.BestEnds}, the Moderate one at {moderate.BestEnds}");
            // The target bar (2 wide, from x 2 to 4) is filled to 0.8 in Easy and empty in Moderate.
            const float barY = 5.98f;
            Assert.True(PngImage.Near(At(easy.Png, 3.4f, barY), (0xFF, 0xD1, 0x66), 40), $"Easy's bar is not filled at 0.7: {At(easy.Png, 3.4f, barY)}");
            Assert.False(PngImage.Near(At(easy.Png, 3.8f, barY), (0xFF, 0xD1, 0x66), 40), "Easy's bar is filled beyond 0.8");
            Assert.True(PngImage.Near(At(moderate.Png, 2.2f, barY), At(moderate.Png, 3.8f, barY), 12), "Moderate's bar is not empty");
        }

        [Fact]
        public void On_a_first_run_the_idle_hint_shows_the_hand_on_the_board()
        {
            WithData(dir =>
            {
                // One move on the board: the 4s at the top left. The hand swings between them.
                WriteSettings(dir, NoMoves((0, 4)));
                var (_, png, _) = Screenshot("idle-hint", dir, PickEasy, 6.2);
                var white = 0;
                for (var x = -2.6f; x <= 0.6f; x += 0.05f)
                    for (var y = 3.6f; y <= 4.7f; y += 0.05f)
                    {
                        var p = At(png, x, y);
                        if (p.R > 235 && p.G > 235 && p.B > 235) white++;
                    }
                Assert.True(white > 40, $"no hand over the top row ({white} white samples)");
            });
        }

        [Fact]
        public void A_level_up_shows_its_sign_on_a_backing_below_the_board()
        {
            WithData(dir =>
            {
                // Ten 2s in a snake from the top left: one chain of ten fills the first level's bar.
                int[] snake = { 0, 1, 2, 5, 4, 3, 6, 7, 8, 11 };
                WriteSettings(dir, NoMoves(snake.Select(i => (i, 2)).ToArray()), ("FTUT", 1), ("DoubleClickHelper", 3));
                var script = new System.Text.StringBuilder(PickEasy);
                for (var k = 0; k < snake.Length; k++)
                {
                    var t = TileAt(snake[k]);
                    script.Append(CultureInfo.InvariantCulture, $"{6.0 + 0.05 * k:0.00} {(k == 0 ? "down" : "move")} world {t.X} {t.Y}\n");
                }
                script.Append("6.60 up\n");
                var (_, png, _) = Screenshot("level-up", dir, script.ToString(), 7.5);
                // The sign's pill, in the panel's colour, beside its gold text; no tile under it.
                var y = Tallowick.Scenes.GamePlayScene.LevelUpY + 0.15f;
                var panel = Tallowick.Scenes.Art.Palette.Modes[0].Panel;
                (byte, byte, byte) face = ((byte)(panel.R * 255), (byte)(panel.G * 255), (byte)(panel.B * 255));
                Assert.True(PngImage.Near(At(png, 2.95f, y), face, 12), $"no backing behind the sign: {At(png, 2.95f, y)}");
                var gold = 0;
                for (var x = -2.6f; x <= 2.6f; x += 0.04f)
                    for (var yy = y - 0.25f; yy <= y + 0.25f; yy += 0.04f)
                        if (PngImage.Near(At(png, x, yy), (0xFF, 0xD1, 0x66), 50)) gold++;
                Assert.True(gold > 60, $"no sign ({gold} gold samples)");
                Assert.Equal("21", SavedInt(dir, "Target")?.ToString(CultureInfo.InvariantCulture));
            });
        }

        [Fact]
        public void The_keyboard_cursor_rings_its_tile()
        {
            WithData(dir =>
            {
                WriteSettings(dir, NoMoves((0, 4)), ("FTUT", 1));
                var (_, png, _) = Screenshot("keyboard-focus", dir, PickEasy + "6.00 key down\n6.10 key right\n", 6.5);
                // The first arrow finds the top left tile, the next one goes right: the ring sits round tile 1.
                var t1 = TileAt(1);
                const float half = 1.95f / 2 + 0.14f - 0.04f; // the middle of the ring's outline, outside the tile's edge
                int Gold(float x0, float x1, float y0, float y1)
                {
                    var n = 0;
                    for (var x = x0; x <= x1; x += 0.02f)
                        for (var y = y0; y <= y1; y += 0.02f)
                            if (PngImage.Near(At(png, x, y), (0xFF, 0xD1, 0x66), 50)) n++;
                    return n;
                }
                Assert.True(Gold(t1.X - half - 0.06f, t1.X - half + 0.06f, t1.Y - 0.4f, t1.Y + 0.4f) > 10, "no ring on the left of tile 1");
                Assert.True(Gold(t1.X + half - 0.06f, t1.X + half + 0.06f, t1.Y - 0.4f, t1.Y + 0.4f) > 10, "no ring on the right of tile 1");
                var t0 = TileAt(0);
                Assert.True(Gold(t0.X - half - 0.06f, t0.X - half + 0.06f, t0.Y - 0.4f, t0.Y + 0.4f) == 0, "a ring is left on tile 0");
            });
        }
    }

    /// <summary>A press the closed input refuses, and the question before "New" ends a game.</summary>
    public sealed class Refusals
    {
        [Fact]
        public void A_press_on_a_tile_while_the_game_ends_dims_that_tile()
        {
            WithData(dir =>
            {
                // Nothing can move: the game ends when the board has been dealt, and the input stays
                // closed while "No Moves Left" shows. A press on tile 0 then is refused.
                WriteSettings(dir, NoMoves(), ("FTUT", 1));
                var t0 = TileAt(0);
                var (_, png, _) = Screenshot("refused-press", dir, PickEasy + $"5.60 down world {t0.X} {t0.Y}\n5.70 up\n", 5.66);
                // Tile 14 shows the same 2: its face, beside the number, is the undimmed one.
                var t14 = TileAt(14);
                int Light((byte R, byte G, byte B) p) => p.R + p.G + p.B;
                var dimmed = Light(At(png, t0.X - 0.6f, t0.Y - 0.35f));
                var plain = Light(At(png, t14.X - 0.6f, t14.Y - 0.35f));
                Assert.True(dimmed < plain * 0.8, $"the refused tile is not dimmed ({dimmed} against {plain})");
            });
        }

        [Fact]
        public void New_in_a_game_with_a_score_asks_first()
        {
            WithData(dir =>
            {
                // The saved game's bank holds 120: that is its score.
                WriteSettings(dir, NoMoves((0, 4), (10, 120)), ("FTUT", 1), ("DoubleClickHelper", 3));
                var (_, png, _) = Screenshot("new-game-question", dir, PickEasy + "6.00 down object RestartBtn\n6.05 up\n", 6.5);
                // The two answers, sampled beside their captions.
                Assert.True(PngImage.Near(At(png, -3.2f, -0.45f), (0xFF, 0xD1, 0x66), 40), $"no New game button: {At(png, -3.2f, -0.45f)}");
                Assert.True(PngImage.Near(At(png, 3.2f, -0.45f), (0x4C, 0xC9, 0xF0), 40), $"no Keep playing button: {At(png, 3.2f, -0.45f)}");
                var white = 0;
                for (var x = -3f; x <= 3f; x += 0.04f)
                    for (var y = 0.7f; y <= 1.6f; y += 0.04f)
                    {
                        var p = At(png, x, y);
                        if (p.R > 230 && p.G > 230 && p.B > 230) white++;
                    }
                Assert.True(white > 60, $"no question on the card ({white} white samples)");
            });
        }
    }

    /// <summary>What comes over the board: the game over screen, an achievement's message, the pause panel.</summary>
    public sealed class Overlays
    {
        [Fact]
        public void The_game_over_screen_shows_its_title_score_and_buttons()
        {
            WithData(dir =>
            {
                WriteSettings(dir, NoMoves(), ("FTUT", 1));
                var (_, png, _) = Screenshot("game-over", dir, PickEasy, 9.5);
                const float rowY = -5.35f; // the row of "Play again" and "Review", under the final score
                var playAgain = At(png, GamePlayScene.PlayAgainX - 1.6f, rowY);
                Assert.True(PngImage.Near(playAgain, (0xFF, 0xD1, 0x66), 40), $"no Play again button: {playAgain}");
                var review = At(png, GamePlayScene.ReviewButtonX + 1.6f, rowY); // clear of each caption
                Assert.True(PngImage.Near(review, (0x4C, 0xC9, 0xF0), 40), $"no Review button: {review}");
                var background = Background(png);
                Assert.False(PngImage.Near(At(png, -3.9f, -6.55f), background, 20), "no mode buttons under Play again");
                // Both rows sit in the middle of the screen: their outer edges lie as far from either side.
                foreach (var y in new[] { rowY, -6.55f })
                {
                    float left = float.NaN, right = float.NaN;
                    for (var x = -HalfHeight * WindowWidth / WindowHeight; x <= HalfHeight * WindowWidth / WindowHeight; x += 0.01f)
                        if (!PngImage.Near(At(png, x, y), background, 20))
                        {
                            if (float.IsNaN(left)) left = x;
                            right = x;
                        }
                    Assert.False(float.IsNaN(left), $"no buttons at {y}");
                    Assert.True(MathF.Abs(left + right) < 0.1f, $"the row at {y} runs from {left:0.00} to {right:0.00}, off the middle");
                }
            });
        }

        [Fact]
        public void A_first_game_that_banks_ends_on_New_best_with_the_bank_in_its_slot_and_no_burst()
        {
            WithData(dir =>
            {
                // The first game banks the 100 above the bank (x4, 400) and ends there: the tile
                // dealt in its place meets only 16s.
                WriteSettings(dir, NoMoves((7, 100), (4, 16), (6, 16), (8, 16)), ("FTUT", 1), ("DoubleClickHelper", 3));
                var t7 = TileAt(7);
                // 10.5 s: the final score has just been shown, where a burst used to fly over the bank.
                var (_, png, _) = Screenshot("game-over-new-best", dir, PickEasy + $"6.00 down world {t7.X} {t7.Y}\n6.05 up\n", 10.5);
                // The game-over board is shrunk to 0.7 about its centre at (0, 1.4).
                (byte, byte, byte) Board(float x, float y) => At(png, x * 0.7f, 1.4f + (y - 1.4f) * 0.7f);
                var bankY = TileAt(10).Y;
                var backdrop = Board(0.6f, bankY - 0.3f);
                Assert.True(PngImage.Near(backdrop, (0x23, 0x34, 0x4A), 24), $"no bank backdrop: {backdrop}");
                // The backdrop, 2.3 wide, keeps clear of tiles 9 and 11 (their inner edges at 1.275 either side).
                foreach (var x in new[] { -1.3f, 1.3f })
                    Assert.False(PngImage.Near(Board(x, bankY - 0.3f), backdrop, 24), $"the bank covers its neighbour at x {x}: {Board(x, bankY - 0.3f)}");
                // "No Moves Left" stays inside the frame's stroke (0.07 wide, 1.15 out).
                var (left, right) = (float.MaxValue, float.MinValue);
                for (var x = -1.27f; x <= 1.27f; x += 0.01f)
                    for (var y = bankY - 0.1f; y <= bankY + 0.1f; y += 0.02f)
                        if (Board(x, y) is var p && Math.Min(p.Item1, Math.Min(p.Item2, p.Item3)) > 160) { left = Math.Min(left, x); right = Math.Max(right, x); }
                Assert.True(left > -1.08f && right < 1.08f && right - left > 1f, $"the caption spans {left:F2} to {right:F2}");
                var burst = 0;
                for (var x = -1.2f; x <= 1.2f; x += 0.03f)
                    for (var y = bankY - 0.6f; y <= bankY + 0.6f; y += 0.03f)
                        if (PngImage.Near(Board(x, y), (0x7F, 0xE0, 0xFF), 30)) burst++;
                Assert.True(burst == 0, $"{burst} burst samples over the bank");
                // "New best!" sits right of the final score, clear of the board and the buttons.
                var gold = 0;
                for (var x = 1.5f; x <= 3.5f; x += 0.03f)
                    for (var y = -4.45f; y <= -4.05f; y += 0.03f)
                        if (PngImage.Near(At(png, x, y), (0xFF, 0xD1, 0x66), 50)) gold++;
                Assert.True(gold > 30, $"no \"New best!\" ({gold} gold samples)");
            });
        }

        [Fact]
        public void An_achievement_slides_its_message_in_along_the_bottom_edge()
        {
            WithData(dir =>
            {
                // The entry tile above the bank holds 100: tapping it banks it and earns the first account row.
                WriteSettings(dir, NoMoves((7, 100), (0, 4)), ("FTUT", 1), ("DoubleClickHelper", 3));
                var t7 = TileAt(7);
                var (_, png, _) = Screenshot("achievement-announcement", dir, PickEasy + $"6.00 down world {t7.X} {t7.Y}\n6.05 up\n", 7.5);
                // The header stays in sight (the Easy button in gold, the mode being played) and
                // the message shows in gold in the strip under the footer.
                (byte, byte, byte) gold = (0xFF, 0xD1, 0x66);
                Assert.True(PngImage.Near(At(png, -3.85f, 7.6f), gold, 60), $"the header's Easy button is covered: {At(png, -3.85f, 7.6f)}");
                int Gold(float y0, float y1)
                {
                    var n = 0;
                    for (var x = -2.5f; x <= 2.5f; x += 0.04f)
                        for (var y = y0; y <= y1; y += 0.04f)
                            if (PngImage.Near(At(png, x, y), gold, 50)) n++;
                    return n;
                }
                var y = Tallowick.Scenes.GamePlayScene.AchievementY;
                Assert.True(Gold(y - 0.4f, y + 0.4f) > 60, $"no message in the strip ({Gold(y - 0.4f, y + 0.4f)} gold samples)");
                // The footer's help above it still reads (white, not covered).
                Assert.True(Gold(-6.6f, -6.0f) < 10, "the message runs over the footer");
                Assert.Equal(1, SavedInt(dir, "AccountOpened"));
            });
        }

        [Fact]
        public void A_notice_about_the_saved_progress_and_an_achievement_read_whole_together()
        {
            WithData(dir =>
            {
                // A damaged value: the notice comes up on the mode screen and, not tapped away, stays
                // in play, where banking the 100 above the bank brings an achievement's message.
                WriteSettings(dir, NoMoves((7, 100), (0, 4)), ("FTUT", 1), ("DoubleClickHelper", 3));
                var file = Path.Combine(dir, "settings.json");
                File.WriteAllText(file, File.ReadAllText(file).Replace("\"FTUT\":1", "\"FTUT\":1,\"BestScore\":\"x\"", StringComparison.Ordinal));
                var t7 = TileAt(7);
                var (_, png, _) = Screenshot("notice-and-achievement", dir, PickEasy + $"6.00 down world {t7.X} {t7.Y}\n6.05 up\n", 7.5);
                int Count(float y0, float y1, Func<(byte R, byte G, byte B), bool> which)
                {
                    var n = 0;
                    for (var x = -2.5f; x <= 2.5f; x += 0.04f)
                        for (var y = y0; y <= y1; y += 0.04f)
                            if (which(At(png, x, y))) n++;
                    return n;
                }
                // Both lines of the message show in gold in the strip, the notice's text in white above it.
                var y = Tallowick.Scenes.GamePlayScene.AchievementY;
                foreach (var line in new[] { y + 0.2f, y - 0.2f })
                {
                    var gold = Count(line - 0.13f, line + 0.13f, p => PngImage.Near(p, (0xFF, 0xD1, 0x66), 50));
                    Assert.True(gold > 25, $"a line of the message is covered ({gold} gold samples at y {line})");
                }
                var ny = Tallowick.Scenes.GamePlayScene.NoticeY;
                var white = Count(ny - 0.6f, ny + 0.5f, p => p.R > 225 && p.G > 225 && p.B > 225);
                Assert.True(white > 60, $"no notice ({white} white samples)");
            });
        }

        [Fact]
        public void An_achievement_at_game_over_leaves_the_screens_buttons_in_sight()
        {
            WithData(dir =>
            {
                // A saved game five moves old with no move left: it ends as it is dealt, and the
                // five-move game over earns its row while the game-over screen comes in.
                WriteSettings(dir, NoMoves(), ("FTUT", 1), ("Mode20-GOMove", 5), ("Mode20-GOStart", 0));
                var (_, png, _) = Screenshot("achievement-at-game-over", dir, PickEasy, 7.4);
                (byte, byte, byte) gold = (0xFF, 0xD1, 0x66);
                Assert.True(PngImage.Near(At(png, GamePlayScene.PlayAgainX - 1.6f, -5.35f), gold, 40), $"no Play again button: {At(png, GamePlayScene.PlayAgainX - 1.6f, -5.35f)}");
                var easy = At(png, -3.9f, -6.55f);
                Assert.True(PngImage.Near(easy, (0x4C, 0xC9, 0xF0), 40), $"the Easy button under Play again is covered: {easy}");
                var inStrip = 0;
                var y = Tallowick.Scenes.GamePlayScene.AchievementY;
                for (var x = -2.5f; x <= 2.5f; x += 0.04f)
                    for (var yy = y - 0.4f; yy <= y + 0.4f; yy += 0.04f)
                        if (PngImage.Near(At(png, x, yy), gold, 50)) inStrip++;
                Assert.True(inStrip > 60, $"no message in the strip ({inStrip} gold samples)");
                Assert.Equal(1, SavedInt(dir, "gameover.5.mode20"));
            });
        }

        [Fact]
        public void Esc_in_play_brings_the_pause_panel_over_a_dimmed_board()
        {
            WithData(dir =>
            {
                WriteSettings(dir, NoMoves((0, 4)), ("FTUT", 1));
                var (_, png, _) = Screenshot("pause-panel", dir, PickEasy + "6.00 key escape\n", 6.5);
                (byte, byte, byte) gold = (0xFF, 0xD1, 0x66);
                Assert.True(PngImage.Near(At(png, -2.2f, Tallowick.Scenes.PauseScreen.ButtonY(0)), gold, 40), $"no Resume button: {At(png, -2.2f, Tallowick.Scenes.PauseScreen.ButtonY(0))}");
                for (var i = 1; i < Tallowick.Scenes.PauseScreen.Buttons.Length; i++)
                {
                    var face = At(png, -2.2f, Tallowick.Scenes.PauseScreen.ButtonY(i));
                    Assert.True(PngImage.Near(face, (0x4C, 0xC9, 0xF0), 40), $"no {Tallowick.Scenes.PauseScreen.Buttons[i]}: {face}");
                }
                // Above the panel the header is dimmed away, the target figure (drawn over the world) with it.
                var background = Background(png);
                Assert.True(PngImage.Near(At(png, 3.0f, 6.4f), background, 24), $"the target shows through: {At(png, 3.0f, 6.4f)}");
                Assert.True(PngImage.Near(At(png, -3.25f, 7.5f), background, 24), $"the header's Easy button shows through: {At(png, -3.25f, 7.5f)}");
            });
        }
    }

    /// <summary>A board of every face in each set of tile colours.</summary>
    public sealed class TileColourSets
    {
        [Theory]
        [InlineData(0, "board-standard")]
        [InlineData(1, "board-colour-blind-safe")]
        [InlineData(2, "board-high-contrast")]
        public void A_board_of_every_face_shows_in_the_chosen_colours(int set, string name)
        {
            WithData(dir =>
            {
                var board = new int[21];
                for (int i = 0, v = 2; i < 21; i++) if (i != 10) { board[i] = v; v += 2; }
                WriteSettings(dir, board, ("FTUT", 1), ("DoubleClickHelper", 3), ("TileColours", set));
                var (_, png, _) = Screenshot(name, dir, PickEasy, 6.0);
                var look = Tallowick.Scenes.Art.Palette.TileSetOf((TileColourSet)set);
                for (var i = 0; i < 21; i += 4)
                {
                    if (i == 10) continue;
                    var face = (i < 10 ? i : i - 1);
                    var t = TileAt(i);
                    var c = look.Faces[face];
                    var at = At(png, t.X - 0.55f, t.Y - 0.05f);   // left of the number, on the face
                    Assert.True(PngImage.Near(at, ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255)), 40), $"tile {i}: {at}, not the face colour {Tallowick.Tests.Support.TextContrast.Hex(c)}");
                    // The band mark's first dot sits in the face's top left corner, in the number's colour.
                    var ink = look.Numbers[face];
                    var dot = At(png, t.X - 0.73f, t.Y + 0.43f);
                    var isInk = PngImage.Near(dot, ((byte)(ink.R * 255), (byte)(ink.G * 255), (byte)(ink.B * 255)), 60);
                    Assert.True(isInk == look.Marks, $"tile {i}: {dot} at the mark's place");
                }
            });
        }
    }
}
