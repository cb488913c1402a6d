/*
 * Switches up to three optional objects on and off to show a note's look; an unassigned one is
 * skipped.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>A tap note with a normal look, a hit look and an optional hit flash.</summary>
public class NoteShortItem : Component
{
#pragma warning disable IDE1006
    public GameObject? goNormal;
    public GameObject? goClickEnd;
    public GameObject? goClick;
    public bool isClick;
#pragma warning restore IDE1006

    public bool IsClick => isClick;

    public void Normal()
    {
        isClick = false;
        goNormal?.SetActive(true);
        goClickEnd?.SetActive(false);
        goClick?.SetActive(false);
    }

    /// <summary>
    /// ClickEnd and Hide leave the flash as it is, so it stays until this or Normal turns it off.
    /// </summary>
    public void ClickShowHide(bool isShow) => goClick?.SetActive(isShow);

    public void ClickEnd()
    {
        isClick = true;
        goNormal?.SetActive(false);
        goClickEnd?.SetActive(true);
    }

    public void Hide()
    {
        isClick = false;
        goNormal?.SetActive(false);
        goClickEnd?.SetActive(false);
    }

    /// <summary>
    /// Swaps the two looks without touching isClick, so IsClick keeps its value.
    /// </summary>
    public void UpdateData(bool isShow)
    {
        goClickEnd?.SetActive(isShow);
        goNormal?.SetActive(!isShow);
    }
}
