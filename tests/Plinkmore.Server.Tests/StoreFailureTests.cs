/*
 * Checks what the server does when its SQLite store breaks under it and when it cannot start at
 * all. The first test spoils the database of a running TestServer, then reads its replies and
 * captured log. The two start tests go through RunServer instead, which calls Program.Main with
 * the arguments from ServeArgs and hands back the exit code with the error text.
 */
using System.Net;
using System.Net.Sockets;
using Plinkmore.Server.Store;
using Plinkmore.Server.Tests.Infrastructure;
using static Plinkmore.Server.Tests.Infrastructure.GameClient;

namespace Plinkmore.Server.Tests;

/// <summary>Console output is process-wide: these tests read it, so they run alone.</summary>
[CollectionDefinition("Server console", DisableParallelization = true)]
public sealed class ServerConsoleCollection;

/// <summary>A store that stops answering, and a server that cannot start.</summary>
[Collection("Server console")]
public class StoreFailureTests
{
    [Fact]
    public async Task A_store_that_stops_answering_gives_503_and_the_health_check_says_so()
    {
        await using var server = await TestServer.StartAsync();
        // Good replies first, so that the 503s further down are tied to the swapped file.
        Assert.Equal(200, await Status(server.Client().CheckUnlocks()));
        Assert.Equal("ok", await Body(server.Http.GetAsync("health")));

        // The database file replaced under the running server by one that is not a database (a disk
        // swapped, a restore gone wrong): every new connection fails to read it.
        var path = ((SqliteGameStore)server.Store).DatabasePath;
        File.Move(path, path + ".gone");
        // These side files belong to the moved database and must not be paired with its
        // replacement; File.Delete accepts a file that is not there.
        foreach (var side in new[] { "-wal", "-shm" }) File.Delete(path + side);
        File.WriteAllText(path, new string('x', 4096));
        // A pooled connection could still hold the moved file open and go on answering, so the
        // pools are emptied to force a fresh open.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        using var reply = await server.Client().Retrieve(4);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        Assert.Equal("0", await reply.Content.ReadAsStringAsync());   // the game's short failure reply
        Assert.Equal(503, await Status(server.Http.GetAsync("health")));
        Assert.Contains(server.Logs.Lines, l => l.Contains("store unavailable"));
    }

    /// <summary>
    /// The tuple is filled left to right, so the error text is read only after Main has ended.
    /// Console.Error is put back even if Main throws.
    /// </summary>
    static async Task<(int code, string errors)> RunServer(params string[] args)
    {
        var errors = new StringWriter();
        var old = Console.Error;
        Console.SetError(errors);
        try { return (await Program.Main(args), errors.ToString()); }
        finally { Console.SetError(old); }
    }

    static string[] ServeArgs(string urls, string dataDir) =>
        ["--urls", urls, "--data-dir", dataDir, "--builtin-seeds", "false", "--log-format", "simple", "--Logging:LogLevel:Default", "None"];

    [Fact]
    public async Task An_address_in_use_stops_the_start_with_one_line_and_exit_code_2()
    {
        var dir = Directory.CreateTempSubdirectory("plinkmore-taken-").FullName;
        // Port 0 lets the system pick a free port, and the listener holds it while the server
        // tries to bind the same one.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            var (code, errors) = await RunServer(ServeArgs($"http://127.0.0.1:{port}", dir));
            Assert.Equal(2, code);
            Assert.StartsWith("Plinkmore.Server: cannot start: ", errors);
            Assert.Contains(port.ToString(), errors);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public async Task A_database_file_that_is_not_a_database_stops_the_start_with_exit_code_2()
    {
        var dir = Directory.CreateTempSubdirectory("plinkmore-notadb-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "plinkmore.db"), new string('x', 4096));
            // With port 0 there is no fixed address to clash with, which leaves the bad file as
            // the cause of exit code 2.
            var (code, errors) = await RunServer(ServeArgs("http://127.0.0.1:0", dir));
            Assert.Equal(2, code);
            Assert.StartsWith("Plinkmore.Server: cannot start: ", errors);
            Assert.Contains("not a database", errors);
            // The operator's file is left as it was.
            Assert.Equal(new string('x', 4096), File.ReadAllText(Path.Combine(dir, "plinkmore.db")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
