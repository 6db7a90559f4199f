using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The Windows build is a windowed program, so a double-click opens no terminal beside the game;
/// started from a terminal, it writes its help and messages to that terminal all the same.
/// </summary>
public static partial class ParentConsole
{
    private const int AttachParentProcess = -1;

    /// <summary>On Windows, joins the terminal that started the game, if any; elsewhere does nothing.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No console to join: the log file still has every message.
        }
    }

    [LibraryImport("kernel32.dll", EntryPoint = "AttachConsole")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
