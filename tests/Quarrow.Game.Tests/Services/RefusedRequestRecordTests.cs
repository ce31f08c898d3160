/*
 * Passes the device-local record through PackedDataSerializer in both directions and checks what
 * comes back. One test serializes a record that holds a queue and a refused list together. The
 * other writes a two-field record by hand with MessagePackWriter, then Reframe puts it in the
 * framing of the serializer's present output, so the normal reading path can take it.
 */
using MessagePack;
using Quarrow.Game.Player;

namespace Quarrow.Game.Tests.Services;

/// <summary>The refused-request list of the device data: kept across a save, and files from before it still read.</summary>
public sealed class RefusedRequestRecordTests
{
    [Fact]
    public void RefusedRequestsComeBackWholeAndInOrderBesideTheQueue()
    {
        var local = new PackedLocalOnlyData { DataVersion = 9, RequestQueue = new PackedWebAPIRequestQueue() };
        local.RequestQueue.Items.Enqueue(new PackedWebAPIRequestQueueItem { URL = "LevelSet", Method = "POST", BodyJsonString = "{\"level\":3}" });
        // The entries differ in level, so a swapped order fails, and the second has a null Reason,
        // which must come back as null.
        local.RejectedRequests =
        [
            new() { URL = "LevelSet", Method = "POST", BodyJsonString = "{\"level\":1}", StatusCode = 400, Reason = "HTTP 400: bad", RejectedTicks = 638_000_000_000_000_000 },
            new() { URL = "LevelSet", Method = "POST", BodyJsonString = "{\"level\":2}", StatusCode = 404, Reason = null, RejectedTicks = 1 },
        ];
        var back = PackedDataSerializer.DeserializeLocalOnlyData(PackedDataSerializer.SerializeLocalOnlyData(local));
        // Projecting to tuples compares the entries field by field, whatever equality the item
        // type itself has.
        Assert.Equal(
            local.RejectedRequests.Select(r => (r.URL, r.Method, r.BodyJsonString, r.StatusCode, r.Reason, r.RejectedTicks)),
            back.RejectedRequests!.Select(r => (r.URL, r.Method, r.BodyJsonString, r.StatusCode, r.Reason, r.RejectedTicks)));
        Assert.Equal("{\"level\":3}", Assert.Single(back.RequestQueue!.Items).BodyJsonString);
    }

    [Fact]
    public void ARecordWrittenBeforeTheListExistedReadsWithItsQueueAndNoList()
    {
        // The two fields the device data had before: DataVersion and the queue [[ [URL, Method, Body] ]].
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteMapHeader(2);
        w.Write("DataVersion");
        w.Write(9L);
        w.Write("TheWebAPIRequestQueue");
        // The headers nest as one field, one item, three strings; each count must match what is
        // written after it, or the reader loses its place.
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(3);
        w.Write("LevelSet");
        w.Write("POST");
        w.Write("{\"level\":5}");
        // The writer holds bytes back until Flush, so WrittenMemory would be incomplete without
        // it.
        w.Flush();

        // This record serves only as a sample of the framing; its content is not compared.
        var current = PackedDataSerializer.SerializeLocalOnlyData(new PackedLocalOnlyData { DataVersion = 9 });
        var old = Reframe(buffer.WrittenMemory.ToArray(), current);
        var back = PackedDataSerializer.DeserializeLocalOnlyData(old);
        Assert.Null(back.RejectedRequests);
        Assert.Equal("{\"level\":5}", Assert.Single(back.RequestQueue!.Items).BodyJsonString);
    }

    /// <summary>The plain record in the same outer framing that the serializer writes now.</summary>
    private static byte[] Reframe(byte[] plain, byte[] sample) =>
        Quarrow.Game.Data.Lz4Framing.IsFramed(sample) ? Quarrow.Game.Data.Lz4Framing.Wrap(plain) : plain;
}
