using System.Text.Json.Nodes;
using Ludo.Client.Core;
using Ludo.Client.Tests.Hub;
using Ludo.Client.Wallet;
using Ludo.Engine.Platform;

namespace Ludo.Client.Tests.Wallet;

/// <summary>A signed-in game on the dashboard, with helpers for the wallet's answers and requests.</summary>
internal static class WalletFixture
{
    public static HubFixture SignedIn(string profile = """{"_id":"u1","userName":"asha","chips":500,"bonusChips":25,"isGameReg":1,"config":{"isPaytm":1}}""",
        Action<PlatformServices>? preparePlatform = null)
    {
        var f = new HubFixture(preparePlatform: preparePlatform);
        f.Respond(JsonNode.Parse("""{"en":"userLogin","data":""" + profile + "}")!.AsObject());
        f.Host.RunFor(0.6);
        return f;
    }

    public static JsonObject Env(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>Game-form records "r{from}" down to "r{from - count + 1}", newest first.</summary>
    public static JsonArray History(int count, int from = 100)
    {
        var rows = new JsonArray();
        for (int i = 0; i < count; i++)
            rows.Add(new JsonObject
            {
                ["_id"] = "r" + (from - i), ["preChips"] = 100, ["chips"] = 90, ["amount"] = 10, ["type"] = "Game Boot",
                ["cd"] = "2026-12-24T08:45:00.000Z",
            });
        return rows;
    }

    public static void AnswerHistory(HubFixture f, JsonArray rows)
        => f.Respond(new JsonObject { ["en"] = "chipsHistory", ["status"] = "success", ["message"] = "", ["data"] = rows });

    /// <summary>Opens the wallet as the store button does and lets it grow in.</summary>
    public static WalletUI OpenWallet(HubFixture f, JsonArray rows)
    {
        f.Game.Dashboard!.OnUiClick("store");
        AnswerHistory(f, rows);
        f.Host.RunFor(0.4);
        return WalletUI.Inst!;
    }

    public static List<JsonNode> Sent(HubFixture f, string en) => f.Requests.Where(r => r["en"]!.GetValue<string>() == en).Select(r => r["data"]!).ToList();

    /// <summary>The notice asked for last (waiting behind the one on show, or on show), or null.</summary>
    public static string? LastToast(HubFixture f)
    {
        var toasts = ToastHelper.Inst!;
        return toasts.Pending.Count > 0 ? toasts.Pending.Last().Text : toasts.Current;
    }

    public static List<string> Logged(HubFixture f) => ((RecordingAppEvents)f.Platform.AppEvents).Logged;

    public static MemoryWebViewFactory Views(HubFixture f) => (MemoryWebViewFactory)f.Platform.WebViews;

    /// <summary>The alerts open now, oldest first.</summary>
    public static List<AlertUI> Alerts(HubFixture f) => AlertUI.OpenAlerts(f.Game.PopupLayer!);
}
