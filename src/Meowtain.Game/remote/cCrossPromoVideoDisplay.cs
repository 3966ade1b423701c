/*
 * Shows a promotional clip in a panel and drives it through a trigger-based animator and a shared
 * video player. `Build` assembles the objects, the pose states and their transitions, then adds
 * the display component. `Show` checks the player, the location's settings and the completed
 * games, fires the show trigger and arms a short delay; `Update` counts that delay down, asks the
 * player for a clip and copies its texture and name to the panel. A faded hide stops the clip only
 * when the animator enters the last state, whose handler calls back into the display, while an
 * instant hide stops it directly.
 */
using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.devtools;
using Meowtain.Game.economy;
using Meowtain.Game.ui;

namespace Meowtain.Game.remote;

/// <summary>
/// One cross-promotion panel at a location: shows when the player has clips to play, the location's
/// games threshold is met and the no-adverts setting allows it; plays the player's texture with
/// the game's name beneath; hides when a download run starts or the no-adverts good is gained.
/// </summary>
public class cCrossPromoVideoDisplay : Component
{
    public const float StartDelay = 0.2f;

    public string m_Location = "TitleScreen";
    public UIImage? m_VideoImage;
    public Animator? m_Animator;
    public UILabel? m_GameName;
    public int m_iloopingCount = -1;
    /// <summary>
    /// Seconds left before playback is requested. Zero or less means nothing is waiting, so `Hide`
    /// cancels a pending start by clearing it.
    /// </summary>
    public float m_fDelay;
    /// <summary>
    /// The last outcome asked for, not the animator's state: it turns false as soon as a hide
    /// begins, while the panel is still fading.
    /// </summary>
    public bool m_bShowing = true;

    private cSimpleStoreItem? m_NoAds;

    private static cCrossPromoVideoPlayer? Player => Main.Registry.CrossPromoVideoPlayer;

    protected override void Awake()
    {
        if (GameObject.GetComponentInChildren<cButton>(includeInactive: true) is { } button)
        {
            button.m_Button = cButton.eButton.CROSS_PROMO_VIDEO_TAPPED;
        }
        else
        {
            DebugExtensions.LogCrossPromo("Missing button!");
        }

        m_Animator ??= GameObject.GetComponentInChildren<Animator>(includeInactive: true);
        // These events are static and stay subscribed while the panel is disabled, so their
        // handlers can run on an inactive panel. `OnDestroy` has to remove them, or the events
        // would keep the destroyed panel reachable and go on calling it.
        cRemoteCrossPromoData.OnStartDownloadingAssets += OnStartDownloadingAssets;
        cCrossPromoVideoPlayer.OnAvailableItemRemoved += OnAvailableItemRemoved;
        cCrossPromoVideoPlayer.OnCatalogUpdated += OnCatalogUpdated;
        SubscribeNoAds();
    }

    protected override void Start() => SubscribeNoAds();

    /// <summary>
    /// Called from both `Awake` and `Start`, so an item not yet available at the first call gets a
    /// second chance. The null check on `m_NoAds` prevents a double subscription, and the stored
    /// instance is the one `OnDestroy` unsubscribes from.
    /// </summary>
    private void SubscribeNoAds()
    {
        if (m_NoAds is null && Main.NoAds is { } noAds)
        {
            m_NoAds = noAds;
            noAds.Subscribe(OnRemoveAdsStoreEvent);
        }
    }

    protected override void OnEnable() => Show();

    protected override void OnDisable() => Hide(true);

    protected override void OnDestroy()
    {
        cRemoteCrossPromoData.OnStartDownloadingAssets -= OnStartDownloadingAssets;
        cCrossPromoVideoPlayer.OnAvailableItemRemoved -= OnAvailableItemRemoved;
        cCrossPromoVideoPlayer.OnCatalogUpdated -= OnCatalogUpdated;
        m_NoAds?.Unsubscribe(OnRemoveAdsStoreEvent);
        m_NoAds = null;
        if (m_VideoImage is not null)
        {
            m_VideoImage.Texture = Meowtain.Engine.Backends.TextureHandle.None;
        }
    }

