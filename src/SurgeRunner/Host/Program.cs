using System.Runtime.InteropServices;

namespace SurgeRunner.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        using var quit = new CancellationTokenSource();
        // The first Ctrl+C ends the run the normal way (report written); a second one is left to kill it.
        Console.CancelKeyPress += (_, e) =>
        {
            if (quit.IsCancellationRequested) return;
            e.Cancel = true;
            quit.Cancel();
        };
        // A polite kill (a session ending, a service manager) ends it the same way, so the settings
        // written behind the game reach the disk.
        using PosixSignalRegistration? term = TryOnSignal(PosixSignal.SIGTERM, quit);
        return GameHost.Run(args, new GameDriver(), Console.Out, Console.Error, quit.Token);
    }

    private static PosixSignalRegistration? TryOnSignal(PosixSignal signal, CancellationTokenSource quit)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                if (quit.IsCancellationRequested) return;
                context.Cancel = true;
                quit.Cancel();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }
}
