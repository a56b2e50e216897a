namespace MechMorph.Kits.Ads;

/// <summary>
/// One banner on the overlay layer. Any thread may change it (loads finish on network threads); the layer applies
/// the latest state at its next frame.
/// </summary>
public sealed class BannerSlot
{
    private readonly object _gate = new();
    private AdScreenPosition _position;
    private bool _visible;
    private bool _removed;

    internal BannerSlot(string network, string unitId, AdSize size, AdScreenPosition position)
    {
        Network = network;
        UnitId = unitId;
        Size = size;
        _position = position;
    }

    public string Network { get; }
    public string UnitId { get; }
    public AdSize Size { get; }
    internal int Version;

    public AdScreenPosition Position { get { lock (_gate) return _position; } }
    public bool Visible { get { lock (_gate) return _visible && !_removed; } }
    public bool Removed { get { lock (_gate) return _removed; } }

    public void SetPosition(AdScreenPosition p) { lock (_gate) { _position = p; Version++; } }
    public void SetVisible(bool v) { lock (_gate) { _visible = v; Version++; } }
    public void Remove() { lock (_gate) { _removed = true; Version++; } }

    internal (AdScreenPosition Position, bool Visible, bool Removed, int Version) Snapshot()
    {
        lock (_gate) return (_position, _visible && !_removed, _removed, Version);
    }
}
