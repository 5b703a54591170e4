/*
 * Builds an album screen from the picture sets in the resources and the child's progress. On
 * creation it takes the progress, builds one tab per set and opens a page; after that, tab clicks,
 * progress changes and language changes all lead to ShowSet, which discards the page's children
 * and rebuilds them. The tab marks, the progress and the shown set are the state these paths
 * share. The tabs must exist before the first page opens, because their number limits which set
 * may be opened and their marks show the choice.
 */
using System.Globalization;
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// The album's pages: a tab per picture set, and on the page every picture of the set, as a sticker where the
/// child has earned it and as an empty place where not. A sticker says its name when pressed.
/// </summary>
public sealed class Album : Component
{
    public const string StickerPrefix = "Sticker ";
    public const string PlaceName = "StickerPlace";
    public const string TabPrefix = "AlbumSet";

    public Text? title;
    public Text? count;
    public Text? times;
    public GameObject? tabs;
    public GameObject? page;
    public Sprite? place;
    public AudioSource? voice;

    /// <summary>
    /// Indexed by set number, so BuildTabs must add the marks in set order without gaps.
    /// </summary>
    private readonly List<GameObject> tabMarks = [];
    private ChildProgress progress = new();
    /// <summary>
    /// Stays -1 until a page has been opened; the refresh handlers clamp it to set 0.
    /// </summary>
    private int shown = -1;

    /// <summary>
    /// A static event keeps its subscribers referenced beyond any one album, so a callback that
    /// drops them is registered here.
    /// </summary>
    static Album() => StaticState.Register(() => StickerPressed = null);

    /// <summary>A sticker was pressed (set, picture name), for whatever speaks names.</summary>
    public static event Action<int, string>? StickerPressed;

    /// <summary>The set whose page is open.</summary>
    public int ShownSet => shown;

    /// <summary>The voice clip of a picture in a language; a missing clip is simply not played.</summary>
    public static string VoicePath(string language, int set, string picture) => "AudioClips/Voices/" + language + "/" + set + "/" + picture;

    /// <summary>Opens the page of a set.</summary>
    public void ShowSet(int set)
    {
        if (page == null)
        {
            return;
        }

        shown = set;
        for (var i = 0; i < tabMarks.Count; i++)
        {
            tabMarks[i].SetActive(i == set);
        }

        // Walking backwards keeps the remaining indexes valid even if destroying a child shortens
        // the list.
        for (var i = page.Transform.ChildCount - 1; i >= 0; i--)
        {
            page.Transform.GetChild(i).GameObject.Destroy();
        }

        var pictures = Pictures(set);
        var size = page.GetComponent<RectTransform>()!.SizeDelta;
        var (columns, cell) = Grid(pictures.Count, size.X, size.Y);
        // Rounds up so that a partly filled last row counts; Grid returns at least one column, so
        // an empty set does not divide by zero.
        var rows = (pictures.Count + columns - 1) / columns;
        // Centre of the top-left cell, measured from the page's centre: 3 columns and 2 rows of
        // 100 give (-100, 50). Picture 4 then lands in column 1, row 1, at (0, -50).
        var origin = new Vector2(-(columns - 1) * cell / 2, (rows - 1) * cell / 2);
        var owned = 0;
        for (var i = 0; i < pictures.Count; i++)
        {
            var at = origin + new Vector2(i % columns * cell, -(i / columns) * cell);
            var picture = pictures[i];
            if (progress.HasSticker(set, picture.Name))
            {
                Sticker(set, picture, at, cell * 0.9f);
                owned++;
            }
            else
            {
                var empty = SceneKit.Element(page, PlaceName, new Vector2(0.5f, 0.5f), at, new Vector2(cell * 0.9f, cell * 0.9f));
                // Empty places don't catch the pointer, so hit tests pass over them.
                SceneKit.AddImage(empty, place, new Color(0.62f, 0.5f, 0.38f, 0.55f)).RaycastTarget = false;
            }
        }

        if (count != null)
        {
            count.Value = owned.ToString(CultureInfo.InvariantCulture) + " / " + pictures.Count.ToString(CultureInfo.InvariantCulture);
        }

        if (times != null)
        {
            times.Value = BestTimes(progress, set, PlayPreferences.Of(Runtime).Language);
        }
    }

