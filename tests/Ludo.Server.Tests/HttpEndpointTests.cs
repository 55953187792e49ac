/*
 * Sends real HTTP requests to the one server that the class fixture starts and all these tests
 * share. They change nothing on it, so their order does not matter. Each test makes and disposes
 * its own client through NewClient.
 */
using System.Net;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

/// <summary>The reachability and terms pages, and 404 for everything else.</summary>
public sealed class HttpEndpointTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// With the short time-out a server that accepts a request but never answers makes the test
    /// fail instead of hang.
    /// </summary>
    private HttpClient NewClient() => new() { BaseAddress = fixture.Host.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };

    [Fact]
    public async Task Ping_answers_200_with_a_tiny_body_that_is_never_cached()
    {
        using var http = NewClient();
        using var response = await http.GetAsync("/ping");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("pong", await response.Content.ReadAsStringAsync());
        // CacheControl is null when the header is missing; the nullable result then fails the
        // assertion just as false does.
        Assert.True(response.Headers.CacheControl?.NoStore);
    }

    [Fact]
    public async Task The_terms_page_is_an_html_document()
    {
        using var http = NewClient();
        using var response = await http.GetAsync("/termsandconditions");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // MediaType leaves out parameters such as the charset, so only the type itself is
        // compared.
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        var html = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("<!DOCTYPE html>", html);
        Assert.Contains("<title>Terms and Conditions</title>", html);
        Assert.DoesNotContain("<script", html);
    }

    /// <summary>
    /// A known path with the wrong method gives 405, an unknown path 404. The /socket.io/extra case
    /// shows that the Socket.IO path is not matched as a mere prefix.
    /// </summary>
    [Theory]
    [InlineData("GET", "/", HttpStatusCode.NotFound)]
    [InlineData("GET", "/nothing/here", HttpStatusCode.NotFound)]
    [InlineData("GET", "/socket.io/extra", HttpStatusCode.NotFound)]
    [InlineData("POST", "/ping", HttpStatusCode.MethodNotAllowed)]
    [InlineData("HEAD", "/ping", HttpStatusCode.OK)]
    public async Task Other_paths_and_methods(string method, string path, HttpStatusCode expected)
    {
        using var http = NewClient();
        using var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// Port 0 in the settings asks the system for a free port, so the host has to report the port
    /// it really got.
    /// </summary>
    [Fact]
    public void The_base_address_is_loopback_with_the_chosen_port()
    {
        Assert.Equal($"http://127.0.0.1:{fixture.Host.Port}/", fixture.Host.BaseAddress.ToString());
        Assert.NotEqual(0, fixture.Host.Port);
    }
}
