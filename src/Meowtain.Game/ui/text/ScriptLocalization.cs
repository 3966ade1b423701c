// The accessors of the term table (content/localisation/terms.json): one property per term,
// a nested class per category path ("UI/General/On" is UI_General.On). Keep it in step with the table.
namespace Meowtain.Game.ui.text;

#pragma warning disable CA1034, CA1707, CA1716, CA1720 // names follow the terms

public static partial class ScriptLocalization
{
    /// <summary>
    /// This term has no category, so it sits on the outer class itself. The underscore belongs to
    /// the term and does not stand for a slash: the key is "App_Name", not "App/Name".
    /// </summary>
    public static string App_Name => LocalizationManager.GetTranslation("App_Name");

    /// <summary>
    /// Holds only the terms directly below "Notification/". Deeper paths get sibling classes such
    /// as Notification_Channel, not classes nested in this one, so callers write
    /// ScriptLocalization.Notification_Channel and not Notification.Channel.
    /// </summary>
    public static class Notification
    {
        public static string FreeGift => LocalizationManager.GetTranslation("Notification/FreeGift");

        /// <summary>
        /// The number is part of the key, so the options cannot be reached by index. A fourth
        /// option would need its own property here as well as its own term, and the caller that
        /// picks among them would have to know of it.
        /// </summary>
        public static string FreeGiftOption1 => LocalizationManager.GetTranslation("Notification/FreeGiftOption1");

        public static string FreeGiftOption2 => LocalizationManager.GetTranslation("Notification/FreeGiftOption2");

        public static string FreeGiftOption3 => LocalizationManager.GetTranslation("Notification/FreeGiftOption3");
    }

    /// <summary>
    /// Both accessors take no arguments and return the looked-up text as it comes. A score is not
    /// put in here, so a caller that wants one in the message has to add it after the read.
    /// </summary>
    public static class Sharing
    {
        public static string ShareHighscore => LocalizationManager.GetTranslation("Sharing/ShareHighscore");

        public static string ShareScore => LocalizationManager.GetTranslation("Sharing/ShareScore");
    }

    /// <summary>
    /// Inside ScriptLocalization the simple name System means this class and not the .NET
    /// namespace, because a member of the enclosing type is found first. Code added to any part of
    /// the outer class has to write global::System to name a framework type by its full name.
    /// </summary>
    public static class System
    {
        /// <summary>
        /// The underscores in the SYS_ names are part of the term. Here the key is
        /// "System/SYS_SHARE_IMAGE" with a single slash; splitting it at each underscore would ask
        /// for a different term.
        /// </summary>
        public static string SYS_SHARE_IMAGE => LocalizationManager.GetTranslation("System/SYS_SHARE_IMAGE");

        public static string SYS_SHARE_OTHER => LocalizationManager.GetTranslation("System/SYS_SHARE_OTHER");

        public static string SYS_SHARE_TEXT => LocalizationManager.GetTranslation("System/SYS_SHARE_TEXT");

        /// <summary>
        /// The Update texts are grouped by a name prefix and not by a category of their own: the
        /// key is "System/UpdateTitle", not "System/Update/Title". That is why they are in this
        /// class and not in a System_Update.
        /// </summary>
        public static string UpdateTitle => LocalizationManager.GetTranslation("System/UpdateTitle");

        public static string UpdateMessage => LocalizationManager.GetTranslation("System/UpdateMessage");

        public static string UpdateNotNow => LocalizationManager.GetTranslation("System/UpdateNotNow");
    }

    /// <summary>
    /// The class name is the category path with its slash turned into an underscore, since a C#
    /// identifier cannot hold a slash. The property name is the last segment, so
    /// UI_ContinueScreen.Watch reads "UI/ContinueScreen/Watch".
    /// </summary>
    public static class UI_ContinueScreen
    {
        public static string MissionTarget => LocalizationManager.GetTranslation("UI/ContinueScreen/MissionTarget");

        /// <summary>
        /// UI_Store.Watch reads another key, so the two buttons or labels that use them can be
        /// worded apart and have to be changed apart.
        /// </summary>
        public static string Watch => LocalizationManager.GetTranslation("UI/ContinueScreen/Watch");
    }

    /// <summary>
    /// LevelUp is looked up apart from Challenges.LevelUpTotal; the shared wording in the names
    /// links nothing in the code.
    /// </summary>
    public static class UI_XpBar
    {
        public static string LevelUp => LocalizationManager.GetTranslation("UI/XpBar/LevelUp");
    }

    /// <summary>
    /// "UI/GiftBox" is a category here, while "UI/Pages/GiftBox" is a term, read through
    /// UI_Pages.GiftBox. The same segment can play both parts because the whole path makes the key.
    /// </summary>
    public static class UI_GiftBox
    {
        public static string NewCatInside => LocalizationManager.GetTranslation("UI/GiftBox/NewCatInside");
    }

    public static class UI_Results
    {
        public static string YourTower => LocalizationManager.GetTranslation("UI/Results/YourTower");

        /// <summary>
        /// Returns only the text of the term. The accessor has no access to a player's level, so
        /// the number has to come from the caller.
        /// </summary>
        public static string Level => LocalizationManager.GetTranslation("UI/Results/Level");

        /// <summary>
        /// Differs from UI_Store.OpenGift, which reads "UI/Store/OpenGift". Using one in place of
        /// the other compiles, so check the class name as well as the property.
        /// </summary>
        public static string OpenGift => LocalizationManager.GetTranslation("UI/Results/OpenGift");

        public static string Share => LocalizationManager.GetTranslation("UI/Results/Share");
    }

    /// <summary>
    /// NextGift here and UI_FreeGiftScreen.NextGiftIn are separate terms with similar names; a
    /// search for "NextGift" finds both.
    /// </summary>
    public static class UI_Unlock
    {
        public static string NextGift => LocalizationManager.GetTranslation("UI/Unlock/NextGift");

        public static string ExtraCat => LocalizationManager.GetTranslation("UI/Unlock/ExtraCat");
    }

    /// <summary>
    /// The two headings are independent lookups. Nothing here ties them to a cat or supplies the
    /// things listed under them.
    /// </summary>
    public static class UI_CatDetails
    {
        public static string Likes => LocalizationManager.GetTranslation("UI/CatDetails/Likes");

        public static string Dislikes => LocalizationManager.GetTranslation("UI/CatDetails/Dislikes");
    }

    /// <summary>
    /// Labels and the matching "By" texts, such as Font and FontBy, are separate terms. They are
    /// not joined here, so line breaks, spacing and order are set by whatever reads them.
    /// </summary>
    public static class UI_Credits
    {
        public static string MadeBy => LocalizationManager.GetTranslation("UI/Credits/MadeBy");

        public static string Team => LocalizationManager.GetTranslation("UI/Credits/Team");

        public static string ArtAndSound => LocalizationManager.GetTranslation("UI/Credits/ArtAndSound");

        public static string ArtAndSoundBy => LocalizationManager.GetTranslation("UI/Credits/ArtAndSoundBy");

        public static string BuiltWith => LocalizationManager.GetTranslation("UI/Credits/BuiltWith");

