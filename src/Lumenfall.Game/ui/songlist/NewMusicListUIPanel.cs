/*
 * Runs the song list from opening to closing: Show wires the listeners once, resets tab and focus
 * and slides the body in, and HideButtonClick lets the resources go and fades it out. Tab changes
 * end in UIToggleRootDataUpdate, which has MultipleCellTypes fill the rows. Pointer and keyboard
 * share one focus index, read by the highlight and by PressFocused. A preview goes from
 * PlayMusicAudioSource through an asset load to the audio source, while Duck holds the level's
 * music down until the list closes. Late callbacks and Update check IsOpen before they act.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.SongList;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The song list: four tabs over a scrolling list of songs, a close button and a preview that plays the song's
/// excerpt while the spectrum ring draws it into the selected row. Works with the pointer (wheel, drag with
/// inertia, the row under the pointer lit) and the keyboard (up and down, left and right for the tabs, Enter to
/// play or unlock, Space to preview, Escape to close).
/// </summary>
public class NewMusicListUIPanel : UIPanel, IStartDoor
{
    public static NewMusicListUIPanel? Instance;

    /// <summary>Seconds the level's music takes to fade out under a preview, and back in after it.</summary>
    public const float DUCK_OUT = 0.4f;
    public const float DUCK_IN = 0.8f;

    public const float OPEN_SECONDS = 0.25f;
    public const float CLOSE_SECONDS = 0.16f;

    public Button? hideButton;
    public MultipleCellTypes? multipleCellTypes;
    [NonCloned] public RenderTexture? texture2D;
    public AudioSource? mainAudioSource;
    [NonCloned] public SongAssetLoad<AudioClip>? musicClipHandler;
    public UIToggleRoot? uIToggleRootMusicList;
    [NonCloned] public int uIToggleIndex;
    public GameObject? goRedPoint;
    /// <summary>
    /// True until the first Show. It keeps the listeners from being added again on reopening, when
    /// one press would run its handler twice.
    /// </summary>
    [NonCloned] public bool isStart = true;
    [NonCloned] public int retryNumber;

    /// <summary>The part that fades and slides in and out.</summary>
    public RectTransform? body;
    public CanvasGroup? bodyGroup;

    [NonCloned] private SongIconCache? icons;
    [NonCloned] private SoundWaveUI? soundWave;
    [NonCloned] private int focus = -1;
    [NonCloned] private Graphic? lastHit;
    [NonCloned] private Tween? panelTween;
    [NonCloned] private Tween? duckTween;
    [NonCloned] private Tween? previewTween;
    /// <summary>
    /// The level source a preview is holding down, null when there is none. Duck and Unduck use it
    /// as their flag as well as their target.
    /// </summary>
    [NonCloned] private AudioSource? ducked;
    [NonCloned] private float duckedVolume = 1f;
    /// <summary>
    /// These three delegates are made once in Awake, so a focus move or an icon arrival creates no
    /// new closure. ForEachLive passes just the object and its index, so the rest of their input
    /// comes from the fields focus and iconLoaded.
    /// </summary>
    [NonCloned] private Action<GameObject, int>? refreshPreview;
    [NonCloned] private Action<GameObject, int>? refreshIcon;
    [NonCloned] private Action<GameObject, int>? refreshHighlight;
    [NonCloned] private string iconLoaded = "";

    public int UIToggleIndex => uIToggleIndex;

    /// <summary>Open and taking input (false from the close press on, while it fades out).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>A preview clip is on its way.</summary>
    public bool IsPreviewLoading => musicClipHandler is { IsDone: false };

    /// <summary>The row the keyboard and the pointer last pointed at (lit), −1 for none.</summary>
    public int Focus => focus;

    public SongIconCache Icons => icons ??= new SongIconCache(IconArrived);

    public SoundWaveUI? SoundWave => soundWave;

    private static GameCacheData Store => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    protected override void Awake()
    {
        Instance = this;
        refreshPreview = static (go, _) => go.GetComponent<CellViewRow>()?.MusicPlayShow();
        refreshIcon = (go, _) =>
        {
            if (go.GetComponent<CellViewRow>() is { _rowData: { } d } row && d.iconSprite == iconLoaded) row.ShowIcon();
        };
        refreshHighlight = (go, i) =>
        {
            go.GetComponent<CellViewRow>()?.goHover?.SetActive(i == focus);
            go.GetComponent<AddSongsCell>()?.hover?.SetActive(i == focus);
        };
        // A row filled while scrolling may still carry the highlight of its previous index, so it
        // is set again from the new one.
        if (multipleCellTypes is not null) multipleCellTypes.RowFilled = (row, i) => row.goHover?.SetActive(i == focus);
    }

    /// <summary>
    /// Unsubscribes so that a finished import no longer calls a destroyed panel. Instance is
    /// cleared if it still points here, which leaves a newer panel's reference alone.
    /// </summary>
    protected override void OnDestroy()
    {
        if (SongImports.Of(World) is { } imports) imports.Finished -= ImportFinished;
        Release();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- The door -------------------------------------------------------------------------------------------------

    public void OpenFromStartDoor() => Show();

    // ---- Opening and closing -------------------------------------------------------------------------------------

    public override void Show()
    {
        var data = Store;
        if (isStart)
        {
            isStart = false;
            hideButton?.OnClick.AddListener(() => HideButtonClick(true));
            mainAudioSource ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
            uIToggleRootMusicList?.SetToggleSelect(UIToggleRootDataUpdate);
            if (SongImports.Of(World) is { } imports) imports.Finished += ImportFinished;
        }
        data.HideBanner();
        // A fade-out still running would go on pulling the alpha down against the new fade-in.
        panelTween?.Kill();
        GameObject.SetActive(true);
        IsOpen = true;
        Animate(true);

        if (data.GetActivitesMusicInfo() is not null) goRedPoint?.SetActive(true);
        else
        {
            goRedPoint?.SetActive(false);
            if (data.MusicUnlockRedPoint == 1)
            {
                data.MusicUnlockRedPoint = 0;
                InternalStartPlayUIPanel.Instance?.HideRedPoint(1);
            }
        }

        uIToggleIndex = MultipleCellTypes.TAB_RECOMMEND;
        uIToggleRootMusicList?.SetToggleIndex(0);
        Transform.SetAsLastSibling();
        focus = -1;
        // Forgetting the last graphic makes the next Update treat what lies under the pointer as
        // new, even if it is the same graphic as before the close.
        lastHit = null;
        multipleCellTypes?.InternalUIInitShow(false);

        if (mainAudioSource is not null) mainAudioSource.Volume = data.SoundSwitch() ? 1f : 0f;
        soundWave = InternalUIRootUIPanel.Instance?.GetSoundWaveUI();
        if (soundWave is not null)
        {
            soundWave.Show();
            if (mainAudioSource is not null) soundWave.Init(mainAudioSource);
            texture2D = soundWave.texture;
        }
    }

    /// <summary>Closes the list: <paramref name="isStartUI"/> from the close button, false when a song was picked.</summary>
    public void HideButtonClick(bool isStartUI)
    {
        if (!IsOpen && !GameObject.ActiveSelf) return;
        var data = Store;
        if (isStartUI) data.ShowBanner("AdStart", data.PlayerPlayMusicID);
        var rows = new List<CellViewRow>();
        GameObject.GetComponentsInChildren(rows, true);
        foreach (var row in rows) row.Release();
        // Cleared before the preview stops and the fade begins: a clip load that ends late sees it
        // and does not play, and the end of the fade uses it to switch the object off.
        IsOpen = false;
        data.selectedMusicItmeID = "";
        StopPreview();
        soundWave?.Hide();
        icons?.ReleaseAll();
        Unduck();
        Animate(false);
    }

    public override void Hide() => HideButtonClick(true);

    /// <summary>
    /// One value t drives both opacity and position: opening runs it from 0 to 1, closing from 1 to
    /// 0, with the offset at -90 × (1 − t). At t = 0.5 the body is half opaque and 45 units below
    /// its place. Raycasts are cut at the start of a close, so a fading list takes no presses.
    /// </summary>
    private void Animate(bool open)
    {
        if (World is not { } w) return;
        if (bodyGroup is not null)
        {
            bodyGroup.BlocksRaycasts = open;
            bodyGroup.Alpha = open ? 0f : bodyGroup.Alpha;
        }
        if (body is not null && open) body.AnchoredPosition = new Vector2(0f, -90f);
        var from = open ? 0f : 1f;
        panelTween = w.Tweens.Value(from, 1f - from, open ? OPEN_SECONDS : CLOSE_SECONDS, t =>
            {
                if (bodyGroup is not null) bodyGroup.Alpha = t;
                if (body is not null) body.AnchoredPosition = new Vector2(0f, -90f * (1f - t));
            })
            .SetEase(open ? Ease.OutCubic : Ease.InQuad).SetUpdate(true).SetTarget(this)
            .OnComplete(() =>
            {
                // Asks IsOpen at the end instead of the direction the tween began with, so a list
                // reopened meanwhile stays active.
                if (!IsOpen) GameObject.SetActive(false);
            });
    }

    private void Release()
    {
        StopPreview();
        icons?.ReleaseAll();
    }

    // ---- Tabs ---------------------------------------------------------------------------------------------------

    public void UIToggleRootDataUpdate(int tab)
    {
        uIToggleIndex = tab;
        // The index belongs to the rows of the tab being left, so the focus cannot carry over.
        focus = -1;
        if (tab == MultipleCellTypes.TAB_ACTIVITES && InternalStartPlayUIPanel.Instance is { activitesMusic: not null })
            AnalyticsUtility.Track_Ads_Show("AdUnlockChris", Store.PlayerPlayMusicID);
        multipleCellTypes?.UpdateItemData(tab);
    }

    /// <summary>Shows tab <paramref name="tab"/> as if its toggle had been pressed.</summary>
    public void ShowTab(int tab)
    {
        // Going through the toggle keeps the lit pill in step with the rows. The direct call
        // serves when the group is missing or has no toggle at that index.
        if (uIToggleRootMusicList is { } group && group.m_Toggles.Count > tab) group.SelectToggle(tab);
        else UIToggleRootDataUpdate(tab);
    }

    /// <summary>A song came in while the list is up: its rows are made again where the player is.</summary>
    private void ImportFinished(SongImportJob job)
    {
        if (!IsOpen || job.State != SongImportState.Added) return;
        multipleCellTypes?.Rebuild();
    }

    // ---- Preview ------------------------------------------------------------------------------------------------

    /// <summary>Plays the excerpt of song <paramref name="id"/>, looped; the previous one is let go at once.</summary>
    public void PlayMusicAudioSource(string id, CellViewRow? cell)
    {
        musicClipHandler?.Release();
        musicClipHandler = null;
        StopAllCoroutines();
        if (World is null || !World.Services.TryGet<AssetCatalogue>(out _))
        {
            Log.Warning("The preview of " + id + " has no catalogue to come from");
            return;
        }
        var load = SongAssetLoad<AudioClip>.Start(World, AssetUtility.GetMusicClipPath(id), AnalyticsUtility.RESOURCE_TYPE_MUSIC_CLIP, done =>
        {
            if (done.Result is { } clip && mainAudioSource is { } source && IsOpen)
            {
                // An equal clip name means the excerpt is already in the source, so it plays on
                // without a restart or a new fade.
                if (source.Clip is null || source.Clip.Name != clip.Name)
                {
                    source.Clip = clip;
                    source.Loop = true;
                    FadePreviewIn(source);
                    source.Play();
                }
                Duck();
            }
            // Rows are reused while scrolling, so the loading mark comes off only if the row is
            // alive and still carries the id this load was started for.
            if (cell is not null && !cell.IsDestroyed && cell.musicID == id) cell.HidePlayAnimator();
        });
        musicClipHandler = load;
    }

    /// <summary>
    /// The volume drops to 0 before the caller starts playback, so the excerpt does not begin at
    /// the old volume. With sound switched off the target is 0 too, and the clip runs silently.
    /// </summary>
    private void FadePreviewIn(AudioSource source)
    {
        previewTween?.Kill();
        var target = Store.SoundSwitch() ? 1f : 0f;
        source.Volume = 0f;
        previewTween = World!.Tweens.Value(0f, target, 0.3f, v => source.Volume = v).SetUpdate(true).SetTarget(source);
    }

    /// <summary>
    /// The fade is killed first so that it no longer writes to the source. OnDestroy comes through
    /// here as well, when the source may already be destroyed, hence the check.
    /// </summary>
    private void StopPreview()
    {
        previewTween?.Kill();
        previewTween = null;
        if (mainAudioSource is { IsDestroyed: false } source)
        {
            source.Stop();
            source.Clip = null;
        }
        musicClipHandler?.Release();
        musicClipHandler = null;
    }

    /// <summary>The level's song fades out under the preview (when it plays at all).</summary>
    private void Duck()
    {
        var level = AudioUtility.Source;
        // Returning while ducked is set keeps a second preview from recording the faded volume as
        // the one to restore. A level at 0.8 goes to 0 in 0.4 s and, on Unduck, comes back to 0.8
        // in 0.8 s.
        if (ducked is not null || level is null || level.IsDestroyed || !level.IsPlaying || World is not { } w) return;
        ducked = level;
        duckedVolume = level.Volume;
        duckTween?.Kill();
        duckTween = w.Tweens.To(() => level.Volume, v => level.Volume = v, 0f, DUCK_OUT).SetUpdate(true).SetTarget(level);
    }

    /// <summary>
    /// Called on closing and not between previews, so the level's music stays down while the player
    /// tries several songs.
    /// </summary>
    private void Unduck()
    {
        if (ducked is not { } level || World is not { } w) return;
        ducked = null;
        duckTween?.Kill();
        duckTween = null;
        if (level.IsDestroyed) return;
        duckTween = w.Tweens.To(() => level.Volume, v => level.Volume = v, duckedVolume, DUCK_IN).SetUpdate(true).SetTarget(level);
    }

    /// <summary>Every row in sight shows again whether it is the one previewed.</summary>
    public void RefreshPreviewRows() => multipleCellTypes?.scroller?.ForEachLive(refreshPreview!);

    /// <summary>Rows in sight take the unlocked face of songs the store now says are unlocked.</summary>
    public void RefreshUnlocks() => multipleCellTypes?.scroller?.ForEachLive(static (go, _) => go.GetComponent<CellViewRow>()?.UpdateUnlock());

    /// <summary>
    /// iconLoaded carries the name to refreshIcon for the length of this one walk over the live
    /// rows, then is emptied.
    /// </summary>
    private void IconArrived(string iconSprite)
    {
        iconLoaded = iconSprite;
        multipleCellTypes?.scroller?.ForEachLive(refreshIcon!);
        iconLoaded = "";
    }

    // ---- Pointer highlight and keyboard ----------------------------------------------------------------------

    protected override void Update()
    {
        if (!IsOpen || World is not { } w) return;
        // Read ahead of the two returns below, so rows still light under the pointer while another
        // panel holds the keys.
        HoverFromPointer(w);
        // The gold offer opened over the list takes the keys until it closes.
        if (InternalUIRootUIPanel.Instance?.GetGoldUIPanel() is { GameObject.ActiveInHierarchy: true }) return;
        // So does the file browser of My songs.
        if (Imports.SongFileBrowserUIPanel.Instance is { IsOpen: true }) return;
        var input = w.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            ButtonClickSound.Of(w)?.Play();
            HideButtonClick(true);
            return;
        }
        if (input.GetKeyDown(Key.Down)) MoveFocus(1);
        if (input.GetKeyDown(Key.Up)) MoveFocus(-1);
        if (input.GetKeyDown(Key.Right)) StepTab(1);
        if (input.GetKeyDown(Key.Left)) StepTab(-1);
        if (input.GetKeyDown(Key.Enter)) PressFocused(w, false);
        if (input.GetKeyDown(Key.Space)) PressFocused(w, true);
    }

    /// <summary>
    /// Acts when the graphic under the pointer changes, so a pointer at rest does not take the
    /// focus back from the keyboard. Moving off a row onto nothing keeps its focus. The list is not
    /// scrolled, since that would move the rows under the pointer.
    /// </summary>
    private void HoverFromPointer(World w)
    {
        var hit = EventSystem.Of(w)?.Pointer.Hit;
        if (ReferenceEquals(hit, lastHit)) return;
        lastHit = hit;
        if (hit?.GameObject.GetComponentInParent<CellViewRow>() is { Index: >= 0 } row && row.GameObject.ActiveInHierarchy) SetFocus(row.Index, false);
        else if (hit?.GameObject.GetComponentInParent<AddSongsCell>() is { } add && multipleCellTypes?.scroller?.IndexOf(add.GameObject) is >= 0 and var at) SetFocus(at, false);
    }

    /// <summary>
    /// Skips entries that are neither songs nor the add row, and stops at either end without
    /// wrapping. With no focus it starts one step outside: Down from -1, so index 0 is tried first,
    /// Up from Count, so the last one is. In a list of a caption and two songs, the first Down
    /// passes 0 and lights 1.
    /// </summary>
    private void MoveFocus(int step)
    {
        if (multipleCellTypes is not { } cells || cells._data.Count == 0) return;
        var i = focus < 0 ? (step > 0 ? -1 : cells._data.Count) : focus;
        for (var n = 0; n < cells._data.Count; n++)
        {
            i += step;
            if (i < 0 || i >= cells._data.Count) return;
            if (cells._data[i] is RowData or AddSongsData)
            {
                SetFocus(i, true);
                return;
            }
        }
    }

    /// <summary>
    /// Scrolling comes first, so that a row it brings into sight can be among the live ones
    /// refreshed after it.
    /// </summary>
    private void SetFocus(int index, bool scroll)
    {
        focus = index;
        if (scroll) multipleCellTypes?.scroller?.EnsureVisible(index);
        multipleCellTypes?.scroller?.ForEachLive(refreshHighlight!);
    }

    /// <summary>
    /// With five captions the range is 0 to 4: Right on tab 4 gives 4 again and returns before the
    /// click sound.
    /// </summary>
    private void StepTab(int step)
    {
        var tab = Math.Clamp(uIToggleIndex + step, 0, SongListBuilder.TAB_CAPTIONS.Length - 1);
        if (tab == uIToggleIndex) return;
        if (World is { } w) ButtonClickSound.Of(w)?.Play();
        if (uIToggleRootMusicList is { } group && group.m_Toggles.Count > tab) group.SelectToggle(tab);
        else UIToggleRootDataUpdate(tab);
    }

    private void PressFocused(World w, bool preview)
    {
        if (focus >= 0 && multipleCellTypes?.scroller?.CellAt(focus)?.GetComponent<AddSongsCell>() is { } add)
        {
            if (preview) return;
            ButtonClickSound.Of(w)?.Play();
            add.Open();
            return;
        }
        if (focus < 0 || multipleCellTypes?.scroller?.CellAt(focus)?.GetComponent<CellViewRow>() is not { } row) return;
        Button? button;
        // A locked song has no preview, so Space does nothing on it. For unlocking, the token
        // button is taken if it is switched on, otherwise the video button.
        if (preview) button = row.isUnlock ? row.musicPlayButton : null;
        else if (row.isUnlock) button = row.playButton;
        else button = row.tokenUnlockButton is { GameObject.ActiveSelf: true } t ? t : row.videoUnlockButton;
        // Invoke runs the listeners without a pointer press, so a hidden or non-interactable
        // button has to be turned away here.
        if (button is null || !button.GameObject.ActiveInHierarchy || !button.IsInteractable()) return;
        ButtonClickSound.Of(w)?.Play();
        button.OnClick.Invoke();
    }
}
#pragma warning restore IDE1006
