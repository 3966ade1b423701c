/*
 * Builds the leaderboard's object tree in code and keeps it up to date with the player's social
 * logins. Build makes the face and tab buttons, then one scrolling list per tab through List,
 * which hands Card to the list as the factory for its rows. ShowTab is where the active list and
 * the tab colours change together, and it runs both at the end of Build and on a tab press. Update
 * compares the social model with the values it saw last frame and asks the visible list to refresh
 * when they differ. The two invitation cards are built hidden and given to the friends' list, and
 * cWaitingDots animates each list's refreshing display.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.social;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui.friends;

/// <summary>
/// The results page's leaderboard: a panel with two tabs, the friends (Me, Facebook friends who
/// play and the platform's players, by best height) and the world (the platform's global list),
/// each a strip of cards that scrolls sideways. Among the friends' cards, invitations to log in to
/// Facebook and to sign in to the game service take their places while the player has neither.
/// It is a low strip, the tabs in a column at its left and the cards beside them, so that it can
/// sit on the results' bottom card and leave the finished tower in sight above it.
/// </summary>
public sealed class cLeaderboardPanel : Component
{
    public static readonly Vector2 Size = new(960f, 300f);
    /// <summary>
    /// The height is what the panel leaves for the lists: 300 less the 22 unit insets above and
    /// below is 256. Changing Size.Y or those insets means changing this too.
    /// </summary>
    public static readonly Vector2 CardSize = new(196f, 256f);
    /// <summary>
    /// The step handed to the lists as their item width. It is wider than a card on purpose: 210
    /// less 196 leaves a gap of 14 units between neighbours.
    /// </summary>
    public const float CardPitch = 210f;
    public static readonly Vector2 TabSize = new(200f, 104f);

    // The login buttons at the foot of the invitation cards.
    private static readonly Vector2 IncentiveButtonSize = new(172f, 62f);
    /// <summary>
    /// The button spans -117 to -55 from the card's middle. That clears the invitation text, which
    /// ends at -45, and keeps the button's lower lip inside the card's edge at -128.
    /// </summary>
    private static readonly Vector2 IncentiveButtonPosition = new(0f, -86f);

    public cLeaderboardDisplay? m_Friends;
    public cLeaderboardDisplay_GlobalNative? m_World;
    /// <summary>
    /// The position in this list is the tab's number, so entries must be added in the order ShowTab
    /// expects: friends, then world.
    /// </summary>
    public readonly List<(UIImage Face, UILabel Label)> m_Tabs = [];
    public int m_Tab;

    /// <summary>Builds the panel under <paramref name="parent"/>, the middle of its top edge at <paramref name="position"/> from the parent's top.</summary>
    public static cLeaderboardPanel Build(GameObject parent, Vector2 position)
    {
        var root = UIFactory.CreateElement(parent, "Leaderboard", new Vector2(0.5f, 1f), Size, position);
        // Same size as the panel but shifted by 14 units, and created before the face so that only
        // the shifted edge shows.
        var shadow = UIFactory.CreateStretched(root.GameObject, "Shadow", 0f, -14f, 0f, 14f).AddImage(PanelShadow, 48f);
        shadow.RaycastTarget = false;
        var face = UIFactory.CreateStretched(root.GameObject, "Face").AddImage(Cream, 48f);
        face.OutlineWidth = 6f;
        face.OutlineColor = Outline;
        face.RaycastTarget = false;
        var panel = root.GameObject.AddComponent<cLeaderboardPanel>();

        (string Name, string Term)[] tabs = [("FriendsTab", "Social/Leaderboard/Friends"), ("WorldTab", "Social/Leaderboard/World")];
        for (var i = 0; i < tabs.Length; i++)
        {
            // A for loop's variable is shared by the lambdas made in it. Without this copy both
            // buttons would pass 2 once the loop had ended, and ShowTab would clamp that to the
            // world tab.
            var index = i;
            // The tabs sit 64 units above and below the middle. Each is 104 high, so 24 units stay
            // free between them.
            var tab = UIFactory.CreateElement(root.GameObject, tabs[i].Name, new Vector2(0f, 0.5f), TabSize, new Vector2(24f, (i == 0 ? 1f : -1f) * 64f));
            var tabFace = tab.AddImage(Strip, 38f);
            tabFace.OutlineWidth = 5f;
            tabFace.OutlineColor = Outline;
            var button = tab.GameObject.AddComponent<UIButton>();
            button.TargetGraphic = tabFace;
            button.DisabledColor = Color.White;
            button.HighlightedColor = ButtonHighlighted;
            button.PressedColor = ButtonPressed;
            var label = cPageStyle.Label(tab.GameObject, "Label", tabs[i].Term, 38f, Ink, Vector2.Zero, new Vector2(TabSize.X - 24f, 62f));
            button.OnClick.AddListener(() => panel.PressTab(index));
            panel.m_Tabs.Add((tabFace, label));
        }

        // The left inset is the tab's own 24 unit margin, its 200 width and another 24 of space,
        // 248 in all. With 24 at the right, 688 units remain, a little over three cards, so a
        // cut-off card hints at scrolling.
        var area = UIFactory.CreateStretched(root.GameObject, "Lists", 48f + TabSize.X, 22f, 24f, 22f).GameObject;
        panel.m_Friends = List<cLeaderboardDisplay>(area, "FriendsList", [eSocialType.SOCIAL_SELF, eSocialType.SOCIAL_FACEBOOK, eSocialType.SOCIAL_NATIVE]);
        // List has already set m_AddItemsToObject when it returns, so the invitations can be made
        // inside the same scrolling content as the players' cards.
        panel.m_Friends.m_FacebookLoginIncentiveDisplay = FacebookIncentive(panel.m_Friends.m_AddItemsToObject!);
        panel.m_Friends.m_GameCenterLoginIncentiveDisplay = ServiceIncentive(panel.m_Friends.m_AddItemsToObject!);
        panel.m_World = List<cLeaderboardDisplay_GlobalNative>(area, "WorldList", [eSocialType.SOCIAL_NATIVE]);
        panel.m_World.m_ScrollToMyPosition = false;
        panel.m_World.GameObject.SetActive(false);
        // Must come after both tabs and both lists exist, since it colours the first and switches
        // the second.
        panel.ShowTab(0);
        return panel;
    }

    /// <summary>Shows one tab's list (0 the friends, 1 the world); the list refreshes as it is shown.</summary>
    public void ShowTab(int tab)
    {
        // An out of range number picks the nearest tab: -1 gives 0 and 5 gives 1.
        m_Tab = Math.Clamp(tab, 0, 1);
        for (var i = 0; i < m_Tabs.Count; i++)
        {
            m_Tabs[i].Face.Color = i == m_Tab ? Orange : Strip;
        }

        m_Friends?.GameObject.SetActive(m_Tab == 0);
        m_World?.GameObject.SetActive(m_Tab == 1);
    }

    // What the lists were last filled from: a login or a new friend list fills them again.
    private int m_nPlayersSeen = -1;
    /// <summary>
    /// These two mean something only while m_nPlayersSeen is 0 or more; before that nothing has
    /// been read.
    /// </summary>
    private bool m_bFacebookSeen;
    private bool m_bServiceSeen;

    protected override void Update()
    {
        // With no model the remembered values stay as they are, so its absence is not taken for a
        // logout.
        if (Main.Registry.SocialPlayerManager is not { } model)
        {
            return;
        }

        var players = model.GetNumberOfSocialPlayers();
        var facebook = model.IsConnetedToFacebook();
        var service = model.GetIsConnectedToSocialService(eSocialType.SOCIAL_NATIVE);
        // A count of -1 marks the first reading since the panel was enabled, which is only stored.
        // For example, -1 then 12 asks for nothing, while 12 then 13 asks for a refresh.
        if (m_nPlayersSeen >= 0 && (players != m_nPlayersSeen || facebook != m_bFacebookSeen || service != m_bServiceSeen))
        {
            var shown = m_Tab == 0 ? m_Friends : (cLeaderboardDisplay?)m_World;
            if (shown is { IsActiveAndEnabled: true })
            {
                shown.RequestRefresh(true);
            }
        }

        // Stored whether or not a list was refreshed, so one change leads to one request and not
        // to one every frame.
        m_nPlayersSeen = players;
        m_bFacebookSeen = facebook;
        m_bServiceSeen = service;
    }

    /// <summary>
    /// Forgets the last reading, so changes made while the panel was hidden do not set off a
    /// request when it comes back.
    /// </summary>
    protected override void OnDisable() => m_nPlayersSeen = -1;

    private void PressTab(int tab)
    {
        // A press on the tab already shown does nothing, not even the press feedback.
        if (tab == m_Tab)
        {
            return;
        }

        ShowTab(tab);
        cButton.PressFeedback();
    }

    /// <summary>
    /// The list component sits on the holder, above both the scroll view and the refreshing
    /// display, so switching the holder off hides the whole tab.
    /// </summary>
    private static T List<T>(GameObject area, string name, eSocialType[] types)
        where T : cLeaderboardDisplay, new()
    {
        var holder = UIFactory.CreateStretched(area, name).GameObject;
        var root = UIFactory.CreateStretched(holder, "Scroll");
        var view = root.GameObject.AddComponent<UIScrollView>();
        view.Horizontal = true;
        view.Vertical = false;
        view.Inertia = true;
        var viewport = UIFactory.CreateStretched(root.GameObject, "Viewport");
        // The card faces do not take the pointer, so the viewport needs an area of its own for a
        // drag to land on.
        viewport.GameObject.AddComponent<UIHitArea>();
        viewport.GameObject.AddComponent<UIRectMask>();
        var content = UIFactory.CreateElement(viewport.GameObject, "Content");
        // Anchored to the left edge over the full height: the height follows the viewport, and the
        // width starts at 0 and comes from SizeDelta alone. The pivot at the left makes the
        // content grow rightwards, leaving the first card in place.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        view.Viewport = viewport;
        view.Content = content;

        var refreshing = UIFactory.CreateStretched(holder, "Refreshing").GameObject;
        var dots = UIFactory.CreateElement(refreshing, "Dots", cPageStyle.Centre, new Vector2(200f, 40f), new Vector2(0f, 50f)).GameObject.AddComponent<cWaitingDots>();
        dots.m_Colour = Navy;
        cPageStyle.Label(refreshing, "Label", "Social/Leaderboard/Refreshing", 44f, Navy, new Vector2(0f, -20f), new Vector2(760f, 70f));

        var list = holder.AddComponent<T>();
        list.m_ScrollType = cLeaderboardDisplay.eLeaderboardScrollType.SCROLL_HORIZONTAL;
        list.m_AddItemsToObject = content.GameObject;
        // The method itself is the template: the list calls it with a parent whenever it needs
        // another card.
        list.m_ItemTemplate = Card;
        list.m_ItemWidth = CardPitch;
        list.m_ItemHeight = CardSize.Y;
        list.m_FirstItemPos = 4f;
        list.m_InitialPoolSize = 8;
        list.m_SocialTypes = [.. types];
        list.m_ScrollRect = view;
        list.m_RefreshingDisplay = refreshing;
        list.m_ScrollTime = 0.8f;
        return list;
    }

    /// <summary>A player's card: rank badge, round picture, name, best height (or the no-score mark), on the "me" or "friend" face.</summary>
    public static GameObject Card(GameObject parent)
    {
        var card = UIFactory.CreateElement(parent, "Card", new Vector2(0f, 0.5f), CardSize, Vector2.Zero);
        // Both faces are built, one over the other, and cAvatarDisplay receives both. The "me"
        // face starts off, so an unfilled card looks like a friend's.
        var friendFace = CardFace(card.GameObject, "FriendBackground", Cream, Outline);
        var meFace = CardFace(card.GameObject, "MeBackground", Gold, OrangeDark);
        meFace.SetActive(false);

        var avatar = UIFactory.CreateElement(card.GameObject, "Avatar", cPageStyle.Centre, new Vector2(104f), new Vector2(0f, 58f)).GameObject.AddComponent<cRoundAvatarImage>();

        // Made after the picture, because it overlaps the picture's upper left. It reaches x -94
        // and y 122, just inside the card's edges at -98 and 128.
        var badge = UIFactory.CreateElement(card.GameObject, "RankBadge", cPageStyle.Centre, new Vector2(64f), new Vector2(-62f, 90f));
        var disc = badge.AddImage(Navy);
        disc.Shape = ImageShape.Ellipse;
        disc.OutlineWidth = 4f;
        disc.OutlineColor = Cream;
        disc.RaycastTarget = false;
        var rank = cPageStyle.Label(badge.GameObject, "Rank", string.Empty, 36f, Cream, Vector2.Zero, new Vector2(56f, 46f));
        rank.WordWrap = false;

        var name = cPageStyle.Label(card.GameObject, "Name", string.Empty, 38f, Ink, new Vector2(0f, -28f), new Vector2(178f, 50f));
        name.WordWrap = false;
        // Names are data, so any markup-like tags in one are shown as plain text instead of
        // changing the label's look.
        name.RichText = false;
        var score = cPageStyle.Label(card.GameObject, "Score", string.Empty, 44f, Ink, new Vector2(0f, -84f), new Vector2(178f, 56f));
        score.WordWrap = false;

        // Takes the same place as the score, so the two must not show together; it starts hidden.
        var mark = UIFactory.CreateElement(card.GameObject, "NoScore", cPageStyle.Centre, new Vector2(176f, 52f), new Vector2(0f, -84f));
        var markFace = mark.AddImage(Strip, 27f);
        markFace.RaycastTarget = false;
        markFace.OutlineWidth = 3f;
        markFace.OutlineColor = Outline;
        cPageStyle.Label(mark.GameObject, "Label", "Social/Leaderboard/NoScore", 30f, Navy, Vector2.Zero, new Vector2(160f, 44f)).WordWrap = false;
        mark.GameObject.SetActive(false);

        var row = card.GameObject.AddComponent<cAvatarDisplay>();
        row.m_Avatar = avatar;
        row.m_PlayerName = name;
        row.m_Score = score;
        row.m_Rank = rank;
        row.m_MyNameTerm = "Social/View/Me";
        row.m_MeBackgroundVarient = meFace;
        row.m_FriendBackgroundVarient = friendFace;
        row.m_NoScoreSetObject = mark.GameObject;
        return card.GameObject;
    }

    /// <summary>
    /// Returns the object and not the image, so that a caller can switch the whole face on or off.
    /// </summary>
    private static GameObject CardFace(GameObject card, string name, Color colour, Color outline)
    {
        var face = UIFactory.CreateStretched(card, name).AddImage(colour, 34f);
        face.OutlineWidth = 5f;
        face.OutlineColor = outline;
        face.RaycastTarget = false;
        return face.GameObject;
    }

    /// <summary>The card inviting the player to log in to Facebook and see the friends who play.</summary>
    private static GameObject FacebookIncentive(GameObject parent)
    {
        var card = IncentiveCard(parent, "FacebookIncentive", "f", "Social/Leaderboard/FacebookIncentive");
        var login = card.AddComponent<cFacebookLogInOut>();
        SmallButton(card, "LogInButton", "Facebook/Panel/LogIn", () =>
        {
            // A press during a transition is dropped completely: no login starts and no feedback
            // plays.
            if (Main.GameManager.IsTransitioning())
            {
                return;
            }

            login.StartFacebookLogin();
            cButton.PressFeedback();
        });
        return card;
    }

    /// <summary>The card inviting the player to sign in to the game service, with its sign-in command.</summary>
    private static GameObject ServiceIncentive(GameObject parent)
    {
        var card = IncentiveCard(parent, "ServiceIncentive", string.Empty, "Social/Leaderboard/ServiceIncentive");
        // Finds the disc by the name IncentiveCard gives it, so renaming "Badge" there would make
        // this line fail on null.
        var star = UIFactory.CreateElement(card.Transform.Find("Badge")!.GameObject, "Star", cPageStyle.Centre, new Vector2(50f), Vector2.Zero).GameObject.AddComponent<cPageIcon>();
        star.m_Icon = cPageIcon.eIcon.STAR;
        star.RaycastTarget = false;
        // Unlike the Facebook card, this button carries a cButton command instead of a callback.
        // It shares the size and position so that both cards match.
        cPageStyle.Button(card, "SignInButton", "Social/Login/LogIn", cButton.eButton.NATIVE_SERVICE_LOGIN, IncentiveButtonSize, IncentiveButtonPosition);
        return card;
    }

    /// <summary>
    /// Uses the same size and anchor as Card, so an invitation can stand in the strip in place of a
    /// player.
    /// </summary>
    private static GameObject IncentiveCard(GameObject parent, string name, string glyph, string term)
    {
        var card = UIFactory.CreateElement(parent, name, new Vector2(0f, 0.5f), CardSize, Vector2.Zero);
        CardFace(card.GameObject, "Face", Strip, Outline);
        var badge = UIFactory.CreateElement(card.GameObject, "Badge", cPageStyle.Centre, new Vector2(72f), new Vector2(0f, 80f));
        var disc = badge.AddImage(Navy);
        disc.Shape = ImageShape.Ellipse;
        disc.RaycastTarget = false;
        if (glyph.Length > 0)
        {
            var g = cPageStyle.Label(badge.GameObject, "Glyph", string.Empty, 54f, Cream, new Vector2(0f, -3f), new Vector2(62f, 62f));
            // Set as text directly, because Label's own argument is a translation term and the
            // glyph is not one.
            g.Text = glyph;
        }

        cPageStyle.Label(card.GameObject, "Label", term, 30f, Ink, new Vector2(0f, -2f), new Vector2(180f, 86f));
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    /// <summary>An orange button (grey-blue when <paramref name="secondary"/>) whose press runs <paramref name="pressed"/>.</summary>
    internal static UIButton SmallButton(GameObject parent, string name, string term, Action pressed, Vector2? size = null, Vector2? position = null, bool secondary = false)
    {
        // The size and position are nullable because a static Vector2 cannot be a default
        // argument; null means the invitation cards' values.
        var s = size ?? IncentiveButtonSize;
        var holder = UIFactory.CreateElement(parent, name, cPageStyle.Centre, s, position ?? IncentiveButtonPosition);
        // A darker copy 8 units lower gives the button its lip. A radius of half the height, 31
        // for a 62 unit button, makes the ends fully round.
        var under = UIFactory.CreateStretched(holder.GameObject, "Base", 0f, -8f, 0f, 8f).AddImage(secondary ? GreyBlueDark : OrangeDark, s.Y * 0.5f);
        under.RaycastTarget = false;
        var faceRect = UIFactory.CreateStretched(holder.GameObject, "Face");
        var face = faceRect.AddImage(secondary ? GreyBlue : Orange, s.Y * 0.5f);
        var button = faceRect.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = face;
        button.DisabledColor = new Color(0.8f, 0.8f, 0.8f, 0.6f);
        button.HighlightedColor = ButtonHighlighted;
        button.PressedColor = ButtonPressed;
        cPageStyle.Label(faceRect.GameObject, "Label", term, s.Y * 0.44f, Ink, Vector2.Zero, new Vector2(s.X - 28f, s.Y - 10f)).WordWrap = false;
        button.OnClick.AddListener(pressed);
        return button;
    }
}

/// <summary>Three dots that rise one after the other: something is on its way.</summary>
public sealed class cWaitingDots : UIGraphic
{
    public Color m_Colour = cPalette.Navy;
    private float m_fTime;

    public cWaitingDots()
    {
        RaycastTarget = false;
    }

    /// <summary>
    /// Unscaled time keeps the dots moving even when the game's time scale is zero.
    /// </summary>
    protected override void Update() => m_fTime += Time.UnscaledDeltaTime;

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var r = dc.PixelRect;
        // The row is 8 radii wide, so the width limit keeps it within 80% of the element. In a 200
        // by 40 box the radius is the smaller of 12 and 20, so 12.
        var radius = MathF.Min(r.Height * 0.3f, r.Width / 10f);
        var colour = Multiply(m_Colour, dc.GroupAlpha);
        for (var i = 0; i < 3; i++)
        {
            // Each dot trails the one before by 0.9 radians, 0.15 seconds at this speed. Cutting
            // off the sine's negative half makes a dot rest for half of each cycle of about one
            // second.
            var lift = MathF.Max(0f, MathF.Sin((m_fTime * 6f) - (i * 0.9f))) * r.Height * 0.3f;
            // Resting a tenth of the height below the middle leaves room for the rise: at height
            // 40 a dot's centre moves from -4 to 8, so with radius 12 it stays within the box's 20
            // either way.
            var c = new Vector2(r.Center.X + ((i - 1) * radius * 3f), r.Center.Y - (r.Height * 0.1f) + lift);
            dc.Render.FillEllipse(c, new Vector2(radius, radius), 0f, colour);
        }
    }
}
