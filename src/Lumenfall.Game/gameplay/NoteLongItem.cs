/*
 * Switches the parts of a hold note on and off and remembers the look in flags. GetDataType
 * gathers the flags and two z positions into a NoteLongData, and UpdateData applies the same seven
 * values again. Absent parts are skipped, though their flags are still recorded. The click, end
 * and hold renderers have no flags, so a snapshot does not carry their visibility. The new
 * background fades separately through a single tween kept in fade.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>
/// A hold note: head, a body whose length is set along z, tail, a moving tap marker and a background that can fade
/// in. It only switches the looks of its parts; content drives it.
/// </summary>
public class NoteLongItem : Component
{
    public const string TAP_NORMAL = "Normal";
    public const string TAP_IN = "In";
    public const string TAP_OUT = "Out";

#pragma warning disable IDE1006
    public GameObject? goNormal;
    public GameObject? goBgNormal;
    public GameObject? goBgNewNormal;
    public GameObject? goTap;
    public GameObject? goClickNote;
    public GameObject? goEndNote;
    public Transform? goPath;
    public Transform? goNewPath;
    public MeshRenderer? goClick;
    public MeshRenderer? goEnd;
    public MeshRenderer? goHold;
    public Material? goClickMaterial;
    public Material? goEndMaterial;
    public Material? goHoldMaterial;
    /// <summary>
    /// Share of the length passed to IsOk that must be covered before it returns true.
    /// </summary>
    public float percentageNumber = 0.9f;
    public bool isNormal;
    public bool isBgNormal;
    public bool isTap;
    public bool isClickNote;
    public bool isEndNote;
#pragma warning restore IDE1006

    [NonCloned] private Tween? fade;

    /// <summary>The seven values that restore a hold note's look.</summary>
    public readonly record struct NoteLongData(bool IsNormal, bool IsBgNormal, bool IsTap, bool IsClickNote, bool IsEndNote, float PathZ, float TapPosZ);

    /// <summary>
    /// Shows the parts and puts the tap marker in its normal state. The new background only becomes
    /// transparent; whether its object is active is left alone.
    /// </summary>
    public void Init()
    {
        NormalShowOrHide(true);
        BgNormalShowOrHide(true);
        PlayTap(TAP_NORMAL);
        ClickNoteShowOrHide(true);
        EndNoteShowOrHide(true);
        ClickShowOrHide(true);
        EndShowOrHide(true);
        HoldShowOrHide(true);
        var m = NewBgMaterial();
        if (m is not null) m.Color = new Color(1f, 1f, 1f, 0f);
    }

    public void NormalShowOrHide(bool show)
    {
        goNormal?.SetActive(show);
        isNormal = show;
    }

    public void BgNormalShowOrHide(bool show)
    {
        goBgNormal?.SetActive(show);
        isBgNormal = show;
    }

    public void ClickNoteShowOrHide(bool show)
    {
        goClickNote?.SetActive(show);
        isClickNote = show;
    }

    public void EndNoteShowOrHide(bool show)
    {
        goEndNote?.SetActive(show);
        isEndNote = show;
    }

    public void ClickShowOrHide(bool show) => goClick?.GameObject.SetActive(show);
    public void EndShowOrHide(bool show) => goEnd?.GameObject.SetActive(show);
    public void HoldShowOrHide(bool show) => goHold?.GameObject.SetActive(show);

    /// <summary>
    /// Assigns the shared materials as they stand, so an unset material field clears the renderer's
    /// material.
    /// </summary>
    public void Materials()
    {
        if (goClick is not null) goClick.SharedMaterial = goClickMaterial;
        if (goEnd is not null) goEnd.SharedMaterial = goEndMaterial;
        if (goHold is not null) goHold.SharedMaterial = goHoldMaterial;
    }

    public void SetPath(float z)
    {
        // Each length change also reapplies the three materials, undoing any other material set on
        // those renderers.
        Materials();
        if (goPath is not null) goPath.LocalPosition = new Vector3(0f, 0f, z);
        if (goNewPath is not null) goNewPath.LocalPosition = new Vector3(0f, 0f, z);
    }

    /// <summary>
    /// Gives the world z, whereas SetPath and GetDataType work with the local z.
    /// </summary>
    public float GetPath() => goPath?.Position.Z ?? 0f;

    /// <summary>
    /// With z 10 and the default 0.9, a marker at local z 6 gives 1.0 and passes, while one at 4
    /// gives 0.8 and fails. A positive z is expected.
    /// </summary>
    public bool IsOk(float z) => percentageNumber <= ((goTap?.Transform.LocalPosition.Z ?? 0f) + 4f) / z;

    public void TapPos()
    {
        if (goTap is null) return;
        goTap.Transform.LocalPosition = new Vector3(0f, goTap.Transform.Position.Y, 0f);
    }

    public Transform? GoTap() => goTap?.Transform;

    public void SetTapPos(float z)
    {
        if (goTap is null) return;
        // Sets the world z and keeps the world x and y, matching the world z that GetDataType
        // reads.
        var p = goTap.Transform.Position;
        goTap.Transform.Position = new Vector3(p.X, p.Y, z);
    }

    public void ShowTap()
    {
        isTap = true;
        PlayTap(TAP_IN);
    }

    public void HideTap()
    {
        isTap = false;
        PlayTap(TAP_OUT);
    }

    /// <summary>
    /// Hiding here goes to the normal state, so restoring a look does not play the leaving
    /// animation that HideTap does.
    /// </summary>
    public void UpdateTap(bool isShow) => PlayTap(isShow ? TAP_IN : TAP_NORMAL);

    private void PlayTap(string state) => goTap?.GetComponent<Animator>()?.Play(state, 0, 0f);

    public void MaterialAlphaUpdate(float value, bool isOver)
    {
        if (goBgNewNormal is null) return;
        var m = NewBgMaterial();
        // The previous fade must stop first, or two tweens would write the same colour.
        fade?.Kill();
        fade = null;
        if (isOver)
        {
            // Ending the fade makes the background transparent but leaves its object active;
            // GoAlphaHide is what switches it off.
            if (m is not null) m.Color = new Color(1f, 1f, 1f, 0f);
            return;
        }
        goBgNewNormal.SetActive(true);
        // Without a material or a world the background is still shown, just without a fade.
        if (m is null || World is null) return;
        m.Color = new Color(1f, 1f, 1f, 0f);
        fade = World.Tweens.To(() => m.Color, c => m.Color = c, Color.White, value).SetTarget(this);
    }

    public void GoAlphaHide() => goBgNewNormal?.SetActive(false);

    public MeshRenderer? BgNormal() => goBgNormal?.GetComponent<MeshRenderer>();

    /// <summary>
    /// Leaves the normal, click note and end note objects and the tap marker as they are, along
    /// with their flags.
    /// </summary>
    public void Hide()
    {
        BgNormalShowOrHide(false);
        ClickShowOrHide(false);
        EndShowOrHide(false);
        HoldShowOrHide(false);
    }

    /// <summary>
    /// The pressed look: head and body stay visible while both the normal look and its background
    /// go.
    /// </summary>
    public void UserClickDown()
    {
        ClickNoteShowOrHide(true);
        HoldShowOrHide(true);
        BgNormalShowOrHide(false);
        NormalShowOrHide(false);
    }

    /// <summary>
    /// The finished look keeps only the end parts of those it touches; goNormal and the tap marker
    /// are not changed.
    /// </summary>
    public void TapClickEnd()
    {
        BgNormalShowOrHide(false);
        ClickShowOrHide(false);
        EndShowOrHide(true);
        EndNoteShowOrHide(true);
        ClickNoteShowOrHide(false);
        HoldShowOrHide(false);
    }

    /// <summary>
    /// The path z is local and the tap z is world, the same spaces SetPath and SetTapPos write. An
    /// absent part reads as 0.
    /// </summary>
    public NoteLongData GetDataType() => new(isNormal, isBgNormal, isTap, isClickNote, isEndNote,
        goPath?.LocalPosition.Z ?? 0f, goTap?.Transform.Position.Z ?? 0f);

    public void UpdateData(bool isNormal, bool isBgNormal, bool isTap, bool isClickNote, bool isEndNote, float z, float tapPosZ)
    {
        SetPath(z);
        NormalShowOrHide(isNormal);
        BgNormalShowOrHide(isBgNormal);
        ClickNoteShowOrHide(isClickNote);
        EndNoteShowOrHide(isEndNote);
        UpdateTap(isTap);
        SetTapPos(tapPosZ);
    }

    private Material? NewBgMaterial() => goBgNewNormal?.GetComponent<MeshRenderer>()?.Material;
}
