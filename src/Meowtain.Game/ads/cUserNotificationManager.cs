using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.ads;

/// <summary>Local notifications. Until the alarm bridge lands nothing is scheduled and no notification launches the app.</summary>
public class cUserNotificationManager : Component
{
    protected override void Awake() => Main.UserNotificationManager = this;

    public void PlayerResponse_AllowNotifications()
    {
    }

    public void PlayerResponse_DenyNotifications()
    {
    }
}