        public static string Libraries => LocalizationManager.GetTranslation("UI/Credits/Libraries");

        public static string Font => LocalizationManager.GetTranslation("UI/Credits/Font");

        public static string FontBy => LocalizationManager.GetTranslation("UI/Credits/FontBy");

        public static string Thanks => LocalizationManager.GetTranslation("UI/Credits/Thanks");
    }

    /// <summary>
    /// Each currency has two keys and neither accessor takes a count, so a caller holding 1 or 5
    /// has to choose the property itself. Two keys also leave room for just two forms, which
    /// matters for a language whose plurals need more.
    /// </summary>
    public static class UI_Currency
    {
        public static string Coin => LocalizationManager.GetTranslation("UI/Currency/Coin");

        public static string Coins => LocalizationManager.GetTranslation("UI/Currency/Coins");

        /// <summary>
        /// Key names also appear in UI_FreeGiftScreen.RewardKey and RewardKeys. Those are terms of
        /// their own, so renaming this currency in the table means changing both places.
        /// </summary>
        public static string LockerKey => LocalizationManager.GetTranslation("UI/Currency/LockerKey");

        public static string LockerKeys => LocalizationManager.GetTranslation("UI/Currency/LockerKeys");
    }

    /// <summary>
    /// Texts for the daily missions; the skip, collect and completion wording of the challenges
    /// themselves is in the class Challenges, under other keys.
    /// </summary>
    public static class UI_DailyMissions
    {
        public static string CollectPrize => LocalizationManager.GetTranslation("UI/DailyMissions/CollectPrize");

        public static string Description => LocalizationManager.GetTranslation("UI/DailyMissions/Description");

        public static string Title => LocalizationManager.GetTranslation("UI/DailyMissions/Title");

        /// <summary>
        /// The remaining time is not part of the lookup. The caller has to supply it, and the unit
        /// words are available separately in Notification_Time.
        /// </summary>
        public static string NextIn => LocalizationManager.GetTranslation("UI/DailyMissions/NextIn");

        public static string Skip => LocalizationManager.GetTranslation("UI/DailyMissions/Skip");

        /// <summary>
        /// UI_General.ComingSoon exists as well. This one reads "UI/DailyMissions/ComingSoon", so
        /// it can be reworded without touching the general text.
        /// </summary>
        public static string ComingSoon => LocalizationManager.GetTranslation("UI/DailyMissions/ComingSoon");
    }

    /// <summary>
    /// The title text for mission selection is not here but in UI_Pages.MissionSelect; this
    /// category holds what is shown besides it.
    /// </summary>
    public static class UI_MissionSelect
    {
        public static string TutorialHint => LocalizationManager.GetTranslation("UI/MissionSelect/TutorialHint");
    }

    /// <summary>
    /// Message is free to be a property name because the enclosing class is called
    /// UI_MissionsUnlocked. C# refuses a member with the same name as its own type, which the path
    /// prefix avoids.
    /// </summary>
    public static class UI_MissionsUnlocked
    {
        public static string Message => LocalizationManager.GetTranslation("UI/MissionsUnlocked/Message");
    }

    /// <summary>
    /// RewardKey and RewardKeys follow the same two-form pattern as UI_Currency: no count goes in,
    /// so the choice between them is made before the property is read.
    /// </summary>
    public static class UI_FreeGiftScreen
    {
        public static string AwardDoubled => LocalizationManager.GetTranslation("UI/FreeGiftScreen/AwardDoubled");

        public static string RewardKey => LocalizationManager.GetTranslation("UI/FreeGiftScreen/RewardKey");

        public static string RewardKeys => LocalizationManager.GetTranslation("UI/FreeGiftScreen/RewardKeys");

        public static string SwipeTip => LocalizationManager.GetTranslation("UI/FreeGiftScreen/SwipeTip");

        public static string BonusSpin => LocalizationManager.GetTranslation("UI/FreeGiftScreen/BonusSpin");

        public static string Collect => LocalizationManager.GetTranslation("UI/FreeGiftScreen/Collect");

        public static string TapToOpen => LocalizationManager.GetTranslation("UI/FreeGiftScreen/TapToOpen");

        /// <summary>
        /// The capital letter keeps this apart from the keyword double. Inside this class the bare
        /// name Double means the property, so a helper added here should write double for the
        /// number type.
        /// </summary>
        public static string Double => LocalizationManager.GetTranslation("UI/FreeGiftScreen/Double");

        /// <summary>
        /// As with UI_DailyMissions.NextIn, only the wording is returned. A countdown has to
        /// combine it with the time on each update.
        /// </summary>
        public static string NextGiftIn => LocalizationManager.GetTranslation("UI/FreeGiftScreen/NextGiftIn");
    }

    /// <summary>
    /// Wording not bound to one screen. Several of these names also exist in narrower classes, for
    /// example Later in UI_Notifications and Continue in UI_Pages; those have their own keys and do
    /// not fall back to the texts here.
    /// </summary>
    public static class UI_General
    {
        public static string NA => LocalizationManager.GetTranslation("UI/General/NA");

        /// <summary>
        /// Off and On are two plain lookups. Nothing takes a bool, so each caller maps its own
        /// setting to one of them; swapping the two still compiles.
        /// </summary>
        public static string Off => LocalizationManager.GetTranslation("UI/General/Off");

        public static string On => LocalizationManager.GetTranslation("UI/General/On");

        /// <summary>
        /// Written in capitals because the key segment is "READY". Changing the case of the
        /// property alone would break callers at compile time, while changing the case in the
        /// string would alter the key asked for.
        /// </summary>
        public static string READY => LocalizationManager.GetTranslation("UI/General/READY");

        public static string Back => LocalizationManager.GetTranslation("UI/General/Back");

        public static string Close => LocalizationManager.GetTranslation("UI/General/Close");

        /// <summary>
        /// There are three Continue terms: this one, UI_Pages.Continue and
        /// Facebook_Dialog.Continue. Each reads its own path, so a text that shows the wrong
        /// wording may simply come from the wrong class.
        /// </summary>
        public static string Continue => LocalizationManager.GetTranslation("UI/General/Continue");

        public static string OK => LocalizationManager.GetTranslation("UI/General/OK");

        public static string Later => LocalizationManager.GetTranslation("UI/General/Later");

        public static string ComingSoon => LocalizationManager.GetTranslation("UI/General/ComingSoon");
    }

    /// <summary>
    /// Title and Message carry the question, Leave and Stay the two answers. They are read one by
    /// one, so the caller must pair each answer with the matching action.
    /// </summary>
    public static class UI_LeaveGame
    {
        public static string Title => LocalizationManager.GetTranslation("UI/LeaveGame/Title");

        public static string Message => LocalizationManager.GetTranslation("UI/LeaveGame/Message");

        public static string Leave => LocalizationManager.GetTranslation("UI/LeaveGame/Leave");

        public static string Stay => LocalizationManager.GetTranslation("UI/LeaveGame/Stay");
    }

