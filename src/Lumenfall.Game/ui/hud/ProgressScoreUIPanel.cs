/*
 * Shows a lap's progress as a filling bar with three markers, and the score as a number that
 * counts up. InitEndlessMode builds the markers, and ProgressUpDate then fills the bar and
 * switches markers as thresholds are crossed; it does nothing while starList is empty, so the
 * markers have to be built first. ScoreUpDate only records a count-up, which Update plays out
 * frame by frame through Write. InitHide empties the bar, sets the score to zero and removes the
 * markers, ready for the next InitShow.
 */
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI.Settlement;

namespace Lumenfall.Game.UI.Hud;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The progress bar with its three markers (stars, then crowns and trophies in the endless laps) and the score.
/// A marker lights as the progress passes its threshold and goes out again when a revive sets the ball back.
/// </summary>
public sealed class ProgressScoreUIPanel : Component
{
    public Text? scoreText;
    public Text? scoreTextTwo;
    public Image? progressImage;
    public Image? progressBG;
    public Image? scoreTextBG;
    public GameObject? goStar;
    public GameObject? goCrown;
    public GameObject? goTrophy;
    public RectTransform? goParent;
    public Animator? scoreTextAnimator;

    [NonCloned] public List<Transform> starList = new();
    [NonCloned] public float starWidth;
    [NonCloned] public float starPosX;
    [NonCloned] public float starPosY;
    [NonCloned] public int starCrownCount;
    // The count-up of the score steps in Update on real time: one per note, so it must not allocate.
    private const float SCORE_SECONDS = 0.3f;
    [NonCloned] private float countFrom;
    [NonCloned] private float countTo;
    /// <summary>
    /// Negative means that no count-up is running; zero or more is the seconds it has run.
    /// </summary>
    [NonCloned] private float countElapsed = -1f;
    /// <summary>
    /// The starting value stands for "nothing written yet", so the first Write goes through even
    /// for 0.
    /// </summary>
    [NonCloned] private int shown = int.MinValue;

    /// <summary>
    /// Without a GameCacheData the thresholds fall at 1/3, 2/3 and 1.
    /// </summary>
    private static float Threshold(int i) => GameCacheData.Instance?.GetStarCrownPercentage(i) ?? (i + 1) / 3f;

    public void InitShow() => InitEndlessMode(1);

    /// <summary>Builds the three markers of a lap: 1 stars, 2 crowns, 3 trophies.</summary>
    public void InitEndlessMode(int number)
    {
        // Clearing first keeps starList at three entries when a new lap is built over the last, so
        // index i stays threshold i.
        DestroyMarkers();
        var template = number switch
        {
            2 => goCrown,
            >= 3 => goTrophy,
            _ => goStar,
        };
        starCrownCount = 0;
        if (progressBG?.Transform is not RectTransform bg || template is null || goParent is null) return;
        starWidth = bg.Size.X;
        starPosX = bg.AnchoredPosition.X;
        starPosY = bg.AnchoredPosition.Y;
        for (var j = 0; j < 3; j++)
        {
            var marker = World!.Instantiate(template, goParent);
            marker.Transform.LocalScale = Vector3.One;
            marker.SetActive(true);
            starList.Add(marker.Transform);
        }
        GameObject.SetActive(true);
        for (var j = 0; j < 3; j++)
        {
            var rt = (RectTransform)starList[j];
            rt.AnchorMin = bg.AnchorMin;
            rt.AnchorMax = bg.AnchorMax;
            starList[j].GameObject.GetComponent<NewStarItem>()?.Play("Normal");
            // The bar's anchored x counts as progress 0: with x 10, width 300 and threshold 0.5
            // the marker stands at 160.
            rt.AnchoredPosition = new Vector2(Threshold(j) * starWidth + starPosX, starPosY);
        }
    }

    public int MarkerCount => starList.Count;

