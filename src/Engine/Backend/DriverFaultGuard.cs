using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Backend;

/// <summary>
/// Mesa's GLX dereferences a missing reply when the X server goes away while a window's GL context
/// is being made, and the process dies of a segmentation fault. While the window opens, and only
/// then, a fault on the opening thread ends the process with one line and exit code 2 instead;
/// a fault on any other thread goes on to the handler that was there (the runtime's).
/// Linux x86-64 only, where the layout of the system's signal action is known.
/// </summary>
internal static unsafe class DriverFaultGuard
{
    private const int SIGSEGV = 11;
    private const int SaSigInfo = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct SigAction
    {
        public nint Handler;
        public fixed ulong Mask[16];
        public int Flags;
        public int Padding;
        public nint Restorer;
    }

    private static SigAction s_previous;
    private static int s_thread;
    private static byte* s_line;
    private static int s_length;

    /// <summary>Runs <paramref name="open"/> with the guard up; <paramref name="line"/> is what stderr gets if it faults.</summary>
    public static void Run(Action open, string line)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            open();
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        s_line = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(s_line, bytes.Length));
        s_length = bytes.Length;
        s_thread = gettid();
        SigAction mine = default;
        mine.Handler = (nint)(delegate* unmanaged[Cdecl]<int, nint, nint, void>)&OnFault;
        mine.Flags = SaSigInfo;
        SigAction old;
        if (sigaction(SIGSEGV, &mine, &old) != 0)
        {
            open();
            return;
        }
        s_previous = old;
        try
        {
            open();
        }
        finally
        {
            SigAction previous = s_previous;
            sigaction(SIGSEGV, &previous, null);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnFault(int signal, nint info, nint context)
    {
        if (gettid() == s_thread)
        {
            _ = write(2, s_line, (nuint)s_length);
            _exit(2);
        }
        SigAction previous = s_previous;
        if ((previous.Flags & SaSigInfo) != 0 && previous.Handler != 0)
            ((delegate* unmanaged[Cdecl]<int, nint, nint, void>)previous.Handler)(signal, info, context);
        else if (previous.Handler > 1)
            ((delegate* unmanaged[Cdecl]<int, void>)previous.Handler)(signal);
        else
            sigaction(SIGSEGV, &previous, null); // the default: the fault comes again and ends the process as it would have
    }

    [DllImport("libc", EntryPoint = "sigaction")]
    private static extern int sigaction(int signal, SigAction* action, SigAction* old);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int gettid();

    [DllImport("libc", EntryPoint = "write")]
    private static extern nint write(int fd, byte* buffer, nuint count);

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void _exit(int code);
}
