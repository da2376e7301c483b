using System.Runtime.InteropServices;

namespace Tallowick.Desktop;

/// <summary>
/// The Windows build is a windowed program, so that starting it from Explorer or a shortcut opens
/// no console beside the game. Such a program gets no console of its own: started from cmd or
/// PowerShell with its output neither piped nor sent to a file, what it prints would go nowhere.
/// For the runs that only print (--version, --help, a usage error) it borrows the console of the
/// command line that started it. A console program instead would open a console window for every
/// player who starts the game the usual way.
/// </summary>
internal static class WindowsConsole
{
    /// <summary>
    /// Lets the standard output and error that have nowhere to go write to the parent's console.
    /// False when standard error still goes nowhere (started from Explorer or a shortcut).
    /// </summary>
    public static bool UseParentConsole()
    {
        if (!OperatingSystem.IsWindows()) return true;
        try
        {
            // Piped or sent to a file: the handles are there already, and stay as they are.
            var outMissing = !Usable(GetStdHandle(StdOutput));
            var errMissing = !Usable(GetStdHandle(StdError));
            if (!outMissing && !errMissing) return true;
            // No parent with a console (started from Explorer): nothing to write to.
            if (!AttachConsole(AttachParentProcess)) return !errMissing;
            var console = CreateFileW("CONOUT$", GenericRead | GenericWrite, FileShareRead | FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
            if (!Usable(console)) return !errMissing;
            if (outMissing) SetStdHandle(StdOutput, console);
            if (errMissing) SetStdHandle(StdError, console);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    /// <summary>
    /// The one line a run that stops before its window says (another copy holds the folder, no
    /// display): on standard error, and on Windows, when the game was started from Explorer and
    /// standard error goes nowhere, in a message box, so a player who double-clicked it sees why
    /// nothing opened.
    /// </summary>
    public static void Tell(string line)
    {
        if (UseParentConsole()) { Console.Error.WriteLine(line); return; }
        try { MessageBoxW(IntPtr.Zero, line, "Tallowick", MbOk | MbIconInformation); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static bool Usable(IntPtr handle) => handle != IntPtr.Zero && handle != new IntPtr(-1);

    private const int StdOutput = -11, StdError = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const uint GenericRead = 0x80000000, GenericWrite = 0x40000000;
    private const uint FileShareRead = 1, FileShareWrite = 2, OpenExisting = 3;
    private const uint MbOk = 0, MbIconInformation = 0x40;

    [DllImport("user32", CharSet = CharSet.Unicode)]
    private static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);

    [DllImport("kernel32", SetLastError = true)]
    private static extern IntPtr GetStdHandle(int which);

    [DllImport("kernel32", SetLastError = true)]
    private static extern bool SetStdHandle(int which, IntPtr handle);

    [DllImport("kernel32", SetLastError = true)]
    private static extern bool AttachConsole(uint processId);

    [DllImport("kernel32", SetLastError = true, CharSet = CharSet.Unicode)]
    private static extern IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);
}
