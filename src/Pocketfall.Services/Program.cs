using System.Runtime.InteropServices;
using Pocketfall.Services;

// The services on their own: `dotnet run --project src/Pocketfall.Services -- --urls http://127.0.0.1:5080`.
// Runs until Ctrl+C or SIGTERM, then stops cleanly so every committed write is in the database file.

var log = (ServiceLogLevel level, string text) =>
{
    var writer = level == ServiceLogLevel.Info ? Console.Out : Console.Error;
    writer.WriteLine($"{DateTime.UtcNow:HH:mm:ss} {level.ToString().ToLowerInvariant()}: {text}");
};

var options = ServiceCommandLine.Parse(args, log, out var error);
if (options is null)
{
    if (!string.IsNullOrEmpty(error))
        Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine(ServiceCommandLine.Usage);
    return string.IsNullOrEmpty(error) ? 0 : 2;
}

var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.TrySetResult();
};
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.TrySetResult();
});

ServiceHost host;
try
{
    host = await ServiceHost.StartAsync(options);
}
catch (Exception ex) when (ex is ArgumentException or IOException or InvalidOperationException or System.Data.Common.DbException)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 1;
}

await stop.Task;
await host.StopAsync();
return 0;
