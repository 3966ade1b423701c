using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.platform;
using Meowtain.Game.ui.text;
using eResourceFlowType = Meowtain.Game.platform.GameAnalyticsClient.eResourceFlowType;

namespace Meowtain.Game.ui.store;

/// <summary>
/// The cat collection: one card per store skin (built once, when the page is made), the count of
/// unlocked cats, and a video counter that fills towards a gift, a random locked cat revealed on
/// the unlock page. Cards unlock by a follow, a price or a video of their own, and open the
/// details of an unlocked cat.
/// </summary>
public class cStoreScreen : Component, IAwake
{
    public enum eStoreTab
    {
        Balls = 0,
        Count = 1,
    }

    public eStoreTab m_eStoreTab;
    public cStoreTab[] m_Tabs = [];
    public GameObject? m_GemsAwardedGameobject;
    public float m_fParticleTimer;
    public cStoreItemCard? m_StoreItemCardTemplate;

    /// <summary>Builds a copy of the card template under the given parent.</summary>
    public Func<GameObject, cStoreItemCard>? m_StoreItemCardFactory;
    public readonly List<cStoreItemCard> m_StoreItemCards = [];
    public cVideoAdController? m_VideoController;
    public GameObject? m_GiftButton;
    public UILabel? m_AdButtonCountText;
    public UILabel? m_CollectionCountText;
    public UIScrollView? m_ScrollRect;

    /// <summary>The bar under the counter, filled by the videos watched at this level.</summary>
    public UIImage? m_AdProgressFill;

    /// <summary>Lays the cards out in the scroll view's content once they are built.</summary>
    public Action<cStoreScreen>? m_LayoutCards;

    private bool m_bAwoken;

    public IReadOnlyList<cCatTheme> m_CatThemeList => Main.ThemeManager.m_CatThemes;

    public int m_iBallThemeCount => m_CatThemeList.Count;

    public void OnAwake()
    {
        m_bAwoken = true;
        Main.StoreScreen = this;
        m_VideoController = GetComponent<cVideoAdController>();
        if (m_VideoController is not null)
        {
            m_VideoController.m_AdType = cVideoAdsManager.eAdType.RANDOM_SKIN;
            m_VideoController.m_OnReward = OnRewardVideoWatched;
        }

        InstantiateStoreCards();
        SetButtonsInteractable(true);
    }

    protected override void OnEnable()
    {
        if (!m_bAwoken)
        {
            return;
        }

        foreach (var card in m_StoreItemCards)
        {
            card.Refresh();
        }

        UpdateUnlockedCount();
        StartRoutine(ScrollToTop());
        var themes = Main.ThemeManager;
        themes.RefreshLockedCatThemes();
        if (themes.GetLockedCatCount() > 0)
        {
            RefreshAdButton();
        }
        else
        {
            m_VideoController?.Show(false);
            m_GiftButton?.SetActive(false);
            ShowCounter(false);
        }
    }

    protected override void Update()
    {
        if (m_GemsAwardedGameobject is { ActiveSelf: true } award)
        {
            m_fParticleTimer += Time.DeltaTime;
            if (m_fParticleTimer >= 2.5f)
            {
                award.SetActive(false);
                m_fParticleTimer = 0f;
            }
        }
    }

    /// <summary>Builds a card for each skin shown in the store, in the catalogue's order; the template is hidden.</summary>
    public void InstantiateStoreCards()
    {
        if (m_StoreItemCardTemplate is not { } template || m_StoreItemCardFactory is not { } factory || m_StoreItemCards.Count > 0)
        {
            return;
        }

        var parent = template.Transform.Parent!.GameObject;
        foreach (var theme in m_CatThemeList)
        {
            if (!theme.m_bShowInStore)
            {
                continue;
            }

            var card = factory(parent);
            card.GameObject.Name = "Card " + theme.m_sID;
            card.GameObject.Layer = parent.Layer;
            card.m_Store = this;
            m_StoreItemCards.Add(card);
            card.Setup(theme);
        }

        template.GameObject.SetActive(false);
        m_LayoutCards?.Invoke(this);
    }

    /// <summary>"{unlocked}/{store skins}", counting only the skins shown in the store.</summary>
    public void UpdateUnlockedCount()
    {
        if (m_CollectionCountText is not null)
        {
            var themes = Main.ThemeManager;
            m_CollectionCountText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", themes.GetUnlockedStoreCatCount(), themes.GetStoreCatCount());
        }
    }

