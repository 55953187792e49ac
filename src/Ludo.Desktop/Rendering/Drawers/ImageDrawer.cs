/*
 * Draws image and button nodes: DrawImage asks Resolve for a texture and a local rectangle, puts
 * the shadow down if wanted, then the tinted quad and, for a hovered button, a glow. AddTo mixes
 * the same look into a fingerprint, which DirtyRegions compares to decide what to draw again.
 * Generated textures belong to ArtCache, while decoded pictures live in each image's NodeCache and
 * are listed here, so SweepPictures and DisposePictures must be called to free them. ButtonDrawer
 * keeps no pictures of its own and works through the ImageDrawer it is given.
 */
using Ludo.Desktop.Rendering.Art;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Microsoft.Xna.Framework.Graphics;
using Matrix3x2 = System.Numerics.Matrix3x2;
using Vector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ludo.Desktop.Rendering.Drawers;

/// <summary>
/// Images: a generated picture of the artwork at the size drawn, a downloaded picture decoded once (cut to a circle
/// for round sprites), or a plain or rounded rectangle of colour; with a soft shadow when asked.
/// </summary>
public class ImageDrawer : INodeDrawer
{
    /// <summary>
    /// In reference units. A blur of 9 gives a margin of 18, and with the drop of 5 the shadow ends
    /// 23 below the image; ShadowReach adds 1 to that. If the reach were smaller than what
    /// DrawShadow paints, moving an image would leave shadow pixels behind.
    /// </summary>
    private const float ShadowBlur = 9f, ShadowOffsetY = 5f, ShadowOpacity = 0.42f;
    /// <summary>Reference units a shadow reaches past its image: the blur's margin on both sides and the drop.</summary>
    internal const float ShadowReach = ShadowBlur * 2 + ShadowOffsetY + 1;
    /// <summary>
    /// Share of full brightness added on hover: at full alpha 255 * 0.16 gives 40 per channel,
    /// scaled by the texture's own pixels.
    /// </summary>
    private const float HoverGlow = 0.16f;
    /// <summary>
    /// A picture over either limit counts as unreadable. A side of 4096 still means 64 MiB of
    /// pixels at four bytes each.
    /// </summary>
    private const int MaxPictureBytes = 16 * 1024 * 1024, MaxPictureSide = 4096;

    /// <summary>
    /// The image is held weakly so that this list does not itself keep a removed node alive; the
    /// cache is held strongly so its texture can still be disposed once the image is gone.
    /// </summary>
    private readonly List<(WeakReference<Image> Node, NodeCache Cache)> _pictures = new();

    public virtual void Draw(Node node, in Matrix3x2 world, float alpha, DrawContext ctx) =>
        DrawImage((Image)node, world, alpha, grey: false, hover: false, ctx);

    public virtual bool AddTo(ref Fingerprint fp, Node node, double realTime)
    {
        AddImage(ref fp, (Image)node);
        return false;
    }

    /// <summary>
    /// A property that changes the look must be mixed in here, or a change to it alone goes
    /// unnoticed and the old pixels stay. PictureVersion stands for the picture's bytes, which are
    /// not hashed.
    /// </summary>
    public static void AddImage(ref Fingerprint fp, Image img)
    {
        fp.Add(img.Sprite);
        fp.Add(img.Color);
        fp.Add(img.PreserveAspect);
        fp.Add(img.CornerRadius);
        fp.Add(img.Shadow);
        fp.Add(img.PictureVersion);
        fp.Add(img.PictureData != null);
    }

    /// <summary>What an image shows: its texture and the local rectangle it fills, or false when it shows nothing.</summary>
    public bool Resolve(Image img, bool grey, DrawContext ctx, out Texture2D tex, out Vector2 min, out Vector2 size, out ArtKind shape, out float radiusPx)
    {
        var (rmin, rmax) = img.LocalRect;
        min = rmin;
        size = rmax - rmin;
        shape = ArtKind.RoundRect;
        radiusPx = img.CornerRadius * ctx.ViewScale;
        tex = ctx.Art.White;
        // Tested before Px, which turns even an empty size into one pixel, and before Fit, which
        // divides by the height.
        if (size.X <= 0 || size.Y <= 0) return false;
        int w = ctx.Px(size.X), h = ctx.Px(size.Y);

        // A picture wins over the sprite; when it cannot be decoded, the sprite or plain colour
        // below is used.
        if (img.PictureData != null && Picture(img, ctx) is { } picture)
        {
            tex = picture;
            if (img.PreserveAspect) Fit(ref min, ref size, picture.Width / (float)picture.Height);
            return true;
        }

        if (img.Sprite is { } name)
        {
            if (SpriteArt.TryGetKind(name, out var kind))
            {
                bool rounded = SpriteArt.UsesCornerRadius(kind);
                // Such artwork is painted square, so it goes into the largest centred square, and
                // the texture size follows. Rounded and fixed-size kinds keep the whole rectangle.
                if (img.PreserveAspect && !rounded && SpriteArt.FixedSize(kind) == null)
                {
                    Fit(ref min, ref size, 1f);
                    w = h = ctx.Px(size.X);
                }
                if (rounded && radiusPx <= 0) radiusPx = SpriteArt.DefaultRadius(kind, w, h);
                // The shape is what DrawShadow blurs: gradients and vignettes cast the shadow of a
                // rounded rectangle, other kinds their own outline.
                shape = rounded ? kind : kind is ArtKind.Gradient or ArtKind.Vignette ? ArtKind.RoundRect : kind;
                tex = ctx.Art.Get(kind, w, h, radiusPx, grey ? ArtVariant.Grey : ArtVariant.Normal);
                return true;
            }
            ctx.ReportUnknownSprite(name);
        }

        // Reached with no sprite or an unknown one. Under 0.75 pixels of radius the corners stay
        // square and the stretched white pixel is enough; the colour comes from the tint.
        if (radiusPx >= 0.75f) tex = ctx.Art.Get(ArtKind.RoundRect, w, h, radiusPx);
        return true;
    }

