namespace Tallowick.Platform;

/// <summary>
/// The values an integer setting may take, both ends included. A value outside becomes the nearest
/// end, or <see cref="Outside"/> when one is given (a flag whose garbage must not count as set).
/// </summary>
public readonly record struct IntRange(int Min, int Max)
{
    public static readonly IntRange Any = new(int.MinValue, int.MaxValue);
    public static readonly IntRange NotNegative = new(0, int.MaxValue);
    /// <summary>0 or 1; anything else reads as 0.</summary>
    public static readonly IntRange Flag = new(0, 1) { Outside = 0 };

    public int? Outside { get; init; }

    public bool Contains(int v) => v >= Min && v <= Max;
    public int Clamp(int v) => Contains(v) ? v : Outside ?? (v < Min ? Min : Max);
}

/// <summary>
/// What a game tells its settings store about the keys it keeps: the range of each integer, and
/// the key under which the version of the settings' layout is stored.
/// </summary>
public interface ISettingsSchema
{
    /// <summary>The range of an integer key, or null when the game gives it none (any 32-bit value).</summary>
    IntRange? RangeOf(string key);

    /// <summary>The integer key that holds the layout version; absent means a file written before versions.</summary>
    string VersionKey { get; }

    /// <summary>The layout version this game writes.</summary>
    int Version { get; }
}

public enum SettingsNoticeKind
{
    /// <summary>The file was damaged: what could be read was kept, and a copy of the file was put aside.</summary>
    Damaged,
    /// <summary>Nothing can be written this run (a read-only folder, a file that is not a plain file, ...).</summary>
    CannotSave,
    /// <summary>A write failed during play; values stay in memory and the write is tried again.</summary>
    WriteFailed,
}

/// <summary>A problem with the stored settings that the player should hear about once.</summary>
/// <param name="CopyName">For <see cref="SettingsNoticeKind.Damaged"/>: the file name of the copy kept aside, if one was made.</param>
/// <param name="Why">For <see cref="SettingsNoticeKind.CannotSave"/>: why, in the player's words, when it is something the player can change.</param>
public sealed record SettingsNotice(SettingsNoticeKind Kind, string? CopyName = null, string? Why = null)
{
    public const string AnotherCopy = "Another copy of the game may be saving here.";
    public const string ReadOnly = "The settings file is read-only.";
    public const string NotOurs = "settings.json links to a file that isn't the game's.";
}
