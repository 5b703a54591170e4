namespace Mirrix.Backend.Storage;

/// <summary>A saved slot as listed: its number and its metadata text.</summary>
internal sealed record SlotEntry(int SlotNumber, string Metadata);
