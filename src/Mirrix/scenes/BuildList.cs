using Mirrix.Engine;

namespace Mirrix;

/// <summary>The program's scenes in build order.</summary>
public static class BuildList
{
    public const int StartIndex = 0;
    public const int HomeIndex = 1;
    public const int MenuIndex = 2;
    public const int GameIndex = 3;
    public const int ControllerIndex = 4;

    /// <summary>The scenes for these deployment settings (network services off when none are given).</summary>
    public static IReadOnlyList<SceneDefinition> Create(GameSettings? settings = null) =>
    [
        StartScene.Create(settings ?? new GameSettings()),
        HomeScene.Create(settings ?? new GameSettings(), MenuIndex),
        MenuScene.Create(HomeIndex),
        GameScene.Create(),
        ControllerScene.Create(),
    ];
}
