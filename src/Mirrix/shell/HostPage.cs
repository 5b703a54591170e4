using Mirrix.Engine;

namespace Vantorel;

/// <summary>
/// Where the host page binding is plugged in, and the one door through which the page's own calls
/// (<c>SoundMute</c>, <c>ContestFormClosed</c>) reach the shell and the start-up component.
/// </summary>
public static class HostPage
{
    private static IHostPage current = NoHostPage.Instance;

    static HostPage() => StaticState.Register(() => current = NoHostPage.Instance);

    /// <summary>The binding in use; a build without one asks the empty text and tells nothing.</summary>
    public static IHostPage Current
    {
        get => current;
        set => current = value ?? NoHostPage.Instance;
    }

    /// <summary>
    /// Delivers a call of the page to the components of the named object. Only the two inward operations
    /// can be reached: the page names the call, so it must not be able to name any other method.
    /// </summary>
    public static void Deliver(Runtime runtime, string objectName, string message, string? value)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var target = objectName == null ? null : runtime.FindObject(objectName);
        if (target == null)
        {
            runtime.Log.Warning("A host page call is dropped: its object is not in the loaded scenes.");
            return;
        }

        switch (message)
        {
            case "SoundMute":
                target.GetComponent<Tolbin>()?.SoundMute(value ?? string.Empty);
                target.GetComponent<TolbinStartup>()?.SoundMute(value ?? string.Empty);
                break;
            case "ContestFormClosed":
                target.GetComponent<Tolbin>()?.ContestFormClosed();
                break;
            default:
                runtime.Log.Warning("A host page call is dropped: the app offers no such operation.");
                break;
        }
    }

    private sealed class NoHostPage : IHostPage
    {
        public static readonly NoHostPage Instance = new();

        public void UnityAppReady()
        {
        }

        public string GetToken() => string.Empty;

        public string GetTargetServer() => string.Empty;

        public string GetAppConfig() => string.Empty;

        public void ShowContestForm(int score)
        {
        }
    }
}
