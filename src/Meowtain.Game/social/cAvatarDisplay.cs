using System.Globalization;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.ui.friends;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.social;

/// <summary>
/// One row of a leaderboard list: a player's picture, name, score and rank, on a "me" or a
/// "friend" background, with a mark in place of the score while the player has none. Names come
/// from the networks and are always shown as they are written: the name label never reads tags.
/// </summary>
public class cAvatarDisplay : Component
{
    public enum eNameType
    {
        FIRST_NAME = 0,
        LAST_NAME = 1,
        FULL_NAME = 2,
    }

    public const string WaitingForNamePrefix = "WaitingForName";
    public const string WaitingForNameText = "Waiting For Name";

    public cSocialPlayer? m_SocialPlayer;
    public cLeaderboardDisplay.eLeaderboardDisplayType m_DisplayType;
    public string m_LeaderboardName = string.Empty;
    public eSocialType m_SocialType;
    public TextureHandle? m_Texture;
    public cRoundAvatarImage? m_Avatar;
    public UILabel? m_PlayerName;
    public UILabel? m_AlternateFontText;
    public eNameType m_NameType = eNameType.FIRST_NAME;
    public string m_MyName = "Me";

    /// <summary>When set, the text shown for Me is this term in the player's language, read at each update.</summary>
    public string m_MyNameTerm = string.Empty;

    /// <summary>Shown for a player whose network gave no name (the term, in the player's language).</summary>
    public string m_NoNameTerm = "Social/Leaderboard/NoName";
    public UILabel? m_Score;
    public bool m_IncludeCommaSeperatorInScore = true;
    public UILabel? m_Rank;
    public GameObject? m_MeBackgroundVarient;
    public GameObject? m_FriendBackgroundVarient;
    public GameObject? m_NoScoreSetObject;
    public CanvasGroup? m_CanvasGroup;

    protected override void Start() => SetCanvasGroup();

    public void SetCanvasGroup() => m_CanvasGroup ??= GetComponent<CanvasGroup>();

    /// <summary>What a row shows for a name the network has not sent yet, in the player's language.</summary>
    public static string WaitingForNameShown() =>
        LocalizationManager.GetTranslation("Social/Leaderboard/WaitingForName") is { Length: > 0 } text ? text : WaitingForNameText;

    /// <summary>A score as the row writes it: "#,##0" in the player's culture with separators, else the plain number.</summary>
    public static string FormatScore(int score, bool separators) =>
        separators ? score.ToString("#,##0", CultureInfo.CurrentCulture) : score.ToString(CultureInfo.InvariantCulture);

    public bool IsMe() => m_SocialPlayer is { } p && Main.Registry.SocialPlayerManager is { } model && ReferenceEquals(p, model.m_Me);

    public virtual void ResetToDefault()
    {
        m_SocialType = eSocialType.SOCIAL_INVALID;
        if (m_Avatar is not null)
        {
            m_Avatar.Texture = TextureHandle.None;
        }

        m_Texture = null;
        SetText(m_PlayerName, string.Empty);
        SetText(m_Score, string.Empty);
        SetText(m_Rank, string.Empty);
        m_LeaderboardName = string.Empty;
    }

    public virtual void ChangeSocialPlayer(cSocialPlayer? socialPlayer, eSocialType socialType, int rank, cLeaderboardDisplay.eLeaderboardDisplayType displayType, string leaderboardName, int historyIndex)
    {
        m_SocialPlayer = socialPlayer;
        if (socialPlayer is null)
        {
            ResetToDefault();
            return;
        }

        m_DisplayType = displayType;
        m_LeaderboardName = leaderboardName ?? string.Empty;
        UpdateName(socialType);
        ChangeSocialType(socialType);
        UpdateAvatar(socialType);
        UpdateName(socialType);
        UpdateScore(m_LeaderboardName, historyIndex);
        UpdateRank(rank);
        UpdateBackgrounds();
    }

    public virtual void ChangeSocialType(eSocialType socialType) => m_SocialType = socialType;

    public virtual void UpdateName(eSocialType socialType)
    {
        if (m_SocialPlayer is not { } player || m_PlayerName is null)
        {
            return;
        }

        // Markup in a name from a network is part of the name, never an instruction to the label.
        m_PlayerName.RichText = false;
        string name;
        if (IsMe() && MyName() is { Length: > 0 } mine)
        {
            name = mine;
        }
        else
        {
            name = m_NameType switch
            {
                eNameType.LAST_NAME => player.GetLastName(socialType),
                eNameType.FULL_NAME => player.GetFullName(socialType),
                _ => player.GetFirstName(socialType),
            };
            if (string.IsNullOrWhiteSpace(name))
            {
                // The row stays, so the list keeps its ranks; the player is only nameless.
                Log.Error("Leaderboard: a player (" + DescribeId(player, socialType) + ") has no name on " + socialType + "; shown unnamed");
                name = NoName();
            }
        }

        SetText(m_PlayerName, name);
        if (m_AlternateFontText is not null)
        {
            m_AlternateFontText.RichText = false;
            m_AlternateFontText.Text = m_PlayerName.Text;
            m_PlayerName.Text = string.Empty;
        }

        if (m_PlayerName.Text.StartsWith(WaitingForNamePrefix, StringComparison.Ordinal))
        {
            m_PlayerName.Text = WaitingForNameShown();
        }
    }

    public virtual void UpdateAvatar(eSocialType socialType)
    {
        if (m_SocialPlayer is not { } player || m_Avatar is null)
        {
            return;
        }

        if (player.GetAvatar(socialType, out var avatar) && avatar is { } texture)
        {
            ShowPicture(texture);
        }
    }