    public void SetButtonsInteractable(bool b)
    {
        Main.UIManager.TryGetPage(cPage.ePage.STORE_SCREEN)?.SetButtonsInteractable(b);
        foreach (var card in m_StoreItemCards)
        {
            card.SetButtonsInteractable(b);
        }
    }

    public void ChangeTab(eStoreTab tab)
    {
        m_eStoreTab = tab;
        SetButtonsInteractable(true);
    }

    public void UpdateTabDisplays()
    {
        for (var i = 0; i < m_Tabs.Length; i++)
        {
            m_Tabs[i].SetSelectedState(i == 0 && m_eStoreTab == eStoreTab.Balls);
        }
    }

    /// <summary>At the end of the frame the list shows from its top.</summary>
    public System.Collections.IEnumerator ScrollToTop()
    {
        yield return null;
        if (m_ScrollRect is { } view)
        {
            view.GameObject.SetActive(true);
            view.StopMovement();
            view.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>The videos needed at the saved level (a level needing none starts the curve over).</summary>
    public static int RequiredVideos()
    {
        var player = Main.SaveDataPlayer;
        var curve = Main.GameConfig?.m_StoreAdWatchCountCurve;
        var required = (int)(curve?.Evaluate(player.StoreAdsLevel) ?? 0f);
        if (required == 0)
        {
            player.StoreAdsLevel = 0;
            required = (int)(curve?.Evaluate(0f) ?? 0f);
        }

        return required;
    }

    /// <summary>Offers the video while the counter is short of the gift, or the gift once it is full.</summary>
    public void RefreshAdButton()
    {
        var player = Main.SaveDataPlayer;
        var required = RequiredVideos();
        var watched = player.StoreAdsUnreedemed;
        if (watched < required)
        {
            m_VideoController?.Show(true);
            if (m_AdButtonCountText is not null)
            {
                m_AdButtonCountText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", player.StoreAdsReedemed + watched, required + player.StoreAdsReedemed);
            }

            if (m_AdProgressFill is not null)
            {
                m_AdProgressFill.FillAmount = required > 0 ? (float)watched / required : 0f;
            }

            m_GiftButton?.SetActive(false);
            ShowCounter(true);
        }
        else
        {
            m_VideoController?.Show(false);
            m_GiftButton?.SetActive(true);
            ShowCounter(false);
        }
    }

    private void ShowCounter(bool bShow) => m_AdButtonCountText?.Transform.Parent?.GameObject.SetActive(bShow);

    /// <summary>A watched store video counts towards the gift (a reward of 0 counts nothing).</summary>
    public void OnRewardVideoWatched(int nReward)
    {
        if (nReward == 0)
        {
            return;
        }

        Main.SaveDataPlayer.StoreAdsUnreedemed++;
        Main.SaveDataManager.SaveGame();
        RefreshAdButton();
    }

    /// <summary>Redeems the counted videos, raises the level and reveals a random locked cat when one is left.</summary>
    public void OnGiftButton()
    {
        var player = Main.SaveDataPlayer;
        player.StoreAdsReedemed += player.StoreAdsUnreedemed;
        player.StoreAdsUnreedemed = 0;
        player.StoreAdsLevel++;
        Main.SaveDataManager.SaveGame();

        // The draw reads the locked lists; rebuild them so a cat unlocked since the page showed is not drawn again.
        Main.ThemeManager.RefreshLockedCatThemes();
        if (Main.UnlockScreen is { } unlock && unlock.Setup())
        {
            var ui = Main.UIManager;
            ui.ShowPage(cPage.ePage.UNLOCK_SCREEN);
            ui.HidePage(cPage.ePage.STORE_SCREEN);
            var rare = unlock.m_UnlockTheme?.m_bRareSkin == true;
            Main.AnalyticsManager.NewResourceEvent(eResourceFlowType.Source, rare ? "ParticleCatSkin" : "CatSkin", 1f, "RewardVideo", "Store");
        }
        else if (GameObject.ActiveInHierarchy)
        {
            OnEnable();
        }
    }
}

/// <summary>One card of the collection: a cat's preview or silhouette and the way to unlock it.</summary>
public class cStoreItemCard : Component
{
    public const string ANIM_IMPACT = "Impact";

    public bool m_bUnlocked;
    public bool m_bSeenInStore;
    public cCatTheme? m_CatThemeData;
    public cBaseTheme? m_BaseThemeData;
    public cStackablePreview? m_StackablePreview;
    public cPagePreview? m_ContentHolder;
    public cStoreScreen? m_Store;

    public GameObject? m_LockedIcon;
    public GameObject? m_CallToAction;
    public GameObject? m_LockedBackground;
    public GameObject? m_BubbleBackground;
    public cCatSilhouetteGraphic? m_UnknownCatIndicator;
    public GameObject? m_FreeLabel;
    public UILabel? m_NameLabel;
    public UIButton? m_DetailsButton;
    public UIButton? m_LikeButton;
    public cNetworkGlyph? m_LikeButtonIcon;
    public UILabel? m_LikeButtonText;
    public UIButton? m_VideoButton;
    public UIButton? m_CurrencyButton;

    /// <summary>A follow page was opened; coming back to the window unlocks the card.</summary>
    public bool m_bUnlockForSocialMedia;

    /// <summary>The card's own video is on screen; the store's buttons come back when it ends.</summary>
    public bool m_bWatchingVideo;

    private bool m_bPfxTriggered;
    private float m_fBob;

    public void Setup(cCatTheme theme)
    {
        m_CatThemeData = theme;
        m_BaseThemeData = theme;
        // The card itself: an owned cat opens its details, a locked one runs its unlock button.
        m_DetailsButton?.OnClick.AddListener(() =>
        {
            if (m_bUnlocked)
            {
                TryShowDetailsScreen();
            }
            else
            {
                OnPanelPurchaseButtonPressed();
            }
        });
        m_LikeButton?.OnClick.AddListener(TryUnlockWithLikes);
        m_VideoButton?.OnClick.AddListener(TryUnlockWithVideos);
        m_CurrencyButton?.OnClick.AddListener(TryUnlockWithCurrency);

        // The record's currency is always 0, so no price could be met: the price button stays hidden.
        Holder(m_CurrencyButton)?.SetActive(false);
        if (m_NameLabel is not null)
        {
            m_NameLabel.Text = cUnlockScreen.SkinText(theme.m_sName);
        }

        Refresh();
        cThemeManager.OnCatThemeUnlocked += OnCatThemeUnlockedChanged;
    }

    protected override void OnDestroy() => cThemeManager.OnCatThemeUnlocked -= OnCatThemeUnlockedChanged;

    public void OnCatThemeUnlockedChanged(cCatTheme theme)
    {
        if (m_CatThemeData is { } own && theme.m_iHash == own.m_iHash)
        {
            m_Store?.UpdateUnlockedCount();
            Refresh();
        }
    }

    public void Refresh()
    {
        if (m_CatThemeData is not { } theme)
        {
            return;
        }

        var themes = Main.ThemeManager;
        m_bUnlocked = themes.IsCatThememUnlocked(theme);
        m_bSeenInStore = themes.HasCatThemeBeenSeenInStore(theme);
        var method = theme.m_eUnlockMethod;
        if ((int)method > 4 || method < 0)
        {
            Log.Error("Invalid Unlock Method!");
        }

        var locked = !m_bUnlocked;
        m_LockedIcon?.SetActive(locked && method == eUnlockMethod.VideoLottery);
        if (m_bUnlocked && m_StackablePreview is null)
        {
            // Only owned cats wear their skin: the locked ones are a silhouette, so no preview is taken for them.
            m_StackablePreview = cPagePreview.Place(m_ContentHolder, theme);
        }

        m_ContentHolder?.GameObject.SetActive(m_bUnlocked);
        var social = locked && theme.GetIsSocialMediaUnlock();
        Holder(m_LikeButton)?.SetActive(social);
        if (social)
        {
            if (m_LikeButtonText is not null)
            {
                m_LikeButtonText.Text = LocalizationManager.GetTranslation(method == eUnlockMethod.FacebookLike ? "UI/Store/Like" : "UI/Store/Follow");
            }

            if (m_LikeButtonIcon is not null)
            {
                m_LikeButtonIcon.m_Network = method;
            }
        }

        Holder(m_VideoButton)?.SetActive(locked && method == eUnlockMethod.VideoWatches);
        m_FreeLabel?.SetActive(locked && method != eUnlockMethod.VideoLottery);
        m_LockedBackground?.SetActive(locked);
        if (m_UnknownCatIndicator is not null)
        {
            m_UnknownCatIndicator.m_Shape = theme.m_StackableType;
            m_UnknownCatIndicator.GameObject.SetActive(locked);
        }

        m_BubbleBackground?.SetActive(m_bUnlocked);
        m_CallToAction?.SetActive(m_bUnlocked && !m_bSeenInStore);
        m_NameLabel?.GameObject.SetActive(m_bUnlocked);
        if (m_bUnlocked)
        {
            Log.Info("Unlocked Cat: " + theme.m_sID);
            TriggerPfx();
        }
    }

    /// <summary>A card button's holder: its face and the base under it show and hide together.</summary>
    private static GameObject? Holder(UIButton? button) => button?.Transform.Parent?.GameObject;

    /// <summary>The first time an owned cat shows, it gives a little hop.</summary>
    public void TriggerPfx()
    {
        if (m_bPfxTriggered)
        {
            return;
        }

        m_bPfxTriggered = true;
        m_fBob = 0f;
    }

    protected override void Update()
    {
        // Owned cats breathe on their card; each card on its own beat so the grid does not pulse as one.
        if (!m_bUnlocked || m_ContentHolder?.GetComponent<RectTransform>() is not { } slot)
        {
            return;
        }

        m_fBob += Time.UnscaledDeltaTime;
        var phase = (m_fBob * 2.4f) + (GameObject.GetHashCode() % 17);
        slot.AnchoredPosition = new Vector2(0f, 38f + (MathF.Sin(phase) * 6f));
    }

    /// <summary>The theme manager unlocks the skin (saved), the good moment is noted for the rating prompt.</summary>
    public void UnlockItem()
    {
        if (m_CatThemeData is not { } theme)
        {
            return;
        }

        Main.ThemeManager.UnlockCatTheme(theme);
        Main.RateMeManager.GetRateMeRules().SetHasPassedAdditionalConditions(true);
        Main.SaveDataManager.SaveGame();
        Refresh();
    }

    /// <summary>Runs the first shown of the follow, video and price buttons.</summary>
    public void OnPanelPurchaseButtonPressed()
    {
        foreach (var button in new[] { m_LikeButton, m_VideoButton, m_CurrencyButton })
        {
            if (button is { GameObject.ActiveInHierarchy: true })
            {
                button.OnClick.Invoke();
                return;
            }
        }
    }

    /// <summary>Opens the network's page of ours; the card unlocks when the player comes back to the window.</summary>
    public void TryUnlockWithLikes()
    {
        var method = m_CatThemeData?.m_eUnlockMethod ?? eUnlockMethod.VideoLottery;
        var network = cStoreFollowLinks.NetworkName(method);
        if (network is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Cannot open social media URL, invalid Unlock Method type! Type: {0}", method));
            Main.AudioManager.TryPlaySound(cAudioManager.eSound.BUTTON_PRESS);
            return;
        }

        // Only a page that really opened can be followed: without it, coming back unlocks nothing.
        if (!cButton.OpenExternalUrl(cStoreFollowLinks.Url(method)))
        {
            Main.AudioManager.TryPlaySound(cAudioManager.eSound.BUTTON_PRESS);
            return;
        }

        Main.AnalyticsManager.OnSocialSkin(network);
        m_bUnlockForSocialMedia = true;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused || !m_bUnlockForSocialMedia || m_CatThemeData is not { } theme)
        {
            return;
        }

        m_bUnlockForSocialMedia = false;
        Main.ChallengeManager.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.UNLOCK_CATS_TOTAL, 1f);
        UnlockItem();
        m_Store?.UpdateUnlockedCount();
        var itemType = theme.m_eUnlockMethod switch
        {
            eUnlockMethod.TwitterLike => "Twitter",
            eUnlockMethod.InstgramLike => "Instagram",
            eUnlockMethod.FacebookLike => "Facebook",
            _ => null,
        };
        if (itemType is not null)
        {
            AnalyticsServices.Current.GameAnalytics.NewResourceEvent(eResourceFlowType.Source, theme.m_bRareSkin ? "ParticleCatSkin" : "CatSkin", 1f, itemType, theme.m_sID);
        }
    }

