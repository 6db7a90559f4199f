using System.Runtime.InteropServices;

namespace SurgeRunner.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.ParentConsole.Attach(); // before anything touches the console
        using var quit = new CancellationTokenSource();
        // The first Ctrl+C ends the run the normal way (report written); a second one is left to kill it.
        Console.CancelKeyPress += (_, e) =>
        {
            if (quit.IsCancellationRequested) return;
            e.Cancel = true;
            Quit(quit);
        };
        // A polite kill (a session ending, a service manager) ends it the same way, so the settings
        // written behind the game reach the disk.
        using PosixSignalRegistration? term = TryOnSignal(PosixSignal.SIGTERM, quit);
        return GameHost.Run(args, new GameDriver(), Console.Out, Console.Error, quit.Token);
    }

    private static Timer? s_deadline;

    // The run ends at its next frame or start-up step; one stuck in something that does not return
    // (a script read from a pipe nobody writes, a display server that stopped answering) is ended
    // anyway soon enough for the whole quit to take under a second, with the settings written.
    private static void Quit(CancellationTokenSource quit)
    {
        quit.Cancel();
        s_deadline = new Timer(static _ => GameHost.EndNow(), null, TimeSpan.FromMilliseconds(750), Timeout.InfiniteTimeSpan);
    }

    private static PosixSignalRegistration? TryOnSignal(PosixSignal signal, CancellationTokenSource quit)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                if (quit.IsCancellationRequested) return;
                context.Cancel = true;
                Quit(quit);
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }
}