    /// <summary>
    /// Texts about a single mission. UI_Pages.MissionInfo is a term of its own and does not come
    /// from this category's Title.
    /// </summary>
    public static class UI_MissionInfo
    {
        /// <summary>
        /// The number of attempts is not known here; only the wording around it is returned.
        /// </summary>
        public static string Attempts => LocalizationManager.GetTranslation("UI/MissionInfo/Attempts");

        public static string Title => LocalizationManager.GetTranslation("UI/MissionInfo/Title");

        public static string Completed => LocalizationManager.GetTranslation("UI/MissionInfo/Completed");

        public static string Play => LocalizationManager.GetTranslation("UI/MissionInfo/Play");
    }

    /// <summary>
    /// One flat list of terms under "UI/Pages/". Many of the names are also categories elsewhere,
    /// for example Credits, Results and Store: UI_Pages.Store reads "UI/Pages/Store", while
    /// UI_Store.Title reads "UI/Store/Title". A new page text needs both a property here and a term
    /// with the same last segment.
    /// </summary>
    public static class UI_Pages
    {
        public static string CharacterSelect => LocalizationManager.GetTranslation("UI/Pages/CharacterSelect");

        public static string Continue => LocalizationManager.GetTranslation("UI/Pages/Continue");

        public static string Credits => LocalizationManager.GetTranslation("UI/Pages/Credits");

        public static string DisableAds => LocalizationManager.GetTranslation("UI/Pages/DisableAds");

        /// <summary>
        /// FreeGift is also a property of Notification, Notification_Channel and UI_TitleScreen, so
        /// there are four keys ending in "/FreeGift". Change the table entry for the path actually
        /// shown.
        /// </summary>
        public static string FreeGift => LocalizationManager.GetTranslation("UI/Pages/FreeGift");

        public static string Message => LocalizationManager.GetTranslation("UI/Pages/Message");

        public static string Store => LocalizationManager.GetTranslation("UI/Pages/Store");

        public static string RateMe => LocalizationManager.GetTranslation("UI/Pages/RateMe");

        public static string Results => LocalizationManager.GetTranslation("UI/Pages/Results");

        public static string VideoLoading => LocalizationManager.GetTranslation("UI/Pages/VideoLoading");

        /// <summary>
        /// The texts of the permission popup itself, including its Allow and Later answers, are in
        /// UI_Notifications. This key is a separate one under "UI/Pages/".
        /// </summary>
        public static string AllowNotifications => LocalizationManager.GetTranslation("UI/Pages/AllowNotifications");

        public static string LanguageSelect => LocalizationManager.GetTranslation("UI/Pages/LanguageSelect");

        public static string NoAdverts => LocalizationManager.GetTranslation("UI/Pages/NoAdverts");

        public static string AdvertsTest => LocalizationManager.GetTranslation("UI/Pages/AdvertsTest");

        public static string DebugMenu => LocalizationManager.GetTranslation("UI/Pages/DebugMenu");

        public static string DebugConsole => LocalizationManager.GetTranslation("UI/Pages/DebugConsole");

        public static string DebugHistory => LocalizationManager.GetTranslation("UI/Pages/DebugHistory");

        public static string Pause => LocalizationManager.GetTranslation("UI/Pages/Pause");

        /// <summary>
        /// Three places deal with privacy wording: this term, UI_SettingsScreen.Privacy and the
        /// class UI_Privacy. None of them reads from another.
        /// </summary>
        public static string Privacy => LocalizationManager.GetTranslation("UI/Pages/Privacy");

        /// <summary>
        /// PreRateMe and RateMe are two terms here, but the body texts for both steps share the
        /// class UI_RateMe, as PreRateBody and RateBody.
        /// </summary>
        public static string PreRateMe => LocalizationManager.GetTranslation("UI/Pages/PreRateMe");

        /// <summary>
        /// Singular, unlike the class Challenges, whose keys start with "Challenges/" and not with
        /// "UI/".
        /// </summary>
        public static string Challenge => LocalizationManager.GetTranslation("UI/Pages/Challenge");

        public static string Unlock => LocalizationManager.GetTranslation("UI/Pages/Unlock");

        public static string GiftBox => LocalizationManager.GetTranslation("UI/Pages/GiftBox");

        public static string CatDetails => LocalizationManager.GetTranslation("UI/Pages/CatDetails");

        public static string AdLocations => LocalizationManager.GetTranslation("UI/Pages/AdLocations");

        public static string MissionResult => LocalizationManager.GetTranslation("UI/Pages/MissionResult");

        public static string MissionSelect => LocalizationManager.GetTranslation("UI/Pages/MissionSelect");

        public static string MissionInfo => LocalizationManager.GetTranslation("UI/Pages/MissionInfo");

        public static string MissionsUnlocked => LocalizationManager.GetTranslation("UI/Pages/MissionsUnlocked");

        public static string Hud => LocalizationManager.GetTranslation("UI/Pages/Hud");

        public static string Tutorial => LocalizationManager.GetTranslation("UI/Pages/Tutorial");

        public static string Framerate => LocalizationManager.GetTranslation("UI/Pages/Framerate");
    }

    /// <summary>
    /// Holds the texts of two steps in one category: PreRateBody and RateBody are separate bodies,
    /// with Yes, No and RateNow as answers. Which answer belongs to which body is not recorded
    /// here, so the caller has to keep the pairing.
    /// </summary>
    public static class UI_RateMe
    {
        public static string PreRateBody => LocalizationManager.GetTranslation("UI/RateMe/PreRateBody");

        public static string Yes => LocalizationManager.GetTranslation("UI/RateMe/Yes");

        public static string No => LocalizationManager.GetTranslation("UI/RateMe/No");

        public static string RateBody => LocalizationManager.GetTranslation("UI/RateMe/RateBody");

        public static string RateNow => LocalizationManager.GetTranslation("UI/RateMe/RateNow");
    }

    /// <summary>
    /// Title, Message and Hint are independent reads. If the language were to change between them,
    /// they could come back in different languages, so read them together when filling a view.
    /// </summary>
    public static class UI_StoreNotice
    {
        public static string Title => LocalizationManager.GetTranslation("UI/StoreNotice/Title");

        public static string Message => LocalizationManager.GetTranslation("UI/StoreNotice/Message");

        public static string Hint => LocalizationManager.GetTranslation("UI/StoreNotice/Hint");
    }

    /// <summary>
    /// A category with a single term still gets a class of its own, so that the path can be read
    /// off the name: UI_ShareNotice.Message gives "UI/ShareNotice/Message".
    /// </summary>
    public static class UI_ShareNotice
    {
        public static string Message => LocalizationManager.GetTranslation("UI/ShareNotice/Message");
    }

    /// <summary>
    /// Not to be confused with UI_Pages.Message, which is one term. Here "UI/Message" is the
    /// category, and Open, NoneTitle and None lie below it.
    /// </summary>
    public static class UI_Message
    {
        public static string Open => LocalizationManager.GetTranslation("UI/Message/Open");

        public static string NoneTitle => LocalizationManager.GetTranslation("UI/Message/NoneTitle");

