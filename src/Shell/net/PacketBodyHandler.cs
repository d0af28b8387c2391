namespace Quince.TinyNet;

/// <summary>A receive handler that reads a packet's body in place: <paramref name="body"/> is valid only during the
/// call, and the bytes a handler needs later it copies.</summary>
public delegate void PacketBodyHandler(int cmd, int serialNumber, ReadOnlySpan<byte> body);
