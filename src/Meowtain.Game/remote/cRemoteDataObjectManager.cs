using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.remote;

/// <summary>
/// Hands a list of objects whose fields are tuning values to one asset-override set, so that the
/// content servers can override them. The list holds look-ups, resolved at start: the objects of
/// the game are made while the scene is created.
/// </summary>
public class cRemoteDataObjectManager : Component
{
    public readonly List<Func<object?>?> m_RemoteAssets = [];
    public string m_RemoteDataName = string.Empty;
    public cRemoteAssetData? m_RemoteAssetData;

    protected override void Awake() => Main.RemoteDataObjectManager = this;

    protected override void Start()
    {
        if (Main.Registry.RemoteDataManager?.GetRemoteDataSetWithName(m_RemoteDataName) is not cRemoteAssetData set)
        {
            return;
        }

        m_RemoteAssetData = set;
        foreach (var entry in m_RemoteAssets)
        {
            var obj = entry?.Invoke();
            set.RegisterAsset(obj);
            if (obj is not null)
            {
                Log.Info("Remote asset overrides: " + cRemoteAssetData.FileNameOf(obj) + " feeds " + obj.GetType().Name);
            }
        }
    }

    protected override void OnDestroy() => m_RemoteAssetData?.UnregisterAllAssets();

    /// <summary>Registers the object with the set when it is known, and lists it.</summary>
    public void AddRemoteAsset(object? remoteAsset)
    {
        m_RemoteAssetData?.RegisterAsset(remoteAsset);
        m_RemoteAssets.Add(() => remoteAsset);
    }
}
