using System.Globalization;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.ui.scroll;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui.menus;

/// <summary>The credits page's script: the credits open at their top, and hold still while the page slides in.</summary>
public class cCreditsScreen : Component, IAwake
{
    public UIScrollView? m_ScrollView;

    /// <summary>What the page says, and the role blocks that show it, in order.</summary>
    public cCreditsSettings m_Settings = cCreditsSettings.Game();
    public List<cCreditScreenRoleGroup> m_Groups = [];

    /// <summary>Rows under the role blocks (the version line), stacked after them.</summary>
    public List<RectTransform> m_Footer = [];
    public float m_fGroupGap = 56f;
    public float m_fTopMargin = 40f;

    protected override void Awake() => OnAwake();

    public void OnAwake()
    {
        Main.CreditsScreen = this;
        LayOut();
    }

    public void OnPageTransitionStarted()
    {
        // Laid out again in the language now in use.
        LayOut();
        if (m_ScrollView is null)
        {
            return;
        }

        m_ScrollView.VerticalNormalizedPosition = 1f;
        m_ScrollView.Vertical = false;
    }

    public void OnPageTransitionEnded()
    {
        if (m_ScrollView is not null)
        {
            m_ScrollView.Vertical = true;
        }
    }

    /// <summary>Fills the role blocks from the credits and stacks them down the scrolling content.</summary>
    public void LayOut()
    {
        if (m_ScrollView?.Content is not { } content)
        {
            return;
        }

        var y = -m_fTopMargin;
        for (var i = 0; i < m_Groups.Count; i++)
        {
            var group = m_Groups[i];
            var shown = i < m_Settings.m_Categories.Count;
            group.GameObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            group.Setup(m_Settings.m_Categories[i]);
            var rt = group.GetComponent<RectTransform>()!;
            rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, group.Height);
            rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, y);
            y -= group.Height + m_fGroupGap;
        }

        foreach (var row in m_Footer)
        {
            row.AnchoredPosition = new System.Numerics.Vector2(row.AnchoredPosition.X, y);
            y -= row.SizeDelta.Y + m_fGroupGap;
        }

        content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, -y);
        m_ScrollView.Clamp();

        // The blocks laid out anew are all on: those out of view go off again.
        m_ScrollView.GetComponent<cScrollElementActivator>()?.UpdateElementActivations();
    }
}

/// <summary>
/// What the credits say: roles, each with a title and its entries. Titles and entries are terms
/// of the localisation table; an entry's translation may run over several lines.
/// </summary>
public sealed class cCreditsSettings
{
    public sealed class cStaff
    {
        public bool m_bActive = true;
        public string m_Name = string.Empty;
        public string m_ShortName = string.Empty;
    }

    public sealed class cRole
    {
        public string m_Name = string.Empty;
        public string m_ShortName = string.Empty;
        public List<cStaff> m_StaffList = [];

        public bool ContainsName(string name) => m_StaffList.Exists(s => string.Equals(s.m_Name, name, StringComparison.Ordinal));

        public int GetActiveStaffCount() => m_StaffList.Count(s => s.m_bActive);
    }

    public List<cRole> m_Categories = [];
    public cRole m_UnassignedCategory = new();

    /// <summary>The game's credits, top to bottom.</summary>
    public static cCreditsSettings Game() => new()
    {
        m_Categories =
        [
            Role("UI/Credits/MadeBy", "UI/Credits/Team"),
            Role("UI/Credits/ArtAndSound", "UI/Credits/ArtAndSoundBy"),
            Role("UI/Credits/BuiltWith", "UI/Credits/Libraries"),
            Role("UI/Credits/Font", "UI/Credits/FontBy"),
            Role("UI/Credits/Thanks"),
        ],
    };

    private static cRole Role(string name, params string[] staff) => new()
    {
        m_Name = name,
        m_ShortName = name[(name.LastIndexOf('/') + 1)..],
        m_StaffList = [.. staff.Select(s => new cStaff { m_Name = s, m_ShortName = s[(s.LastIndexOf('/') + 1)..] })],
    };
}

