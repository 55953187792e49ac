using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Client.Core.Net;
using SocketIOClient.Serializer.Decapsulation;
using SocketIOClient.Serializer.SystemTextJson;

namespace Ludo.Client.Tests.Net;

/// <summary>The serializer that keeps its options writes every packet exactly as the package's own one does.</summary>
public sealed class ReusingJsonSerializerTests
{
    private static readonly JsonSerializerOptions Options = new();

    public static TheoryData<string, string?> Packets => new()
    {
        { "hb", "{}" },
        { "req", """{"en":"userLogin","data":{"userName":"asha","password":"p\"w\\d","det":"android"}}""" },
        { "req", """{"z":1,"a":"₹ <b>&</b> 'q' \u0001","m":[1,{"b":2,"a":1}],"n":null,"f":-0.5e-7,"t":true}""" },
        { "req", """{"data":"U2FsdGVkX1+/abc=="}""" },
        { "req", null },
        { "req", "\"just text\"" },
        { "req", "[]" },
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void Writes_the_packet_the_package_writes(string eventName, string? payload)
    {
        var package = new SystemJsonSerializer(new Decapsulator(), Options);
        var kept = new ReusingJsonSerializer(new Decapsulator(), Options);
        // The package hands its serializer the event name followed by the arguments.
        object[] Data() => new object[] { eventName, (payload is null ? null : JsonNode.Parse(payload))! };

        var expected = package.Serialize(Data());
        // Twice: the second packet comes from the kept options' warm cache.
        kept.Serialize(Data());
        var actual = kept.Serialize(Data());

        Assert.Equal(expected.Select(m => (m.Type, m.Text)), actual.Select(m => (m.Type, m.Text)));
    }

    [Fact]
    public void Binary_arguments_are_still_sent_as_attachments()
    {
        var package = new SystemJsonSerializer(new Decapsulator(), Options);
        var kept = new ReusingJsonSerializer(new Decapsulator(), Options);
        object[] data = { "file", new byte[] { 1, 2, 3 } };

        var expected = package.Serialize(data);
        var actual = kept.Serialize(data);

        Assert.Equal(2, actual.Count);
        Assert.Equal(expected.Select(m => (m.Type, m.Text, m.Bytes)), actual.Select(m => (m.Type, m.Text, m.Bytes)));
    }

    [Fact]
    public void A_heartbeat_packet_costs_a_few_hundred_bytes_once_warm()
    {
        var kept = new ReusingJsonSerializer(new Decapsulator(), Options);
        var data = new object[] { "hb", new JsonObject() };
        kept.Serialize(data);

        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) kept.Serialize(data);
        long perPacket = (GC.GetAllocatedBytesForCurrentThread() - start) / 20;

        // The package's own serializer spends about 58 KB here, rebuilding its options' metadata for every packet.
        Assert.InRange(perPacket, 1, 2048);
    }
}
