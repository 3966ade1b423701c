// Stand-ins for the social network components until the social subsystem lands: each enters
// the registry when it is created. This file is removed when the social subsystem is merged.
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.social;

public class cFacebookManager : Component
{
    protected override void Awake() => Main.FacebookManager = this;
}

public class cGameCircleManager : Component
{
    protected override void Awake() => Main.GameCircleManager = this;
}

public class cGameCenterManager : Component
{
    protected override void Awake() => Main.GameCenterManager = this;
}

public class cGoogleServicesManager : Component
{
    protected override void Awake() => Main.GoogleServicesManager = this;
}

public class cSocialPlayerManager : Component
{
    protected override void Awake() => Main.SocialPlayerManager = this;
}
