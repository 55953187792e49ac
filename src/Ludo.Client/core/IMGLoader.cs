using System.Collections;
using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Routines;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Core;

/// <summary>
/// A profile picture loaded from the game's HTTP service: a picture area with a turning progress sign while the
/// download runs. Each load runs on its own; the one that finishes last sets the picture. Hiding the loader abandons
/// its downloads, and a failed one leaves the picture as it was.
/// </summary>
public sealed class IMGLoader : Node
{
    public const float TurnDegreesPerFrame = 3f;

    public readonly Image icon;
    public readonly Image preloader;
    public readonly Node _rectLoader;

    public IMGLoader(string name, Vector2 size) : base(name)
    {
        Size = size;
        icon = Add(new Image("Icon", Sprites.AvatarPlaceholder) { Size = size, PreserveAspect = true });
        preloader = Add(new Image("Progress", Sprites.Spinner) { Size = size * 0.45f, Color = Palette.Gold });
        _rectLoader = preloader;
        preloader.SetActive(false);
    }

    /// <summary>Address of the last download that was started (for diagnostics and tests).</summary>
    public string? LastRequestedUrl { get; private set; }

    public void LoadIMG(string url)
    {
        if (url == "")
        {
            ShowPreLoader(false);
            return;
        }
        if (!ActiveInHierarchy || Runtime is not { } rt) return;
        rt.StartRoutine(Load(url), this);
    }

    public void ShowPreLoader(bool show) => preloader.SetActive(show);

    /// <summary>The full address: the escaped scheme and backslashes removed, spaces encoded, after the service's base address.</summary>
    public static string BuildUrl(string baseUrl, string url)
    {
        var cleaned = url.Replace("http:\\/\\/", "").Replace("\\", "").Replace(" ", "%20");
        // One slash between the two parts, as the service's addresses are relative to its base.
        if (baseUrl.EndsWith('/') && cleaned.StartsWith('/')) cleaned = cleaned.TrimStart('/');
        return baseUrl + cleaned;
    }

    private IEnumerator Load(string url)
    {
        ShowPreLoader(true);
        var hub = GS.Inst;
        if (hub == null) yield break;
        var full = BuildUrl(hub.BaseUrl, url);
        LastRequestedUrl = full;
        var download = hub.Platform.Http.GetAsync(full);
        yield return Wait.For(download);
        ShowPreLoader(false);
        if (download.IsCompletedSuccessfully && download.Result.IsSuccess && LooksLikePicture(download.Result.Body))
            icon.PictureData = download.Result.Body;
    }

    /// <summary>PNG, JPEG, GIF or BMP by their first bytes: anything else is not shown.</summary>
    public static bool LooksLikePicture(byte[] data)
    {
        ReadOnlySpan<byte> d = data;
        return d.StartsWith(new byte[] { 0x89, 0x50, 0x4E, 0x47 })
               || d.StartsWith(new byte[] { 0xFF, 0xD8, 0xFF })
               || d.StartsWith("GIF8"u8)
               || d.StartsWith("BM"u8);
    }

    protected override void Update(double deltaTime)
    {
        if (preloader.ActiveSelf) preloader.Rotation = (preloader.Rotation + TurnDegreesPerFrame) % 360f;
    }
}