    protected override void Update()
    {
        UpdateDisplay();
        // Fires once per `Show`: with 0.2 s armed and frames of 0.016 s, the 13th frame takes the
        // value below zero and requests the clip, after which this test fails until the delay is
        // armed again.
        if (m_fDelay > 0f)
        {
            m_fDelay -= Time.DeltaTime;
            if (m_fDelay <= 0f)
            {
                Player?.PlayNextVideo(m_iloopingCount);
            }
        }
    }

    public void UpdateDisplay()
    {
        if (Player is not { } player)
        {
            return;
        }

        if (m_VideoImage is not null)
        {
            // Copied on every update because the player owns the texture and may supply another or
            // none; null becomes `None`, which clears the previous picture.
            m_VideoImage.Texture = player.GetVideoTexture() ?? Meowtain.Engine.Backends.TextureHandle.None;
        }

        var name = player.GetActiveCatalogGameName();
        // The label is written only when the name differs, so an unchanged name does not cause a
        // text assignment on each frame.
        if (m_GameName is not null && m_GameName.Text != name)
        {
            m_GameName.Text = name;
        }
    }

    public void Show()
    {
        if (Player is not { } player || !player.CanShowAds())
        {
            return;
        }

        DebugExtensions.LogCrossPromo("Trying to show at location: " + m_Location);
        if (player.GetLocationInfo(m_Location) is not { } info)
        {
            DebugExtensions.LogCrossPromo("No location settings for: " + m_Location);
            return;
        }

        // A missing stats component, missing save data or missing stat counts as 0 games, so only
        // a threshold of 0 or less passes then. The comparison is inclusive: with a threshold of
        // 3, 3 games show the panel and 2 do not.
        var completed = Main.Registry.SaveDataComponentStats?.GetSaveData()?.GetStatAsInt(cSaveDataComponent_Stats.eStats.GAMES_COMPLETED, cSaveDataComponent_Stats.eStatType.SAVE_STAT) ?? 0;
        if (completed >= info.m_NumberOfGames)
        {
            // Zero and negative loop counts all become -1, and positive ones pass unchanged: 0
            // gives -1, 2 gives 2.
            m_iloopingCount = info.m_NumberOfLoops > 0 ? info.m_NumberOfLoops : -1;
            DebugExtensions.LogCrossPromo("Ok to show at location: " + m_Location);
            player.SetLastActiveLocation(m_Location);
            // A hide requested while the panel was already hidden finds no transition to use it
            // and can stay pending; left set, it would send the panel from `ShowIn` straight to
            // `HideOut`.
            m_Animator?.ResetTrigger("Hide");
            m_Animator?.SetTrigger("Show");
            m_bShowing = true;
            m_fDelay = StartDelay;
        }
        else
        {
            DebugExtensions.LogCrossPromo("loc info number of games : " + info.m_NumberOfGames + "> completed runs : " + completed);
        }
    }

    public void Hide(bool instant)
    {
        if (instant)
        {
            // A show still pending would bring the panel straight back after the reset.
            m_Animator?.ResetTrigger("Show");
            m_Animator?.ResetTrigger("Hide");
            m_Animator?.SetTrigger("Reset");
            DebugExtensions.LogCrossPromo("Stop video in hide()");
            // The instant path ends in `Hidden`, which has no handler that stops the clip, so the
            // stop must happen here.
            Player?.StopVideos(m_Location);
        }
        else
        {
            // A second `Show` on a visible panel leaves its trigger unused. Without this reset,
            // `HideOut` would take it and bring the panel back.
            m_Animator?.ResetTrigger("Show");
            m_Animator?.SetTrigger("Hide");
        }

        m_bShowing = false;
        m_fDelay = 0f;
    }

    public void OnTransitionInComplete()
    {
    }

    public void OnTransitionOutComplete()
    {
        // If `Show` was called again during the fade, the flag is already true and the clip must
        // not be stopped for a panel that is returning.
        if (!m_bShowing)
        {
            Player?.StopVideos(m_Location);
        }
    }

