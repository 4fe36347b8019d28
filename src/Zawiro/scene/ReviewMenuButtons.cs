using System.Globalization;
using Zawiro.Lang;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Reviews;

namespace Zawiro.Scenes;

/// <summary>
/// The level menu's way into the review ("Review · N", shown while words are due) and to the
/// statistics. The count follows the answers, the learner's day, the unlocked levels and the language.
/// </summary>
public sealed class ReviewMenuButtons : Behaviour
{
    // Beside the settings button on the left and the cloud on the right, clear of the title between them.
    public static readonly Box ReviewBox = new(116, 18, 280, 68);
    public static readonly Box StatsBox = new(850, 18, 226, 68);

    public Button? review;
    public TextLabel? reviewLabel;

    private (long Recorded, bool Loaded, DateOnly Day, int Unlocked, string Language)? counted;

    /// <summary>The words due when the count was last made.</summary>
    public int Due { get; private set; }

    public static void Build(ScreenParts parts, SceneObject panel)
    {
        var kit = parts.Kit;
        var review = kit.Button(panel, "ReviewBtn", ReviewBox, ButtonStyle.Action(26), null);
        var label = kit.Label(review.gameObject, "Label", new Box(SceneKit.LabelPadding, 0, ReviewBox.W - 2 * SceneKit.LabelPadding, ReviewBox.H), "", 26, Rgba.White, bold: true);
        review.gameObject.SetActive(false);
        kit.Button(panel, "StatsBtn", StatsBox, new ButtonStyle(Palette.Card, 26, TextColour: Palette.Teal), "StatsButton");
        panel.AddComponent(new ReviewMenuButtons { review = review, reviewLabel = label });
        SceneActions.OnClick(review, () => ReviewSessionManager.Instance?.Open());
    }

    protected internal override void OnEnable() => counted = null;

    protected internal override void Update()
    {
        var reviews = engine.Services.Reviews;
        var manager = Game._GameManager.Instance;
        if (manager == null || ReviewSessionManager.Instance is not { } session)
            return;
        var now = (reviews.Recorded, reviews.IsLoaded, DateOnly.FromDateTime(engine.Services.LocalClock.Now),
            manager.LevelBtnList.Count(b => b.Unlocked), engine.Preferences.GetString(LocalizationManager.LanguageKey));
        if (counted == now)
            return;
        counted = now;
        session.KeepLearnedLevels();
        Due = session.DueCount();
        review?.gameObject.SetActive(Due > 0);
        if (session.OpenOnArrival && reviews.IsLoaded)
        {
            // Opened from a reminder that said what is due: straight into the review.
            session.OpenOnArrival = false;
            if (Due > 0 && session.Open())
            {
                engine.UI.Hide(GameScene.LevelMenu, "Menu", instant: true);
                engine.UI.Show(GameScene.Review, "Menu", instant: true);
            }
        }
        if (reviewLabel != null && Due > 0)
            reviewLabel.text = string.Format(CultureInfo.InvariantCulture, Text("ReviewButton"), Due);
    }

    private static string Text(string key)
    {
        try
        {
            return LocalizationManager.instance.GetWord(key);
        }
        catch (KeyNotFoundException)
        {
            return "↻ {0}";
        }
    }
}
