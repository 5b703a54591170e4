using System.Diagnostics.CodeAnalysis;
using Mirrix.Backend.Protocol;

namespace Mirrix.Backend.Services;

/// <summary>What an operation's check of its token found: a logged-in child, or the refusal to answer instead.</summary>
internal readonly struct SessionCheck
{
    private readonly LoggedInSession? session;
    private readonly StatusAnswer? refusal;

    private SessionCheck(LoggedInSession? session, StatusAnswer? refusal)
    {
        this.session = session;
        this.refusal = refusal;
    }

    public static implicit operator SessionCheck(LoggedInSession session) => new(session, null);

    public static implicit operator SessionCheck(StatusAnswer refusal) => new(null, refusal);

    /// <summary>True with the session when a child is logged in; false with the refusal otherwise.</summary>
    public bool IsLoggedIn([NotNullWhen(true)] out LoggedInSession? loggedIn, [NotNullWhen(false)] out StatusAnswer? refused)
    {
        loggedIn = session;
        refused = refusal;
        return session is not null;
    }
}