    public void OnStartDownloadingAssets()
    {
        if (GameObject.ActiveInHierarchy)
        {
            // Stops the clip at once instead of leaving it to play through the fade; the end of
            // the fade then issues the same stop again.
            Player?.StopVideos(m_Location);
            Hide(false);
        }
    }

    public void OnCatalogUpdated()
    {
        // Hiding first matters because `Show` only returns when its conditions fail and never
        // hides. A panel that no longer qualifies under the new catalogue therefore stays hidden,
        // and one that does starts afresh.
        Hide(true);
        Show();
    }

    public void OnAvailableItemRemoved()
    {
        // Losing one item is not enough to hide the panel; it goes only once the player reports
        // that nothing can be shown.
        if (Player is { } player && !player.CanShowAds())
        {
            Hide(false);
        }
    }

    public void OnRemoveAdsStoreEvent(cSimpleStoreItem.EventType eventType)
    {
        // Gaining the item does not hide the panel by itself: the player's `CanShowAds` has the
        // final say.
        if (eventType == cSimpleStoreItem.EventType.NEWLY_GAINED && Player is { } player && !player.CanShowAds())
        {
            Hide(false);
        }
    }
}

/// <summary>Attached to the state where the panel's show animation ends: tells the panel.</summary>
public sealed class cCrossPromoVideoStaticOn
{
    public cCrossPromoVideoDisplay? m_CurrentDisplay;

    public void OnStateEnter(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        // Looked up on first entry and then kept, so an instance must serve a single panel. The
        // display has to sit on the animator's own object, as `Build` arranges.
        m_CurrentDisplay ??= animator.GameObject.GetComponent<cCrossPromoVideoDisplay>();
        m_CurrentDisplay?.OnTransitionInComplete();
    }

    public void OnStateUpdate(Animator animator, float normalizedTime)
    {
        _ = animator;
        _ = normalizedTime;
    }

    public void AttachTo(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.OnEnter = OnStateEnter;
        state.OnUpdate = OnStateUpdate;
    }
}

/// <summary>Attached to the state where the panel's hide animation ends: tells the panel.</summary>
public sealed class cCrossPromoVideoStaticOff
{
    public cCrossPromoVideoDisplay? m_CurrentDisplay;

    public void OnStateEnter(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        m_CurrentDisplay ??= animator.GameObject.GetComponent<cCrossPromoVideoDisplay>();
        // Reached once the fade has finished, so the clip keeps moving while the panel is still
        // partly visible.
        m_CurrentDisplay?.OnTransitionOutComplete();
    }

    public void AttachTo(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Assigned rather than added, so a handler set on this state earlier is replaced.
        state.OnEnter = OnStateEnter;
    }
}

/// <summary>
/// The cross-promotion panel as a page builds it: a rounded frame holding the clip, the game's
/// name beneath, a tap anywhere on it opens the game's store page; it pops in and fades out.
/// </summary>
public static class cCrossPromoPanel
{
    public const string Hidden = "Hidden";
    public const string ShowIn = "ShowIn";
    public const string Shown = "Shown";
    public const string HideOut = "HideOut";
    public const string Gone = "Gone";

    /// <summary>
    /// A 16:9 area in canvas units; the frame, the well and the name's width are derived from it.
    /// </summary>
    public static readonly Vector2 ClipSize = new(400f, 225f);

