namespace Lumenfall.Game.UI.Hud;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The combo display: the judgement of each note (animator 0 for hits, 1 for misses), the combo count, and a
/// banner at the milestones. The milestone list holds fixed counts first and a repeating one last.
/// </summary>
public sealed class ThemeComboItem : Component
{
    public List<Animator> comboAnimator = new();
    public List<Text> prefectComboText = new();
    public Animator? comboCountAnimator;
    public Text? comboCountAnimatorText;
    public List<NewComboCountData> newComboCountDatas = new();

    public void ShowCombo(ComboType type, int count)
    {
        switch (type)
        {
            case ComboType.None:
                Play(0, "Normal");
                Play(1, "Normal");
                break;
            case ComboType.Miss:
                Play(1, "Miss");
                break;
            case ComboType.Great:
                Play(0, "Great");
                break;
            case ComboType.Prefect:
                var label = CountLabel(count);
                foreach (var t in prefectComboText) t.Value = label;
                Play(0, "PREFECT");
                ComboShow(count);
                break;
            case ComboType.Cool:
                Play(0, "Cool");
                break;
        }
    }

    private static readonly List<string> countLabels = new(256);

    /// <summary>"x{count}", made once per count: a label per note must not allocate.</summary>
    public static string CountLabel(int count)
    {
        if (count < 0 || count > 100_000) return string.Format(CultureInfo.InvariantCulture, "x{0}", count);
        for (var i = countLabels.Count; i <= count; i++) countLabels.Add(string.Format(CultureInfo.InvariantCulture, "x{0}", i));
        return countLabels[count];
    }

    private void Play(int i, string state)
    {
        if (i < comboAnimator.Count) comboAnimator[i].Play(state, 0, 0f);
    }

    private static readonly Dictionary<int, string> milestoneLabels = new();

    /// <summary>"{count} COMBO", made once per count like <see cref="CountLabel"/>.</summary>
    public static string MilestoneLabel(int count)
    {
        if (!milestoneLabels.TryGetValue(count, out var label)) milestoneLabels[count] = label = string.Format(CultureInfo.InvariantCulture, "{0} COMBO", count);
        return label;
    }

    /// <summary>Makes the labels of every count up to <paramref name="maxCount"/> ahead of the run that may reach them.</summary>
    public void PrepareLabels(int maxCount)
    {
        CountLabel(maxCount);
        for (var c = 1; c <= maxCount; c++)
            if (MilestoneFor(c) is not null) MilestoneLabel(c);
    }

    /// <summary>The banner state for <paramref name="count"/>, or null when the count is no milestone.</summary>
    public string? MilestoneFor(int count)
    {
        string? found = null;
        for (var i = 0; i < newComboCountDatas.Count; i++)
        {
            var d = newComboCountDatas[i];
            var last = i == newComboCountDatas.Count - 1;
            var match = last ? (d.comboCount == 0 ? count == 0 : count % d.comboCount == 0) : count == d.comboCount;
            if (match) found = d.animatorName;
        }
        return found;
    }

    public void ComboShow(int count)
    {
        if (MilestoneFor(count) is not { } state || comboCountAnimator is null) return;
        if (comboCountAnimatorText is not null) comboCountAnimatorText.Value = MilestoneLabel(count);
        comboCountAnimator.Play(state, 0, 0f);
    }
}
#pragma warning restore IDE1006