    /// <summary>
    /// The card's video: the store's buttons wait while it plays and come back whatever its outcome;
    /// watched to the end, it unlocks the card's cat.
    /// </summary>
    public void TryUnlockWithVideos()
    {
        Main.AudioManager.TryPlaySound(cAudioManager.eSound.BUTTON_PRESS);
        if (m_bUnlocked || m_bWatchingVideo)
        {
            return;
        }

        m_Store?.SetButtonsInteractable(false);
        m_bWatchingVideo = true;
        var videos = Main.VideoAdsManager;
        videos.AttemptToWatchVideo(cVideoAdsManager.eAdType.STORE_CARD_SKIN, reward =>
        {
            if (reward > 0 && !m_bUnlocked)
            {
                Main.ChallengeManager.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.UNLOCK_CATS_TOTAL, 1f);
                UnlockItem();
                m_Store?.UpdateUnlockedCount();
            }
        });
        StartRoutine(GiveButtonsBackWhenTheVideoEnds());
    }

    private System.Collections.IEnumerator GiveButtonsBackWhenTheVideoEnds()
    {
        // An attempt that found no video has already settled; a video on screen settles when it closes.
        while (Main.VideoAdsManager.IsBusy())
        {
            yield return null;
        }

        m_bWatchingVideo = false;
        m_Store?.SetButtonsInteractable(true);
    }

    /// <summary>Unlocks with the player record's currency when it meets the price.</summary>
    public void TryUnlockWithCurrency()
    {
        if (m_CatThemeData is not { } theme)
        {
            return;
        }

        var player = Main.SaveDataPlayer;
        var price = theme.m_iCurrencyPrice;
        if (player.GetCurrency() < price)
        {
            Main.AudioManager.TryPlaySound(cAudioManager.eSound.BUTTON_PRESS);
            return;
        }

        var ga = AnalyticsServices.Current.GameAnalytics;
        ga.NewResourceEvent(eResourceFlowType.Sink, "Coins", price, "Ball", theme.m_sID);
        ga.NewResourceEvent(eResourceFlowType.Source, "Ball", 1f, "Coins", theme.m_sID);
        player.SetCurrency(player.GetCurrency() - price);
        UnlockItem();
        cCurrencyDisplay.RefreshAll();
    }

    /// <summary>An owned cat up close: it is marked seen (saved) and its details page opens.</summary>
    public void TryShowDetailsScreen()
    {
        if (!m_bUnlocked || m_CatThemeData is not { } theme)
        {
            return;
        }

        Main.SaveDataPlayer.SetCatThemeSeenInStore(theme.m_iHash);
        Main.SaveDataManager.SaveGame();
        var impacts = cCatStacker.ImpactSFX;
        Main.AudioManager.TryPlaySound(impacts[Host.Random.Next(impacts.Length)]);
        Main.CatDetailsScreen?.Setup(theme);
        Refresh();
    }

    public void SetButtonsInteractable(bool b)
    {
        foreach (var button in new[] { m_LikeButton, m_DetailsButton, m_VideoButton })
        {
            if (button is not null)
            {
                button.Interactable = b;
            }
        }
    }
}