    /// <summary>The child's own best time of each board of the set, as "2×2: 21,5 s" (a decimal point in English).</summary>
    internal static string BestTimes(ChildProgress progress, int set, string language)
    {
        var parts = new List<string>();
        for (var d = AppConfig.minDifficulty; d <= AppConfig.maxDifficulty; d++)
        {
            // A board without a best time is left out, so a set with none gives an empty string.
            if (progress.BestSeconds(set, d) is { } seconds)
            {
                var text = seconds.ToString("0.0", CultureInfo.InvariantCulture);
                parts.Add(d.ToString(CultureInfo.InvariantCulture) + "×" + d.ToString(CultureInfo.InvariantCulture) + ": " + (language == PlayPreferences.English ? text : text.Replace('.', ',')) + " s");
            }
        }

        return string.Join("   •   ", parts);
    }

    /// <summary>Columns and cell size that fit n cells into the area with the largest cells.</summary>
    internal static (int Columns, float Cell) Grid(int n, float width, float height)
    {
        // Tries each column count and keeps the largest cell; on a tie the fewer columns win. Ten
        // cells in 500 by 300 give 100 with 4 columns (3 rows) and again with 5, so 4 is returned.
        // With n = 0 the result is one column with the smaller side as cell.
        var best = (Columns: 1, Cell: 0f);
        for (var columns = 1; columns <= Math.Max(1, n); columns++)
        {
            var rows = (n + columns - 1) / columns;
            var cell = Math.Min(width / columns, height / Math.Max(1, rows));
            if (cell > best.Cell)
            {
                best = (columns, cell);
            }
        }

        return best;
    }

    protected override void OnCreate()
    {
        var keeper = ProgressKeeper.Instance;
        if (keeper.IsAlive())
        {
            progress = keeper!.Progress;
            keeper.Changed += OnProgressChanged;
        }
        else if (!ChildProgress.TryParse(Runtime.Preferences.GetString(ProgressKeeper.LocalKey), out progress, out _))
        {
            // A failed parse has already overwritten the field through the out argument, so an
            // empty progress is put back.
            progress = new ChildProgress();
        }

        PlayPreferences.Of(Runtime).Changed += OnPreferenceChanged;
        BuildTabs();
        ShowTitle();
        // Falls back to set 0 when no last set is recorded or it has no tab.
        var first = progress.LastSet != ChildProgress.NoSet && progress.LastSet < tabMarks.Count ? progress.LastSet : 0;
        ShowSet(first);
    }

    protected override void OnDestroyed()
    {
        // Mirrors the subscriptions of OnCreate; removing a handler that was never added does
        // nothing.
        if (ProgressKeeper.Instance is { } keeper)
        {
            keeper.Changed -= OnProgressChanged;
        }

        if (GameObject.Runtime is { } runtime)
        {
            PlayPreferences.Of(runtime).Changed -= OnPreferenceChanged;
        }
    }

