/*
 * Builds the fixed table of 84 achievements and defines the row type that carries each one's
 * identifiers, texts and earned flag. The manager's constructor and the achievements panel each
 * call NewTable, which hands a new list to BuildTable, so the two hold separate rows and meet only
 * through the stored flags. A new row is unearned until its holder loads those flags: the manager
 * in FetchStatus, the panel each time it opens. Award finds a row by its identifier, while the
 * panel assigns rows to a mode by their position in the list, so the order of the rows matters as
 * much as their contents.
 */
namespace Tallowick.Achievements;

public partial class AchievementsManager
{
    /// <summary>One achievement: its store identifiers, its message, its flag and where the flag is stored.</summary>
    public class AchievementsData
    {
        /// <summary>
        /// Award looks a row up by this string with an ordinal comparison, so case and dots count.
        /// It takes the last match, which means a duplicate would hide the earlier row; in this
        /// table each identifier occurs once.
        /// </summary>
        public string IOSID;
        public int AndroidID;
        /// <summary>
        /// Award copies this into msg for the announcement, and the \n in it makes two lines. With
        /// an empty message the flag would still be stored, but ShowMessage would return without
        /// showing anything.
        /// </summary>
        public string Message;
        /// <summary>
        /// In-memory copy of the stored flag. Award returns early when it is true, which keeps an
        /// achievement from being announced twice, so the stored flags have to be loaded before
        /// anything is awarded. Setting it here alone stores nothing.
        /// </summary>
        public bool IsAchieved;
        /// <summary>
        /// The settings key whose integer is 1 once the row is earned; a missing key reads as 0,
        /// not earned. Changing a row's key therefore makes players who have already earned it
        /// appear not to have.
        /// </summary>
        public string PrefKey;
        /// <summary>
        /// Keeps the constructor's name even when the row sets its own Title. It does not identify
        /// a row, since the modes share names: "Bank 40+" stands in all three blocks.
        /// </summary>
        public string NameForAnalytics;
        /// <summary>The name the achievements list shows; the name for analytics unless the row gives its own.</summary>
        public string Title;

        /// <param name="ID">Running number of the row; not kept.</param>
        /// <param name="prefKey">Key of the stored flag; empty means the identifier itself.</param>
        public AchievementsData(int ID, string ios, int android, string analyticName, string message, string prefKey)
        {
            IOSID = ios;
            AndroidID = android;
            Message = message;
            NameForAnalytics = analyticName;
            // Only a starting value: an object initializer on the row runs after the constructor
            // and replaces it, leaving NameForAnalytics as it was.
            Title = analyticName;
            IsAchieved = false;
            // Null counts as empty here. Row 6 passes "" and gets the key "bank.160.mode20", while
            // row 1 passes "AccountOpened" and keeps it. IOSID must be assigned before this line,
            // because the fallback reads the property of the row rather than the parameter.
            PrefKey = string.IsNullOrEmpty(prefKey) ? IOSID : prefKey;
        }
    }

    /// <summary>Every achievement, Easy block first, then Moderate, then Difficult.</summary>
    public List<AchievementsData> achivements;

    /// <summary>A fresh copy of the whole table, nothing earned (for screens that list it outside play).</summary>
    public static List<AchievementsData> NewTable()
    {
        // 84 is the number of rows added below, 29 + 28 + 27, so the list never has to grow while
        // it is filled. It is a capacity and not a limit: a further row would still be added.
        var table = new List<AchievementsData>(84);
        // Rows are appended in the order of their running numbers, so a row's index is its number
        // less one: row 30, the first Moderate one, is at index 29.
        BuildTable(table);
        // The rows are new objects as well as the list, so marking one earned in the manager's
        // table does not change the panel's; the panel sees it when it next reads the stored
        // flags.
        return table;
    }

