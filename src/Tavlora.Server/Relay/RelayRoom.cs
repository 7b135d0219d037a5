using Tavlora.Shared.Net.Tavnet;

namespace Tavlora.Server.Relay;

/// <summary>
/// One room of the relay: its devices in join order, their client ids and the host. Every change and every
/// delivery happens under the room's lock, so all devices see the room's frames in one order.
/// </summary>
internal sealed class RelayRoom(string code)
{
    private readonly List<RelayPeer> _members = [];
    private ushort _lastId;

    public string Code { get; } = code;

    /// <summary>
    /// The address of the device that made the room (its first), which stays the room's maker whichever device hosts
    /// it later.
    /// </summary>
    public System.Net.IPAddress? MadeFrom { get; init; }

    public ushort HostId { get; private set; }

    public int Count => _members.Count;

    public object Gate => _members;

    /// <summary>Adds the device, the first one as host; gives its client id. Call under <see cref="Gate"/>.</summary>
    public ushort Add(RelayPeer peer)
    {
        var id = NextId();
        _members.Add(peer);
        if (_members.Count == 1)
            HostId = id;
        peer.JoinedRoom(this, id);
        return id;
    }

    /// <summary>Removes the device and tells the others; the oldest remaining device becomes host. Call under <see cref="Gate"/>.</summary>
    public void Remove(RelayPeer peer)
    {
        if (!_members.Remove(peer))
            return;
        var id = peer.ClientId;
        peer.LeftRoom();
        if (_members.Count == 0)
        {
            HostId = 0;
            return;
        }
        Deliver(Protocol.Frame(new ToClient_PeerDisconnected(id)));
        if (id != HostId)
            return;
        HostId = _members[0].ClientId;
        Deliver(Protocol.Frame(new ToClient_NewHost(HostId)));
    }

    /// <summary>Empties the room without telling anyone. Call under <see cref="Gate"/>.</summary>
    public void Clear()
    {
        foreach (var member in _members)
            member.LeftRoom();
        _members.Clear();
        HostId = 0;
    }

    /// <summary>The devices in join order. Call under <see cref="Gate"/>.</summary>
    public RelayPeer[] Members() => [.. _members];

    public bool Contains(RelayPeer peer) => _members.Contains(peer);

    public RelayPeer? Find(ushort clientId) => _members.Find(m => m.ClientId == clientId);

    /// <summary>Queues one frame for every device of the room. Call under <see cref="Gate"/>.</summary>
    public void Deliver(byte[] frame)
    {
        foreach (var member in _members)
            member.Enqueue(frame);
    }

    /// <summary>
    /// Queues the first <paramref name="length"/> bytes of <paramref name="frames"/> for every device of the room, and
    /// the first <paramref name="senderLength"/> for the sender; each queue holds the pooled <paramref name="owner"/>
    /// until it has written the frame. Call under <see cref="Gate"/>.
    /// </summary>
    public void Deliver(byte[] frames, int length, RelayPeer sender, int senderLength, PooledFrame? owner)
    {
        foreach (var member in _members)
        {
            owner?.Hold();
            member.Enqueue(frames, member == sender ? senderLength : length, owner);
        }
    }

    private ushort NextId()
    {
        while (true)
        {
            _lastId = _lastId == ushort.MaxValue ? (ushort)1 : (ushort)(_lastId + 1);
            if (!_members.Exists(m => m.ClientId == _lastId))
                return _lastId;
        }
    }
}
