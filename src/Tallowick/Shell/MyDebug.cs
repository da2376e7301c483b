namespace Tallowick.Shell;

/// <summary>A log wrapper for traces the game keeps in its code but does not write.</summary>
public static class MyDebug
{
    public static void Log(object? data) { }
    public static void LogError(object? data) { }
    public static void LogWarning(object? data) { }
}
