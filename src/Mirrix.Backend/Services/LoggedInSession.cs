using Mirrix.Backend.Storage;

namespace Mirrix.Backend.Services;

/// <summary>A live session with a child logged in under it.</summary>
internal sealed record LoggedInSession(Session Session, long UserId)
{
    public ApplicationRecord Application => Session.Application;
}
