/*
 * Plays one judgement, chosen by comboType, on its own animator: ShowCombo turns the type into a
 * state name through AnimatorName, and Show returns the animator to "Normal".
 */
namespace Lumenfall.Game.UI.Hud;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>A stand-alone judgement display of one kind: it shows its own judgement, with the count for hits.</summary>
public sealed class ComboAnimationShow : Component
{
    public ComboType comboType = ComboType.Prefect;
    public List<Text> comboText = new();
    public Animator? animator;

    /// <summary>
    /// These strings must match the animator's state names exactly, "PREFECT" in capitals included.
    /// A type without a case gives "", and ShowCombo then plays nothing.
    /// </summary>
    public static string AnimatorName(ComboType type) => type switch
    {
        ComboType.Miss => "Miss",
        ComboType.Great => "Great",
        ComboType.Prefect => "PREFECT",
        _ => "",
    };

    public void ShowCombo(int value)
    {
        // Only this type writes the count, so 12 becomes "X12" in each text.
        if (comboType == ComboType.Prefect)
        {
            var label = string.Format(CultureInfo.InvariantCulture, "X{0}", value);
            foreach (var t in comboText) t.Value = label;
        }
        var state = AnimatorName(comboType);
        // Starting at time 0 replays the state even when the same judgement is still showing.
        if (state.Length > 0) animator?.Play(state, 0, 0f);
    }

    public void Show() => animator?.Play("Normal", 0, 0f);
}
#pragma warning restore IDE1006
