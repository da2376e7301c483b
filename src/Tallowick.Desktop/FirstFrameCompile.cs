using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tallowick.Desktop;

/// <summary>
/// What the first frame would otherwise compile on the window's thread, compiled on the thread
/// pool while the window opens: the drawing's generic collections over its own types, the few
/// methods the ahead-of-time compiler leaves to the runtime (their calls through native function
/// pointers), and the stubs of raylib's native calls. Nothing here draws or changes a thing; a
/// method the window's thread reaches first is simply compiled there, as before.
/// </summary>
internal static class FirstFrameCompile
{
    public static Task Start() => Task.Run(Run);

    private static void Run()
    {
        Renderer.CompileAhead();
        FontCache.CompileAhead();
        RuntimeHelpers.RunClassConstructor(typeof(KeyInput).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(GamepadInput).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(GamepadMap).TypeHandle);
        // The keys of a frame, as they are handed to the engine.
        ReadOnlySpan<Tallowick.Platform.Key> keys = new Tallowick.Platform.Key[1].AsSpan(0, 1);
        _ = keys.Length;
        RuntimeHelpers.PrepareMethod(new Func<Tallowick.Platform.Logger, SubBufferPresent?>(SubBufferPresent.TryCreate).Method.MethodHandle);
        foreach (var type in new[] { typeof(Raylib), typeof(Rlgl) })
        {
            foreach (var m in type.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            {
                if ((m.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) == 0) continue;
                try { Marshal.Prelink(m); }
                catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException) { }
            }
        }
    }
}