        /// <summary>
        /// An ordinary term for the empty case, not a null or an empty string. It is looked up like
        /// the others, so code must not compare against it to find out whether there is a message.
        /// </summary>
        public static string None => LocalizationManager.GetTranslation("UI/Message/None");
    }

    /// <summary>
    /// Texts used around a run. They carry no figures: BestLine, Target, Limit and Wind return
    /// wording only, and any height, count or strength has to be added by the caller.
    /// </summary>
    public static class UI_Run
    {
        public static string Next => LocalizationManager.GetTranslation("UI/Run/Next");

        /// <summary>
        /// The three Hint terms are separate properties with no order between them, so a sequence
        /// of hints is the business of whoever shows them.
        /// </summary>
        public static string HintTurn => LocalizationManager.GetTranslation("UI/Run/HintTurn");

        public static string HintPull => LocalizationManager.GetTranslation("UI/Run/HintPull");

        public static string HintDrop => LocalizationManager.GetTranslation("UI/Run/HintDrop");

        public static string KeepGoing => LocalizationManager.GetTranslation("UI/Run/KeepGoing");

        public static string NoThanks => LocalizationManager.GetTranslation("UI/Run/NoThanks");

        public static string PlayAgain => LocalizationManager.GetTranslation("UI/Run/PlayAgain");

        public static string Home => LocalizationManager.GetTranslation("UI/Run/Home");

        public static string NewBest => LocalizationManager.GetTranslation("UI/Run/NewBest");

        /// <summary>
        /// Challenges.Checkpoints is a different term in another category; this singular one reads
        /// "UI/Run/Checkpoint".
        /// </summary>
        public static string Checkpoint => LocalizationManager.GetTranslation("UI/Run/Checkpoint");

        public static string BestLine => LocalizationManager.GetTranslation("UI/Run/BestLine");

        public static string Target => LocalizationManager.GetTranslation("UI/Run/Target");

        public static string Limit => LocalizationManager.GetTranslation("UI/Run/Limit");

        public static string Wind => LocalizationManager.GetTranslation("UI/Run/Wind");

        public static string Resume => LocalizationManager.GetTranslation("UI/Run/Resume");

        /// <summary>
        /// Its key is in this category and not under "UI/Pages/", where the separate term Pause is
        /// found.
        /// </summary>
        public static string PauseMessage => LocalizationManager.GetTranslation("UI/Run/PauseMessage");
    }

    /// <summary>
    /// These are the labels of the settings, not their values. Reading Music or Haptics tells
    /// nothing about whether the setting is on; the words for that are UI_General.On and
    /// UI_General.Off.
    /// </summary>
    public static class UI_SettingsScreen
    {
        public static string Title => LocalizationManager.GetTranslation("UI/SettingsScreen/Title");

        public static string Music => LocalizationManager.GetTranslation("UI/SettingsScreen/Music");

        public static string Sound => LocalizationManager.GetTranslation("UI/SettingsScreen/Sound");

        /// <summary>
        /// UI_Pages.LanguageSelect is the related page term with its own key; this one reads
        /// "UI/SettingsScreen/Language".
        /// </summary>
        public static string Language => LocalizationManager.GetTranslation("UI/SettingsScreen/Language");

        public static string Credits => LocalizationManager.GetTranslation("UI/SettingsScreen/Credits");

        public static string Privacy => LocalizationManager.GetTranslation("UI/SettingsScreen/Privacy");

        public static string Haptics => LocalizationManager.GetTranslation("UI/SettingsScreen/Haptics");

        public static string BatterySaver => LocalizationManager.GetTranslation("UI/SettingsScreen/BatterySaver");

        public static string ReplayKit => LocalizationManager.GetTranslation("UI/SettingsScreen/ReplayKit");

        /// <summary>
        /// Quality is the label and QualityLow, QualityMedium and QualityHigh are the choices. They
        /// are all on one level, as "UI/SettingsScreen/QualityLow" and not
        /// "UI/SettingsScreen/Quality/Low". Nothing maps a quality level to its text, so a new
        /// level needs a property, a term and a case in the caller.
        /// </summary>
        public static string Quality => LocalizationManager.GetTranslation("UI/SettingsScreen/Quality");

        public static string QualityLow => LocalizationManager.GetTranslation("UI/SettingsScreen/QualityLow");

        public static string QualityMedium => LocalizationManager.GetTranslation("UI/SettingsScreen/QualityMedium");

        public static string QualityHigh => LocalizationManager.GetTranslation("UI/SettingsScreen/QualityHigh");

        /// <summary>
        /// Returns the wording of the term and not an address. Nothing is opened by reading it.
        /// </summary>
        public static string OpenAddress => LocalizationManager.GetTranslation("UI/SettingsScreen/OpenAddress");
    }

    /// <summary>
    /// Title here is separate from UI_Pages.Store. Names such as New, Free and Buy are valid
    /// because C# tells capitals from small letters, so New does not clash with the keyword new.
    /// </summary>
    public static class UI_Store
    {
        public static string Follow => LocalizationManager.GetTranslation("UI/Store/Follow");

        public static string Like => LocalizationManager.GetTranslation("UI/Store/Like");

        public static string Title => LocalizationManager.GetTranslation("UI/Store/Title");

        public static string Cats => LocalizationManager.GetTranslation("UI/Store/Cats");

        /// <summary>
        /// The accessor does not know how many videos are left, so that figure must be filled in
        /// after the lookup.
        /// </summary>
        public static string VideosToGift => LocalizationManager.GetTranslation("UI/Store/VideosToGift");

        public static string Watch => LocalizationManager.GetTranslation("UI/Store/Watch");

        public static string OpenGift => LocalizationManager.GetTranslation("UI/Store/OpenGift");

        public static string Free => LocalizationManager.GetTranslation("UI/Store/Free");

        public static string New => LocalizationManager.GetTranslation("UI/Store/New");

        public static string Buy => LocalizationManager.GetTranslation("UI/Store/Buy");
    }

    /// <summary>
    /// Some entries repeat a name from elsewhere under a path of their own: Play is also in
    /// UI_MissionInfo and FreeGift in UI_Pages.
    /// </summary>
    public static class UI_TitleScreen
    {
        public static string Play => LocalizationManager.GetTranslation("UI/TitleScreen/Play");

        public static string FreeGift => LocalizationManager.GetTranslation("UI/TitleScreen/FreeGift");

        public static string Tagline => LocalizationManager.GetTranslation("UI/TitleScreen/Tagline");

        public static string UnlockMissions => LocalizationManager.GetTranslation("UI/TitleScreen/UnlockMissions");

        /// <summary>
        /// Within UI_TitleScreen the bare name Missions means this property, although the outer
        /// class also has a nested class called Missions. Elsewhere in the outer class the bare
        /// name means the class.
        /// </summary>
        public static string Missions => LocalizationManager.GetTranslation("UI/TitleScreen/Missions");

        public static string TryMissions => LocalizationManager.GetTranslation("UI/TitleScreen/TryMissions");

        /// <summary>
        /// The key ends in a colon, which an identifier cannot contain, so the property has an
        /// underscore in its place. The string must keep the colon: "UI/TitleScreen/Best_" would be
        /// another key. This is a case where the key cannot be worked out from the property name.
        /// </summary>
        public static string Best_ => LocalizationManager.GetTranslation("UI/TitleScreen/Best:");

