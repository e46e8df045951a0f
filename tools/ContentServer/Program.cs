using System.Runtime.InteropServices;
using ContentServer;

// Runs until SIGTERM or Ctrl+C; standard input plays no part, so scripts may close it.
using var stop = new CancellationTokenSource();
void OnSignal(PosixSignalContext context)
{
    // Keep the process alive for an orderly stop, and run that stop off the signal thread.
    context.Cancel = true;
    ThreadPool.QueueUserWorkItem(_ => stop.Cancel());
}
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
return await ServerCommand.RunAsync(args, Console.Out, Console.Error, stop.Token);
