using Mirrix.Engine;
using Vantorel.Animation;

namespace Mirrix;

/// <summary>The program's scenes in build order.</summary>
public static class BuildList
{
    public const int StartIndex = 0;
    public const int HomeIndex = 1;
    public const int MenuIndex = 2;

    /// <summary>The board: it plays the set and difficulty the grid's director holds, so it is reached through the grid.</summary>
    public const int GameIndex = 3;
    public const int ControllerIndex = 4;
    public const int AlbumIndex = 5;
    public const int CornerIndex = 6;

    /// <summary>The scenes for these deployment settings (network services off when none are given).</summary>
    public static IReadOnlyList<SceneDefinition> Create(GameSettings? settings = null) => Create(Task.FromResult(settings ?? new GameSettings()));

    /// <summary>
    /// The scenes, with deployment settings that may still be coming: a backend starts while the jingle
    /// plays, and the home scene is loaded once it is up.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> Create(Task<GameSettings> settings, Jingle.Playback jingle = Jingle.Playback.DEFAULT) =>
    [
        StartScene.Create(jingle),
        HomeScene.Create(settings, MenuIndex),
        MenuScene.Create(HomeIndex),
        GameScene.Create(),
        ControllerScene.Create(),
        AlbumScene.Create(HomeIndex),
        CornerScene.Create(HomeIndex),
    ];
}
