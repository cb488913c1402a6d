/*
 * Plays the login reward and then the rating prompt by key presses in one running game, checking
 * which button holds the focus, what the arrows and Enter do, and when Escape gets through.
 */
using Lumenfall.Game.Services.Platform;
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.Tests.Meta.MetaKit;

namespace Lumenfall.Game.Tests.Meta;

/// <summary>The pop-ups answered from the keyboard.</summary>
public class PopUpKeysTests
{
    [Fact]
    public void Keys_EnterClaimsTheLoginReward_ArrowsWalkTheRatingStarsAndEscapeDeclines()
    {
        using var ads = new AdsFolder();
        using var f = StartGame([AllAutoUIPanel.LoginUIPanel], dataDirectory: ads.Path);
        Assert.Same(Login.rewardButton, Login.GetComponent<PanelKeys>()!.Focused);
        Press(f, Key.Enter);
        f.StepUntil(() => !Login.IsShown, "Enter did not claim the login reward", 600);
        Assert.Equal(Weeks[0][0], f.Data.PlayerGold);

        Rate.Show(false);
        f.Host.Step();
        var keys = Rate.GetComponent<PanelKeys>()!;
        Assert.Same(Rate.submitButton, keys.Focused);
        // Focus starts on the submit button, so three steps left land on the third star; one step
        // right from there gives the fourth.
        Press(f, Key.Left);
        Press(f, Key.Left);
        Press(f, Key.Left);
        Press(f, Key.Enter);
        Assert.Equal(3, Rate.starNumber);
        Press(f, Key.Right);
        Press(f, Key.Enter);
        Assert.Equal(4, Rate.starNumber);

        // While the review dialog stands over the prompt, the prompt takes no keys.
        var review = f.Host.World.Services.Get<LocalReviewService>();
        Rate.ButtonClick(5);
        Rate.SubmitButtonClick();
        Press(f, Key.Escape);
        Assert.True(Rate.IsShown);
        // Dismissing the pending review and stepping a frame hands the keys back, so the same
        // Escape now closes the prompt.
        review.Pending!.Dismiss();
        f.Host.Step();
        Press(f, Key.Escape);
        Assert.False(Rate.IsShown);
    }
}