        public static string Collection => LocalizationManager.GetTranslation("UI/TitleScreen/Collection");
    }

    /// <summary>
    /// The deeper path "UI/Video/Fallback" is not nested here but has its own class beside this
    /// one, UI_Video_Fallback.
    /// </summary>
    public static class UI_Video
    {
        public static string UnavailableDescription => LocalizationManager.GetTranslation("UI/Video/UnavailableDescription");

        public static string LoadingHint => LocalizationManager.GetTranslation("UI/Video/LoadingHint");
    }

    /// <summary>
    /// A path of three categories gives two underscores: "UI/Video/Fallback/Default" is
    /// UI_Video_Fallback.Default. The name is flat, so nothing in the type system ties this class
    /// to UI_Video.
    /// </summary>
    public static class UI_Video_Fallback
    {
        /// <summary>
        /// Default is just the last segment of the key. The lookup does not use this text by itself
        /// when another term is missing; a caller has to read it on purpose.
        /// </summary>
        public static string Default => LocalizationManager.GetTranslation("UI/Video/Fallback/Default");
    }

    /// <summary>
    /// Even the debug texts go through the table, so a new debug label needs a term as well as a
    /// property. Several entries label figures such as FrameRate, FrameTime and Memory; the
    /// measured values are not available here.
    /// </summary>
    public static class UI_Debug
    {
        public static string Tools => LocalizationManager.GetTranslation("UI/Debug/Tools");

        public static string Categories => LocalizationManager.GetTranslation("UI/Debug/Categories");

        /// <summary>
        /// Spelt with a capital R, unlike UI_Pages.Framerate. The two names and their keys differ
        /// in just that letter after the path, so copy the spelling exactly.
        /// </summary>
        public static string FrameRate => LocalizationManager.GetTranslation("UI/Debug/FrameRate");

        public static string FrameTime => LocalizationManager.GetTranslation("UI/Debug/FrameTime");

        public static string AppState => LocalizationManager.GetTranslation("UI/Debug/AppState");

        public static string RunState => LocalizationManager.GetTranslation("UI/Debug/RunState");

        public static string Memory => LocalizationManager.GetTranslation("UI/Debug/Memory");

        public static string Toolbar => LocalizationManager.GetTranslation("UI/Debug/Toolbar");

        public static string Screenshots => LocalizationManager.GetTranslation("UI/Debug/Screenshots");

        public static string Top => LocalizationManager.GetTranslation("UI/Debug/Top");

        public static string Bottom => LocalizationManager.GetTranslation("UI/Debug/Bottom");

        /// <summary>
        /// AllOn and AllOff only return wording. The switching they name has to be done by the code
        /// that shows them.
        /// </summary>
        public static string AllOn => LocalizationManager.GetTranslation("UI/Debug/AllOn");

        public static string AllOff => LocalizationManager.GetTranslation("UI/Debug/AllOff");

        public static string Clear => LocalizationManager.GetTranslation("UI/Debug/Clear");

        public static string TimeStamps => LocalizationManager.GetTranslation("UI/Debug/TimeStamps");

        public static string Less => LocalizationManager.GetTranslation("UI/Debug/Less");

        public static string More => LocalizationManager.GetTranslation("UI/Debug/More");

        public static string ConsoleDisabled => LocalizationManager.GetTranslation("UI/Debug/ConsoleDisabled");

        public static string TestList => LocalizationManager.GetTranslation("UI/Debug/TestList");

        /// <summary>
        /// Reads "UI/Debug/TestListRow", a different key from TestList. It takes no row number, so
        /// every read asks for the same term whatever row it is meant for.
        /// </summary>
        public static string TestListRow => LocalizationManager.GetTranslation("UI/Debug/TestListRow");

        public static string DropCat => LocalizationManager.GetTranslation("UI/Debug/DropCat");

        public static string CompleteChallenges => LocalizationManager.GetTranslation("UI/Debug/CompleteChallenges");
    }

    /// <summary>
    /// Wording for challenges, with no numbers or cat names put in. The property names tell what a
    /// caller may have to supply, such as a height for Height or a height and a time for
    /// HeightWithinSeconds, but nothing here checks that it does. A new kind of challenge needs a
    /// property, a term and a caller that selects it.
    /// </summary>
    public static class Challenges
    {
        public static string Height => LocalizationManager.GetTranslation("Challenges/Height");

        /// <summary>
        /// The Total variants are terms of their own beside the plain ones. Height and HeightTotal
        /// are not built from each other, so a change of wording has to be made in both.
        /// </summary>
        public static string HeightTotal => LocalizationManager.GetTranslation("Challenges/HeightTotal");

        public static string StackDifferentCats => LocalizationManager.GetTranslation("Challenges/StackDifferentCats");

        public static string StackCats => LocalizationManager.GetTranslation("Challenges/StackCats");

        public static string StackCatsUnderHeight => LocalizationManager.GetTranslation("Challenges/StackCatsUnderHeight");

        /// <summary>
        /// The longer names are still a single segment of the key. They are not split at their
        /// capitals, so this reads "Challenges/HeightUsingMaxStackCount".
        /// </summary>
        public static string HeightUsingMaxStackCount => LocalizationManager.GetTranslation("Challenges/HeightUsingMaxStackCount");

        public static string HeightWithinSeconds => LocalizationManager.GetTranslation("Challenges/HeightWithinSeconds");

        public static string HeightUsingNonRotatedCats => LocalizationManager.GetTranslation("Challenges/HeightUsingNonRotatedCats");

        public static string Checkpoints => LocalizationManager.GetTranslation("Challenges/Checkpoints");

        public static string StackMiscTotal => LocalizationManager.GetTranslation("Challenges/StackMiscTotal");

        public static string LevelUpTotal => LocalizationManager.GetTranslation("Challenges/LevelUpTotal");

        /// <summary>
        /// Colour names are not included in the lookup. They are separate terms in
        /// Challenges_Colour, to be read and combined by the caller.
        /// </summary>
        public static string StackColourCats => LocalizationManager.GetTranslation("Challenges/StackColourCats");

        public static string UnlockCatsTotal => LocalizationManager.GetTranslation("Challenges/UnlockCatsTotal");

        public static string HeightInRow => LocalizationManager.GetTranslation("Challenges/HeightInRow");

        public static string Collect => LocalizationManager.GetTranslation("Challenges/Collect");

        public static string Complete => LocalizationManager.GetTranslation("Challenges/Complete");

        public static string MissedThisRun => LocalizationManager.GetTranslation("Challenges/MissedThisRun");

        /// <summary>
        /// One of three Skip terms; the others are UI_DailyMissions.Skip and UI_AdLocations.Skip.
        /// </summary>
        public static string Skip => LocalizationManager.GetTranslation("Challenges/Skip");

        public static string NewNow => LocalizationManager.GetTranslation("Challenges/NewNow");
    }