    // The five account rows open the Easy block with identifiers and keys of their own; every other
    // row keeps its flag under its identifier. Android numbers are fixed by the stores and are not
    // all in sequence ("join.54.mode20" took an earlier number, 22763 was never issued).
    private static void BuildTable(List<AchievementsData> achivements)
    {
        // Easy (target 20): bank, score, join, game over, bankable.
        achivements.Add(new AchievementsData(1, "bank20.openac", 22531, "Bank 20+", "Wow! You banked a tile of 20+\nin Easy mode", "AccountOpened"));
        // Identifier and key differ in these account rows: the award is requested as
        // "bank30.premiumac" but the flag is written under "PremiumAccount". Both strings have to
        // stay as they are for stored progress to be found.
        achivements.Add(new AchievementsData(2, "bank30.premiumac", 22533, "Bank 30+", "Wow! You banked a tile of 30+\nin Easy mode", "PremiumAccount"));
        achivements.Add(new AchievementsData(3, "bank40.silveacc", 22535, "Bank 40+", "Wow! You banked a tile of 40+\nin Easy mode", "SilverAccount"));
        achivements.Add(new AchievementsData(4, "bank60.goldenacc", 22537, "Bank 60+", "Wow! You banked a tile of 60+\nin Easy mode", "GoldenAccount"));
        achivements.Add(new AchievementsData(5, "bank100.platinumacc", 22539, "Bank 100+", "Wow! You banked a tile of 100+\nin Easy mode", "PlatinumAccount"));
        // From this row on the last argument is empty, so the identifier is also the storage key,
        // and renaming it would lose the earned flag too. The ending "mode20" carries the Easy
        // target and keeps the row apart from "bank.160.mode30" and "bank.160.mode40".
        achivements.Add(new AchievementsData(6, "bank.160.mode20", 22709, "Bank 160+", "Wow! You banked a tile of 160+\nin Easy mode", ""));
        achivements.Add(new AchievementsData(7, "bank.240.mode20", 22711, "Bank 240+", "Wow! You banked a tile of 240+\nin Easy mode", ""));
        achivements.Add(new AchievementsData(8, "bank.360.mode20", 22713, "Bank 360+", "Wow! You banked a tile of 360+\nin Easy mode", ""));
        achivements.Add(new AchievementsData(9, "bank.480.mode20", 22715, "Bank 480+", "Wow! You banked a tile of 480+\nin Easy mode", ""));
        // The list shows "Score 5,000+" from the initializer, while the analytics name stays
        // "Score 5000+" without the comma.
        achivements.Add(new AchievementsData(10, "score.5000.mode20", 22717, "Score 5000+", "Wow! You scored 5,000+\nin Easy mode", "") { Title = "Score 5,000+" });
        achivements.Add(new AchievementsData(11, "score.10000.mode20", 22719, "Score 10000+", "Wow! You scored 10,000+\nin Easy mode", "") { Title = "Score 10,000+" });
        achivements.Add(new AchievementsData(12, "score.25000.mode20", 22721, "Score 25000+", "Wow! You scored 25,000+\nin Easy mode", "") { Title = "Score 25,000+" });
        achivements.Add(new AchievementsData(13, "score.50000.mode20", 22723, "Score 50000+", "Wow! You scored 50,000+\nin Easy mode", "") { Title = "Score 50,000+" });
        achivements.Add(new AchievementsData(14, "score.100000.mode20", 22725, "Score 100000+", "Wow! You scored 100,000+\nin Easy mode", "") { Title = "Score 100,000+" });
        // The digits after "join." are the number of tiles followed by their value, with nothing
        // between them: 54 is five 4s, not fifty-four.
        achivements.Add(new AchievementsData(15, "join.54.mode20", 22707, "Join 5 4's", "Superb! You joined five 4s\nin one move in Easy mode", "") { Title = "Join five 4s" });
        achivements.Add(new AchievementsData(16, "join.58.mode20", 22727, "Join 5 8's", "Superb! You joined five 8s\nin one move in Easy mode", "") { Title = "Join five 8s" });
        // 516 reads as 5 and 16, five tiles of 16. The count is the first digit alone, in the
        // joins of eight as well.
        achivements.Add(new AchievementsData(17, "join.516.mode20", 22729, "Join 5 16's", "Superb! You joined five 16s\nin one move in Easy mode", "") { Title = "Join five 16s" });
        achivements.Add(new AchievementsData(18, "join.532.mode20", 22731, "Join 5 32's", "Superb! You joined five 32s\nin one move in Easy mode", "") { Title = "Join five 32s" });
        achivements.Add(new AchievementsData(19, "join.564.mode20", 22733, "Join 5 64's", "Superb! You joined five 64s\nin one move in Easy mode", "") { Title = "Join five 64s" });
        // The joins of eight cover the values 4, 8 and 16 only, where the joins of five go on to
        // 32 and 64.
        achivements.Add(new AchievementsData(20, "join.84.mode20", 22735, "Join 8 4's", "Superb! You joined eight 4s\nin one move in Easy mode", "") { Title = "Join eight 4s" });
        achivements.Add(new AchievementsData(21, "join.88.mode20", 22737, "Join 8 8's", "Superb! You joined eight 8s\nin one move in Easy mode", "") { Title = "Join eight 8s" });
        achivements.Add(new AchievementsData(22, "join.816.mode20", 22739, "Join 8 16's", "Superb! You joined eight 16s\nin one move in Easy mode", "") { Title = "Join eight 16s" });
        achivements.Add(new AchievementsData(23, "gameover.5.mode20", 22741, "Gameover in 5 move", "Oops! Game over in Easy mode\nafter just 5 moves", "") { Title = "Game over in 5 moves" });
        // The number in a bankable identifier is how many such tiles are on the board at once,
        // from 5 to 10, not a tile's value.
        achivements.Add(new AchievementsData(24, "bankable.5.mode20", 22743, "5 Bankable", "Fantastic! You have 5 bankable tiles\non the board in Easy mode", "") { Title = "5 bankable tiles" });
        achivements.Add(new AchievementsData(25, "bankable.6.mode20", 22745, "6 Bankable", "Fantastic! You have 6 bankable tiles\non the board in Easy mode", "") { Title = "6 bankable tiles" });
        achivements.Add(new AchievementsData(26, "bankable.7.mode20", 22747, "7 Bankable", "Fantastic! You have 7 bankable tiles\non the board in Easy mode", "") { Title = "7 bankable tiles" });
        achivements.Add(new AchievementsData(27, "bankable.8.mode20", 22749, "8 Bankable", "Fantastic! You have 8 bankable tiles\non the board in Easy mode", "") { Title = "8 bankable tiles" });
        achivements.Add(new AchievementsData(28, "bankable.9.mode20", 22751, "9 Bankable", "Fantastic! You have 9 bankable tiles\non the board in Easy mode", "") { Title = "9 bankable tiles" });
        // Index 28, the end of the 29 Easy rows. This is the longest block, so it sets how many
        // row slots the panel needs; a row beyond the slots would be counted in the panel's total
        // but not shown.
        achivements.Add(new AchievementsData(29, "bankable.10.mode20", 22753, "10 Bankable", "Fantastic! You have 10 bankable tiles\non the board in Easy mode", "") { Title = "10 bankable tiles" });

        // Moderate (target 30): bank, score, join, game over, bankable.
        achivements.Add(new AchievementsData(30, "bank.30.mode30", 22755, "Bank 30+", "Wow! You banked a tile of 30+\nin Moderate mode", ""));
        // Bank rows start at the mode's own target, so Moderate has no 20+ row and Difficult no
        // 30+ row. That gives 9, 8 and 7 bank rows and accounts for the whole difference between
        // blocks of 29, 28 and 27.
        achivements.Add(new AchievementsData(31, "bank.40.mode30", 22757, "Bank 40+", "Wow! You banked a tile of 40+\nin Moderate mode", ""));
        achivements.Add(new AchievementsData(32, "bank.60.mode30", 22759, "Bank 60+", "Wow! You banked a tile of 60+\nin Moderate mode", ""));
        achivements.Add(new AchievementsData(33, "bank.100.mode30", 22761, "Bank 100+", "Wow! You banked a tile of 100+\nin Moderate mode", ""));
        // Android numbers cannot be worked out from the running number across this point: rows 30
        // to 33 go up by 2 from 22755 to 22761, and this row has 22765, not 22763.
        achivements.Add(new AchievementsData(34, "bank.160.mode30", 22765, "Bank 160+", "Wow! You banked a tile of 160+\nin Moderate mode", ""));
        achivements.Add(new AchievementsData(35, "bank.240.mode30", 22767, "Bank 240+", "Wow! You banked a tile of 240+\nin Moderate mode", ""));
        achivements.Add(new AchievementsData(36, "bank.360.mode30", 22769, "Bank 360+", "Wow! You banked a tile of 360+\nin Moderate mode", ""));
        achivements.Add(new AchievementsData(37, "bank.480.mode30", 22771, "Bank 480+", "Wow! You banked a tile of 480+\nin Moderate mode", ""));
        // The score steps are the same in all three modes. A row holds texts and identifiers but
        // no condition, so editing the figure in its message does not change what earns it.
        achivements.Add(new AchievementsData(38, "score.5000.mode30", 22773, "Score 5000+", "Wow! You scored 5,000+\nin Moderate mode", "") { Title = "Score 5,000+" });
        achivements.Add(new AchievementsData(39, "score.10000.mode30", 22775, "Score 10000+", "Wow! You scored 10,000+\nin Moderate mode", "") { Title = "Score 10,000+" });
        achivements.Add(new AchievementsData(40, "score.25000.mode30", 22777, "Score 25000+", "Wow! You scored 25,000+\nin Moderate mode", "") { Title = "Score 25,000+" });
        achivements.Add(new AchievementsData(41, "score.50000.mode30", 22779, "Score 50000+", "Wow! You scored 50,000+\nin Moderate mode", "") { Title = "Score 50,000+" });
        achivements.Add(new AchievementsData(42, "score.100000.mode30", 22781, "Score 100000+", "Wow! You scored 100,000+\nin Moderate mode", "") { Title = "Score 100,000+" });
        achivements.Add(new AchievementsData(43, "join.54.mode30", 22783, "Join 5 4's", "Superb! You joined five 4s\nin one move in Moderate mode", "") { Title = "Join five 4s" });
        achivements.Add(new AchievementsData(44, "join.58.mode30", 22785, "Join 5 8's", "Superb! You joined five 8s\nin one move in Moderate mode", "") { Title = "Join five 8s" });
        achivements.Add(new AchievementsData(45, "join.516.mode30", 22787, "Join 5 16's", "Superb! You joined five 16s\nin one move in Moderate mode", "") { Title = "Join five 16s" });
        achivements.Add(new AchievementsData(46, "join.532.mode30", 22789, "Join 5 32's", "Superb! You joined five 32s\nin one move in Moderate mode", "") { Title = "Join five 32s" });
        achivements.Add(new AchievementsData(47, "join.564.mode30", 22791, "Join 5 64's", "Superb! You joined five 64s\nin one move in Moderate mode", "") { Title = "Join five 64s" });
        achivements.Add(new AchievementsData(48, "join.84.mode30", 22793, "Join 8 4's", "Superb! You joined eight 4s\nin one move in Moderate mode", "") { Title = "Join eight 4s" });
        achivements.Add(new AchievementsData(49, "join.88.mode30", 22795, "Join 8 8's", "Superb! You joined eight 8s\nin one move in Moderate mode", "") { Title = "Join eight 8s" });
        achivements.Add(new AchievementsData(50, "join.816.mode30", 22797, "Join 8 16's", "Superb! You joined eight 16s\nin one move in Moderate mode", "") { Title = "Join eight 16s" });
        achivements.Add(new AchievementsData(51, "gameover.5.mode30", 22799, "Gameover in 5 moves", "Oops! Game over in Moderate mode\nafter just 5 moves", "") { Title = "Game over in 5 moves" });
        achivements.Add(new AchievementsData(52, "bankable.5.mode30", 22801, "5 Bankable", "Fantastic! You have 5 bankable tiles\non the board in Moderate mode", "") { Title = "5 bankable tiles" });
        achivements.Add(new AchievementsData(53, "bankable.6.mode30", 22803, "6 Bankable", "Fantastic! You have 6 bankable tiles\non the board in Moderate mode", "") { Title = "6 bankable tiles" });
        achivements.Add(new AchievementsData(54, "bankable.7.mode30", 22805, "7 Bankable", "Fantastic! You have 7 bankable tiles\non the board in Moderate mode", "") { Title = "7 bankable tiles" });
        achivements.Add(new AchievementsData(55, "bankable.8.mode30", 22807, "8 Bankable", "Fantastic! You have 8 bankable tiles\non the board in Moderate mode", "") { Title = "8 bankable tiles" });
        achivements.Add(new AchievementsData(56, "bankable.9.mode30", 22809, "9 Bankable", "Fantastic! You have 9 bankable tiles\non the board in Moderate mode", "") { Title = "9 bankable tiles" });
        // Index 56, the last Moderate row; the Difficult block begins at index 57.
        achivements.Add(new AchievementsData(57, "bankable.10.mode30", 22811, "10 Bankable", "Fantastic! You have 10 bankable tiles\non the board in Moderate mode", "") { Title = "10 bankable tiles" });

        // Difficult (target 40): bank, score, join, game over, bankable.
        achivements.Add(new AchievementsData(58, "bank.40.mode40", 22813, "Bank 40+", "Wow! You banked a tile of 40+\nin Difficult mode", ""));
        achivements.Add(new AchievementsData(59, "bank.60.mode40", 22815, "Bank 60+", "Wow! You banked a tile of 60+\nin Difficult mode", ""));
        achivements.Add(new AchievementsData(60, "bank.100.mode40", 22817, "Bank 100+", "Wow! You banked a tile of 100+\nin Difficult mode", ""));
        achivements.Add(new AchievementsData(61, "bank.160.mode40", 22819, "Bank 160+", "Wow! You banked a tile of 160+\nin Difficult mode", ""));
        achivements.Add(new AchievementsData(62, "bank.240.mode40", 22821, "Bank 240+", "Wow! You banked a tile of 240+\nin Difficult mode", ""));
        achivements.Add(new AchievementsData(63, "bank.360.mode40", 22823, "Bank 360+", "Wow! You banked a tile of 360+\nin Difficult mode", ""));
        achivements.Add(new AchievementsData(64, "bank.480.mode40", 22825, "Bank 480+", "Wow! You banked a tile of 480+\nin Difficult mode", ""));
        // Title and analytics name equal those of rows 10 and 38. Only the identifier, the Android
        // number and the mode named in the message tell the three apart.
        achivements.Add(new AchievementsData(65, "score.5000.mode40", 22827, "Score 5000+", "Wow! You scored 5,000+\nin Difficult mode", "") { Title = "Score 5,000+" });
        achivements.Add(new AchievementsData(66, "score.10000.mode40", 22829, "Score 10000+", "Wow! You scored 10,000+\nin Difficult mode", "") { Title = "Score 10,000+" });
        achivements.Add(new AchievementsData(67, "score.25000.mode40", 22831, "Score 25000+", "Wow! You scored 25,000+\nin Difficult mode", "") { Title = "Score 25,000+" });
        achivements.Add(new AchievementsData(68, "score.50000.mode40", 22833, "Score 50000+", "Wow! You scored 50,000+\nin Difficult mode", "") { Title = "Score 50,000+" });
        achivements.Add(new AchievementsData(69, "score.100000.mode40", 22835, "Score 100000+", "Wow! You scored 100,000+\nin Difficult mode", "") { Title = "Score 100,000+" });
        achivements.Add(new AchievementsData(70, "join.54.mode40", 22837, "Join 5 4's", "Superb! You joined five 4s\nin one move in Difficult mode", "") { Title = "Join five 4s" });
        achivements.Add(new AchievementsData(71, "join.58.mode40", 22839, "Join 5 8's", "Superb! You joined five 8s\nin one move in Difficult mode", "") { Title = "Join five 8s" });
        achivements.Add(new AchievementsData(72, "join.516.mode40", 22841, "Join 5 16's", "Superb! You joined five 16s\nin one move in Difficult mode", "") { Title = "Join five 16s" });
        achivements.Add(new AchievementsData(73, "join.532.mode40", 22843, "Join 5 32's", "Superb! You joined five 32s\nin one move in Difficult mode", "") { Title = "Join five 32s" });
        achivements.Add(new AchievementsData(74, "join.564.mode40", 22845, "Join 5 64's", "Superb! You joined five 64s\nin one move in Difficult mode", "") { Title = "Join five 64s" });
        achivements.Add(new AchievementsData(75, "join.84.mode40", 22847, "Join 8 4's", "Superb! You joined eight 4s\nin one move in Difficult mode", "") { Title = "Join eight 4s" });
        achivements.Add(new AchievementsData(76, "join.88.mode40", 22849, "Join 8 8's", "Superb! You joined eight 8s\nin one move in Difficult mode", "") { Title = "Join eight 8s" });
        achivements.Add(new AchievementsData(77, "join.816.mode40", 22851, "Join 8 16's", "Superb! You joined eight 16s\nin one move in Difficult mode", "") { Title = "Join eight 16s" });
        achivements.Add(new AchievementsData(78, "gameover.5.mode40", 22853, "Gameover in 5 move", "Oops! Game over in Difficult mode\nafter just 5 moves", "") { Title = "Game over in 5 moves" });
        achivements.Add(new AchievementsData(79, "bankable.5.mode40", 22855, "5 Bankable", "Fantastic! You have 5 bankable tiles\non the board in Difficult mode", "") { Title = "5 bankable tiles" });
        achivements.Add(new AchievementsData(80, "bankable.6.mode40", 22857, "6 Bankable", "Fantastic! You have 6 bankable tiles\non the board in Difficult mode", "") { Title = "6 bankable tiles" });
        achivements.Add(new AchievementsData(81, "bankable.7.mode40", 22859, "7 Bankable", "Fantastic! You have 7 bankable tiles\non the board in Difficult mode", "") { Title = "7 bankable tiles" });
        achivements.Add(new AchievementsData(82, "bankable.8.mode40", 22861, "8 Bankable", "Fantastic! You have 8 bankable tiles\non the board in Difficult mode", "") { Title = "8 bankable tiles" });
        achivements.Add(new AchievementsData(83, "bankable.9.mode40", 22863, "9 Bankable", "Fantastic! You have 9 bankable tiles\non the board in Difficult mode", "") { Title = "9 bankable tiles" });
        // Index 83, the end of the table. A row inserted higher up would move every later one down
        // by an index, and the panel, which goes by position, could then list rows at a block's
        // edge under another mode.
        achivements.Add(new AchievementsData(84, "bankable.10.mode40", 22865, "10 Bankable", "Fantastic! You have 10 bankable tiles\non the board in Difficult mode", "") { Title = "10 bankable tiles" });
    }
}
