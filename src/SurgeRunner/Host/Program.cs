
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
        return GameHost.Run(args, new GameDriver(), Console.Out, Console.Error, quit.Token);
    }
}
