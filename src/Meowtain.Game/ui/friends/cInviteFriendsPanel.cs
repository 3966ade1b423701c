/*
 * Shows the Facebook friends who can be invited and sends the invitation to those ticked. For
 * finds or builds one panel per page content, and Open shows it and forces a fill. After that
 * Update calls Refill each frame, which compares the client's list with the copy in m_Shown and
 * rebuilds only on a difference. Rows are reused by index, so ticks are carried over by friend and
 * not by row. Sending collects the tokens of the ticked rows, and a small graphic class draws the
 * tick itself.
 */
using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.social;
using Meowtain.Game.ui.text;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui.friends;

/// <summary>
/// The invitation panel, over the settings: a row per Facebook friend who can be invited, each
/// with a picture, the name and a tick (all ticked at first; a tap on the row turns it over), and
/// a button that sends the invitation to the ticked friends. While it shows it takes every touch
/// and the back key, which closes it.
/// </summary>
public sealed class cInviteFriendsPanel : Component, IUIBackButtonListener
{
    /// <summary>
    /// The distance from one row's top to the next, not the height of a row: each is 12 less, so
    /// 116 high with a gap of 12.
    /// </summary>
    public const float RowHeight = 128f;

    /// <summary>
    /// Row i shows friend i. The list only grows; rows beyond the friend count are hidden and kept
    /// for later.
    /// </summary>
    public readonly List<cInviteFriendsAvatarDisaply> m_Rows = [];
    public RectTransform? m_Content;
    public UILabel? m_Status;
    public UIButton? m_SendButton;

    // The list the rows were filled from, to see when the client's list has changed.
    private readonly List<cFacebookManager.cFBInvitableFriends> m_Shown = [];
    /// <summary>
    /// Tells a downloaded but empty list from one not yet downloaded; both leave m_Shown empty, yet
    /// the status text can differ.
    /// </summary>
    private bool m_bShownDownloaded;

    /// <summary>The panel under the page content <paramref name="content"/>, built on first use and hidden.</summary>
    public static cInviteFriendsPanel For(GameObject content)
    {
        // The name must match the one Build gives its root, or each call would build another
        // panel.
        var existing = content.Transform.Find("InviteFriends")?.GameObject.GetComponent<cInviteFriendsPanel>();
        return existing ?? Build(content);
    }

    public static cInviteFriendsPanel Build(GameObject content)
    {
        var root = UIFactory.CreateStretched(content, "InviteFriends");
        var blocker = UIFactory.CreateStretched(root.GameObject, "Blocker");
        blocker.FillsWindow = true;
        blocker.AddImage(PopupDim);
        var panel = cPageStyle.Panel(root.GameObject, new Vector2(900f, 1400f), Vector2.Zero).GameObject;
        cPageStyle.Label(panel, "Title", "Facebook/Invite/Title", 80f, Ink, new Vector2(0f, 590f), new Vector2(780f, 110f));

        var area = UIFactory.CreateElement(panel, "List", cPageStyle.Centre, new Vector2(820f, 900f), new Vector2(0f, 60f));
        // The well is only a backdrop, so it takes no touches.
        var well = area.AddImage(Strip, 36f);
        well.RaycastTarget = false;
        var view = UIFactory.CreateScrollView(area.GameObject, "Scroll", 0f);
        view.Inertia = true;
        view.GetComponent<RectTransform>()!.Stretch(10f, 10f, 10f, 10f);

        var script = root.GameObject.AddComponent<cInviteFriendsPanel>();
        script.m_Content = view.Content;
        script.m_Status = cPageStyle.Label(area.GameObject, "Status", string.Empty, 46f, Navy, Vector2.Zero, new Vector2(720f, 200f));
        script.m_SendButton = cLeaderboardPanel.SmallButton(panel, "SendButton", "Facebook/Invite/Send", script.SendPressed, new Vector2(600f, 140f), new Vector2(0f, -490f));
        cLeaderboardPanel.SmallButton(panel, "CloseButton", "UI/General/Close", script.ClosePressed, new Vector2(400f, 110f), new Vector2(0f, -630f), secondary: true);
        root.GameObject.SetActive(false);
        return script;
    }

    /// <summary>
    /// The fill is forced because a first opening without any friends equals the initial state
    /// (nothing downloaded, m_Shown empty) and would be skipped, leaving the status label blank.
    /// </summary>
    public void Open()
    {
        GameObject.SetActive(true);
        Refill(force: true);
    }

