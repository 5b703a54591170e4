namespace Mirrix.Engine;

/// <summary>
/// The order in which world sprites are drawn: sorting order first, then farther before nearer, then creation
/// order, so the result is the same every run. Drawing and hit-testing share it, so the card the child sees
/// on top is the one a tap reaches.
/// </summary>
internal static class DrawOrder
{
    /// <summary>Negative when x is drawn before y, positive when after.</summary>
    public static int Compare(int xOrder, float xZ, long xCreation, int yOrder, float yZ, long yCreation)
    {
        var byOrder = xOrder.CompareTo(yOrder);
        if (byOrder != 0)
        {
            return byOrder;
        }

        var byDepth = yZ.CompareTo(xZ);
        return byDepth != 0 ? byDepth : xCreation.CompareTo(yCreation);
    }
}
