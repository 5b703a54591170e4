using Mirrix.Engine;
using Vantorel.Animation;

namespace Mirrix;

/// <summary>The program's scenes in build order.</summary>
public static class BuildList
{
    public const int StartIndex = 0;
    public const int HomeIndex = 1;
    public const int MenuIndex = 2;
    public const int ControllerIndex = 4;

    /// <summary>The scenes for these deployment settings (network services off when none are given).</summary>
    public static IReadOnlyList<SceneDefinition> Create(GameSettings? settings = null)
    {
        var known = settings ?? new GameSettings();
        return Create(() => known);
    }

    /// <summary>
    /// The scenes, with the deployment settings asked for only when the home scene is built, so that a
    /// backend can start while the jingle plays.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> Create(Func<GameSettings> settings, Jingle.Playback jingle = Jingle.Playback.DEFAULT) =>
    [
        StartScene.Create(jingle),
        HomeScene.Create(settings, MenuIndex),
        MenuScene.Create(HomeIndex),
        GameScene.Create(),
        ControllerScene.Create(),
    ];
}
