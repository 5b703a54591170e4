namespace Mirrix.Backend.Storage;

/// <summary>An application registered with the backend, with its save settings and its counter constant.</summary>
internal sealed record ApplicationRecord(
    long Id,
    string Uuid,
    string Name,
    string Version,
    bool SaveStateEnabled,
    bool SaveScoreEnabled,
    int SaveStateMaxSlots,
    int CounterConstant)
{
    /// <summary>Slots are numbered from 0 to one less than the slot count.</summary>
    public bool HasSlot(int slotNumber) => slotNumber >= 0 && slotNumber < SaveStateMaxSlots;
}