/// <summary>
/// One role block of the credits page: the role's title over its entries, one label per entry
/// (the first is the template of the others), each as tall as its lines. Its labels are anchored
/// and pivoted at the block's top edge, as the blocks are in the scrolling content.
/// </summary>
public class cCreditScreenRoleGroup : Component
{
    public UILabel? m_RoleText;
    public UILabel? m_StaffText;
    public List<UILabel> m_ExtraStaffTextList = [];
    public float m_fStaffTextboxHeight;

    /// <summary>The height the block takes (its title and every entry).</summary>
    public float Height { get; private set; }

    public void Setup(cCreditsSettings.cRole role)
    {
        ArgumentNullException.ThrowIfNull(role);
        if (m_RoleText is null || m_StaffText is null)
        {
            return;
        }

        var template = m_StaffText.RectTransform!;
        if (m_fStaffTextboxHeight <= 0f)
        {
            m_fStaffTextboxHeight = template.SizeDelta.Y;
        }

        for (var i = m_ExtraStaffTextList.Count - 1; i >= 0; i--)
        {
            Destroy(m_ExtraStaffTextList[i].GameObject);
        }

        m_ExtraStaffTextList.Clear();
        m_RoleText.Text = LocalizationManager.GetTranslation(role.m_Name);

        var h = m_fStaffTextboxHeight;
        var roleHeight = m_RoleText.RectTransform!.SizeDelta.Y;
        // The block's children hang from its top edge: the title, then the entries.
        var y = -roleHeight;
        var first = true;
        var any = false;
        foreach (var staff in role.m_StaffList)
        {
            if (!staff.m_bActive)
            {
                continue;
            }

            var text = LocalizationManager.GetTranslation(staff.m_Name);
            var lines = text.Split('\n').Length;
            var label = first ? m_StaffText : CopyOf(m_StaffText);
            if (!first)
            {
                m_ExtraStaffTextList.Add(label);
            }

            first = false;
            any = true;
            var height = MathF.Max(h, h * lines);
            var rt = label.RectTransform!;
            rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, height);
            rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, y);
            label.Text = text;
            y -= height;
        }

        m_StaffText.GameObject.SetActive(any);
        Height = -y;
    }

    private static UILabel CopyOf(UILabel template)
    {
        var parent = template.Transform.Parent!.GameObject;
        var rt = template.RectTransform!;
        var copy = UIFactory.CreateElement(parent, template.GameObject.Name, rt.AnchorMin, rt.SizeDelta, rt.AnchoredPosition);
        var label = copy.AddLabel(string.Empty, template.FontSize, template.Color, template.HorizontalAlignment, template.VerticalAlignment);
        label.RaycastTarget = false;
        label.AutoSize = template.AutoSize;
        label.MaxFontSize = template.MaxFontSize;
        label.MinFontSize = template.MinFontSize;
        label.LineSpacing = template.LineSpacing;
        return label;
    }
}

/// <summary>Shows the version, build number and test-group tag at the foot of the credits.</summary>
public class cGetVersionForCredits : Component
{
    public UILabel? m_CreditsText;

    protected override void OnEnable()
    {
        m_CreditsText ??= GetComponent<UILabel>();
        if (m_CreditsText is null)
        {
            return;
        }

        m_CreditsText.Text = VersionText();
    }

    /// <summary>"version - build", with " - tag" when the player is in a test group.</summary>
    public static string VersionText()
    {
        var lux = Main.Registry.LuxApp;
        var text = (lux?.m_BundleVersion ?? string.Empty) + " - " + (lux?.m_P4Version ?? 0).ToString(CultureInfo.InvariantCulture);
        var tag = LuxApp.GetABCohortTag?.Invoke();
        if (!string.IsNullOrEmpty(tag))
        {
            text += " - " + tag;
        }

        return text;
    }
}
