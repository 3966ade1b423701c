using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.ads;

/// <summary>Local notifications. Until the alarm bridge lands nothing is scheduled and no notification launches the app.</summary>
public class cUserNotificationManager : Component
{
    protected override void Awake() => Main.UserNotificationManager = this;

    /// <summary>A reminder as it was asked for: title, text, delay in seconds and channel.</summary>
    public readonly record struct cScheduled(string Title, string Text, int DelaySeconds, string Channel);

    private readonly cLocalNotificationRules m_Rules = new();

    /// <summary>Every reminder scheduled so far, oldest first (there is no alarm bridge yet: they are recorded).</summary>
    public List<cScheduled> m_Scheduled { get; } = [];

    public cLocalNotificationRules GetLocalNotificationRules() => m_Rules;

    public bool CanScheduleNotifications() => true;

    public void ScheduleNotification(string title, string text, int delaySeconds, string channel) => m_Scheduled.Add(new(title, text, delaySeconds, channel));

    public void PlayerResponse_AllowNotifications()
    {
    }

    public void PlayerResponse_DenyNotifications()
    {
    }
}

/// <summary>The game's reminder rules: what they know of the player's gifts.</summary>
public class cLocalNotificationRules
{
    public bool m_bFreeGiftGiven;

    public void SetFreeGiftGiven() => m_bFreeGiftGiven = true;
}