/// <summary>A tab of the store: its selected or unselected look.</summary>
public class cStoreTab : Component
{
    public GameObject? m_SelectedHolder;
    public GameObject? m_UnselectedHolder;
    public bool m_bIsSelected;

    public void SetSelectedState(bool isSelected)
    {
        m_bIsSelected = isSelected;
        m_SelectedHolder?.SetActive(isSelected);
        m_UnselectedHolder?.SetActive(!isSelected);
    }
}

/// <summary>The follow pages of ours, one per network, read from content/social/follow.json.</summary>
public static class cStoreFollowLinks
{
    public const string File = "social/follow.json";

    private sealed class cPerGame
    {
        public Dictionary<string, string>? Links;
    }

    /// <summary>The network's name as the analytics name it ("twitter", "instagram", "facebook"); null for any other method.</summary>
    public static string? NetworkName(eUnlockMethod method) => method switch
    {
        eUnlockMethod.TwitterLike => "twitter",
        eUnlockMethod.InstgramLike => "instagram",
        eUnlockMethod.FacebookLike => "facebook",
        _ => null,
    };

    /// <summary>The network's follow address; empty when the setting is missing (the opener then refuses it, logged).</summary>
    public static string Url(eUnlockMethod method)
    {
        var name = NetworkName(method);
        if (name is null)
        {
            return string.Empty;
        }

        var links = Main.PerGame<cPerGame>().Links ??= Load();
        return links.GetValueOrDefault(name, string.Empty);
    }

