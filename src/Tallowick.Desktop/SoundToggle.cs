using System.Reflection;
using Tallowick.Platform;

namespace Tallowick.Desktop;

/// <summary>
/// What the M key does. The game offers it as a public static member named
/// <c>ToggleSoundFromKeyboard</c> on one of its classes: a method without parameters, or an
/// <see cref="Action"/> field, property or event. Until it does, the key only logs.
/// </summary>
public static class SoundToggle
{
    public const string MemberName = "ToggleSoundFromKeyboard";

    /// <summary>The hook the M key calls; null when the game offers none.</summary>
    public static Action? OnToggleSound;

    public static void Connect(Assembly game, Logger log)
    {
        Type[] types;
        try { types = game.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        foreach (var t in types)
        {
            var m = t.GetMethod(MemberName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
            if (m is not null) { OnToggleSound = () => m.Invoke(null, null); return; }
            var prop = t.GetProperty(MemberName, BindingFlags.Public | BindingFlags.Static);
            if (prop is not null && prop.PropertyType == typeof(Action)) { OnToggleSound = () => ((Action?)prop.GetValue(null))?.Invoke(); return; }
            if (t.GetEvent(MemberName, BindingFlags.Public | BindingFlags.Static) is not null || t.GetField(MemberName, BindingFlags.Public | BindingFlags.Static) is not null)
            {
                // A field, or the field behind a field-like event, holds the delegate to call.
                var field = t.GetField(MemberName, Static);
                if (field is not null && field.FieldType == typeof(Action)) { OnToggleSound = () => ((Action?)field.GetValue(null))?.Invoke(); return; }
            }
        }
        log.Info($"the game offers no {MemberName}; the M key does nothing yet");
    }

    public static void Invoke(Logger log)
    {
        try { OnToggleSound?.Invoke(); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            log.Error($"toggling the sound failed: {e.InnerException.Message}");
        }
    }
}