    /// <summary>Whether an image covers its whole rectangle with opaque pixels (nothing behind it shows through).</summary>
    public static bool IsOpaque(Image img)
    {
        // Judges the image's own properties only, not the alpha the node is drawn with. A picture
        // may hold transparent pixels, and a kept aspect may leave bare strips.
        if (img.Color.A != 255 || img.PictureData != null || img.PreserveAspect) return false;
        if (img.Sprite == null) return img.CornerRadius < 0.75f;
        return SpriteArt.TryGetKind(img.Sprite, out var kind) && kind == ArtKind.Gradient;
    }

    private static void Fit(ref Vector2 min, ref Vector2 size, float aspect)
    {
        if (aspect <= 0 || float.IsNaN(aspect)) return;
        // Limits the longer side and centres the rest: a 200 by 100 box with aspect 1 becomes 100
        // by 100, moved 50 to the right.
        var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        min += (size - fitted) / 2;
        size = fitted;
    }

    public void DrawImage(Image img, in Matrix3x2 m, float alpha, bool grey, bool hover, DrawContext ctx)
    {
        var tint = grey ? DrawMath.Greyed(img.Color) : img.Color;
        if (tint.A == 0) return;
        if (!Resolve(img, grey, ctx, out var tex, out var min, out var size, out var shape, out float radiusPx)) return;
        // Drawn first so that the image covers it, and faded with the tint so a translucent image
        // casts a weaker shadow.
        if (img.Shadow) DrawShadow(shape, m, min, size, radiusPx, alpha * tint.A / 255f, ctx);
        var batch = ctx.Batcher;
        batch.DrawQuad(tex, m, min, size, DrawMath.Premultiply(tint, alpha));
        if (hover)
        {
            // Alpha zero with premultiplied blending adds the colour: the picture lights up a little.
            byte k = (byte)(255 * HoverGlow * alpha * tint.A / 255f);
            batch.DrawQuad(tex, m, min, size, new XColor(k, k, k, (byte)0));
        }
    }

    public static void DrawShadow(ArtKind shape, in Matrix3x2 m, Vector2 min, Vector2 size, float radiusPx, float opacity, DrawContext ctx)
    {
        int margin = (int)MathF.Ceiling(ShadowBlur * 2 * ctx.ViewScale);
        var tex = ctx.Art.Get(shape, ctx.Px(size.X), ctx.Px(size.Y), radiusPx, ArtVariant.Shadow, margin);
        // The margin was rounded up to whole pixels, so it is turned back into units to keep the
        // blurred shape aligned with the image: at scale 1.3, 23.4 becomes 24 pixels, or 18.46
        // units.
        float marginUnits = margin / ctx.ViewScale;
        var grow = new Vector2(marginUnits);
        ctx.Batcher.DrawQuad(tex, m, min - grow + new Vector2(0, ShadowOffsetY), size + 2 * grow, new XColor(0, 0, 0, opacity * ShadowOpacity));
    }

    /// <summary>Whether a picture shown in this image is cut to a circle: its sprite is a round one (avatars, discs).</summary>
    private static bool RoundPicture(Image img) =>
        img.Sprite != null && SpriteArt.TryGetKind(img.Sprite, out var kind) && kind is ArtKind.Circle or ArtKind.AvatarPlaceholder or ArtKind.Token;

