/*
 * Draws an on/off control in one of two looks, depending on whether it has a picture. Both are
 * driven by one number kept in the node's cache, the knob position from 0 (off) to 1 (on), which
 * sets the check's opacity or the knob's place and the track's colour. Draw advances it through
 * StepKnob by the frame's time, and AddTo returns true until it has reached its end.
 */
using Ludo.Desktop.Rendering.Art;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Matrix3x2 = System.Numerics.Matrix3x2;
using Vector2 = System.Numerics.Vector2;

namespace Ludo.Desktop.Rendering.Drawers;

/// <summary>
/// Toggles: with a picture, the picture with a check mark that fades in when on (check boxes); without one, a switch
/// whose knob slides along a rounded track. The knob and the check move over about a seventh of a second.
/// </summary>
public sealed class ToggleDrawer : INodeDrawer
{
    private const float KnobSpeed = 7f;
    private static readonly Rgba On = new(246, 190, 62);
    private static readonly Rgba Off = new(64, 72, 128);
    private static readonly Rgba Ink = new(28, 30, 48);
    private readonly ImageDrawer _images;

    public ToggleDrawer(ImageDrawer images) => _images = images;

    public bool AddTo(ref Fingerprint fp, Node node, double realTime)
    {
        var t = (Toggle)node;
        ImageDrawer.AddImage(ref fp, t);
        fp.Add(t.IsOn);
        fp.Add(t.Interactable);
        float knob = NodeCache.Of(t).Knob;
        fp.Add(knob);
        // NaN marks a knob that has not been placed yet, which counts as unsettled.
        return float.IsNaN(knob) || knob != (t.IsOn ? 1f : 0f);
    }

    /// <summary>Moves the knob of a toggle towards where it belongs by the time passed; it starts where it belongs.</summary>
    internal static float StepKnob(Toggle t, double delta)
    {
        var cache = NodeCache.Of(t);
        float target = t.IsOn ? 1 : 0;
        // A step covers delta times KnobSpeed and is a share of the whole way: 0.05 seconds moves
        // the knob by 0.35. The first call jumps to the target, so a toggle that starts on does
        // not animate.
        cache.Knob = float.IsNaN(cache.Knob) ? target : DrawMath.MoveTowards(cache.Knob, target, (float)delta * KnobSpeed);
        return cache.Knob;
    }

    public void Draw(Node node, in Matrix3x2 m, float alpha, DrawContext ctx)
    {
        var t = (Toggle)node;
        var cache = NodeCache.Of(t);
        // A dry run reads the position without moving it, or the same frame's time could be
        // counted twice. Only an unplaced knob is set even then.
        float knob = ctx.DryRun && !float.IsNaN(cache.Knob) ? cache.Knob : StepKnob(t, ctx.Delta);

        if (t.Sprite != null || t.PictureData != null)
        {
            _images.DrawImage(t, m, alpha, grey: !t.Interactable, hover: false, ctx);
            if (knob <= 0.01f) return;
            var (rmin, rmax) = t.LocalRect;
            var size = rmax - rmin;
            float side = MathF.Min(size.X, size.Y) * 0.72f;
            // A light picture gets a dark check and a dark one a white check, so that the mark
            // stands out.
            var tint = DrawMath.Luminance(t.Color) > 0.6f ? Ink : Rgba.White;
            int px = ctx.Px(side);
            ctx.Batcher.DrawQuad(ctx.Art.Get(ArtKind.Check, px, px, 0), m, rmin + (size - new Vector2(side)) / 2, new Vector2(side),
                DrawMath.Premultiply(tint, alpha * knob));
            return;
        }

        var (min, max) = t.LocalRect;
        var track = max - min;
        if (track.X <= 0 || track.Y <= 0) return;
        // White is taken as no colour chosen and gives the default gold.
        var on = t.Color == Rgba.White ? On : t.Color;
        var trackColor = DrawMath.Lerp(Off, on, knob);
        if (!t.Interactable) trackColor = DrawMath.Greyed(trackColor);
        // A corner radius of half the height makes the ends of the track full half circles.
        var trackTex = ctx.Art.Get(ArtKind.RoundRect, ctx.Px(track.X), ctx.Px(track.Y), ctx.Px(track.Y) / 2f);
        ctx.Batcher.DrawQuad(trackTex, m, min, track, DrawMath.Premultiply(trackColor, alpha));

        float inset = track.Y * 0.12f;
        float d = track.Y - 2 * inset;
        // The knob travels the track's length less both insets and its own diameter. On a 100 by
        // 50 track the inset is 6 and the diameter 38, so its left edge runs from 6 to 56, leaving
        // 6 free at the right.
        float x = min.X + inset + knob * (track.X - 2 * inset - d);
        var knobMin = new Vector2(x, min.Y + inset);
        var knobSize = new Vector2(d);
        ImageDrawer.DrawShadow(ArtKind.Circle, m, knobMin, knobSize, 0, alpha * 0.6f, ctx);
        int kp = ctx.Px(d);
        ctx.Batcher.DrawQuad(ctx.Art.Get(ArtKind.Circle, kp, kp, 0), m, knobMin, knobSize,
            DrawMath.Premultiply(t.Interactable ? Rgba.White : new Rgba(200, 200, 200), alpha));
    }
}
