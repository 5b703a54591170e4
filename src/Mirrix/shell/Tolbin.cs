namespace Vantorel;

/// <summary>The shell singleton; for now only the contest-form request the game makes.</summary>
public static class Tolbin
{
    /// <summary>Asks the host page to show the site's contest form.</summary>
    public static void ShowContestForm(int score) => _ = score;
}