    /// <summary>
    /// One term for each colour name. There is no method from a colour value to its text and no
    /// default, so a caller that maps colours must handle one that has no property here. When a
    /// colour is added, extend this class, the table and that mapping together.
    /// </summary>
    public static class Challenges_Colour
    {
        /// <summary>
        /// The names are in capitals because the last key segment is, as in
        /// "Challenges/Colour/GREY". A key built from a colour value at run time would have to
        /// match this spelling.
        /// </summary>
        public static string GREY => LocalizationManager.GetTranslation("Challenges/Colour/GREY");

        public static string YELLOW => LocalizationManager.GetTranslation("Challenges/Colour/YELLOW");

        public static string ORANGE => LocalizationManager.GetTranslation("Challenges/Colour/ORANGE");

        public static string WHITE => LocalizationManager.GetTranslation("Challenges/Colour/WHITE");

        public static string PINK => LocalizationManager.GetTranslation("Challenges/Colour/PINK");

        public static string BLACK => LocalizationManager.GetTranslation("Challenges/Colour/BLACK");

        public static string BLUE => LocalizationManager.GetTranslation("Challenges/Colour/BLUE");

        public static string BROWN => LocalizationManager.GetTranslation("Challenges/Colour/BROWN");

        public static string GREEN => LocalizationManager.GetTranslation("Challenges/Colour/GREEN");

        public static string PURPLE => LocalizationManager.GetTranslation("Challenges/Colour/PURPLE");

        public static string RED => LocalizationManager.GetTranslation("Challenges/Colour/RED");
    }

    /// <summary>
    /// Mission wording, separate from the Challenges terms even where the goals sound alike, such
    /// as ReachHeight and Challenges.Height. Targets and limits are not parameters, so the caller
    /// supplies them.
    /// </summary>
    public static class Missions
    {
        public static string ReachHeight => LocalizationManager.GetTranslation("Missions/ReachHeight");

        public static string HighGravity => LocalizationManager.GetTranslation("Missions/HighGravity");

        public static string ReduceFriction => LocalizationManager.GetTranslation("Missions/ReduceFriction");

        public static string BouncyShapes => LocalizationManager.GetTranslation("Missions/BouncyShapes");

        /// <summary>
        /// This and ReachUsingShapes both join shapes and a height in their names but have separate
        /// keys. Picking the wrong one gives no compile error, only the wrong text.
        /// </summary>
        public static string UseShapesBeforeHeight => LocalizationManager.GetTranslation("Missions/UseShapesBeforeHeight");

        public static string ReachUsingShapes => LocalizationManager.GetTranslation("Missions/ReachUsingShapes");

        public static string ReachWithoutRotating => LocalizationManager.GetTranslation("Missions/ReachWithoutRotating");

        public static string AutoDrop => LocalizationManager.GetTranslation("Missions/AutoDrop");

        public static string BigShapes => LocalizationManager.GetTranslation("Missions/BigShapes");

        public static string SmallShapes => LocalizationManager.GetTranslation("Missions/SmallShapes");

        public static string StraightShapes => LocalizationManager.GetTranslation("Missions/StraightShapes");

        public static string AwkwardShapes => LocalizationManager.GetTranslation("Missions/AwkwardShapes");

        public static string NoCheckpoints => LocalizationManager.GetTranslation("Missions/NoCheckpoints");
    }

    /// <summary>
    /// Success and Failed are separate properties with no method from a result to a text, so the
    /// caller branches on the outcome. They sit in a sibling of Missions because "Missions/Result"
    /// is a deeper path.
    /// </summary>
    public static class Missions_Result
    {
        public static string Success => LocalizationManager.GetTranslation("Missions/Result/Success");

        public static string Failed => LocalizationManager.GetTranslation("Missions/Result/Failed");
    }

    /// <summary>
    /// Here the deeper categories do not get classes of their own. They are folded into the
    /// property name, each slash becoming an underscore, so "Adverts/Banner/Headline" is
    /// Adverts.Banner_Headline and not Adverts_Banner.Headline. Keep to this form when adding a
    /// term, or the group ends up spread over two naming styles.
    /// </summary>
    public static class Adverts
    {
        public static string Badge => LocalizationManager.GetTranslation("Adverts/Badge");

        public static string Close => LocalizationManager.GetTranslation("Adverts/Close");

        public static string Banner_Headline => LocalizationManager.GetTranslation("Adverts/Banner/Headline");

        public static string Interstitial_Title => LocalizationManager.GetTranslation("Adverts/Interstitial/Title");

        /// <summary>
        /// The seconds left are not passed in, so a countdown has to add its number after each
        /// read. Video_Countdown is a separate term for the same need.
        /// </summary>
        public static string Interstitial_Countdown => LocalizationManager.GetTranslation("Adverts/Interstitial/Countdown");

        public static string Video_Title => LocalizationManager.GetTranslation("Adverts/Video/Title");

        public static string Video_Countdown => LocalizationManager.GetTranslation("Adverts/Video/Countdown");

        public static string Video_LeaveHint => LocalizationManager.GetTranslation("Adverts/Video/LeaveHint");

        public static string Video_Earned => LocalizationManager.GetTranslation("Adverts/Video/Earned");

        public static string Creative_Headline => LocalizationManager.GetTranslation("Adverts/Creative/Headline");

        public static string Creative_Line => LocalizationManager.GetTranslation("Adverts/Creative/Line");

        /// <summary>
        /// Sound_On and Sound_Off have their own keys and do not reuse UI_General.On and
        /// UI_General.Off.
        /// </summary>
        public static string Sound_On => LocalizationManager.GetTranslation("Adverts/Sound/On");

        public static string Sound_Off => LocalizationManager.GetTranslation("Adverts/Sound/Off");

        public static string OfferWall_Title => LocalizationManager.GetTranslation("Adverts/OfferWall/Title");

        public static string OfferWall_Gems => LocalizationManager.GetTranslation("Adverts/OfferWall/Gems");

        public static string OfferWall_Done => LocalizationManager.GetTranslation("Adverts/OfferWall/Done");

        /// <summary>
        /// The longest paths in this class have four segments: "Adverts/OfferWall/Offer/Trailer"
        /// becomes OfferWall_Offer_Trailer. The middle segment must stay, since it keeps the offers
        /// apart from terms such as OfferWall_Title.
        /// </summary>
        public static string OfferWall_Offer_Trailer => LocalizationManager.GetTranslation("Adverts/OfferWall/Offer/Trailer");

        public static string OfferWall_Offer_Survey => LocalizationManager.GetTranslation("Adverts/OfferWall/Offer/Survey");

        public static string OfferWall_Offer_Level => LocalizationManager.GetTranslation("Adverts/OfferWall/Offer/Level");

        public static string Status_Title => LocalizationManager.GetTranslation("Adverts/Status/Title");

        /// <summary>
        /// Kind and State are two independent groups. A status line that shows both, such as an
        /// interstitial that is loading, takes two reads: Status_Kind_Interstitial and
        /// Status_State_Loading.
        /// </summary>
        public static string Status_Kind_Interstitial => LocalizationManager.GetTranslation("Adverts/Status/Kind/Interstitial");

