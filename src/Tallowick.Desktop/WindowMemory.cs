using System.Text;
using System.Text.Json;

namespace Tallowick.Desktop;

/// <summary>Where the window was: its position and size in screen pixels, and whether it filled the screen.</summary>
public sealed record WindowPlace(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>A monitor's area on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window's place kept across runs, in a small file of its own beside the settings. It is
/// written whole to a temporary file and renamed over the old one, so a crash leaves the old one
/// or the new one, never half of either. A file that cannot be read is simply not used.
/// </summary>
public static class WindowMemory
{
    public const string FileName = "window.json";
    public const string TempSuffix = ".tmp";

    /// <summary>How far a remembered position may be from the origin; anything further is nonsense.</summary>
    public const int MaxOffset = 1_000_000;

    /// <summary>The part of a window's top edge that must be on a monitor to grab and move it.</summary>
    public const int GrabWidth = 64, GrabHeight = 16, TopBand = 32;

    /// <summary>The remembered place in <paramref name="folder"/>, or null (and why, when there was a file).</summary>
    public static WindowPlace? Load(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > 4096) { problem = "it is too large"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; return null; }
        return Parse(bytes, out problem);
    }

    /// <summary>Reads a place from JSON; sizes are clamped to what the window can be, positions to a sane range.</summary>
    public static WindowPlace? Parse(ReadOnlySpan<byte> json, out string? problem)
    {
        problem = null;
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "it holds no object"; return null; }
            int? Int(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)
                ? (int)Math.Clamp(n, int.MinValue, int.MaxValue) : null;
            if (Int("x") is not int x || Int("y") is not int y || Int("width") is not int w || Int("height") is not int h)
            {
                problem = "x, y, width or height is missing";
                return null;
            }
            var fullscreen = root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
            return new WindowPlace(
                Math.Clamp(x, -MaxOffset, MaxOffset), Math.Clamp(y, -MaxOffset, MaxOffset),
                Math.Clamp(w, CommandLine.MinWidth, CommandLine.MaxSide), Math.Clamp(h, CommandLine.MinHeight, CommandLine.MaxSide),
                fullscreen);
        }
        catch (JsonException e) { problem = e.Message; return null; }
    }

    public static string ToJson(WindowPlace place) =>
        FormattableString.Invariant($"{{\"x\":{place.X},\"y\":{place.Y},\"width\":{place.Width},\"height\":{place.Height},\"fullscreen\":{(place.Fullscreen ? "true" : "false")}}}\n");

    /// <summary>Writes <paramref name="place"/> into <paramref name="folder"/>: a temporary file, flushed, then renamed over the old one.</summary>
    public static bool Save(string folder, WindowPlace place, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        var tmp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(folder);
            // A new file of our own: whatever has the temporary name (a link included) goes first,
            // and a new file is never made through a link. The rename replaces window.json's name,
            // so a link there is replaced, and what it named is never written.
            if (Tallowick.Platform.FileFacts.Of(tmp).Kind is Tallowick.Platform.PathKind.Regular or Tallowick.Platform.PathKind.Link) File.Delete(tmp);
            using (var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(Encoding.UTF8.GetBytes(ToJson(place)));
                file.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            try { if (Tallowick.Platform.FileFacts.Of(tmp).Kind == Tallowick.Platform.PathKind.Regular) File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// Whether a window at (<paramref name="x"/>, <paramref name="y"/>) of this size can be seen and
    /// grabbed: some monitor shows at least <see cref="GrabWidth"/> by <see cref="GrabHeight"/>
    /// pixels of its top <see cref="TopBand"/> pixels (all of them for a smaller window). A position
    /// that fails this, say on a monitor that is no longer plugged in, is not used.
    /// </summary>
    public static bool OnSomeMonitor(int x, int y, int width, int height, IReadOnlyList<MonitorArea> monitors)
    {
        long bandHeight = Math.Min(TopBand, height);
        long needWidth = Math.Min(GrabWidth, width), needHeight = Math.Min(GrabHeight, bandHeight);
        foreach (var m in monitors)
        {
            if (m.Width <= 0 || m.Height <= 0) continue;
            long left = Math.Max((long)x, m.X), right = Math.Min((long)x + width, (long)m.X + m.Width);
            long top = Math.Max((long)y, m.Y), bottom = Math.Min((long)y + bandHeight, (long)m.Y + m.Height);
            if (right - left >= needWidth && bottom - top >= needHeight) return true;
        }
        return false;
    }
}
