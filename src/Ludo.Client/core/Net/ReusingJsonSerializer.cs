using System.Text.Json;
using System.Text.Json.Nodes;
using SocketIOClient.Serializer;
using SocketIOClient.Serializer.Decapsulation;
using SocketIOClient.Serializer.SystemTextJson;

namespace Ludo.Client.Core.Net;

/// <summary>
/// The package's JSON serializer with one set of serializer options kept for the life of the link. The package's own
/// serializer copies its options for every packet (so that a fresh converter can collect binary attachments), which
/// throws away the options' metadata cache and costs tens of kilobytes per emit. A packet of this client is an
/// event name and JSON nodes, which have no binary attachments, so those go out through the kept options; anything
/// else is left to the package. The text written is the same either way.
/// </summary>
public sealed class ReusingJsonSerializer : SystemJsonSerializer
{
    private static readonly ICollection<byte[]> NoAttachments = Array.Empty<byte[]>();
    private readonly JsonSerializerOptions _kept;

    public ReusingJsonSerializer(IDecapsulable decapsulator, JsonSerializerOptions options) : base(decapsulator, options)
    {
        _kept = new JsonSerializerOptions(options);
        _kept.MakeReadOnly(populateMissingResolver: true);
    }

    protected override SerializationResult SerializeCore(object[] data)
    {
        foreach (var item in data)
        {
            if (item is not (null or string or JsonNode)) return base.SerializeCore(data);
        }
        return new SerializationResult { Json = JsonSerializer.Serialize(data, _kept), Bytes = NoAttachments };
    }
}
