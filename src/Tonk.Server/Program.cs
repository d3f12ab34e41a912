using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Tonk.Server.Hosting;

var builder = TonkHost.CreateStandaloneBuilder(args);
var options = TonkHost.ReadOptions(builder.Configuration);
TonkHost.AddTonkServices(builder, options, persistentCipher: true);
var app = builder.Build();
TonkHost.MapTonk(app);
await app.StartAsync();
Console.WriteLine($"Tonk server listening on {app.Services.GetRequiredService<ListenAddress>().Uri.GetLeftPart(UriPartial.Authority)}");
await app.WaitForShutdownAsync();
