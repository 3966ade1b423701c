/*
 * Turns the keys under "Notification/..." and "UI/Notifications/..." into typed properties of the
 * partial class ScriptLocalization. Each property hands one fixed key to
 * LocalizationManager.GetTranslation every time it is read, so nothing is stored here and no order
 * of calls has to be kept. The nested classes do not use one another: a caller picks the class and
 * property, then does any joining or filling in itself. They are not partial, so a new term of one
 * of these groups has to go into the class that already stands here.
 */
namespace Meowtain.Game.ui.text;

/// <summary>The notification texts: channels, notification groups, durations, the permission popup, the background veil and the banners.</summary>
public static partial class ScriptLocalization
{
    /// <summary>
    /// Notification_Channel.FreeGift and Notification.FreeGift read different keys,
    /// "Notification/Channel/FreeGift" and "Notification/FreeGift", so changing the text of one
    /// leaves the other as it was.
    /// </summary>
    public static class Notification_Channel
    {
        public static string General => LocalizationManager.GetTranslation("Notification/Channel/General");

        public static string FreeGift => LocalizationManager.GetTranslation("Notification/Channel/FreeGift");
    }

    /// <summary>
    /// One title goes with two bodies. Nothing here chooses between Body1 and Body2; the caller
    /// does that by the property it reads.
    /// </summary>
    public static class Notification_ComeBack
    {
        public static string Title => LocalizationManager.GetTranslation("Notification/ComeBack/Title");

        public static string Body1 => LocalizationManager.GetTranslation("Notification/ComeBack/Body1");

        public static string Body2 => LocalizationManager.GetTranslation("Notification/ComeBack/Body2");
    }

    public static class Notification_BeatFriend
    {
        public static string Title => LocalizationManager.GetTranslation("Notification/BeatFriend/Title");

        public static string Body => LocalizationManager.GetTranslation("Notification/BeatFriend/Body");
    }

    public static class Notification_Tournament
    {
        public static string Title => LocalizationManager.GetTranslation("Notification/Tournament/Title");

        public static string Body => LocalizationManager.GetTranslation("Notification/Tournament/Body");
    }

    public static class Notification_MissYou
    {
        public static string Title => LocalizationManager.GetTranslation("Notification/MissYou/Title");

        public static string Body => LocalizationManager.GetTranslation("Notification/MissYou/Body");
    }

    /// <summary>
    /// The unit words take no count, so the caller chooses between Day and Days or Hour and Hours.
    /// Minutes has a single form.
    /// </summary>
    public static class Notification_Time
    {
        public static string Days => LocalizationManager.GetTranslation("Notification/Time/Days");

        public static string Day => LocalizationManager.GetTranslation("Notification/Time/Day");

        public static string Hours => LocalizationManager.GetTranslation("Notification/Time/Hours");

        public static string Hour => LocalizationManager.GetTranslation("Notification/Time/Hour");

        public static string Minutes => LocalizationManager.GetTranslation("Notification/Time/Minutes");
    }

    public static class UI_Notifications
    {
        public static string Message => LocalizationManager.GetTranslation("UI/Notifications/Message");

        public static string Allow => LocalizationManager.GetTranslation("UI/Notifications/Allow");

        /// <summary>
        /// Has its own key, apart from UI_General.Later.
        /// </summary>
        public static string Later => LocalizationManager.GetTranslation("UI/Notifications/Later");

        /// <summary>
        /// The Background terms are separate lookups with no state behind them; whoever shows the
        /// text decides which one applies.
        /// </summary>
        public static string Background => LocalizationManager.GetTranslation("UI/Notifications/Background");

        public static string BackgroundPending => LocalizationManager.GetTranslation("UI/Notifications/BackgroundPending");

        public static string BackgroundNext => LocalizationManager.GetTranslation("UI/Notifications/BackgroundNext");

        public static string BackgroundNone => LocalizationManager.GetTranslation("UI/Notifications/BackgroundNone");

        public static string BackgroundKeys => LocalizationManager.GetTranslation("UI/Notifications/BackgroundKeys");

        public static string BannerHint => LocalizationManager.GetTranslation("UI/Notifications/BannerHint");
    }
}
