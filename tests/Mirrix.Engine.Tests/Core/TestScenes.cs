/*
 * Holds the shared builders with which the engine tests assemble hosts, scenes and journaled
 * probes.
 */
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Core;

internal static class TestScenes
{
    public static HeadlessHost Host(params SceneDefinition[] scenes) => new(scenes);

    public static SceneDefinition Scene(string name, Action<SceneContent> build) => new(name, build);

    public static Probe AddProbe(this GameObject gameObject, List<string> journal, string tag)
    {
        // On a running object this already performs creation, before journal and tag are set, so
        // add probes before the object goes live.
        var probe = gameObject.AddComponent<Probe>();
        probe.Journal = journal;
        probe.Tag = tag;
        return probe;
    }
}
