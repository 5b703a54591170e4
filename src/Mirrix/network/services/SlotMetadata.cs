namespace Vantorel.Network.Data;

/// <summary>A saved slot's number and the metadata text it was saved with.</summary>
public sealed class SlotMetadata
{
    public int slotNumber;

    public string? metadata;
}
