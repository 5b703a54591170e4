using Mirrix.Engine;

namespace Vantorel.Network;

/// <summary>The REST client's session state; for now only whether a user is logged in.</summary>
public static class RestAPI
{
    static RestAPI() => StaticState.Register(() => UserLogged = false);

    public static bool UserLogged { get; set; }
}