    private void BuildTabs()
    {
        if (tabs == null)
        {
            return;
        }

        var thumbs = new List<Sprite>();
        // Stops at the first set that lacks a thumbnail or isn't playable, so later sets get no
        // tab and list positions equal set numbers.
        for (var s = 0; Runtime.Resources.LoadSprite(PictureSet.Root(s) + "Thumb") is { } thumb && PictureSet.IsPlayable(Runtime, s); s++)
        {
            thumbs.Add(thumb);
        }

        // As few columns as keep the tabs biggest: one for a few sets, two for a dozen.
        var area = tabs.GetComponent<RectTransform>()!.SizeDelta;
        var (columns, step) = (1, 0f);
        // In an area of 300 by 900, twelve sets give steps of 75, 140 and 100 for one, two and
        // three columns, so two are used. Three sets reach the 140 cap with one column already,
        // and the strict comparison keeps it.
        for (var c = 1; c <= 3 && thumbs.Count > 0; c++)
        {
            var rows = (thumbs.Count + c - 1) / c;
            var fits = Math.Min(140f, Math.Min(area.X / c, area.Y / rows));
            if (fits > step)
            {
                (columns, step) = (c, fits);
            }
        }

        var side = step * 0.82f;
        for (var s = 0; s < thumbs.Count; s++)
        {
            // Columns are centred on the area while rows start at its top edge.
            var x = (step * ((s % columns) + 0.5f)) - (step * columns / 2);
            var y = (area.Y / 2) - (step * ((s / columns) + 0.5f));
            // Added before its button and 18 units larger, so it shows as a 9-unit border around
            // the thumbnail.
            var mark = SceneKit.Element(tabs, "AlbumSetMark", new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(side + 18, side + 18));
            SceneKit.AddImage(mark, place, new Color(1f, 0.78f, 0.3f)).RaycastTarget = false;
            tabMarks.Add(mark);
            // The lambda needs its own copy: the loop variable is shared, and every tab would
            // otherwise open the set number one past the last.
            var set = s;
            var tab = SceneKit.ImageButton(tabs, TabPrefix + s.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(side, side), thumbs[s]);
            tab.GameObject.AddComponent<PressFeedback>();
            tab.Clicked += () => ShowSet(set);
        }
    }

    private List<Sprite> Pictures(int set)
    {
        var pictures = new List<Sprite>();
        for (var f = 0; f < PictureSet.ItemFolders; f++)
        {
            pictures.AddRange(Runtime.Resources.LoadAllSprites(PictureSet.ItemFolder(set, f)));
        }

        return pictures;
    }

    private void Sticker(int set, Sprite picture, Vector2 at, float side)
    {
        var clip = Runtime.Resources.LoadAudioClip(VoicePath(PlayPreferences.Of(Runtime).Language, set, picture.Name));
        var button = SceneKit.ImageButton(page!, StickerPrefix + picture.Name, new Vector2(0.5f, 0.5f), at, new Vector2(side, side), picture);
        // The press feedback has its own sound only when no voice clip exists in the current
        // language; a language change rebuilds the stickers and so decides this again.
        button.GameObject.AddComponent<PressFeedback>().withSound = clip == null;
        var name = picture.Name;
        button.Clicked += () => Say(set, name);
    }

    private void Say(int set, string picture)
    {
        // Raised before the clip lookup, so subscribers hear of the press even when nothing can be
        // played.
        StickerPressed?.Invoke(set, picture);
        var clip = Runtime.Resources.LoadAudioClip(VoicePath(PlayPreferences.Of(Runtime).Language, set, picture));
        if (clip != null && voice != null)
        {
            voice.Stop();
            voice.Clip = clip;
            voice.Volume = PlayPreferences.Of(Runtime).VoiceVolume;
            voice.Play();
        }
    }

    private void ShowTitle()
    {
        if (title != null)
        {
            title.Value = Texts.Get(Runtime, "album.title");
        }
    }

    private void OnProgressChanged()
    {
        // Fetches the keeper's progress again in case it now holds another object, and keeps the
        // old one if there is no keeper.
        progress = ProgressKeeper.Instance?.Progress ?? progress;
        ShowSet(Math.Max(0, shown));
    }

    private void OnPreferenceChanged(string key)
    {
        // The title, the decimal sign of the times and the voice clips depend on the language;
        // other keys don't justify rebuilding the page.
        if (key == PlayPreferences.LanguageKey)
        {
            ShowTitle();
            ShowSet(Math.Max(0, shown));
        }
    }
}
