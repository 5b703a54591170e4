using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// Forgetting a child's progress asks first: the corner's button opens a question over the page, and
/// only its yes asks whoever keeps the progress to forget it; the page then says it is done.
/// </summary>
public sealed class ProgressReset : Component
{
    public Button? open;
    public GameObject? dialog;
    public Button? yes;
    public Button? no;
    public CornerText? status;

    protected override void OnCreate()
    {
        dialog!.SetActive(false);
        open!.Clicked += () => dialog.SetActive(true);
        no!.Clicked += () => dialog.SetActive(false);
        yes!.Clicked += Confirmed;
    }

    private void Confirmed()
    {
        dialog!.SetActive(false);
        PlayPreferences.Of(Runtime).RequestProgressReset();
        status?.Show("corner.resetDone");
    }
}
