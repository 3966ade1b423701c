using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Timing;
using Meowtain.Game.core;
using Meowtain.Game.core.save;

namespace Meowtain.Game.Tests.Save;

/// <summary>What one save component of the test scene looks like.</summary>
public sealed record SaveSlot(string Kind, string Key, bool Encrypted);

/// <summary>
/// A temporary data folder and a headless host whose scene holds a save manager with the player,
/// statistics and achievements components on one object. Disposing removes the folder.
/// </summary>
public sealed class SaveFolder : IDisposable
{
    public static readonly string[] SkinIds = ["cat_tabby", "cat_ginger", "cat_black"];

    public SaveFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "meowtain-save-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path);

        // Records a test builds before it starts a game see the folder's skins: a host of their own
        // stands for the test's game until the first start.
        _ = new EngineHost(new HeadlessBackend());
        cSaveDataHooks.CatSkinIds = () => SkinIds;
    }

    public string Path { get; }

    /// <summary>Runs for each new host before its scene is built (subscriptions to the game's events go here).</summary>
    public Action<EngineHost>? HostCreated { get; set; }

    public static SaveSlot[] DefaultSlots(bool encrypted = true) =>
        [new("player", "player", encrypted), new("stats", "stats", false), new("achievements", "achievements", encrypted)];

    public string FileOf(string key) => System.IO.Path.Combine(Path, "brsvg01_" + key + ".brg");

    public string[] SetAsideFiles(string key) => Directory.GetFiles(Path, "brsvg01_" + key + ".brg.bad-*");

    /// <summary>Starts a host on the folder; the save manager has run its start when this returns.</summary>
    public SaveSession Start(SaveSlot[]? slots = null, Action<cSaveDataManager>? configure = null, bool runStart = true)
    {
        // The skins the test has set so far carry over into the new game.
        var skins = cSaveDataHooks.CatSkinIds;
        var host = new EngineHost(new HeadlessBackend(), new HostOptions { DataFolder = Path, Clock = new FakeClock(new DateTime(2026, 3, 4, 10, 0, 0, DateTimeKind.Utc)) });
        cSaveDataHooks.CatSkinIds = skins;
        HostCreated?.Invoke(host);
        var session = new SaveSession(host);
        host.Scenes.LoadScene("SaveTest", scene => Build(scene, session, slots ?? DefaultSlots(), configure));
        if (runStart)
        {
            host.RunFrame();
        }

        return session;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static IEnumerable<float> Build(Scene scene, SaveSession session, SaveSlot[] slots, Action<cSaveDataManager>? configure)
    {
        var go = scene.Create("SaveData");
        session.Manager = go.AddComponent<cSaveDataManager>();
        configure?.Invoke(session.Manager);
        foreach (var slot in slots)
        {
            cSaveDataComponent c = slot.Kind switch
            {
                "player" => go.AddComponent<cSaveDataComponent_Player>(),
                "stats" => go.AddComponent<cSaveDataComponent_Stats>(),
                "achievements" => go.AddComponent<cSaveDataComponent_Achievements>(),
                _ => throw new ArgumentException(slot.Kind),
            };
            c.m_SaveKey = slot.Key;
            c.m_UseEncryption = slot.Encrypted;
            session.Components.Add(c);
        }

        yield break;
    }
}

public sealed class SaveSession(EngineHost host) : IDisposable
{
    public EngineHost Host { get; } = host;

    public cSaveDataManager Manager { get; set; } = null!;

    public List<cSaveDataComponent> Components { get; } = [];

    public cSaveDataComponent_Player.cSaveDataPlayer Player => Main.SaveDataPlayer;

    public void Dispose() => Host.Dispose();
}
