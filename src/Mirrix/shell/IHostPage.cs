namespace Vantorel;

/// <summary>The web player's binding to the page that hosts it: what the app asks and tells the page.</summary>
public interface IHostPage
{
    void UnityAppReady();

    string GetToken();

    string GetTargetServer();

    string GetAppConfig();

    void ShowContestForm(int score);
}