    /// <summary>Builds the panel under <paramref name="parent"/>, centred at <paramref name="position"/> (canvas units), drawn at <paramref name="size"/> times its own size.</summary>
    public static cCrossPromoVideoDisplay Build(GameObject parent, Vector2 position = default, string location = "TitleScreen", float size = 1f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Leaves 16 units on each side of the clip and 100 units of extra height for the top
        // margin and the name: 432 by 325 in all.
        var frameSize = new Vector2(ClipSize.X + 32f, ClipSize.Y + 100f);
        var root = UIFactory.CreateElement(parent, "CrossPromo", new Vector2(0.5f, 0.5f), frameSize, position);
        var group = root.GameObject.AddComponent<CanvasGroup>();

        var frame = root.AddImage(cPalette.Cream, 36f);
        frame.OutlineWidth = 6f;
        frame.OutlineColor = cPalette.Outline;
        var button = root.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = frame;
        button.DisabledColor = Color.White;
        var command = root.GameObject.AddComponent<cButton>();
        command.m_bAccessButtonGlobally = true;

        var well = UIFactory.CreateElement(root.GameObject, "ClipWell", new Vector2(0.5f, 1f), ClipSize + new Vector2(8f, 8f), new Vector2(0f, -12f));
        var wellImage = well.AddImage(cPalette.Ink.WithAlpha(0.18f), 22f);
        // The well, the clip and the name all ignore raycasts, so a tap on them reaches the frame,
        // which is the button's target.
        wellImage.RaycastTarget = false;
        var clip = UIFactory.CreateElement(root.GameObject, "Clip", new Vector2(0.5f, 1f), ClipSize, new Vector2(0f, -16f));
        var video = clip.AddImage(Color.White, 18f);
        video.RaycastTarget = false;

        var nameRect = UIFactory.CreateElement(root.GameObject, "GameName", new Vector2(0.5f, 0f), new Vector2(ClipSize.X, 70f), new Vector2(0f, 8f));
        var name = nameRect.AddLabel(string.Empty, 46f, cPalette.Ink);

        // The name comes from the served catalogue: shown as written, no markup is read from it.
        name.RichText = false;
        name.RaycastTarget = false;
        name.WordWrap = false;
        name.AutoSize = true;
        name.MaxFontSize = 46f;

        var animator = root.GameObject.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // Sets opacity, input and scale together. Input is accepted only above half opacity, so a
        // nearly invisible panel cannot be tapped. The animated scale is multiplied by `size`: at
        // size 0.5, a pose of 0.7 is drawn at 0.35.
        void Pose(float alpha, float scale)
        {
            group.Alpha = alpha;
            group.Interactable = alpha > 0.5f;
            group.BlocksRaycasts = alpha > 0.5f;
            root.Transform.LocalScale = new Vector2(scale * size, scale * size);
        }

        // Applied once before the animator runs, so the new panel starts invisible and takes no
        // taps.
        Pose(0f, 1f);
        animator.AddState(Hidden, 0f, _ => Pose(0f, 1f));
        // Opacity is full at t = 0.625, about 0.22 s into the 0.35 s, while the scale grows from
        // 0.7 and briefly overshoots 1 before settling.
        animator.AddState(ShowIn, 0.35f, t => Pose(Easing.Evaluate(Ease.CubicOut, Math.Min(1f, t * 1.6f)), 0.7f + (0.3f * Easing.Evaluate(Ease.BackOut, t)))).Then(Shown);
        new cCrossPromoVideoStaticOn().AttachTo(animator.AddState(Shown, 0f, _ => Pose(1f, 1f)));
        // Shrinks to 0.88 while fading. The quadratic ease drops opacity early: at t = 0.5 it is
        // already 0.25, so taps are off well before the end.
        animator.AddState(HideOut, 0.25f, t => Pose(1f - Easing.Evaluate(Ease.QuadOut, t), 1f - (0.12f * t))).Then(Gone);
        new cCrossPromoVideoStaticOff().AttachTo(animator.AddState(Gone, 0f, _ => Pose(0f, 1f)));
        animator.DefaultState = Hidden;

        // "Reset" is looked at first, so a reset and a show set together end showing.
        animator.AddTransition(null, Hidden, "Reset").CanTransitionToSelf = true;
        animator.AddTransition(Hidden, ShowIn, "Show");
        animator.AddTransition(Gone, ShowIn, "Show");
        // Lets a show interrupt a fade in progress. `ShowIn` and `Shown` have no "Show"
        // transition, so repeating the request does not restart the entrance.
        animator.AddTransition(HideOut, ShowIn, "Show");
        animator.AddTransition(ShowIn, HideOut, "Hide");
        animator.AddTransition(Shown, HideOut, "Hide");

        // The panel's own part last, so it finds the button and the animator when it is created.
        var display = root.GameObject.AddComponent<cCrossPromoVideoDisplay>();
        display.m_Location = location;
        display.m_VideoImage = video;
        display.m_GameName = name;
        display.m_Animator = animator;
        return display;
    }
}