    private Texture2D? Picture(Image img, DrawContext ctx)
    {
        var cache = NodeCache.Of(img);
        bool round = RoundPicture(img);
        bool same = cache.PictureVersion == img.PictureVersion && cache.PictureRound == round;
        if (same && cache.Picture is { IsDisposed: false } ready) return ready;
        if (same && cache.Picture == null) return null; // failed before
        cache.Picture?.Dispose();
        cache.Picture = null;
        // Noted before decoding, so that a failure is remembered too: bad data is tried once and
        // again only when the version or the roundness changes.
        cache.PictureVersion = img.PictureVersion;
        cache.PictureRound = round;
        cache.Picture = Decode(ctx.Batcher.Device, img.PictureData, round);
        if (cache.Picture != null) _pictures.Add((new WeakReference<Image>(img), cache));
        return cache.Picture;
    }

    private static Texture2D? Decode(GraphicsDevice device, byte[]? data, bool round)
    {
        if (data == null || data.Length == 0 || data.Length > MaxPictureBytes) return null;
        try
        {
            // Reads the dimensions first, because a small file can unpack to a huge image.
            using (var probe = new MemoryStream(data, writable: false))
            {
                var info = StbImageSharp.ImageInfo.FromStream(probe);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxPictureSide || i.Height > MaxPictureSide) return null;
            }
            using var stream = new MemoryStream(data, writable: false);
            var tex = Texture2D.FromStream(device, stream, PremultiplyPixels);
            if (round) CutToCircle(tex);
            return tex;
        }
        catch (Exception)
        {
            return null; // not a picture we can read: the image shows its sprite or colour instead
        }
    }

    /// <summary>Makes everything outside the picture's inscribed circle transparent, with a soft one-pixel edge.</summary>
    private static void CutToCircle(Texture2D tex)
    {
        int w = tex.Width, h = tex.Height;
        var px = new XColor[w * h];
        tex.GetData(px);
        float cx = w / 2f, cy = h / 2f, r = Math.Min(w, h) / 2f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                // Coverage falls from 1 to 0 across one pixel: with a radius of 50, a pixel centre
                // 49.5 away is kept whole, one at 50 is halved and one at 50.5 is cleared.
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                if (cover < 1) px[y * w + x] *= cover; // premultiplied: scale every channel
            }
        tex.SetData(px);
    }

    private static void PremultiplyPixels(byte[] rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            // The batch blends premultiplied colours, so 200 at alpha 128 becomes 100.
            rgba[i] = (byte)(rgba[i] * a / 255);
            rgba[i + 1] = (byte)(rgba[i + 1] * a / 255);
            rgba[i + 2] = (byte)(rgba[i + 2] * a / 255);
        }
    }

    /// <summary>Lets go of the decoded pictures of images that left the tree.</summary>
    public void SweepPictures()
    {
        // Live entries are moved to the front in place, and the leftover tail is cut off after the
        // loop.
        int write = 0;
        for (int i = 0; i < _pictures.Count; i++)
        {
            var (weak, cache) = _pictures[i];
            bool live = weak.TryGetTarget(out var img) && !img.IsDestroyed && img.Runtime != null && cache.Picture is { IsDisposed: false };
            if (live) _pictures[write++] = _pictures[i];
            else
            {
                cache.Picture?.Dispose();
                cache.Picture = null;
                // Without this, an image that returns to the tree with the same version would have
                // its missing picture taken for an earlier failure.
                cache.PictureVersion = -1;
            }
        }
        _pictures.RemoveRange(write, _pictures.Count - write);
    }

    public void DisposePictures()
    {
        // The caches keep their disposed textures; Picture checks IsDisposed and decodes again if
        // such an image is drawn later.
        foreach (var (_, cache) in _pictures) cache.Picture?.Dispose();
        _pictures.Clear();
    }
}

/// <summary>Buttons: their image, greyed while not interactable, lit while hovered, a little smaller while pressed.</summary>
public sealed class ButtonDrawer : INodeDrawer
{
    private const float PressScale = 0.95f;
    private readonly ImageDrawer _images;

    public ButtonDrawer(ImageDrawer images) => _images = images;

    public void Draw(Node node, in Matrix3x2 world, float alpha, DrawContext ctx)
    {
        var b = (Button)node;
        // The glow goes out while the button is pressed, leaving the shrinking as the only sign.
        _images.DrawImage(b, world, alpha, grey: !b.Interactable, hover: b.IsHovered && b.Interactable && !b.IsPressed, ctx);
    }

    public bool AddTo(ref Fingerprint fp, Node node, double realTime)
    {
        var b = (Button)node;
        ImageDrawer.AddImage(ref fp, b);
        fp.Add(b.Interactable);
        fp.Add(b.IsHovered);
        // Needed besides the smaller transform, since pressing also turns the glow off.
        fp.Add(b.IsPressed);
        return false;
    }

    public void AdjustLocal(Node node, ref Matrix3x2 local)
    {
        // The scale is applied before the node's own transform, so the button shrinks about its
        // local origin: 200 units wide become 190.
        if (node is Button { IsPressed: true, Interactable: true }) local = Matrix3x2.CreateScale(PressScale) * local;
    }
}