    /// <summary>
    /// Only hides the panel: the rows stay, so ticks are still there on the next Open. Hiding also
    /// takes it off the back button through OnDisable.
    /// </summary>
    public void Close() => GameObject.SetActive(false);

    protected override void OnEnable() => RegisterBackButton();

    protected override void OnDisable() => DeregisterBackButton();

    public void RegisterBackButton() => Main.Registry.BackButtonManager?.RegisterBackButton(this);

    public void DeregisterBackButton() => Main.Registry.BackButtonManager?.DeRegisterBackButton(this);

    /// <summary>
    /// Answers true only when the press closed the panel; a hidden panel does nothing and answers
    /// false.
    /// </summary>
    public bool BackButtonPressed()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return false;
        }

        ClosePressed();
        return true;
    }

    protected override void Update()
    {
        Refill(force: false);
        if (m_SendButton is not null)
        {
            // Checked each frame, as a tap on a row changes the ticks without telling the panel. A
            // ticked friend with an empty token does not count.
            m_SendButton.Interactable = GetTickedTokens().Length > 0;
        }
    }

    /// <summary>The invite tokens of the ticked friends, in the order of the rows.</summary>
    public string[] GetTickedTokens() =>
        [.. m_Rows.Where(r => r.GameObject.ActiveSelf && r.IsPlayerValid() && r.IsTicked()).Select(r => r.GetPlayerInviteToken()).Where(t => t.Length > 0)];

    /// <summary>Sends the invitation to the ticked friends; they leave the list once it is sent.</summary>
    public void Send()
    {
        // With no tokens or no Facebook manager nothing is sent. No row is removed here: friends
        // drop out when a later Refill sees that the client's list has changed.
        var tokens = GetTickedTokens();
        if (tokens.Length == 0 || Main.Registry.FacebookManager is not { } facebook)
        {
            return;
        }

        facebook.SendAppInviteRequest(
            ScriptLocalization.Facebook_Invite.RequestTitle,
            ScriptLocalization.Facebook_Invite.RequestMessage,
            tokens,
            string.Empty);
    }

    private void SendPressed()
    {
        if (Main.GameManager.IsTransitioning())
        {
            return;
        }

        Send();
        cButton.PressFeedback();
    }

    private void ClosePressed()
    {
        Close();
        cButton.PressFeedback();
    }

    /// <summary>Fills the rows again when the client's list of invitable friends has changed (or when asked).</summary>
    private void Refill(bool force)
    {
        var facebook = Main.Registry.FacebookManager;
        var downloaded = facebook?.HasGotListOfInvitableFriends() ?? false;
        // Until the download is done the list counts as empty; downloaded can be true only with a
        // manager, which makes the access after it valid.
        var friends = downloaded ? facebook!.m_InvitableFriends : [];
        // Compares the friends in order, so a mere change of order also refills the rows.
        if (!force && downloaded == m_bShownDownloaded && friends.SequenceEqual(m_Shown))
        {
            return;
        }

        m_bShownDownloaded = downloaded;
        m_Shown.Clear();
        // Copies the entries instead of keeping the client's list, so that a change made inside
        // that same list is still noticed.
        m_Shown.AddRange(friends);
        while (m_Rows.Count < friends.Count)
        {
            m_Rows.Add(Row(m_Content!.GameObject, m_Rows.Count));
        }

        // Must be read before the loop gives rows to other friends: someone moving from row 4 to
        // row 2 would otherwise take over the tick of whoever stood there. A friend may stand in
        // one row only, since ToDictionary throws on a repeated key.
        var ticked = m_Rows.Where(r => r.m_InvitableFriend is not null).ToDictionary(r => r.m_InvitableFriend!, r => r.IsTicked());
        for (var i = 0; i < m_Rows.Count; i++)
        {
            var row = m_Rows[i];
            // Covers both spare rows and null entries: with five rows and three friends, rows 3
            // and 4 are emptied and hidden.
            if (i >= friends.Count || friends[i] is null)
            {
                row.ChangeSocialPlayer(null, eSocialType.SOCIAL_FACEBOOK);
                row.GameObject.SetActive(false);
                continue;
            }

            row.GameObject.SetActive(true);
            row.ChangeSocialPlayer(friends[i], eSocialType.SOCIAL_FACEBOOK);
            // A friend keeps their tick while the panel is open; a new one comes ticked.
            row.SetTicked(!ticked.TryGetValue(friends[i], out var was) || was);
            // Offsets run down from the top edge, so they are negative: rows 0, 1 and 2 sit at -6,
            // -134 and -262.
            row.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -(i * RowHeight) - 6f);
        }

        // Three friends give a height of 396, which holds the last row, ending at 378, with some
        // room below.
        m_Content!.SizeDelta = new Vector2(0f, (friends.Count * RowHeight) + 12f);
        if (m_Status is not null)
        {
            var loading = facebook?.IsDownloadingInvitableFriends() ?? false;
            m_Status.GameObject.SetActive(friends.Count == 0);
            // An empty list reads as loading while a download runs, or when the player is logged
            // in and no list has come yet; otherwise, also without a manager, it reads as none.
            m_Status.Text = loading || (facebook is not null && !downloaded && facebook.IsLoggedIn()) ? ScriptLocalization.Facebook_Invite.Loading : ScriptLocalization.Facebook_Invite.None;
        }

        if (friends.Count > 0)
        {
            Log.Info("Invite: " + friends.Count + " friends listed");
        }
    }

    /// <summary>One friend's row: a strip with the picture, the name and the tick box; a tap turns the tick over.</summary>
    private static cInviteFriendsAvatarDisaply Row(GameObject content, int index)
    {
        var row = UIFactory.CreateElement(content, "invite_item_" + index, new Vector2(0.5f, 1f), new Vector2(780f, RowHeight - 12f), Vector2.Zero);
        // Anchor and pivot are both at the top centre, so the position Refill sets measures the
        // row's top edge from the top of the content.
        row.Pivot = new Vector2(0.5f, 1f);
        var face = row.AddImage(Cream, 30f);
        face.OutlineWidth = 4f;
        face.OutlineColor = Outline;
        var button = row.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = face;
        button.DisabledColor = Color.White;
        button.HighlightedColor = ButtonHighlighted;
        button.PressedColor = ButtonPressed;

        var avatar = UIFactory.CreateElement(row.GameObject, "Avatar", new Vector2(0f, 0.5f), new Vector2(100f), new Vector2(24f, 0f)).GameObject.AddComponent<cRoundAvatarImage>();
        var name = cPageStyle.Label(row.GameObject, "Name", string.Empty, 48f, Ink, new Vector2(30f, 0f), new Vector2(460f, 80f));
        name.HorizontalAlignment = HorizontalAlignment.Left;
        name.WordWrap = false;
        // Names come from outside the game, so any markup characters in them are shown as plain
        // text.
        name.RichText = false;

        var box = UIFactory.CreateElement(row.GameObject, "TickBox", new Vector2(1f, 0.5f), new Vector2(76f), new Vector2(-62f, 0f));
        var boxFace = box.AddImage(Cream, 18f);
        boxFace.OutlineWidth = 5f;
        boxFace.OutlineColor = Navy;
        // The box lets touches through, so that a tap on it reaches the row's button.
        boxFace.RaycastTarget = false;
        var tick = UIFactory.CreateStretched(box.GameObject, "Tick", 8f, 8f, 8f, 8f).GameObject.AddComponent<cTickMark>();
        tick.Color = GrassDark;

        var display = row.GameObject.AddComponent<cInviteFriendsAvatarDisaply>();
        display.m_Avatar = avatar;
        display.m_PlayerName = name;
        display.m_NameType = cAvatarDisplay.eNameType.FULL_NAME;
        display.m_TickIcon = tick.GameObject;
        button.OnClick.AddListener(() =>
        {
            display.ToggleTick();
            cButton.PressFeedback();
        });
        return display;
    }
}

/// <summary>A bold tick filling its element.</summary>
public sealed class cTickMark : UIGraphic
{
    public cTickMark()
    {
        // Like the box around it, the tick must not catch the tap meant for the row.
        RaycastTarget = false;
    }

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var r = dc.PixelRect;
        var s = MathF.Min(r.Width, r.Height);
        // Centres a square of the shorter side in the element, so the tick keeps its shape in a
        // rectangle that is not square.
        var o = r.Center - new Vector2(s * 0.5f);
        // Points are fractions of that square with y upwards: for a side of 60 they are (7.2,
        // 31.2), (24, 12) and (54, 49.2) from its corner, with a stroke 10.8 wide.
        Span<Vector2> points = [o + new Vector2(s * 0.12f, s * 0.52f), o + new Vector2(s * 0.4f, s * 0.2f), o + new Vector2(s * 0.9f, s * 0.82f)];
        dc.Render.Stroke(points, s * 0.18f, closed: false, DrawColor(dc.GroupAlpha));
    }
}
