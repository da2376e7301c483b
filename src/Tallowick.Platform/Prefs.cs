namespace Tallowick.Platform;

/// <summary>The stored settings of the engine running on this thread, for the tests and the familiar static names; game code uses its own engine's.</summary>
[Ambient]
public static class AmbientPrefs
{
    /// <summary>The game has stored a settled state: see <see cref="SettingsStore.MarkSettled"/>.</summary>
    public static void MarkSettled() => Engine.Current?.Settings.MarkSettled();
    /// <summary>The settings themselves.</summary>
    public static SettingsStore Store => Engine.Running.Settings;
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasInt(string key) => Store.HasInt(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static ReadOnlySpan<char> GetText(string key) => Store.GetText(key);
    public static void SetText(string key, ReadOnlySpan<char> value) => Store.SetText(key, value);
    public static void Reserve(string key) => Store.Reserve(key);
}
