using Quarrow.Game.Player;

namespace Quarrow.Game.Services.Online;

/// <summary>Where the web request queue and the refused requests live: the device-only saved data.</summary>
public interface IRequestQueueStore
{
    /// <summary>The live queue, oldest first; asked anew each time because a reload of the saved data replaces it.</summary>
    Queue<PackedWebAPIRequestQueueItem> Queue { get; }

    List<PackedRejectedWebAPIRequest> Rejected { get; }

    /// <summary>The device-only data changed; it is written at the end of the frame.</summary>
    void MarkChanged();

    /// <summary>Now on the device's local clock, in ticks.</summary>
    long NowTicks { get; }
}

/// <summary>The queue inside the player's "/lod" file.</summary>
public sealed class UserDataRequestQueueStore(Func<UserData> user) : IRequestQueueStore
{
    public UserDataRequestQueueStore(UserData user)
        : this(() => user)
    {
    }

    public Queue<PackedWebAPIRequestQueueItem> Queue => (user().LocalOnlyData.RequestQueue ??= new PackedWebAPIRequestQueue()).Items;

    public List<PackedRejectedWebAPIRequest> Rejected => user().LocalOnlyData.RejectedRequests ??= [];

    public void MarkChanged() => user().DirtyLocalOnlyData();

    public long NowTicks => user().NowTicks;
}