    /// <summary>Puts a picture in the row's disc.</summary>
    protected void ShowPicture(TextureHandle texture)
    {
        m_Texture = texture;
        if (m_Avatar is not null)
        {
            m_Avatar.Texture = texture;
        }
    }

    public void UpdateScore(string leaderboardName, int historyIndex)
    {
        if (m_SocialPlayer is not { } player || m_Score is null)
        {
            return;
        }

        var score = m_DisplayType == cLeaderboardDisplay.eLeaderboardDisplayType.WEEKLY_SCORES
            ? player.GetScore(leaderboardName, historyIndex)
            : player.GetHighscore(leaderboardName);
        m_Score.Text = ScoreText(score);

        if (m_NoScoreSetObject is not null)
        {
            m_NoScoreSetObject.SetActive(score == 0);
            if (score == 0)
            {
                // The mark stands where the score would be.
                m_Score.Text = string.Empty;
            }
        }
    }

    public void UpdateScore(int score)
    {
        if (m_Score is not null)
        {
            m_Score.Text = ScoreText(score);
        }
    }

    public void UpdateRank(int rank)
    {
        if (m_SocialPlayer is not null && m_Rank is not null)
        {
            m_Rank.Text = rank.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UpdateBackgrounds()
    {
        if (m_MeBackgroundVarient is null || m_FriendBackgroundVarient is null)
        {
            return;
        }

        var me = IsMe();
        m_MeBackgroundVarient.SetActive(me);
        m_FriendBackgroundVarient.SetActive(!me);
    }

    public virtual bool IsPlayerValid() => m_SocialPlayer is not null;

    public bool IsTextureValid() => m_Texture is not null;

    public void SetVisible(bool visible) => GameObject.SetActive(visible);

    /// <summary>A score as a leaderboard writes it: the whole number, with group separators when the row asks for them.</summary>
    private string ScoreText(int score) => FormatScore(score, m_IncludeCommaSeperatorInScore);

    /// <summary>The text of a nameless player: the term in the player's language, or a question mark without it.</summary>
    protected string NoName() => LocalizationManager.GetTranslation(m_NoNameTerm) is { Length: > 0 } text ? text : "?";

    private string MyName() => m_MyNameTerm.Length > 0 ? LocalizationManager.GetTranslation(m_MyNameTerm) : m_MyName;

    private static string DescribeId(cSocialPlayer player, eSocialType t) => player.GetId(t) is { Length: > 0 } id ? "id " + id : "no id";

    protected static void SetText(UILabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/// <summary>
/// A row of the invitation panel: a friend who can be invited, with a picture, a name and a tick
/// that says whether the invitation goes to them.
/// </summary>
public sealed class cInviteFriendsAvatarDisaply : cAvatarDisplay
{
    public cFacebookManager.cFBInvitableFriends? m_InvitableFriend;
    public GameObject? m_TickIcon;
    public bool m_IsTicked = true;

    public void ChangeSocialPlayer(cFacebookManager.cFBInvitableFriends? invitableFriend, eSocialType socialType)
    {
        m_InvitableFriend = invitableFriend;
        m_SocialPlayer = null;
        if (invitableFriend is null)
        {
            ResetToDefault();
            return;
        }

        ChangeSocialType(socialType);
        UpdateAvatar(socialType);
        UpdateName(socialType);
    }

    public override void UpdateName(eSocialType socialType)
    {
        if (m_InvitableFriend is not { } friend || m_PlayerName is null)
        {
            return;
        }

        m_PlayerName.RichText = false;
        var whole = friend.m_Name ?? string.Empty;
        if (string.IsNullOrWhiteSpace(whole))
        {
            Log.Error("Invite: a friend (token " + friend.m_Id + ") has no name; shown unnamed");
            m_PlayerName.Text = NoName();
            return;
        }

        var parts = whole.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        m_PlayerName.Text = m_NameType switch
        {
            eNameType.FIRST_NAME => parts[0],
            eNameType.LAST_NAME => parts[^1],
            _ => whole,
        };
        if (m_AlternateFontText is not null)
        {
            m_AlternateFontText.Text = string.Empty;
        }
    }

    public override void UpdateAvatar(eSocialType socialType)
    {
        if (m_InvitableFriend is not { } friend || m_Avatar is null)
        {
            return;
        }

        if (friend.GetAvatar(socialType, out var avatar) && avatar is { } texture)
        {
            ShowPicture(texture);
        }
    }

    protected override void Update()
    {
        if (m_InvitableFriend is { m_AvatarDirty: true } friend)
        {
            UpdateAvatar(eSocialType.SOCIAL_FACEBOOK);
            friend.m_AvatarDirty = false;
        }
    }

    public override bool IsPlayerValid() => m_InvitableFriend is not null;

    public string GetPlayerInviteToken() => IsPlayerValid() ? m_InvitableFriend!.m_Id : string.Empty;

    public bool IsTicked() => m_IsTicked;

    public void ToggleTick()
    {
        m_IsTicked = !m_IsTicked;
        UpdateTickIcon();
    }

    public void SetTicked(bool ticked)
    {
        m_IsTicked = ticked;
        UpdateTickIcon();
    }

    public void UpdateTickIcon()
    {
        if (m_TickIcon is not null && m_TickIcon.ActiveSelf != m_IsTicked)
        {
            m_TickIcon.SetActive(m_IsTicked);
        }
    }
}