    public void ProgressUpDate(float progress)
    {
        if (starList.Count == 0) return;
        // The highest threshold is tested first and a call lights at most one marker; the count
        // check keeps a lit marker from replaying on each call.
        if (progress >= Threshold(2) && starCrownCount <= 2) Light(3, 2);
        else if (progress >= Threshold(1) && starCrownCount <= 1) Light(2, 1);
        else if (progress >= Threshold(0) && starCrownCount <= 0) Light(1, 0);
        if (progressImage is not null) progressImage.FillAmount = progress;
        // One marker goes out per call: with thresholds in thirds, a fall from count 3 to progress
        // 0.5 takes two calls to reach count 1.
        if (starCrownCount == 1 && progress < Threshold(0)) Unlight(0);
        else if (starCrownCount == 2 && progress < Threshold(1)) Unlight(1);
        else if (starCrownCount == 3 && progress < Threshold(2)) Unlight(2);
    }

    private void Light(int count, int marker)
    {
        starCrownCount = count;
        Item(marker)?.Play("StarBG");
    }

    private void Unlight(int marker)
    {
        // The index of the marker going out equals the number left: putting out marker 2 leaves 2.
        starCrownCount = marker;
        Item(marker)?.Play("Normal");
    }

    private NewStarItem? Item(int i) => i < starList.Count ? starList[i].GameObject.GetComponent<NewStarItem>() : null;

    /// <summary>The bar as it stands for a run brought back (after a revive): reached markers glow, the count is kept.</summary>
    public void Show(BaseGameController.GameData gameData, bool isStart)
    {
        GameObject.SetActive(true);
        var p = isStart ? 0f : gameData.Progress;
        // With thresholds in thirds, progress 0.7 gives k = 2, so markers 0 and 1 glow.
        var k = p >= Threshold(2) ? 3 : p >= Threshold(1) ? 2 : p >= Threshold(0) ? 1 : 0;
        for (var i = 0; i < k; i++) Item(i)?.Play("StarBG_Loop");
        if (progressImage is not null) progressImage.FillAmount = p;
    }

    public void InitHide()
    {
        if (progressImage is not null) progressImage.FillAmount = 0f;
        ScoreInit(0f);
        DestroyMarkers();
        GameObject.SetActive(false);
    }

    private void DestroyMarkers()
    {
        // A marker may already be gone by other means, so destroyed ones are skipped before the
        // list is emptied.
        foreach (var t in starList)
            if (!t.GameObject.IsDestroyed) World!.DestroyImmediate(t.GameObject);
        starList.Clear();
    }

    public void ScoreInit(float v)
    {
        // A running count-up has to end here, or the next Update would write over v.
        countElapsed = -1f;
        Write((int)MathF.Floor(v));
    }

    public void ScoreUpDate(float score)
    {
        if (scoreText is null) return;
        // Counting starts from the number on screen, so a score that arrives mid-count carries on
        // without a jump. Before any Write the label's own text is parsed, with 0 if it is no
        // integer.
        var from = shown != int.MinValue ? shown : int.TryParse(scoreText.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        if (GameObject.ActiveInHierarchy) scoreTextAnimator?.Play("Score", 0, 0f);
        countFrom = from;
        countTo = score;
        countElapsed = 0f;
    }

    protected override void Update()
    {
        if (countElapsed < 0f) return;
        countElapsed += Time.UnscaledDeltaTime;
        var t = MathF.Min(1f, countElapsed / SCORE_SECONDS);
        // From 10 to 20, 0.15 seconds in, t is 0.5 and 15 is written; at t = 1 the target itself
        // is written, rounded down.
        Write((int)MathF.Floor(countFrom + (countTo - countFrom) * t));
        if (t >= 1f) countElapsed = -1f;
    }

    private void Write(int v)
    {
        // Skipping an unchanged number avoids making a new string on frames where the count has
        // not moved on.
        if (v == shown) return;
        shown = v;
        var s = v.ToString(CultureInfo.InvariantCulture);
        if (scoreText is not null) scoreText.Value = s;
        if (scoreTextTwo is not null) scoreTextTwo.Value = s;
    }
}
#pragma warning restore IDE1006
