using System.Text.Json.Nodes;

namespace Ludo.Server.Requests;

/// <summary>
/// A response envelope {"en", "data", "status"?, "message"?} as it goes out in event "res".
/// "status" "error" marks a refused request; a missing status means success. <see cref="ToJson"/>
/// writes the fields in that order and leaves out a status or message that is not set. "data" is an
/// object, except for the few events whose data is a list (<see cref="OkList"/>, e.g. "tableList").
/// </summary>
public sealed record ResponseEnvelope(string En, JsonNode Data, string? Status = null, string? Message = null)
{
    /// <summary>The status text that marks a failed request.</summary>
    public const string ErrorStatus = "error";

    /// <summary>A successful response, optionally with a message for the user.</summary>
    public static ResponseEnvelope Ok(string en, JsonObject? data = null, string? message = null) =>
        new(en, data ?? new JsonObject(), null, message);

    /// <summary>A successful response whose "data" is the list <paramref name="data"/>.</summary>
    public static ResponseEnvelope OkList(string en, JsonArray data, string? message = null) =>
        new(en, data, null, message);

    /// <summary>A refusal: "status" "error" with a message for the user; "data" is {} unless given.</summary>
    public static ResponseEnvelope Error(string en, string message, JsonObject? data = null) =>
        new(en, data ?? new JsonObject(), ErrorStatus, message);

    /// <summary>True when this is a refusal.</summary>
    public bool IsError => Status == ErrorStatus;

    /// <summary>The envelope as a fresh JSON object (the data is copied, so later changes to it do not leak in).</summary>
    public JsonObject ToJson()
    {
        var json = new JsonObject
        {
            ["en"] = En,
            ["data"] = Data.DeepClone(),
        };
        if (Status is not null) json["status"] = Status;
        if (Message is not null) json["message"] = Message;
        return json;
    }
}
