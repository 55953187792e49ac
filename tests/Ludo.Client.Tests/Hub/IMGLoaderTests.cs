/*
 * Checks how IMGLoader builds a picture address and how it handles downloads that overlap, fail or
 * are abandoned. Setup swaps the HTTP handler for one that leaves every picture request unanswered
 * in a list. The tests complete those requests in the order they choose, then step a frame so that
 * the loader takes up the result.
 */
using System.Numerics;
using Ludo.Client.Core;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Hub;

[Collection(HubCollection.Name)]
public sealed class IMGLoaderTests
{
    private static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 };

    [Theory]
    [InlineData("http://127.0.0.1:47310/", "avatars/my pic.png", "http://127.0.0.1:47310/avatars/my%20pic.png")]
    [InlineData("http://127.0.0.1:47310/", "avatars\\/7.png", "http://127.0.0.1:47310/avatars/7.png")]
    [InlineData("http://127.0.0.1:47310/", "http:\\/\\/avatars\\/7.png", "http://127.0.0.1:47310/avatars/7.png")]
    [InlineData("http://127.0.0.1:47310/", "/avatars/7.png", "http://127.0.0.1:47310/avatars/7.png")]
    [InlineData("http://h/base", "a b c", "http://h/basea%20b%20c")]
    public void Address_is_cleaned_and_put_after_the_base(string baseUrl, string url, string expected)
        => Assert.Equal(expected, IMGLoader.BuildUrl(baseUrl, url));

    private static (HubFixture F, IMGLoader Loader, List<TaskCompletionSource<HttpResult>> Pending) Setup()
    {
        var pending = new List<TaskCompletionSource<HttpResult>>();
        var f = new HubFixture();
        f.Http.Handler = url =>
        {
            // Reachability pings are still answered at once, so the pending list holds picture
            // requests only.
            if (url.EndsWith("ping")) return Task.FromResult(new HttpResult(200, Array.Empty<byte>(), null));
            var tcs = new TaskCompletionSource<HttpResult>();
            pending.Add(tcs);
            return tcs.Task;
        };
        var loader = f.Host.Runtime.Root.Add(new IMGLoader("Pic", new Vector2(100, 100)));
        f.Host.Step();
        return (f, loader, pending);
    }

    [Fact]
    public void Empty_address_downloads_nothing_and_hides_the_progress_sign()
    {
        var (f, loader, pending) = Setup();
        loader.LoadIMG("");
        f.Host.Step();
        Assert.Empty(pending);
        Assert.False(loader.preloader.ActiveSelf);
    }

    [Fact]
    public void The_download_that_finishes_last_sets_the_picture_and_the_sign_turns_meanwhile()
    {
        var (f, loader, pending) = Setup();
        loader.LoadIMG("a.png");
        loader.LoadIMG("b.png");
        Assert.Equal(2, pending.Count);
        Assert.True(loader.preloader.ActiveSelf);
        f.Host.Step();
        f.Host.Step();
        // Two frames bring the sign to a rotation of 6.
        Assert.Equal(6f, loader.preloader.Rotation, 3);
        // A separate array, so that Assert.Same can tell the two downloads apart.
        var second = (byte[])Png.Clone(); second[^1] = 99;
        pending[1].SetResult(new HttpResult(200, second, null));
        f.Host.Step();
        // The first request finishes last and wins: a newer LoadIMG does not cancel an older one.
        pending[0].SetResult(new HttpResult(200, Png, null));
        f.Host.Step();
        Assert.Same(Png, loader.icon.PictureData);
    }

    [Theory]
    [InlineData(404, "HTTP 404")]
    [InlineData(0, "refused")]
    [InlineData(200, null)] // not a picture
    public void A_failed_download_leaves_the_old_picture(int status, string? error)
    {
        var (f, loader, pending) = Setup();
        loader.LoadIMG("x.png");
        // The third case has status 200 and no error, so only the content of the body can make the
        // loader refuse it.
        pending[0].SetResult(new HttpResult(status, "<html>nope</html>"u8.ToArray(), error));
        f.Host.Step();
        Assert.Null(loader.icon.PictureData);
        Assert.False(loader.preloader.ActiveSelf);
    }

    [Fact]
    public void Hiding_the_loader_during_a_download_abandons_it()
    {
        var (f, loader, pending) = Setup();
        loader.LoadIMG("x.png");
        // The loader is off when the answer arrives; switching it on again must not revive the
        // download.
        loader.SetActive(false);
        f.Host.Step();
        pending[0].SetResult(new HttpResult(200, Png, null));
        loader.SetActive(true);
        f.Host.RunFor(0.5);
        Assert.Null(loader.icon.PictureData);

        loader.SetActive(false);
        loader.LoadIMG("y.png"); // a disabled loader starts nothing
        // Still only the request for x.png: the call for y.png sent none.
        Assert.Single(pending);
    }
}
