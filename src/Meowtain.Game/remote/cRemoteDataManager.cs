using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.remote;

/// <summary>
/// The remote data scheduler. Until downloads land it knows no data set; sets handed to
/// <see cref="ProcessDataSet"/> are kept and announced as if they had been downloaded.
/// </summary>
public class cRemoteDataManager : Component
{
    private readonly Dictionary<string, cRemoteData> m_DataSets = new(StringComparer.Ordinal);

    /// <summary>Raised with (data set, set name) every time any data set has been processed.</summary>
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Action<cRemoteData, string>? OnRemoteDataProcessed;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static event Action<cRemoteData, string> OnRemoteDataProcessed { add => PerGame.OnRemoteDataProcessed += value; remove => PerGame.OnRemoteDataProcessed -= value; }

    protected override void Awake() => Main.RemoteDataManager = this;

    public static void RegisterComponent(Action<cRemoteData, string> callback, string crcName)
    {
        ArgumentNullException.ThrowIfNull(callback);
        OnRemoteDataProcessed += callback;
        if (Main.RemoteDataManager.GetRemoteDataSetWithName(crcName) is { m_bProcessed: true } set)
        {
            callback(set, crcName);
        }
    }

    public static void UnregisterComponent(Action<cRemoteData, string> callback) => OnRemoteDataProcessed -= callback;

    public cRemoteData? GetRemoteDataSetWithName(string crcName) => m_DataSets.GetValueOrDefault(crcName);

    /// <summary>Keeps a data set as processed and tells every listener.</summary>
    public void ProcessDataSet(cRemoteData dataSet)
    {
        ArgumentNullException.ThrowIfNull(dataSet);
        dataSet.m_bProcessed = true;
        m_DataSets[dataSet.m_CrcName] = dataSet;
        PerGame.OnRemoteDataProcessed?.Invoke(dataSet, dataSet.m_CrcName);
    }

    public void GetBrMessageContents(out string title, out string message, out string url)
    {
        var prefs = Host.Prefs;
        title = prefs.GetString("crc_br_message_title_key", string.Empty);
        message = prefs.GetString("crc_br_message_message_key", string.Empty);
        url = prefs.GetString("crc_br_message_url_key", string.Empty);
    }
}
