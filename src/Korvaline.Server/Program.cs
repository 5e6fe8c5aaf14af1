using Korvaline.Server;

// Stand-alone server: dotnet run --project src/Korvaline.Server -- --urls http://127.0.0.1:5080
await using KorvalineServerHost host = await KorvalineServerHost.StartAsync(args);
await host.WaitForShutdownAsync();
