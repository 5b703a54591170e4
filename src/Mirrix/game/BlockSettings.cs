namespace Mirrix;

/// <summary>How a picture set's board is spread: how far each block's centre sits from the middle.</summary>
public enum BlockSettings
{
    OneBlock = 0,
    TwoBlocks = 1,
}