        public static string Status_Kind_Video => LocalizationManager.GetTranslation("Adverts/Status/Kind/Video");

        public static string Status_Kind_Banner => LocalizationManager.GetTranslation("Adverts/Status/Kind/Banner");

        public static string Status_Kind_OfferWall => LocalizationManager.GetTranslation("Adverts/Status/Kind/OfferWall");

        /// <summary>
        /// The four State terms cover Ready, Loading, NoFill and Failing. No state value is taken
        /// here, so a further state needs a new term and property and a new branch in the caller.
        /// </summary>
        public static string Status_State_Ready => LocalizationManager.GetTranslation("Adverts/Status/State/Ready");

        public static string Status_State_Loading => LocalizationManager.GetTranslation("Adverts/Status/State/Loading");

        public static string Status_State_NoFill => LocalizationManager.GetTranslation("Adverts/Status/State/NoFill");

        public static string Status_State_Failing => LocalizationManager.GetTranslation("Adverts/Status/State/Failing");
    }

    /// <summary>
    /// The prefix makes the repeated word legal: a property Loading could not be declared in a
    /// class that was itself called Loading.
    /// </summary>
    public static class UI_Loading
    {
        public static string Loading => LocalizationManager.GetTranslation("UI/Loading/Loading");
    }

    /// <summary>
    /// A third naming style: the inner categories are joined without an underscore or left out
    /// altogether, so a key cannot be worked out from a property name here. Look at the string
    /// before you change a term or search the table.
    /// </summary>
    public static class Social
    {
        /// <summary>
        /// The inner category SignIn is kept as a prefix without a separator: "Social/SignIn/Title"
        /// becomes SignInTitle.
        /// </summary>
        public static string SignInTitle => LocalizationManager.GetTranslation("Social/SignIn/Title");

        public static string SignInMessage => LocalizationManager.GetTranslation("Social/SignIn/Message");

        public static string SignInCancel => LocalizationManager.GetTranslation("Social/SignIn/Cancel");

        /// <summary>
        /// The inner category is dropped from the name. The key spells its two last segments
        /// differently, "Login" and then "LogIn", and both must be kept as they are.
        /// </summary>
        public static string LogIn => LocalizationManager.GetTranslation("Social/Login/LogIn");

        public static string Open => LocalizationManager.GetTranslation("Social/Login/Open");

        /// <summary>
        /// Lies directly below "Social/", unlike its neighbours. The plural also sets it apart from
        /// the category "Social/Leaderboard", which is the class Social_Leaderboard.
        /// </summary>
        public static string Leaderboards => LocalizationManager.GetTranslation("Social/Leaderboards");

        public static string Achievements => LocalizationManager.GetTranslation("Social/Achievements");

        /// <summary>
        /// Read from "Social/View/Close", not "Social/Close". UI_General, Adverts and
        /// Facebook_Debug each have a Close with a key of its own.
        /// </summary>
        public static string Close => LocalizationManager.GetTranslation("Social/View/Close");

        public static string Me => LocalizationManager.GetTranslation("Social/View/Me");

        /// <summary>
        /// The singular comes from "Social/View/Achievement", while Achievements comes from
        /// "Social/Achievements"; the two differ in their path and not only in the last letter.
        /// </summary>
        public static string Achievement => LocalizationManager.GetTranslation("Social/View/Achievement");
    }

    /// <summary>
    /// LogIn and LogOut are both returned whatever the session state, which is not known here. The
    /// caller decides which one to show.
    /// </summary>
    public static class Facebook_Panel
    {
        public static string Title => LocalizationManager.GetTranslation("Facebook/Panel/Title");

        public static string LogIn => LocalizationManager.GetTranslation("Facebook/Panel/LogIn");

        public static string LogOut => LocalizationManager.GetTranslation("Facebook/Panel/LogOut");
    }

    /// <summary>
    /// One class serves several dialogs, told apart by prefixes such as Login, Request and Share.
    /// Continue, Cancel, Send and Post are shared by the category and not tied to a dialog, so
    /// rewording one may show in more than one place.
    /// </summary>
    public static class Facebook_Dialog
    {
        public static string LoginTitle => LocalizationManager.GetTranslation("Facebook/Dialog/LoginTitle");

        public static string LoginMessage => LocalizationManager.GetTranslation("Facebook/Dialog/LoginMessage");

        public static string PublishMessage => LocalizationManager.GetTranslation("Facebook/Dialog/PublishMessage");

        public static string Continue => LocalizationManager.GetTranslation("Facebook/Dialog/Continue");

        /// <summary>
        /// A joining word held as a term of its own, so it can be translated. The words it joins
        /// and the spaces around it are not added here.
        /// </summary>
        public static string And => LocalizationManager.GetTranslation("Facebook/Dialog/And");

        public static string Cancel => LocalizationManager.GetTranslation("Facebook/Dialog/Cancel");

        public static string RequestTitle => LocalizationManager.GetTranslation("Facebook/Dialog/RequestTitle");

        public static string Recipients => LocalizationManager.GetTranslation("Facebook/Dialog/Recipients");

        /// <summary>
        /// The three To terms are alternatives that a caller selects by the kind of recipient; no
        /// recipient value is taken here.
        /// </summary>
        public static string ToPlayers => LocalizationManager.GetTranslation("Facebook/Dialog/ToPlayers");

        public static string ToNonPlayers => LocalizationManager.GetTranslation("Facebook/Dialog/ToNonPlayers");

        public static string ToFriends => LocalizationManager.GetTranslation("Facebook/Dialog/ToFriends");

        public static string Send => LocalizationManager.GetTranslation("Facebook/Dialog/Send");

        public static string ShareTitle => LocalizationManager.GetTranslation("Facebook/Dialog/ShareTitle");

        public static string Post => LocalizationManager.GetTranslation("Facebook/Dialog/Post");
    }

    /// <summary>
    /// Close has a key of its own here, so the debug texts can change without touching
    /// UI_General.Close.
    /// </summary>
    public static class Facebook_Debug
    {
        public static string FriendsTitle => LocalizationManager.GetTranslation("Facebook/Debug/FriendsTitle");

        public static string NoFriends => LocalizationManager.GetTranslation("Facebook/Debug/NoFriends");

        public static string Close => LocalizationManager.GetTranslation("Facebook/Debug/Close");
    }

    /// <summary>
    /// Names for permissions as a user would read them. They are translated text, so they must not
    /// be used as permission identifiers in a request or compared with them.
    /// </summary>
    public static class Facebook_Permission
    {
        public static string Profile => LocalizationManager.GetTranslation("Facebook/Permission/Profile");

        public static string Friends => LocalizationManager.GetTranslation("Facebook/Permission/Friends");

        public static string Publish => LocalizationManager.GetTranslation("Facebook/Permission/Publish");
    }

    /// <summary>
    /// The path has three categories, hence two underscores after Facebook. Facebook_Story_NewSkin
    /// offers the same three property names, but static classes cannot share an interface or be
    /// passed as values, so code that handles both stories has to name each class.
    /// </summary>
    public static class Facebook_Story_BestHeight
    {
        public static string Name => LocalizationManager.GetTranslation("Facebook/Story/BestHeight/Name");