    private static Dictionary<string, string> Load()
    {
        var content = Main.CatStackManager.Host.Content;
        if (!content.Exists(File))
        {
            Log.Error(File + " is missing: the follow cards open nothing");
            return [];
        }

        try
        {
            return System.Text.Json.JsonSerializer.Deserialize(content.ReadAllText(File), GameJson.Default.DictionaryStringString) ?? [];
        }
        catch (System.Text.Json.JsonException ex)
        {
            Log.Error(File + ": the follow addresses could not be read (" + ex.Message + ")");
            return [];
        }
    }
}

/// <summary>A locked cat: the outline of its shape filled in one soft colour, fitted into the element.</summary>
public class cCatSilhouetteGraphic : UIGraphic
{
    public eStackableType m_Shape = eStackableType.NONE;

    [ThreadStatic]
    private static Vector2[]? ts_Points;

    public cCatSilhouetteGraphic()
    {
        RaycastTarget = false;
    }

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        if (Main.Registry.CatStackManager?.m_Content?.Shapes is not { } shapes || !shapes.TryGet(m_Shape, out var shape))
        {
            return;
        }

        var r = dc.PixelRect;
        var size = Vector2.Max(shape.Size, new Vector2(0.1f));
        var scale = MathF.Min(r.Width / size.X, r.Height / size.Y) * 0.86f;
        var centre = shape.Bounds.Center;
        var outline = shape.Outline;
        var points = ts_Points is { } p && p.Length >= outline.Count ? p : ts_Points = new Vector2[Math.Max(outline.Count, 64)];
        for (var i = 0; i < outline.Count; i++)
        {
            points[i] = r.Center + ((outline[i] - centre) * scale);
        }

