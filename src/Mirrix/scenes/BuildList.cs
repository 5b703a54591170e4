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

    public static IReadOnlyList<SceneDefinition> Create() =>
    [
        StartScene.Create(),
        HomeScene.Create(MenuIndex),
        MenuScene.Create(HomeIndex),
        GameScene.Create(),
        ControllerScene.Create(),
    ];
}
