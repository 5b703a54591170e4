using Mirrix.Engine;

namespace Vantorel.Network;

/// <summary>
/// Lists from a caller or an answer may hold null entries ("slots":[null, ...]); they are dropped, with one
/// warning per list, so no listener and no request ever meets one.
/// </summary>
internal static class NullEntries
{
    public static List<T>? Skip<T>(List<T>? list, Component owner, string what)
        where T : class
    {
        if (list is null || !list.Contains(null!))
        {
            return list;
        }

        var kept = new List<T>(list.Count);
        foreach (var entry in list)
        {
            if (entry is not null)
            {
                kept.Add(entry);
            }
        }

        owner.Runtime.Log.Warning($"{what}: {list.Count - kept.Count} empty entries skipped.");
        return kept;
    }
}