        public static string Caption => LocalizationManager.GetTranslation("Facebook/Story/BestHeight/Caption");

        public static string Description => LocalizationManager.GetTranslation("Facebook/Story/BestHeight/Description");
    }

    /// <summary>
    /// Keep the property set in step with Facebook_Story_BestHeight if callers are to treat both
    /// stories alike; the compiler does not tie the two together.
    /// </summary>
    public static class Facebook_Story_NewSkin
    {
        public static string Name => LocalizationManager.GetTranslation("Facebook/Story/NewSkin/Name");

        public static string Caption => LocalizationManager.GetTranslation("Facebook/Story/NewSkin/Caption");

        public static string Description => LocalizationManager.GetTranslation("Facebook/Story/NewSkin/Description");
    }

    /// <summary>
    /// PolicyButton and Accept are labels only. Reading Accept records nothing, so consent has to
    /// be handled by the code behind the button.
    /// </summary>
    public static class UI_Privacy
    {
        public static string BodyText => LocalizationManager.GetTranslation("UI/Privacy/BodyText");

        public static string PolicyButton => LocalizationManager.GetTranslation("UI/Privacy/PolicyButton");

        public static string Accept => LocalizationManager.GetTranslation("UI/Privacy/Accept");
    }

    /// <summary>
    /// Labels for details about advert locations. LastLocation and LastReason have separate keys
    /// from Location and Reason, and none of the four returns the location or reason itself.
    /// </summary>
    public static class UI_AdLocations
    {
        public static string Location => LocalizationManager.GetTranslation("UI/AdLocations/Location");

        public static string Skip => LocalizationManager.GetTranslation("UI/AdLocations/Skip");

        public static string Wait => LocalizationManager.GetTranslation("UI/AdLocations/Wait");

        public static string Reason => LocalizationManager.GetTranslation("UI/AdLocations/Reason");

        public static string LastLocation => LocalizationManager.GetTranslation("UI/AdLocations/LastLocation");

        public static string LastReason => LocalizationManager.GetTranslation("UI/AdLocations/LastReason");

        /// <summary>
        /// A text to show, not a flag: whether an advert is due has to be worked out elsewhere
        /// before this is read.
        /// </summary>
        public static string NotDue => LocalizationManager.GetTranslation("UI/AdLocations/NotDue");

        public static string Open => LocalizationManager.GetTranslation("UI/AdLocations/Open");
    }

    /// <summary>
    /// Headers, buttons and notices of the advert tests in one flat category. Names such as
    /// ShowVideo and ResetBanners look like actions, but reading them only looks up a label.
    /// </summary>
    public static class UI_AdsTest
    {
        public static string Open => LocalizationManager.GetTranslation("UI/AdsTest/Open");

        public static string InterstitialHeader => LocalizationManager.GetTranslation("UI/AdsTest/InterstitialHeader");

        public static string VideoHeader => LocalizationManager.GetTranslation("UI/AdsTest/VideoHeader");

        public static string BannerHeader => LocalizationManager.GetTranslation("UI/AdsTest/BannerHeader");

        public static string MessageHeader => LocalizationManager.GetTranslation("UI/AdsTest/MessageHeader");

        public static string ShowInterstitial => LocalizationManager.GetTranslation("UI/AdsTest/ShowInterstitial");

        public static string ResetInterstitial => LocalizationManager.GetTranslation("UI/AdsTest/ResetInterstitial");

        public static string ShowVideo => LocalizationManager.GetTranslation("UI/AdsTest/ShowVideo");

        /// <summary>
        /// VideoUnavailable and VideoFallback are separate from UI_Video.UnavailableDescription and
        /// UI_Video_Fallback.Default, so rewording the test page leaves those texts alone.
        /// </summary>
        public static string VideoUnavailable => LocalizationManager.GetTranslation("UI/AdsTest/VideoUnavailable");

        public static string VideoFallback => LocalizationManager.GetTranslation("UI/AdsTest/VideoFallback");

        public static string BannerTop => LocalizationManager.GetTranslation("UI/AdsTest/BannerTop");

        public static string BannerBottom => LocalizationManager.GetTranslation("UI/AdsTest/BannerBottom");

        public static string ResetBanners => LocalizationManager.GetTranslation("UI/AdsTest/ResetBanners");

        public static string OfferWall => LocalizationManager.GetTranslation("UI/AdsTest/OfferWall");

        public static string Networks => LocalizationManager.GetTranslation("UI/AdsTest/Networks");

        public static string Message => LocalizationManager.GetTranslation("UI/AdsTest/Message");

        public static string ShowMessage => LocalizationManager.GetTranslation("UI/AdsTest/ShowMessage");
    }

    /// <summary>
    /// Unlike the other inner parts of "Social/", this path follows the underscore form and has a
    /// class to itself. A term under "Social/Leaderboard/" goes here and not into Social.
    /// </summary>
    public static class Social_Leaderboard
    {
        public static string Friends => LocalizationManager.GetTranslation("Social/Leaderboard/Friends");

        public static string World => LocalizationManager.GetTranslation("Social/Leaderboard/World");

        public static string Refreshing => LocalizationManager.GetTranslation("Social/Leaderboard/Refreshing");

        /// <summary>
        /// NoScore, NoName and WaitingForName are texts for three different gaps in the data.
        /// Nothing here tests a score or a name, so the caller has to detect the case and choose.
        /// </summary>
        public static string NoScore => LocalizationManager.GetTranslation("Social/Leaderboard/NoScore");

        public static string NoName => LocalizationManager.GetTranslation("Social/Leaderboard/NoName");

        public static string WaitingForName => LocalizationManager.GetTranslation("Social/Leaderboard/WaitingForName");

        public static string FacebookIncentive => LocalizationManager.GetTranslation("Social/Leaderboard/FacebookIncentive");

        public static string ServiceIncentive => LocalizationManager.GetTranslation("Social/Leaderboard/ServiceIncentive");
    }

    /// <summary>
    /// Send and RequestTitle repeat names from Facebook_Dialog under the path "Facebook/Invite/".
    /// The two sets are looked up separately, so a change to the dialog wording does not reach the
    /// invitation.
    /// </summary>
    public static class Facebook_Invite
    {
        public static string Open => LocalizationManager.GetTranslation("Facebook/Invite/Open");

        public static string Title => LocalizationManager.GetTranslation("Facebook/Invite/Title");

        public static string Send => LocalizationManager.GetTranslation("Facebook/Invite/Send");

        public static string Loading => LocalizationManager.GetTranslation("Facebook/Invite/Loading");

        /// <summary>
        /// The wording for an empty list. Loading and None are separate terms, so the caller must
        /// tell a list that is still loading from one that has come back empty.
        /// </summary>
        public static string None => LocalizationManager.GetTranslation("Facebook/Invite/None");

        public static string RequestTitle => LocalizationManager.GetTranslation("Facebook/Invite/RequestTitle");

        public static string RequestMessage => LocalizationManager.GetTranslation("Facebook/Invite/RequestMessage");
    }
}
