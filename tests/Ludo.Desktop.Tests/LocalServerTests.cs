/*
 * Checks when LocalServer starts a game server inside this process and when it leaves that alone.
 * StartIfNeededAsync returns the running server, owned and disposed by the caller, or null if none
 * was started, with the reason in the log where the tests look for one. Each test uses a free port
 * and then probes it with a ping or AnswersAsync to see what really listens there.
 */
using System.Net;
using System.Net.Sockets;
using Ludo.Client.Core;
using Ludo.Desktop.Platform;

namespace Ludo.Desktop.Tests;

public class LocalServerTests
{
    /// <summary>
    /// Text that is no address counts as not local and does not throw.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:47310/", true)]
    [InlineData("http://localhost:47310/", true)]
    [InlineData("http://[::1]:47310/", true)]
    [InlineData("https://live.ludo.invalid/", false)]
    [InlineData("http://10.0.0.5:47310/", false)]
    [InlineData("not an address", false)]
    public void Knows_which_addresses_are_on_this_machine(string address, bool loopback) =>
        Assert.Equal(loopback, LocalServer.IsLoopback(address));


    /// <summary>
    /// Both address sets use the same local port, so the server listens where the client looks. The
    /// other hosts end in .invalid, a reserved name that does not resolve.
    /// </summary>
    private static ClientSettings Settings(int port, ChooseSERVER server = ChooseSERVER.Local, bool start = true)
    {
        var local = $"http://127.0.0.1:{port}/";
        return new ClientSettings
        {
            Server = server,
            StartLocalServer = start,
            Urls = new ServerAddresses(local, "https://dev.ludo.invalid/", "https://live.ludo.invalid/"),
            ServerUrls = new ServerAddresses(local, "https://dev.ludo.invalid/", "https://live.ludo.invalid/"),
        };
    }

    [Fact]
    public async Task Starts_the_game_server_in_process_when_the_local_address_is_free_and_stops_it_again()
    {
        using var data = new TempDir();
        int port = Loopback.FreePort();
        var log = new List<string>();
        var server = await LocalServer.StartIfNeededAsync(Settings(port), new[] { $"--Server:DataDirectory={data.Path}" }, log.Add);
        Assert.True(server != null, string.Join("\n", log));
        // The server is disposed at the end of this block, so the check after it sees the port
        // once the server has stopped.
        await using (server)
        {
            using var http = new DesktopHttp(timeout: TimeSpan.FromSeconds(10));
            var ping = await http.GetAsync($"http://127.0.0.1:{port}/ping");
            Assert.True(ping.IsSuccess, ping.Error);
        }
        Assert.False(await LocalServer.AnswersAsync("127.0.0.1", port, TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task A_data_folder_held_by_another_server_is_reported_and_the_game_goes_on_without_its_own_server()
    {
        using var data = new TempDir();
        var args = new[] { $"--Server:DataDirectory={data.Path}", "--Server:PasswordIterations=1000" };
        var log = new List<string>();
        // Declared after the folder and so disposed before it: the server lets go of its files
        // before the folder is removed. Until then it holds the folder for the whole test.
        await using var first = await LocalServer.StartIfNeededAsync(Settings(Loopback.FreePort()), args, log.Add);
        Assert.True(first != null, string.Join("\n", log));

        // A second free port, so that the data folder is the one thing the two servers compete
        // for.
        int port = Loopback.FreePort();
        // The failed start gives null and a log line, not an exception, so the game can go on.
        Assert.Null(await LocalServer.StartIfNeededAsync(Settings(port), args, log.Add));

        Assert.Contains(log, l => l.Contains("could not start the local game server") && l.Contains("Another game server is already using the data folder"));
        Assert.False(await LocalServer.AnswersAsync("127.0.0.1", port, TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public async Task Joins_a_server_that_already_answers_instead_of_starting_one()
    {
        // Port 0 lets the system pick a free one. The listener never accepts or speaks HTTP, so an
        // open TCP port is enough to count as answering.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var log = new List<string>();
            Assert.Null(await LocalServer.StartIfNeededAsync(Settings(port), Array.Empty<string>(), log.Add));
            Assert.Contains(log, l => l.Contains("already answers"));
        }
        finally { listener.Stop(); }
    }

    /// <summary>
    /// The first row may start a server but has chosen another address; the second has chosen the
    /// local one but may not start it. Either is enough for null, even with the port free.
    /// </summary>
    [Theory]
    [InlineData(ChooseSERVER.Dev, true)]
    [InlineData(ChooseSERVER.Local, false)]
    public async Task Starts_nothing_for_another_server_or_when_told_not_to(ChooseSERVER server, bool start)
    {
        int port = Loopback.FreePort();
        Assert.Null(await LocalServer.StartIfNeededAsync(Settings(port, server, start), Array.Empty<string>(), _ => { }));
        Assert.False(await LocalServer.AnswersAsync("127.0.0.1", port, TimeSpan.FromMilliseconds(200)));
    }
}
