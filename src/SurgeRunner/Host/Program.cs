using System.Runtime.InteropServices;

namespace SurgeRunner.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.ParentConsole.Attach(); // before anything touches the console
        using var quit = new CancellationTokenSource();
        // The first Ctrl+C (or Ctrl+\, Ctrl+Break) ends the run the normal way (report written); a
        // second one is left to kill it. Taken as signals rather than through the console's cancel
        // event, which would first set up the whole console for it (some 5 ms of every start).
        using PosixSignalRegistration? interrupt = TryOnSignal(PosixSignal.SIGINT, quit);
        using PosixSignalRegistration? breakKey = TryOnSignal(PosixSignal.SIGQUIT, quit);
        // A polite kill (a session ending, a service manager) ends it the same way, so the settings
        // written behind the game reach the disk.
        using PosixSignalRegistration? term = TryOnSignal(PosixSignal.SIGTERM, quit);
        return GameHost.Run(args, new GameDriver(), new FirstWriteOpens(() => Console.Out), new FirstWriteOpens(() => Console.Error),
            quit.Token);
    }

    // Setting up the console takes some 5 ms of the start, and a headless run from a script
    // usually writes nothing to it: it is set up at the first line.
    private sealed class FirstWriteOpens(Func<TextWriter> open) : TextWriter
    {
        private TextWriter? _console;
        private TextWriter Console => _console ??= open();

        public override System.Text.Encoding Encoding => Console.Encoding;
        public override void Write(char value) => Console.Write(value);
        public override void Write(string? value) => Console.Write(value);
        public override void WriteLine(string? value) => Console.WriteLine(value);
        public override void Flush() => _console?.Flush();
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
