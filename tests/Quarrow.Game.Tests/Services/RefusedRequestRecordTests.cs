using MessagePack;
using Quarrow.Game.Player;

namespace Quarrow.Game.Tests.Services;

/// <summary>The refused-request list of the device data: kept across a save, and no change to files without it.</summary>
public sealed class RefusedRequestRecordTests
{
    private static PackedLocalOnlyData Local()
    {
        var local = new PackedLocalOnlyData { DataVersion = 9, TheWebAPIRequestQueue = new PackedWebAPIRequestQueue() };
        local.TheWebAPIRequestQueue.TheQueue.Enqueue(new PackedWebAPIRequestQueueItem { URL = "LevelSet", Method = "POST", BodyJsonString = "{\"level\":3}" });
        return local;
    }

    [Fact]
    public void Refused_requests_come_back_whole_and_in_order_beside_the_queue()
    {
        var local = Local();
        local.TheRejectedWebAPIRequests =
        [
            new() { URL = "LevelSet", Method = "POST", BodyJsonString = "{\"level\":1}", StatusCode = 400, Reason = "HTTP 400: bad", RejectedTicks = 638_000_000_000_000_000 },
            new() { URL = "LevelSet", Method = "POST", BodyJsonString = "{\"level\":2}", StatusCode = 404, Reason = null, RejectedTicks = 1 },
        ];
        var back = PackedDataSerializer.DeserializeLocalOnlyData(PackedDataSerializer.SerializeLocalOnlyData(local));
        Assert.Equal(
            local.TheRejectedWebAPIRequests.Select(r => (r.URL, r.Method, r.BodyJsonString, r.StatusCode, r.Reason, r.RejectedTicks)),
            back.TheRejectedWebAPIRequests!.Select(r => (r.URL, r.Method, r.BodyJsonString, r.StatusCode, r.Reason, r.RejectedTicks)));
        Assert.Equal("{\"level\":3}", Assert.Single(back.TheWebAPIRequestQueue!.TheQueue).BodyJsonString);
    }

    [Fact]
    public void Without_refused_requests_the_file_keeps_its_two_fields_and_an_older_reader_skips_the_new_one()
    {
        var plain = PackedDataSerializer.SerializeLocalOnlyData(Local());
        var withEmpty = Local();
        withEmpty.TheRejectedWebAPIRequests = [];
        Assert.Equal(plain, PackedDataSerializer.SerializeLocalOnlyData(withEmpty));

        var r = new MessagePackReader(plain);
        Assert.Equal(2, r.ReadMapHeader());

        var with = Local();
        with.TheRejectedWebAPIRequests = [new() { URL = "LevelSet", Method = "POST", BodyJsonString = "{}", StatusCode = 400 }];
        var bytes = PackedDataSerializer.SerializeLocalOnlyData(with);
        var keys = new List<string>();
        r = new MessagePackReader(bytes);
        for (var n = r.ReadMapHeader(); n > 0; n--)
        {
            keys.Add(r.ReadString()!);
            r.Skip();
        }

        Assert.Equal(["DataVersion", "TheWebAPIRequestQueue", "TheRejectedWebAPIRequests"], keys);
    }
}
