using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.ads;

/// <summary>The remote-config client. Until the service lands it only holds the defaults it is given.</summary>
public class cFirebaseRemoteConfig : Component
{
    public Dictionary<string, object> m_Defaults { get; } = new(StringComparer.Ordinal);

    protected override void Awake() => Main.RemoteConfigManager = this;

    protected override void Start() => Main.TweakablesManager.SetDefaultFirebaseTweakables();

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        foreach (var (key, value) in defaults)
        {
            m_Defaults[key] = value;
        }
    }
}