        dc.Render.FillPolygon(points.AsSpan(0, outline.Count), DrawColor(dc.GroupAlpha));
    }
}

/// <summary>Our own small glyph for a network on a follow card: a bird, a camera or a thumb, drawn in lines.</summary>
public class cNetworkGlyph : UIGraphic
{
    public eUnlockMethod m_Network = eUnlockMethod.FacebookLike;

    public cNetworkGlyph()
    {
        RaycastTarget = false;
    }

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var r = dc.PixelRect;
        var s = MathF.Min(r.Width, r.Height);
        var o = r.Center;
        var c = DrawColor(dc.GroupAlpha);
        var render = dc.Render;
        var w = s * 0.1f;
        switch (m_Network)
        {
            case eUnlockMethod.InstgramLike:
                {
                    // A camera: a rounded body, its lens and the flash.
                    var body = new Engine.Mathematics.Rect(o.X - (s * 0.42f), o.Y - (s * 0.32f), s * 0.84f, s * 0.64f);
                    render.FillRoundedRect(body, s * 0.16f, c);
                    render.FillCircle(o, s * 0.2f, White(dc));
                    render.FillCircle(o, s * 0.12f, c);
                    render.FillCircle(o + new Vector2(s * 0.26f, s * 0.18f), s * 0.05f, White(dc));
                    break;
                }

            case eUnlockMethod.TwitterLike:
                {
                    // A little bird: round body, head, beak and a wing.
                    render.FillEllipse(o + new Vector2(-s * 0.05f, -s * 0.06f), new Vector2(s * 0.3f, s * 0.22f), 0f, c);
                    render.FillCircle(o + new Vector2(s * 0.2f, s * 0.14f), s * 0.14f, c);
                    Span<Vector2> beak = [o + new Vector2(s * 0.3f, s * 0.2f), o + new Vector2(s * 0.46f, s * 0.14f), o + new Vector2(s * 0.3f, s * 0.08f)];
                    render.FillPolygon(beak, c);
                    Span<Vector2> tail = [o + new Vector2(-s * 0.28f, -s * 0.02f), o + new Vector2(-s * 0.46f, s * 0.14f), o + new Vector2(-s * 0.34f, -s * 0.16f)];
                    render.FillPolygon(tail, c);
                    render.FillCircle(o + new Vector2(s * 0.23f, s * 0.17f), s * 0.03f, White(dc));
                    break;
                }

            default:
                {
                    // A thumb up: the fist and the raised thumb.
                    render.FillRoundedRect(new Engine.Mathematics.Rect(o.X - (s * 0.2f), o.Y - (s * 0.4f), s * 0.52f, s * 0.46f), s * 0.1f, c);
                    render.FillRoundedRect(new Engine.Mathematics.Rect(o.X - (s * 0.42f), o.Y - (s * 0.4f), s * 0.16f, s * 0.42f), s * 0.05f, c);
                    Span<Vector2> thumb = [o + new Vector2(-s * 0.16f, s * 0.04f), o + new Vector2(-s * 0.02f, s * 0.42f), o + new Vector2(s * 0.12f, s * 0.38f), o + new Vector2(s * 0.1f, s * 0.04f)];
                    render.FillPolygon(thumb, c);
                    _ = w;
                    break;
                }
        }
    }

    private static Engine.Mathematics.Color White(in UIDrawContext dc) => Engine.Mathematics.Color.White.WithAlpha(dc.GroupAlpha);
}
