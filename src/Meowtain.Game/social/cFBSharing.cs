/*
 * Shares authored stories through the Facebook client, and drives the label and button for logging
 * in and out. Awake loads the stories and images. ShareStory finds a story by ID and works out its
 * picture address; the story then builds its link, translates its texts, fills in placeholders and
 * passes the result to the client with the manager's callback. The status label polls the manager
 * for the login state, and the button component asks the same manager to log in or out, so a press
 * reaches the label only through a later check.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.social;

/// <summary>
/// The stories the player can share on Facebook and their images, authored in
/// content/facebook/stories.json; sharing opens the client's feed dialog.
/// </summary>
public sealed class cFBSharing : Component
{
    public enum eLinkType
    {
        FB_APPCENTER_LINK = 0,
        FB_CUSTOM_LINK = 1,
    }

    public const string StoriesFile = "facebook/stories.json";

    /// <summary>The story of the player's best height ("{0}" in its texts is the height).</summary>
    public const string BestHeightStory = "best_height";

    /// <summary>One shareable story. Texts that are localisation terms are shared in the player's language.</summary>
    public sealed class cFBStory
    {
        public string m_ID { get; set; } = string.Empty;

        [JsonConverter(typeof(JsonStringEnumConverter<eLinkType>))]
        public eLinkType m_LinkType { get; set; } = eLinkType.FB_APPCENTER_LINK;

        /// <summary>
        /// Read only for FB_CUSTOM_LINK. It must be an absolute https address, or the story is
        /// shared without a link.
        /// </summary>
        public string m_CustomLink { get; set; } = string.Empty;

        public string m_LinkName { get; set; } = "Meowtain";

        public string m_LinkCaption { get; set; } = string.Empty;

        public string m_LinkDescription { get; set; } = string.Empty;

        /// <summary>
        /// When false, the name, caption and description are shared exactly as authored, without a
        /// term lookup.
        /// </summary>
        public bool m_UseTransations { get; set; } = true;

        /// <summary>The story's link: its own, or the app-centre page with the player's id ("guest" without a login).</summary>
        public string BuildLink(DesktopFacebook client)
        {
            ArgumentNullException.ThrowIfNull(client);
            if (m_LinkType == eLinkType.FB_CUSTOM_LINK)
            {
                return m_CustomLink;
            }

            // Both parts are escaped, so an id cannot break the path or the query. App id "12" and
            // user "34" give the base followed by "12/?share_story=34". No separator is put after
            // the base, so the setting must end with its own.
            var who = client.IsLoggedIn ? client.UserId : "guest";
            return client.Settings.AppCentreBase + Uri.EscapeDataString(client.AppId) + "/?share_story=" + Uri.EscapeDataString(who);
        }

        public void ShareStory(IReadOnlyDictionary<string, string>? replaceDict, string imageURL, string toPlayerID)
        {
            var manager = Main.FacebookManager;
            var client = manager.Client;
            var link = BuildLink(client);
            var name = Text(m_LinkName);
            var caption = Text(m_LinkCaption);
            var description = Text(m_LinkDescription);
            // Replacement comes after translation because the placeholders stand in the translated
            // text too: "{0}" with "120" turns "{0} m" into "120 m". Pairs are applied one after
            // another, so a later key can also match text that an earlier pair put in. The link
            // and the picture address are not touched.
            if (replaceDict is { Count: > 0 })
            {
                foreach (var (old, replacement) in replaceDict)
                {
                    // string.Replace throws on an empty search text, so such a key is passed over.
                    if (string.IsNullOrEmpty(old))
                    {
                        continue;
                    }

                    name = name.Replace(old, replacement, StringComparison.Ordinal);
                    description = description.Replace(old, replacement, StringComparison.Ordinal);
                    caption = caption.Replace(old, replacement, StringComparison.Ordinal);
                }
            }

            // An address that is empty or refused becomes null and the share still goes ahead
            // without it.
            client.FeedShare(toPlayerID ?? string.Empty, Address(link, "link"), name, caption, description, Address(imageURL, "picture"), string.Empty, manager.ShareStoryCallback);
        }

        /// <summary>
        /// A text with no translation falls back to itself, so a story can mix terms and plain
        /// text.
        /// </summary>
        private string Text(string value) => m_UseTransations && LocalizationManager.GetTranslation(value) is { Length: > 0 } translated ? translated : value;

        private static Uri? Address(string text, string what)
        {
            if (string.IsNullOrEmpty(text))
            {
                return null;
            }

            // Relative addresses and other schemes, plain http included, end in the log line below
            // and a null result.
            if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps)
            {
                return uri;
            }

            Log.Error("Facebook: a story's " + what + " is not an https address; it is left out");
            return null;
        }
    }

    /// <summary>An image key and its file name in the image folder.</summary>
    public sealed class cFBImages
    {
        public string m_Key { get; set; } = string.Empty;

        public string m_ImageFileName { get; set; } = string.Empty;
    }

    /// <summary>The authored file.</summary>
    public sealed class cStoriesFile
    {
        public bool m_UseRemoteDataDownloadURL { get; set; } = true;

        public string m_DefaultImage { get; set; } = string.Empty;

        public List<cFBImages> m_Images { get; set; } = [];

        public List<cFBStory> m_Stories { get; set; } = [];
    }

    public bool m_UseRemoteDataDownloadURL = true;
    public string m_ImageURL = string.Empty;
    public cFBStory[] m_Stories = [];
    public string m_DefaultImage = string.Empty;
    public cFBImages[] m_Images = [];

    /// <summary>
    /// The image folder is read before the stories file, so it is set even if that file is missing
    /// or invalid. In both of those cases the lists stay empty and ShareStory finds nothing to
    /// share.
    /// </summary>
    protected override void Awake()
    {
        m_ImageURL = DesktopFacebook.For(Host).Settings.ImageFolder;
        if (!Host.Content.Exists(StoriesFile))
        {
            Log.Error("Facebook: " + StoriesFile + " is missing; there are no stories");
            return;
        }

        try
        {
            var file = JsonSerializer.Deserialize(Host.Content.ReadAllText(StoriesFile), GameJson.Default.cStoriesFile) ?? new cStoriesFile();
            m_UseRemoteDataDownloadURL = file.m_UseRemoteDataDownloadURL;
            m_DefaultImage = file.m_DefaultImage ?? string.Empty;
            // Null entries are dropped here because the lookups by key and by ID read a member of
            // each entry they pass.
            m_Images = [.. file.m_Images.Where(i => i is not null)];
            m_Stories = [.. file.m_Stories.Where(s => s is not null)];
        }
        catch (JsonException ex)
        {
            Log.Error("Facebook: " + StoriesFile + " is not valid (" + ex.Message + "); there are no stories");
        }
    }

    /// <summary>
    /// An empty result means that no folder is known, as when the remote path is chosen but its
    /// manager is absent; ShareStory then sends no picture.
    /// </summary>
    public string GetImagePath() => m_UseRemoteDataDownloadURL ? Main.Registry.RemoteDataManager?.GetComponentPathFBStories() ?? string.Empty : m_ImageURL;

    /// <summary>
    /// Keys match by exact case, and an unknown key falls back to the default image. Folder and
    /// file name are joined as they are, so folder "a/" and file "b.png" give "a/b.png", and a
    /// folder without its closing slash would run into the name.
    /// </summary>
    public string GetImageURL(string imageKey)
    {
        var image = m_Images.FirstOrDefault(i => string.Equals(i.m_Key, imageKey, StringComparison.Ordinal));
        return GetImagePath() + (image?.m_ImageFileName ?? m_DefaultImage);
    }

    public void ShareStory(string ID, string replaceSource, string replaceWith, string imageKey, string toPlayerID)
    {
        var replacements = new Dictionary<string, string>(StringComparer.Ordinal);
        // If either text is empty the dictionary stays empty, and the story's texts go out with no
        // replacement.
        if (!string.IsNullOrEmpty(replaceSource) && !string.IsNullOrEmpty(replaceWith))
        {
            replacements[replaceSource] = replaceWith;
        }

        ShareStory(ID, replacements, imageKey, toPlayerID);
    }

    public void ShareStory(string ID, IReadOnlyDictionary<string, string>? replaceDict, string imageKey, string toPlayerID)
    {
        // IDs match without regard to case, unlike image keys, and the first match wins. An
        // unknown ID shares nothing and logs nothing.
        var story = m_Stories.FirstOrDefault(s => string.Equals(s.m_ID, ID, StringComparison.OrdinalIgnoreCase));
        if (story is null)
        {
            return;
        }

        // A picture needs a key, a known folder and an authored default image. Without a default
        // image none is sent, even for a key that is in the list.
        var image = string.IsNullOrEmpty(imageKey) || GetImagePath().Length == 0 || m_DefaultImage.Length == 0 ? string.Empty : GetImageURL(imageKey);
        story.ShareStory(replaceDict, image, toPlayerID);
    }
}

/// <summary>A label that shows whether the player is logged in to Facebook, checked every half second.</summary>
public sealed class cFBLoginStatusDisplay : Component
{
    public float m_CheckFrequency = 0.5f;
    public float m_Timer;
    public string m_NotLoggedInText = "Log In";
    /// <summary>
    /// The default texts name what a press would do, not the current state, so a logged-in player
    /// reads "Log Out".
    /// </summary>
    public string m_LoggedInText = "Log Out";
    public Meowtain.Engine.UI.UILabel? m_PlainLoginTextComponent;
    public Meowtain.Engine.UI.UILabel? m_RichLoginTextComponent;
    /// <summary>
    /// The state the labels were last set for. Check writes them only when the real state differs
    /// from this, so the two must be changed together; a text set through SetText alone stays until
    /// the next login or logout.
    /// </summary>
    public bool m_IsLoggedIn;
    /// <summary>
    /// Set when Start finds no manager or no label, which keeps Update from polling and the error
    /// from being logged more than once.
    /// </summary>
    private bool m_Inert;

    protected override void Start()
    {
        if (Main.Registry.FacebookManager is null)
        {
            Log.Error("No Facebook Manager game object found");
            m_Inert = true;
            return;
        }

        if (m_PlainLoginTextComponent is null && m_RichLoginTextComponent is null)
        {
            Log.Error("No Text connected to Facebook Login Component");
            m_Inert = true;
            return;
        }

        SetText(m_NotLoggedInText);
        m_IsLoggedIn = false;
        // A full timer makes the check below run now instead of half a second later, so a player
        // already logged in gets the right text from the start.
        m_Timer = m_CheckFrequency;
        Check();
    }

    protected override void Update()
    {
        if (!m_Inert)
        {
            Check();
        }
    }

    public void ForceImmediateRefresh()
    {
        m_Timer = m_CheckFrequency;
        Check();
    }

    /// <summary>
    /// Does not touch the timer; if the player is in fact logged in, the next due check puts the
    /// logged-in text back.
    /// </summary>
    public void SetupDefault()
    {
        SetText(m_NotLoggedInText);
        m_IsLoggedIn = false;
    }

    public void SetText(string text)
    {
        if (m_RichLoginTextComponent is not null)
        {
            m_RichLoginTextComponent.Text = text;
        }

        if (m_PlainLoginTextComponent is not null)
        {
            m_PlainLoginTextComponent.Text = text;
        }
    }

    private void Check()
    {
        m_Timer += Time.DeltaTime;
        // The timer is not reset while the manager is missing, so the check runs on the first call
        // after one appears.
        if (m_Timer < m_CheckFrequency || Main.Registry.FacebookManager is not { } facebook)
        {
            return;
        }

        m_Timer = 0f;
        var loggedIn = facebook.IsLoggedIn();
        if (loggedIn && !m_IsLoggedIn)
        {
            SetText(m_LoggedInText);
            m_IsLoggedIn = true;
        }
        else if (!loggedIn && m_IsLoggedIn)
        {
            SetText(m_NotLoggedInText);
            m_IsLoggedIn = false;
        }
    }
}

/// <summary>What a Facebook login button does.</summary>
public sealed class cFacebookLogInOut : Component
{
    public void ToggleFacebookLoginState()
    {
        // A press during a login in progress is ignored, so it starts neither a second login nor a
        // logout.
        if (Main.Registry.FacebookManager is not { } facebook || facebook.m_State == cFacebookManager.eFacebookState.STATE_LOGGING_IN)
        {
            return;
        }

        if (facebook.IsLoggedIn())
        {
            StartFacebookLogout();
        }
        else
        {
            StartFacebookLogin();
        }
    }

    /// <summary>
    /// Skips the in-progress test that the toggle makes; without a manager the call does nothing.
    /// </summary>
    public void StartFacebookLogin() => Main.Registry.FacebookManager?.CallFBLogin();

    public void StartFacebookLogout() => Main.Registry.FacebookManager?.CallFBLogout();
}
