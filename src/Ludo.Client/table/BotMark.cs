using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>
/// Who plays a seat: the server marks the house's bots on every player record and chat line ("isBot"), and the
/// table shows a small "BOT" badge wherever that player appears, so nobody takes a bot for a person at a table with
/// real stakes. Only the server's mark counts; a record without it (an older server) shows no badge.
/// </summary>
public static class BotMark
{
    public const string Field = "isBot";
    public const string Caption = "BOT";
    public static readonly Vector2 BadgeSize = new(46, 22);
    public static readonly Rgba BadgeColour = new(92, 104, 128);

    public static bool IsBot(JsonNode? record) => PexUtility.BOOL_ParseAndGetValue(record, Field, false);

    /// <summary>A hidden badge to place on a card, a row or a bubble; <c>SetActive(true)</c> shows it.</summary>
    public static Image Badge(Vector2 position)
    {
        var badge = Ui.Panel("BotBadge", position, BadgeSize, BadgeColour, BadgeSize.Y / 2, shadow: false, sprite: Sprites.Panel);
        badge.Add(Ui.Text("BotCaption", Caption, Vector2.Zero, BadgeSize, 15, Palette.Cream, bold: true));
        badge.SetActive(false);
        return badge;
    }
}
