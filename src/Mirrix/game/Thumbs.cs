/*
 * On its first frame, creates one thumbnail per entry in the Director's thumbs and places them in
 * rows centred on the world origin.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>Lays out one thumbnail per picture set in a grid, the highest-numbered set first.</summary>
public sealed class Thumbs : Component
{
    public ObjectTemplate? thumbPrefab;

    protected override void OnFirstFrame()
    {
        var n = Director.Instance!.thumbs.Count;
        var k = AppConfig.thumbsInLine;
        var p = AppConfig.defaultThumbSpacing;
        // Rounds up so a part-filled last row counts: 7 thumbs at 3 per row give (7 + 2) / 3 = 3.
        var rows = (n + k - 1) / k;
        var x0 = p * (k - 1) * -0.5f;
        var y0 = p * (rows - 1) * 0.5f;
        for (var j = 0; j < n; j++)
        {
            var thumb = thumbPrefab!.Instantiate(Runtime, Vector3.Zero);
            thumb.Transform.SetParent(Transform, keepWorldPosition: true);
            thumb.GetComponent<Thumb>()!.SetThumb(n - 1 - j);
            var c = j % k;
            var r = j / k;
            thumb.Transform.Position = new Vector3(x0 + (p * c), y0 - (p * r), 0);
        }
    }
}
