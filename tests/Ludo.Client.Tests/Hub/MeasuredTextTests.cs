using System.Numerics;
using Ludo.Client.Core;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Hub;

/// <summary>The alert and the banner sized by the platform's text measurer.</summary>
[Collection(HubCollection.Name)]
public sealed class MeasuredTextTests
{
    /// <summary>Answers a set size for every text and notes what it was asked.</summary>
    private sealed class SetMeasurer : ITextMeasurer
    {
        public Vector2 Size = new(500, 40);
        public Exception? Failure;
        public int Revision { get; set; }
        public List<(string Text, float FontSize, bool Bold, float WrapWidth)> Asked { get; } = new();

        public Vector2 Measure(string text, float fontSize, bool bold, float wrapWidth)
        {
            Asked.Add((text, fontSize, bold, wrapWidth));
            if (Failure != null) throw Failure;
            return Size;
        }
    }

    private static readonly string LongMessage = string.Join("\n", Enumerable.Range(1, 60).Select(i => $"Line {i} of the notice"));

    /// <summary>The bottom of the message label, in the box's own coordinates (its bottom edge is at half its height).</summary>
    private static float LabelBottom(AlertUI alert) =>
        alert.MessageBox.Content.Position.Y + alert.msg.Position.Y + alert.msg.Size.Y * (1 - alert.msg.Pivot.Y);

    [Theory]
    [InlineData(2400f, 2400f, 0f)]     // far taller than the box: scrolls exactly to the last line
    [InlineData(151f, 151f, 0f)]       // one unit too tall: one unit of scroll
    [InlineData(150f, 150f, 0.5f)]     // exactly fits: no scroll, centred
    [InlineData(40f, 150f, 0.5f)]      // one short line: centred in the box
    [InlineData(float.NaN, 150f, 0.5f)] // a nonsense answer: the box's own height
    public void The_alert_scrolls_to_the_measured_last_line_and_no_further(float measured, float labelHeight, float verticalAlign)
    {
        var measurer = new SetMeasurer { Size = new Vector2(540, measured) };
        var f = new HubFixture(textMeasurer: measurer);
        var alert = AlertUI.Show(f.Game.PopupLayer!, LongMessage);
        f.Host.RunFor(0.4);

        Assert.Contains((alert.msg.Text, AlertUI.MessageFontSize, false, AlertUI.MessageBoxSize.X), measurer.Asked);
        Assert.Equal(labelHeight, alert.msg.Size.Y);
        Assert.Equal(verticalAlign, alert.msg.VerticalAlign);
        var box = alert.MessageBox;
        Assert.Equal(labelHeight, box.ContentHeight);
        Assert.Equal(labelHeight - box.Size.Y, box.MaxOffset);

        f.Host.Runtime.Input.PointerMove(box.WorldPosition);
        for (int i = 0; i < 100; i++) f.Host.Runtime.Input.Scroll(-1);
        f.Host.Step();
        Assert.Equal(box.MaxOffset, box.ScrollOffset);
        Assert.Equal(box.Size.Y / 2, LabelBottom(alert), 3); // the last line sits on the box's bottom edge
    }

    [Fact]
    public void The_alert_measures_again_when_the_window_scale_or_its_text_changes()
    {
        var measurer = new SetMeasurer { Size = new Vector2(540, 1200) };
        var f = new HubFixture(textMeasurer: measurer);
        var alert = AlertUI.Show(f.Game.PopupLayer!, LongMessage);
        f.Host.RunFor(0.4);
        int asked = measurer.Asked.Count;
        f.Host.RunFor(0.2);
        Assert.Equal(asked, measurer.Asked.Count); // steady frames measure nothing

        alert.MessageBox.ScrollOffset = alert.MessageBox.MaxOffset;
        measurer.Size = new Vector2(540, 900);
        measurer.Revision++;
        f.Host.Step();
        Assert.Equal(900, alert.msg.Size.Y);
        Assert.Equal(750, alert.MessageBox.ScrollOffset); // still at the end, of the shorter text
        Assert.Equal(alert.MessageBox.Size.Y / 2, LabelBottom(alert), 3);

        measurer.Size = new Vector2(540, 60);
        alert.msg.Text = "Short";
        f.Host.Step();
        Assert.Equal(("Short", AlertUI.MessageFontSize, false, AlertUI.MessageBoxSize.X), measurer.Asked[^1]);
        Assert.Equal(AlertUI.MessageBoxSize.Y, alert.msg.Size.Y);
        Assert.Equal(0, alert.MessageBox.ScrollOffset);
    }

    [Fact]
    public void A_failing_measurer_leaves_the_alert_sized_by_the_estimate()
    {
        var measurer = new SetMeasurer { Failure = new InvalidOperationException("no font") };
        var f = new HubFixture(textMeasurer: measurer);
        var alert = AlertUI.Show(f.Game.PopupLayer!, LongMessage);
        f.Host.RunFor(0.4);
        Assert.False(alert.IsDestroyed);
        Assert.Equal(AlertUI.EstimatedHeight(alert.msg.Text, AlertUI.MessageBoxSize.X, AlertUI.MessageFontSize), alert.msg.Size.Y);
        Assert.True(alert.MessageBox.MaxOffset > 0);
    }

    [Fact]
    public void The_banner_runs_its_measured_width_and_measures_again_at_a_new_window_scale()
    {
        var measurer = new SetMeasurer { Size = new Vector2(333, 27) };
        var f = new HubFixture(textMeasurer: measurer);
        var banner = f.Host.Runtime.Root.Add(new BannerMesage(new Vector2(600, 40), speed: 100));
        f.Host.Step();
        banner.SetBannerMsg("Tournament tonight\nat nine");
        Assert.Equal(("Tournament tonight at nine", 20f, false, 0f), measurer.Asked[^1]);
        Assert.Equal(new Vector2(333, 27), banner._bannerTxt.Size);
        Assert.Equal(-333, banner.targetingX);

        measurer.Size = new Vector2(300, 10);
        measurer.Revision++;
        f.Host.Step();
        Assert.Equal(new Vector2(300, BannerMesage.TextHeight), banner._bannerTxt.Size); // never lower than the strip's text line
        Assert.Equal(-300, banner.targetingX);

        measurer.Failure = new InvalidOperationException("no font");
        banner.SetBannerMsg("abc");
        Assert.Equal(-3 * BannerMesage.UnitsPerCharacter, banner.targetingX);
    }
}
