/*
 * Builds the standalone server from its configuration, starts it and waits for shutdown, returning
 * 0 afterwards, or 1 when setup ends in one of the caught exceptions.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tonk.Protocol;
using Tonk.Server.Hosting;

Microsoft.AspNetCore.Builder.WebApplication app;
try
{
    var builder = TonkHost.CreateStandaloneBuilder(args);
    var options = TonkHost.ReadOptions(builder.Configuration);
    TonkHost.AddTonkServices(builder, options, persistentCipher: true);
    app = builder.Build();
    TonkHost.MapTonk(app);
}
catch (Exception e) when (e is EnvelopeException or InvalidOperationException or IOException or UnauthorizedAccessException)
{
    // Bad settings are the operator's to fix: say what is wrong, without a stack trace.
    Console.Error.WriteLine("Tonk server cannot start: " + e.Message);
    return 1;
}
// Runs outside the try, so an exception while starting propagates instead of becoming the message
// and exit code above.
await app.StartAsync();
Console.WriteLine($"Tonk server listening on {app.Services.GetRequiredService<ListenAddress>().Uri.GetLeftPart(UriPartial.Authority)}");
await app.WaitForShutdownAsync();
return 0;
