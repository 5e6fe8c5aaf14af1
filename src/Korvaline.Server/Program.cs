using Korvaline.Server;

// Stand-alone server: dotnet run --project src/Korvaline.Server -- --urls http://127.0.0.1:5080
KorvalineServerHost host;
try
{
    host = await KorvalineServerHost.StartAsync(args);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or FormatException)
{
    // One readable line instead of a stack trace: the address is taken, the folder is read-only, ...
    Console.Error.WriteLine("Korvaline server did not start: " + e.Message);
    return 1;
}

await using (host)
{
    await host.WaitForShutdownAsync();
}

return 0;
